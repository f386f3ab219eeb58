using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// Steers a boat's body from the on-screen joystick, in place of the soldier's movement it derives from: every physics
/// step the stick's vertical value drives the boat along its bow at <see cref="JoystickProMovement.speed"/> (back when
/// pulled down) and the horizontal value turns it about its own vertical axis at <see cref="turnSpeed"/> degrees per
/// second (right turns the bow to starboard), so it turns on the spot when pushed only sideways. It does not face the
/// stick, play animations or turn to enemies. A boat stays afloat: it does not drive its bow up onto solid ground.
/// </summary>
public class boatMovementJoyStick : JoystickProMovement
{
    /// <summary>How far ahead of the boat's centre the way is checked for land, and how far below the deck.</summary>
    private const float BowReach = 3f;
    private const float KeelDepth = 3f;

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

        var forward = Transform.Forward;
        var move = forward * (v * speed * step);
        if (v != 0f && LandAhead(body, MathF.Sign(v) * forward)) move = Vector3.Zero;
        body.MovePosition(body.Position + move);

        float degrees = h * turnSpeed * step;
        body.MoveRotation(body.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad));
    }

    /// <summary>Whether static ground (anything solid that is not water and not a body) lies under the point
    /// <see cref="BowReach"/> ahead along <paramref name="way"/>: the boat would run aground there.</summary>
    private bool LandAhead(Rigidbody body, Vector3 way)
    {
        var probe = body.Position + Vector3.Normalize(new Vector3(way.X, 0f, way.Z)) * BowReach + Vector3.UnitY;
        int mask = Layers.DefaultRaycastMask & ~(1 << Layers.Water);
        World.Physics().RaycastAll(probe, -Vector3.UnitY, _hits, KeelDepth, mask, includeTriggers: false);
        foreach (var hit in _hits)
            if (hit.Rigidbody is null) return true;
        return false;
    }
}
