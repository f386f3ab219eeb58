using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Physics;

/// <summary>
/// Base of the colliders: a shape on a scene object. With a <see cref="Rigidbody"/> on the object (or on a parent) the
/// shape is part of that body; without one it is static scenery. A trigger takes part in no collision: it reports the
/// solid colliders that come to overlap it (see <see cref="Component.OnTriggerEntered"/>). Disabling the component takes
/// the collider out of contacts, triggers and ray casts at once.
///
/// <see cref="center"/> and the shape sizes are in the object's local units: the object's scale applies to them.
/// Field changes are read at the next physics step.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    [SceneRange(-10_000, 10_000)] public Vector3 center;

    private protected Collider() { }

    // ---- simulation state, kept by PhysicsWorld ----
    internal PhysicsWorld? Physics;
    internal ColliderShape? Shape;
    internal Rigidbody? HostRigidbody;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal ShapeDesc AppliedDesc;
    internal Vector3 AppliedScale;
    private protected bool _seenTrigger;
    private protected Vector3 _seenCenter;
    internal bool AppliedTrigger;
    internal int TransformVersion;
    internal bool Dirty;
    internal bool Registered;

    /// <summary>Changes each time the collider enters the simulation, so that pairs from an earlier stay never match.</summary>
    internal int SimId;

    /// <summary>Creation order, for deterministic ordering of events.</summary>
    internal long Order;

    /// <summary>The body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => FindRigidbody();

    /// <summary>Whether the collider is now part of the simulation (enabled, on an active object, registered).</summary>
    public bool IsInSimulation => Shape is not null;

    /// <summary>The world-space box that holds the collider, from the object's current transform.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            return ComputeBounds(t.Position, t.Rotation, t.LossyScale);
        }
    }

    /// <summary>Tells the components of this collider's object that <paramref name="other"/> entered it, as a trigger
    /// entry would (for guards that find a skipped trigger by a ray of their own).</summary>
    public void SendTriggerEntered(Collider other)
    {
        var target = BodyObject;
        if (!target.ActiveInHierarchy) return;
        PhysicsWorld.DeliverTrigger(target, other);
    }

    /// <summary>The object that hears this collider's contacts: its body's object, or its own when static.</summary>
    internal SceneObject BodyObject => HostRigidbody.Exists() ? HostRigidbody!.Object : Object;

    internal Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>Whether a field that shapes the collider changed since <see cref="RememberFields"/> (cheap, every step).</summary>
    internal virtual bool FieldsChanged() => isTrigger != _seenTrigger || center != _seenCenter;

    internal virtual void RememberFields()
    {
        _seenTrigger = isTrigger;
        _seenCenter = center;
    }

    /// <summary>The shape's parameters for the given world scale; a change makes the shape be rebuilt.</summary>
    internal abstract ShapeDesc Describe(Vector3 scale);

    /// <summary>The shape, centred on its own origin, in world size.</summary>
    internal abstract RigidBodyShape CreateShape(in ShapeDesc desc);

    /// <summary>World bounds for an object at this pose and scale.</summary>
    internal abstract Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale);

    private protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>The AABB of a box of half-extents <paramref name="half"/> turned by <paramref name="rotation"/>.</summary>
    private protected static Vector3 RotatedExtents(Vector3 half, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    protected override void OnCreated() => PhysicsWorld.Of(World).Register(this);

    protected override void OnEnabled() => Physics?.MarkDirty(this);

    protected override void OnDisabled() => Physics?.MarkDirty(this);

    protected override void OnDestroyed() => Physics?.MarkDirty(this);
}

/// <summary>The kind of shape a collider makes.</summary>
internal enum ShapeKind : byte
{
    Box = 1,
    Sphere = 2,
    Capsule = 3,
}

/// <summary>What a collider's shape is made of, in world size; compared to decide whether the shape must be rebuilt.</summary>
internal readonly record struct ShapeDesc(ShapeKind Kind, Vector3 Size, float Radius, float Length, int Direction, Vector3 Offset, Quaternion Turn);

/// <summary>A Jitter shape that knows its collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, Collider owner, in ShapeDesc desc)
        : base(shape, desc.Offset, JMatrix.CreateFromQuaternion(desc.Turn))
    {
        Owner = owner;
        Offset = desc.Offset;
        Turn = desc.Turn;
        Turned = desc.Turn != Quaternion.Identity;
        BoxHalf = desc.Kind == ShapeKind.Box ? desc.Size * 0.5f : Vector3.Zero;
    }

    /// <summary>The collider whose shape this is (a kept trigger shape goes to the next collider of its make).</summary>
    public Collider Owner { get; set; }

    /// <summary>Where the shape sits on its body, in the body's frame.</summary>
    public Vector3 Offset { get; }

    public Quaternion Turn { get; }

    public bool Turned { get; }

    /// <summary>Half-extents of a box shape; zero for other shapes.</summary>
    public Vector3 BoxHalf { get; }
}

/// <summary>One contact between this object's body and another, as seen from this side.</summary>
/// <param name="Other">The other collider's object that hears contacts: its body's object, or its own when static.</param>
/// <param name="Point">A point of the touching area, in world space.</param>
/// <param name="Normal">Unit direction from the other collider toward this one: where the contact pushes this body.</param>
public readonly record struct Contact(SceneObject Other, Collider OtherCollider, Collider ThisCollider, Vector3 Point, Vector3 Normal)
{
    public Rigidbody? OtherRigidbody => OtherCollider.AttachedRigidbody;
}
