using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
/// <param name="Normal">The surface normal at <paramref name="Point"/>, facing the ray's origin.</param>
/// <param name="Distance">From the ray's origin to <paramref name="Point"/>, in world units.</param>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The hit collider's own object.</summary>
    public SceneObject Object => Collider.Object;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
