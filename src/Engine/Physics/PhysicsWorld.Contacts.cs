using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { ContactBegin, ContactStay, TriggerEntered }

    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider Self;
        public Collider Other;
        public int SelfSim;
        public int OtherSim;
        public Vector3 Point;
        public Vector3 Normal;
    }

    // Touching pairs of the last step, keyed by the two colliders' simulation ids (and whether it is a trigger pair).
    private HashSet<ulong> _previousPairs = new();
    private HashSet<ulong> _currentPairs = new();
    private readonly List<PendingEvent> _events = new();
    // Sized for a trigger in a crowd, so that the first such query in play does not grow it.
    private readonly List<IDynamicTreeProxy> _candidates = new(256);

    /// <summary>Touching pairs (contacts and trigger overlaps) found by the last step.</summary>
    public int PairCount => _currentPairs.Count;

    /// <summary>Contact and trigger events found by the last step and not yet delivered (for tests).</summary>
    internal int PendingEventCount => _events.Count;

    private void CollectPairs()
    {
        (_previousPairs, _currentPairs) = (_currentPairs, _previousPairs);
        _currentPairs.Clear();
        _events.Clear();

        // Contacts Jitter2 found between a dynamic body and anything solid.
        var contacts = _jitter.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // A contact the solver used in this step counts, even when the bodies' motion broke it at the step's end
            // (a walking soldier's floor contact breaks every step and is found again at the next).
            if ((cd.UsageMask & (ContactData.MaskContactAll | ContactData.MaskContactAll << 4)) == 0) continue;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var b)) continue;
            ref var point = ref FirstContact(ref cd);
            var p = (Vector3)cd.Body1.Data.Position + (Vector3)point.RelativePosition1;
            // Jitter2's normal points from its first body toward its second.
            var towardBody1 = -(Vector3)point.Normal;
            bool aIsBody1 = cd.Body1 == a.Shape!.RigidBody.Handle;
            AddPair(a, b, p, aIsBody1 ? towardBody1 : -towardBody1, trigger: false);
        }

        // Triggers, and the contacts Jitter2 makes none of: kinematic bodies against static and kinematic ones.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var shape = c.Shape;
            if (shape is null) continue;
            if (c.AppliedTrigger) QueryOverlaps(c, shape, trigger: true);
            else if (shape.RigidBody.MotionType == MotionType.Kinematic) QueryOverlaps(c, shape, trigger: false);
        }
    }

    private static ref ContactData.Contact FirstContact(ref ContactData cd)
    {
        uint used = cd.UsageMask | cd.UsageMask >> 4;
        if ((used & ContactData.MaskContact0) != 0) return ref cd.Contact0;
        if ((used & ContactData.MaskContact1) != 0) return ref cd.Contact1;
        if ((used & ContactData.MaskContact2) != 0) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    private void QueryOverlaps(Collider c, ColliderShape shape, bool trigger)
    {
        var bodyC = shape.RigidBody;
        var box = shape.WorldBoundingBox;
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, in box);
        bool cStatic = bodyC.MotionType == MotionType.Static;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape s || s == shape) continue;
            var o = s.Owner;
            if (o.AppliedTrigger) continue; // triggers sense solid colliders only
            var bodyS = s.RigidBody;
            if (bodyS == bodyC) continue;
            var sType = bodyS.MotionType;
            if (trigger)
            {
                if (cStatic && sType == MotionType.Static) continue; // scenery never reports to scenery
            }
            else
            {
                if (sType == MotionType.Dynamic) continue; // Jitter2's own contacts cover these
                if (sType == MotionType.Kinematic && o.SimId < c.SimId) continue; // found from the other side
            }
            var sBox = s.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in box, in sBox)) continue;

            JVector pa = bodyC.Position, pb = bodyS.Position;
            JQuaternion qa = bodyC.Orientation, qb = bodyS.Orientation;
            ColliderShape sa = shape, sb = s;
            if (trigger)
            {
                if (!NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb)) continue;
                AddPair(c, o, ((Vector3)box.Center + (Vector3)sBox.Center) * 0.5f, Vector3.Zero, trigger: true);
            }
            else
            {
                if (!NarrowPhase.Collision(in sa, in sb, in qa, in qb, in pa, in pb, out var p1, out var p2, out var n, out _)) continue;
                // The normal of a collision test points from its first shape toward its second.
                AddPair(c, o, ((Vector3)p1 + (Vector3)p2) * 0.5f, -(Vector3)n, trigger: false);
            }
        }
    }

    private void AddPair(Collider a, Collider b, Vector3 point, Vector3 normalTowardA, bool trigger)
    {
        if (a.SimId > b.SimId)
        {
            (a, b) = (b, a);
            normalTowardA = -normalTowardA;
        }
        ulong key = ((ulong)(uint)a.SimId << 32) | (uint)b.SimId;
        if (trigger) key |= 1UL << 63;
        if (!_currentPairs.Add(key)) return;
        bool was = _previousPairs.Contains(key);
        if (trigger)
        {
            if (was) return;
            var (t, other) = a.AppliedTrigger ? (a, b) : (b, a);
            Queue(EventKind.TriggerEntered, t, other, point, Vector3.Zero);
            Queue(EventKind.TriggerEntered, other, t, point, Vector3.Zero);
            return;
        }
        var kind = was ? EventKind.ContactStay : EventKind.ContactBegin;
        Queue(kind, a, b, point, normalTowardA);
        Queue(kind, b, a, point, -normalTowardA);
    }

    private void Queue(EventKind kind, Collider self, Collider other, Vector3 point, Vector3 normal) =>
        _events.Add(new PendingEvent
        {
            Kind = kind, Self = self, Other = other, SelfSim = self.SimId, OtherSim = other.SimId, Point = point, Normal = normal,
        });

    private void DeliverEvents()
    {
        // Handlers may disable or destroy colliders: each event is checked just before it is delivered.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Self.SimId != e.SelfSim || e.Other.SimId != e.OtherSim) continue;
            if (!e.Self.IsActiveAndEnabled || !e.Other.IsActiveAndEnabled) continue;
            var target = e.Self.BodyObject;
            // Most events go to objects that do not listen (the ground under every soldier).
            var listeners = ListenersOf(target);
            if (listeners.Length == 0 || !target.ActiveInHierarchy) continue;
            if (e.Kind == EventKind.TriggerEntered)
            {
                DeliverTrigger(target, e.Other, listeners);
                continue;
            }
            var contact = new Contact(e.Other.BodyObject, e.Other, e.Self, e.Point, e.Normal);
            var hook = e.Kind == EventKind.ContactBegin ? ContactHooks.Begin : ContactHooks.Stay;
            for (int k = 0; k < listeners.Length; k++)
            {
                var (comp, hooks) = listeners[k];
                if ((hooks & hook) == 0 || !comp.IsActiveAndEnabled) continue;
                try
                {
                    if (hook == ContactHooks.Begin) comp.InvokeContactBegin(contact);
                    else comp.InvokeContactStay(contact);
                }
                catch (Exception ex)
                {
                    _world.Log.Exception(ex, $"{comp.GetType().Name}.{(hook == ContactHooks.Begin ? "OnContactBegin" : "OnContactStay")} on '{target.Name}'");
                }
            }
        }
        _events.Clear();
    }

    internal static void DeliverTrigger(SceneObject target, Collider other) =>
        DeliverTrigger(target, other, target.World.GetModule<PhysicsWorld>() is not null ? ListenersOf(target) : ContactHookTable.Collect(target));

    private static void DeliverTrigger(SceneObject target, Collider other, (Component Component, ContactHooks Hooks)[] listeners)
    {
        for (int k = 0; k < listeners.Length; k++)
        {
            var (comp, hooks) = listeners[k];
            if ((hooks & ContactHooks.Trigger) == 0 || !comp.IsActiveAndEnabled) continue;
            try
            {
                comp.InvokeTriggerEntered(other);
            }
            catch (Exception ex)
            {
                target.World.Log.Exception(ex, $"{comp.GetType().Name}.{"OnTriggerEntered"} on '{target.Name}'");
            }
        }
    }

    // The components of each object that hears contacts and that override a contact or trigger hook, in component
    // order: an event calls only those. They are collected again when such a component, a collider or a body joins or
    // leaves the object.
    private static (Component Component, ContactHooks Hooks)[] ListenersOf(SceneObject target) =>
        target.ContactListeners ??= ContactHookTable.Collect(target);

    private static void ForgetListeners(Component component)
    {
        if (component is Collider or Rigidbody || (component.Hooks & HookMask.Contacts) != 0)
            component.Object.ContactListeners = null;
    }
}

