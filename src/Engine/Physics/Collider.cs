using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Physics;

/// <summary>Base of the colliders. A trigger reports entries instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;
}

/// <summary>One contact between this object's body and another.</summary>
public readonly record struct Contact(SceneObject Other, Collider OtherCollider, Collider ThisCollider, Vector3 Point, Vector3 Normal);
