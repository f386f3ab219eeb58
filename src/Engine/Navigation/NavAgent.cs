using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Navigation;

/// <summary>
/// Walks its object over the walkable grid to a destination, around walls, turning to face its way and keeping apart
/// from other agents. With a <see cref="Rigidbody"/> on the object the agent moves the body by physics moves, so bodies
/// still collide; without one it moves the transform. An unreachable destination sends it to the nearest reachable
/// point. It moves during physics steps, so game time drives it and it stands still while the time scale is 0.
///
/// The agent keeps its object on the ground (at <see cref="baseOffset"/> above it) unless the object's body stands on
/// its own: a dynamic body with gravity and a solid collider. So a body whose collider has been switched off does not
/// sink through the floor while its agent is enabled.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Top speed, world units per second.</summary>
    [SceneRange(0, 1e4)] public float speed = 3.5f;

    /// <summary>World units per second squared, speeding up and slowing down.</summary>
    [SceneRange(0, 1e5)] public float acceleration = 8f;

    /// <summary>Turning speed in degrees per second.</summary>
    [SceneRange(0, 1e6)] public float angularSpeed = 360f;

    /// <summary>The agent stops this far from its destination.</summary>
    [SceneRange(0, 1e4)] public float stoppingDistance;

    /// <summary>How far other agents are kept from this one's centre.</summary>
    [SceneRange(0, 1e3)] public float radius = 0.5f;

    /// <summary>Stopped agents slow down and stand; their path and destination stay.</summary>
    public bool isStopped;

    /// <summary>Slow down on the way into the destination instead of running through it.</summary>
    public bool autoBraking = true;

    /// <summary>Face the direction of walking.</summary>
    public bool updateRotation = true;

    /// <summary>Height of the object's position above the ground when the agent holds it there.</summary>
    [SceneRange(-1e4, 1e4)] public float baseOffset;

    internal NavigationWorld? Navigation;
    internal bool Registered;
    // Room for a long path made with the agent, so that its first paths, found in play, need none.
    internal readonly List<Vector3> CornerList = new(16);
    internal int CornerIndex;
    internal Vector3 Velocity;
    internal Vector3 WalkPosition;
    internal bool HasWalkPosition;
    internal bool PathRequested;
    internal bool PathQueued;
    internal double PathTime = double.NegativeInfinity;
    internal Vector3 PathTarget;
    internal bool PathValid;
    internal bool GoalReachable;
    internal int GridVersion;
    internal bool Settled;

    // The object's body, found once and kept while the object's components stay as they are (the version is at least
    // 1 once this agent is on its object, so 0 is never current).
    private Rigidbody? _body;
    private int _bodyAt;

    /// <summary>The first body on the agent's object that is not removed, as <c>GetComponent</c> finds it.</summary>
    internal Rigidbody? Body
    {
        get
        {
            var body = _body;
            if (_bodyAt != Object.ComponentsVersion || (body is not null && body.IsRemoved))
            {
                _body = body = GetComponent<Rigidbody>();
                _bodyAt = Object.ComponentsVersion;
            }
            return body;
        }
    }
    private Vector3 _destination;

    /// <summary>Where the agent was last sent. Setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The agent has a path to follow toward its destination (kept when it has arrived; see
    /// <see cref="RemainingDistance"/>).</summary>
    public bool HasPath => PathValid && CornerList.Count > 0;

    /// <summary>A path has been asked for and not yet computed (searches are spread over steps under load).</summary>
    public bool PathPending => PathQueued;

    /// <summary>Whether the destination itself can be reached (false when the path leads to the nearest reachable point).</summary>
    public bool DestinationReachable => HasPath && GoalReachable;

    /// <summary>The end of the current path: the destination, or the nearest reachable point to it.</summary>
    public Vector3 PathEnd => CornerList.Count > 0 ? CornerList[^1] : Transform.Position;

    /// <summary>The corners still ahead, the last being <see cref="PathEnd"/>.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    /// <summary>Distance left along the path, on the ground plane; 0 without a path.</summary>
    public float RemainingDistance => RemainingFrom(Transform.Position);

    internal float RemainingFrom(Vector3 position)
    {
        if (!HasPath) return 0f;
        var p = position;
        float total = 0f;
        for (int i = CornerIndex; i < CornerList.Count; i++)
        {
            total += Flat(CornerList[i] - p).Length();
            p = CornerList[i];
        }
        return total;
    }

    /// <summary>The agent's walking velocity of the last step.</summary>
    public Vector3 velocity => Velocity;

    /// <summary>Sends the agent toward <paramref name="target"/>. False when there is no walkable ground to plan on.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!PhysicsWorld.IsFinite(target)) return false;
        _destination = target;
        var nav = Navigation ?? NavigationWorld.Of(World);
        return nav.RequestPath(this, target);
    }

    /// <summary>Forgets the path; the agent slows down and stands.</summary>
    public void ResetPath()
    {
        CornerList.Clear();
        CornerIndex = 0;
        PathValid = false;
        PathRequested = false;
        PathQueued = false;
    }

    /// <summary>Places the agent (and its body) at <paramref name="position"/> at once, keeping its destination.</summary>
    public void Warp(Vector3 position)
    {
        var rb = Body;
        if (rb is not null) rb.Position = position;
        else Transform.Position = position;
        HasWalkPosition = false;
        Velocity = Vector3.Zero;
        if (PathValid) Navigation?.RequestPath(this, _destination, force: true);
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    protected override void OnCreated() => NavigationWorld.Of(World).Register(this);

    protected override void OnEnabled() => HasWalkPosition = false;
}