/// <summary>Which contact and trigger hooks a component type overrides.</summary>
[Flags]
internal enum ContactHooks : byte
{
    None = 0,
    Begin = 1,
    Stay = 2,
    Trigger = 4,
}

internal static class ContactHookTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ContactHooks> Cache = new();

    public static ContactHooks Of(Type t) => Cache.GetOrAdd(t, Compute);

    /// <summary>Without the table: every component type's hook mask asks once, as the first scene loads, where the
    /// table's code would otherwise be compiled for it.</summary>
    public static ContactHooks Compute(Type t) =>
        (Overrides(t, "OnContactBegin", typeof(Contact)) ? ContactHooks.Begin : 0) |
        (Overrides(t, "OnContactStay", typeof(Contact)) ? ContactHooks.Stay : 0) |
        (Overrides(t, "OnTriggerEntered", typeof(Collider)) ? ContactHooks.Trigger : 0);

    public static (Component Component, ContactHooks Hooks)[] Collect(SceneObject target)
    {
        var components = target.Components;
        int n = 0;
        for (int i = 0; i < components.Count; i++)
            if (Of(components[i].GetType()) != ContactHooks.None) n++;
        if (n == 0) return [];
        var found = new (Component, ContactHooks)[n];
        n = 0;
        for (int i = 0; i < components.Count; i++)
        {
            var hooks = Of(components[i].GetType());
            if (hooks != ContactHooks.None) found[n++] = (components[i], hooks);
        }
        return found;
    }

    private static bool Overrides(Type t, string method, Type argument)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, [argument]);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
