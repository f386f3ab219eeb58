using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Game.Units;

/// <summary>
/// Keeps a fast body from passing through thin colliders between two physics steps: when the body moved farther than
/// its own smallest half-extent since the last step, a ray along that move finds what it skipped. A solid collider puts
/// the body back with its centre <see cref="partialExtent"/> short of the surface; a trigger is told it was entered.
/// The body's own colliders are not counted as obstacles.
/// </summary>
public class DontGoThroughThings : Component
{
    public bool sendTriggerMessage;
    public int layerMask = Layers.All;

    /// <summary>Share of the smallest half-extent by which a body put back against a wall still reaches into it.</summary>
    public float skinWidth = 0.1f;
    public float minimumExtent;
    public float partialExtent;
    public float sqrMinimumExtent;
    public Vector3 previousPosition;
    public Rigidbody? myRigidbody;
    public Collider? myCollider;

    // One list for every bolt stepped on this thread: a bolt is made often and lives two seconds, and the list is
    // empty again before the step hook returns.
    [ThreadStatic] private static List<RaycastHit>? t_hits;

    protected override void OnFirstFrame()
    {
        myRigidbody = GetComponent<Rigidbody>();
        myCollider = GetComponent<Collider>();
        previousPosition = myRigidbody.Live()?.Position ?? Transform.Position;
        if (myCollider.Live() is not { } collider) return;
        var e = collider.Bounds.Extents;
        minimumExtent = MathF.Min(MathF.Min(e.X, e.Y), e.Z);
        partialExtent = minimumExtent * (1f - skinWidth);
        sqrMinimumExtent = minimumExtent * minimumExtent;
    }

    protected override void OnPhysicsStep()
    {
        var body = myRigidbody.Live();
        if (body is null) return;
        var step = body.Position - previousPosition;
        if (step.LengthSquared() > sqrMinimumExtent && Obstacle(step) is { } hit)
        {
            if (hit.Collider.isTrigger)
            {
                if (myCollider.Live() is { } own) hit.Collider.SendTriggerEntered(own);
            }
            else
            {
                body.Position = hit.Point - Vector3.Normalize(step) * partialExtent;
            }
        }
        previousPosition = body.Position;
    }

    /// <summary>The nearest collider along the move that is not part of the guarded body.</summary>
    private RaycastHit? Obstacle(Vector3 step)
    {
        var hits = t_hits ??= new List<RaycastHit>();
        World.Physics().RaycastAll(previousPosition, step, hits, step.Length(), layerMask, includeTriggers: true);
        RaycastHit? found = null;
        foreach (var hit in hits)
        {
            if (hit.Collider.AttachedRigidbody == myRigidbody) continue;
            found = hit;
            break;
        }
        hits.Clear();
        return found;
    }
}
