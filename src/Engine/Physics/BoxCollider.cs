/*
 * Turns a local-space box into a world-sized shape description, a Jitter shape built from it, and
 * world bounds, with snapshotted fields revealing later edits.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Physics;

/// <summary>A box of <see cref="size"/> (local units) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [SceneRange(0, 10_000)] public Vector3 size = Vector3.One;
    private Vector3 _seenSize;

    internal override bool FieldsChanged() => base.FieldsChanged() || size != _seenSize;

    internal override void RememberFields()
    {
        base.RememberFields();
        _seenSize = size;
    }

    /// <summary>
    /// Abs lets mirrored scales through, and each side is held to at least 1e-4 so a flat box keeps
    /// some thickness.
    /// </summary>
    internal override ShapeDesc Describe(Vector3 scale) =>
        new(ShapeKind.Box, Vector3.Max(Abs(size * scale), new Vector3(1e-4f)), 0f, 0f, 0, center * scale, Quaternion.Identity);

    internal override RigidBodyShape CreateShape(in ShapeDesc desc) => new BoxShape(desc.Size.X, desc.Size.Y, desc.Size.Z);

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var c = position + Vector3.Transform(center * scale, rotation);
        // Half-extents go in, so the result is doubled to full size.
        return new Bounds(c, 2f * RotatedExtents(Abs(size * scale) * 0.5f, rotation));
    }
}
