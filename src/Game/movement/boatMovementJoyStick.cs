using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// Steers a boat's body from the on-screen joystick, in place of the soldier's movement it derives from: every physics
/// step the stick's vertical value drives the boat along its bow at <see cref="JoystickProMovement.speed"/> (astern when
/// pulled down) and the horizontal value turns it about its own vertical axis at <see cref="turnSpeed"/> degrees per
/// second (right turns the bow to starboard), so it turns on the spot when pushed only sideways. It does not face the
/// stick, play animations or turn to enemies. A boat stays afloat: it does not drive on where solid ground lies just
/// beyond its bow (or its stern, going astern), which a physics move alone would let it climb.
/// </summary>
public class boatMovementJoyStick : JoystickProMovement
{
    /// <summary>How far beyond the hull the way is checked for land, and how deep below the probe.</summary>
    private const float ShoreClearance = 0.6f;
    private const float ProbeDepth = 3f;

    /// <summary>Degrees per second at full sideways deflection.</summary>
    public float turnSpeed = 20f;
    public Rigidbody? rb;

    private readonly List<RaycastHit> _hits = new();

    protected override void OnFirstFrame() => rb = GetComponent<Rigidbody>();

    // The soldier's per-frame facing has no part in a boat.
    protected override void OnFrame() { }

    protected override void OnPhysicsStep()
    {
        var body = rb.Live();
        if (body is null) return;
        var stick = variableJoystick.Live();
        float h = stick?.Horizontal ?? 0f;
        float v = stick?.Vertical ?? 0f;
        float step = World.FixedStep;

        var move = Transform.Forward * (v * speed * step);
        if (v != 0f && LandAhead(body, MathF.Sign(v))) move = Vector3.Zero;
        body.MovePosition(body.Position + move);

        float degrees = h * turnSpeed * step;
        body.MoveRotation(body.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad));
    }

    /// <summary>Whether static ground (anything solid that is not water and not a body) lies just beyond the bow
    /// (<paramref name="sign"/> 1) or the stern (-1), at the middle or either side of the hull.</summary>
    private bool LandAhead(Rigidbody body, float sign)
    {
        // The hull's reach along its length and its half beam, from its box.
        float reach = 0f, beam = 0f;
        if (GetComponent<BoxCollider>() is { } hull)
        {
            var scale = Vector3.Abs(Transform.LossyScale);
            reach = MathF.Abs(hull.center.Z * sign + hull.size.Z * 0.5f) * scale.Z;
            beam = hull.size.X * 0.5f * scale.X;
        }
        var way = Flat(Transform.Forward * sign);
        var side = Flat(Transform.Right);
        var ahead = body.Position + way * (reach + ShoreClearance) + Vector3.UnitY;
        return Solid(ahead) || Solid(ahead + side * beam) || Solid(ahead - side * beam);
    }

    private bool Solid(Vector3 probe)
    {
        int mask = Layers.DefaultRaycastMask & ~(1 << Layers.Water);
        World.Physics().RaycastAll(probe, -Vector3.UnitY, _hits, ProbeDepth, mask, includeTriggers: false);
        foreach (var hit in _hits)
            if (hit.Rigidbody is null) return true;
        return false;
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.Zero;
    }
}
