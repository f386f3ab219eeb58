/*
 * Describes a capsule in world size, builds its Jitter shape and computes its bounds. Describe and
 * ComputeBounds both size it through WorldSize and orient it with AxisTurn, so shape and bounds
 * agree. CreateShape relies on the description's turn being applied outside it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Physics;

/// <summary>
/// A capsule of <see cref="radius"/> and total <see cref="height"/> (caps included) along a local axis
/// (<see cref="direction"/>: 0 = X, 1 = Y, 2 = Z) around <see cref="Collider.center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SceneRange(0, 10_000)] public float radius = 0.5f;
    [SceneRange(0, 10_000)] public float height = 2f;
    [SceneRange(0, 2)] public int direction = 1;
    private (float Radius, float Height, int Direction) _seen;

    internal override bool FieldsChanged() => base.FieldsChanged() || (radius, height, direction) != _seen;

    internal override void RememberFields()
    {
        base.RememberFields();
        _seen = (radius, height, direction);
    }

    internal override ShapeDesc Describe(Vector3 scale)
    {
        var (r, length) = WorldSize(scale);
        return new(ShapeKind.Capsule, Vector3.Zero, r, length, Axis, center * scale, AxisTurn(Axis));
    }

    internal override RigidBodyShape CreateShape(in ShapeDesc desc) => new CapsuleShape(desc.Radius, desc.Length);

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var (r, length) = WorldSize(scale);
        var c = position + Vector3.Transform(center * scale, rotation);
        // Half the core segment in world space: Y is turned onto the chosen axis first, then by
        // the object. The box around both ends, widened by the radius, encloses the caps.
        var axis = Vector3.Transform(Vector3.Transform(Vector3.UnitY, AxisTurn(Axis)), rotation) * (length * 0.5f);
        return new Bounds(c, 2f * (Abs(axis) + new Vector3(r)));
    }

    /// <summary>
    /// Values other than 0 or 2 count as Y.
    /// </summary>
    private int Axis => direction is 0 or 2 ? direction : 1;

    private (float Radius, float Length) WorldSize(Vector3 scale)
    {
        var s = Abs(scale);
        float along = Axis switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = Axis switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        // The larger cross-axis scale wins, keeping the section round.
        float r = MathF.Max(MathF.Abs(radius) * across, 1e-4f);
        // Only the straight part remains after both caps: radius 0.5, height 2, scale (1, 3, 2)
        // along Y give r = 1 and length 6 - 2 = 4. A height below the diameter gives 0, a sphere.
        float length = MathF.Max(MathF.Abs(height) * along - 2f * r, 0f);
        return (r, length);
    }

    // Jitter's capsule lies along Y; turn it onto the chosen axis.
    private static Quaternion AxisTurn(int axis) => axis switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
