using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one physics step: velocity changes by force ÷ mass × step time.</summary>
    Force,
    /// <summary>A force that ignores mass: velocity changes by the vector × step time.</summary>
    Acceleration,
    /// <summary>An impulse: velocity changes by the vector ÷ mass.</summary>
    Impulse,
    /// <summary>Velocity changes by the vector itself.</summary>
    VelocityChange,
}

public enum CollisionDetection
{
    /// <summary>Contacts found at the end of each step: a body faster than its own size per step can pass thin walls.</summary>
    Discrete,
    /// <summary>Sweeps the body along its motion, for projectiles and other fast bodies.</summary>
    Continuous,
}

/// <summary>
/// Makes its object a moving body: the colliders on the object and its children become its shapes. After every physics
/// step the object's transform follows the body; moving the transform by code places the body there (a teleport: no
/// collision on the way). A kinematic body moves only as told and pushes dynamic bodies aside.
///
/// Fields are read at the start of each physics step. <see cref="velocity"/> holds the body's velocity after the last
/// step; setting it gives the body that velocity. Disabling or removing the component leaves its colliders behind as
/// static ones (a shot whose body is taken away stays where it is).
/// </summary>
public sealed class Rigidbody : Component
{
    [SceneRange(0, 1e6, AboveMin = true)] public float mass = 1f;

    /// <summary>Linear drag: the body loses velocity by a factor 1 / (1 + drag × step time) each step.</summary>
    [SceneRange(0, 1e4)] public float drag;

    [SceneRange(0, 1e4)] public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;

    /// <summary>Physics never turns the body (soldiers): contacts and forces change only its position. Turning the object
    /// by code, or by <see cref="MoveRotation"/>, still turns it.</summary>
    public bool freezeRotation;

    public CollisionDetection collisionDetection = CollisionDetection.Discrete;

    /// <summary>World units per second.</summary>
    [SceneRange(-1e4, 1e4)] public Vector3 velocity;

    // ---- simulation state, kept by PhysicsWorld ----
    internal PhysicsWorld? Physics;
    internal Jitter2.Dynamics.RigidBody? Body;
    internal readonly List<Collider> Shapes = new();
    internal bool Dirty;
    internal bool Registered;
    internal bool MassDirty;
    internal int TransformVersion;
    internal Vector3 WrittenVelocity;
    internal float AppliedMass = float.NaN;
    internal float AppliedDrag = float.NaN;
    internal float AppliedAngularDrag = float.NaN;
    internal int AppliedFlags = -1;
    internal Vector3 PendingVelocityChange;
    internal bool HasMove;
    internal Vector3 MoveTarget;
    internal bool HasTurn;
    internal Quaternion TurnTarget;
    internal Vector3 OwnVelocity;
    internal Vector3 MoveVelocity;
    internal Vector3 OwnAngular;
    internal Vector3 TurnVelocity;
    internal bool FrictionZeroed;

    /// <summary>The body's contact lists are sized for a crowd (done when its first solid shape joins).</summary>
    internal bool RoomMade;

    /// <summary>The body's position (its object's world position, which follows the body after every step, or which
    /// code has just set). Setting it teleports the body and the object.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            Physics?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            Physics?.Teleport(this);
        }
    }

    /// <summary>
    /// A physics move: at the next step the body is carried to <paramref name="target"/>, colliding on the way (a wall
    /// stops it, other bodies are pushed). It moves on top of its own motion (gravity keeps pulling it) and the move
    /// leaves no velocity behind. The last call before a step wins.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (!PhysicsWorld.IsFinite(target)) return;
        HasMove = true;
        MoveTarget = target;
    }

    /// <summary>A physics rotation: the body turns to <paramref name="target"/> during the next step.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z + target.W) || target.LengthSquared() < 1e-12f) return;
        HasTurn = true;
        TurnTarget = Quaternion.Normalize(target);
    }

    /// <summary>Changes the velocity at the next physics step (a force acts for that one step). See <see cref="ForceMode"/>.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.IsFinite(force)) return;
        float step = Object.World.FixedStep;
        float m = PhysicsWorld.SafeMass(mass);
        PendingVelocityChange += mode switch
        {
            ForceMode.Force => force / m * step,
            ForceMode.Acceleration => force * step,
            ForceMode.Impulse => force / m,
            _ => force,
        };
    }

    /// <summary>Whether the body is resting and skipped by the solver until something touches or moves it.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    protected override void OnCreated() => PhysicsWorld.Of(World).Register(this);

    protected override void OnEnabled() => Physics?.MarkDirty(this);

    protected override void OnDisabled() => Physics?.MarkDirty(this);

    protected override void OnDestroyed() => Physics?.MarkDirty(this);
}
