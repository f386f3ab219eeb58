/*
 * Turns a radius and centre into a sphere's shape description and world bounds, both sized by the
 * same scaled radius, and detects radius edits by comparing with the last remembered value.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Physics;

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    [SceneRange(0, 10_000)] public float radius = 0.5f;
    private float _seenRadius;

    internal override bool FieldsChanged() => base.FieldsChanged() || radius != _seenRadius;

    internal override void RememberFields()
    {
        base.RememberFields();
        _seenRadius = radius;
    }

    internal override ShapeDesc Describe(Vector3 scale) =>
        new(ShapeKind.Sphere, Vector3.Zero, WorldRadius(scale), 0f, 0, center * scale, Quaternion.Identity);

    internal override RigidBodyShape CreateShape(in ShapeDesc desc) => new SphereShape(desc.Radius);

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Scaled before it is turned, so the offset stretches along the object's own axes.
        var c = position + Vector3.Transform(center * scale, rotation);
        return new Bounds(c, new Vector3(2f * WorldRadius(scale)));
    }

    private float WorldRadius(Vector3 scale)
    {
        var s = Abs(scale);
        // Signs are dropped, so radius 0.5 at scale (1, -3, 2) gives 1.5; the floor keeps a zero
        // radius or scale from giving a sphere without size.
        return MathF.Max(MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f);
    }
}
