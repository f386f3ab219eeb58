using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ravelmoor.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Ravelmoor.Engine.Physics;

/// <summary>
/// The physics of one world, on Jitter2. It joins the world when the first collider or body is created
/// (<see cref="Of"/>), steps with the world's fixed step, and delivers contact and trigger hooks after each step.
///
/// What this layer adds to Jitter2: triggers (overlap tests each step: entered = overlapping now, not at the step
/// before), a per-collider enabled flag, contacts of kinematic bodies with static and kinematic ones (Jitter2 makes
/// none), forces that act in the step they are given (Jitter2 applies its own a step late), physics moves, and objects
/// whose transforms follow their bodies. Stepping is single-threaded and, by default, in Jitter2's deterministic solve
/// mode, so that a run repeats exactly.
/// </summary>
public sealed partial class PhysicsWorld : IWorldModule, IHoldsRemoved, IDisposable
{
    internal const float MinimumMass = 1e-4f;

    private readonly Core.World _world;
    private readonly JWorld _jitter;
    private readonly ContactFilter _filter;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly List<Rigidbody> _massDirty = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly JitterPools.ArbiterRoom _arbiterRoom;
    private readonly JitterPools.IslandRoom _islandRoom;
    private readonly JitterPools.TreeRoom _treeRoom;
    // Bodies with a solid shape, for which the contact table makes room.
    private int _solidBodies;
    private int _nextSimId = 1;
    private long _nextOrder = 1;
    private bool _compact;
    private bool _disposed;

    private PhysicsWorld(Core.World world)
    {
        _world = world;
        _jitter = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            // Extra contact points on flat faces cost more than the whole solve for a crowd of boxes on a floor.
            EnableAuxiliaryContactPoints = false,
            SolverIterations = (6, 2),
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _filter = new ContactFilter(_jitter);
        _jitter.BroadPhaseFilter = _filter;
        _arbiterRoom = new JitterPools.ArbiterRoom(_jitter);
        _islandRoom = new JitterPools.IslandRoom(_jitter);
        _treeRoom = new JitterPools.TreeRoom(_jitter.DynamicTree);
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>The physics of <paramref name="world"/>, joining it on first use.</summary>
    public static PhysicsWorld Of(Core.World world) => world.GetOrAddModule(static w => new PhysicsWorld(w));

    public Core.World World => _world;

    public Vector3 Gravity
    {
        get => _jitter.Gravity;
        set => _jitter.Gravity = value;
    }

    /// <summary>Jitter2's sub-steps per physics step: more is steadier and costs more. Default 1.</summary>
    public int SubstepCount
    {
        get => _jitter.SubstepCount;
        set => _jitter.SubstepCount = Math.Max(1, value);
    }

    /// <summary>
    /// Step Jitter2 on its own threads. In the deterministic mode the result is the same as on one thread; the worker
    /// threads are shared by the whole process, so only one world at a time should use it, not worlds stepped side by
    /// side. Off by default, and not implied by the world's <see cref="Core.World.SimulationThreads"/>: a crowd is one
    /// island to the deterministic solver, which then runs slower on threads than on one (its contacts are written on
    /// other cores), and that loses what the threaded contact search gains (measured with 1,000 fighting units).
    /// </summary>
    public bool MultiThreaded { get; set; }


    /// <summary>Solve in a repeatable order (default). Off is faster and may differ between runs.</summary>
    public bool Deterministic
    {
        get => _jitter.SolveMode == SolveMode.Deterministic;
        set => _jitter.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    public (int Solver, int Relaxation) SolverIterations
    {
        get => _jitter.SolverIterations;
        set => _jitter.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

    /// <summary>Two upright boxes get their contact from the exact box test (default); off leaves them to Jitter2's
    /// general test (for comparisons).</summary>
    internal bool UprightBoxContacts
    {
        get => _filter.Exact;
        set => _filter.Exact = value;
    }

    internal JitterPools.ArbiterRoom ArbiterRoom => _arbiterRoom;

    internal JitterPools.IslandRoom IslandRoom => _islandRoom;

    internal JitterPools.TreeRoom TreeRoom => _treeRoom;

    /// <summary>Pairs whose exact box test was worked out ahead on the simulation threads and taken by a step.</summary>
    internal long ContactsTakenAhead => _filter.TakenAhead;

    /// <summary>Of those, touching pairs whose existing contact was found ahead as well.</summary>
    internal long ContactsFoundAhead => _filter.FoundAhead;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>A static solid collider joined or left the simulation or changed its shape (not when it only moves).</summary>
    internal event Action<Collider>? StaticLayoutChanged;

    internal IEnumerable<Collider> StaticSolidColliders()
    {
        foreach (var c in _colliders)
            if (c.Shape is not null && c.HostRigidbody is null && !c.AppliedTrigger) yield return c;
    }

    /// <summary>Colliders now in the simulation (for tests and diagnostics).</summary>
    public int ActiveColliderCount => _shapeOwners.Count;

    // ---- module hooks ----

    void IWorldModule.ComponentAttached(Component component)
    {
        ForgetListeners(component);
        if (component is Collider c) Register(c);
        else if (component is Rigidbody rb) Register(rb);
    }

    void IWorldModule.ComponentDetached(Component component)
    {
        ForgetListeners(component);
        if (component is Collider c) MarkDirty(c);
        else if (component is Rigidbody rb) MarkDirty(rb);
    }

    // A removed body or collider leaves the simulation at the next sync, not when it is removed.
    bool IHoldsRemoved.Holds(Component component) => component switch
    {
        Collider c => c.Registered || c.Shape is not null || c.StaticBody is not null,
        Rigidbody rb => rb.Registered || rb.Body is not null,
        _ => false,
    };

    /// <summary>Place of the physics world in the step phase; navigation, which feeds it moves, runs before.</summary>
    public const int StepOrder = 0;

    FramePhase IWorldModule.Phases => FramePhase.Step | FramePhase.AfterStep;

    int IWorldModule.Order => StepOrder;

    void IWorldModule.Run(FramePhase phase, float dt)
    {
        if (phase == FramePhase.Step) Step(dt);
        else DeliverEvents();
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.Registered || c.IsRemoved) return;
        c.Registered = true;
        c.Physics = this;
        c.Order = _nextOrder++;
        _colliders.Add(c);
        MarkDirty(c);
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Registered || rb.IsRemoved) return;
        rb.Registered = true;
        rb.Physics = this;
        _bodies.Add(rb);
        MarkDirty(rb);
    }

    internal void MarkDirty(Collider c)
    {
        if (!c.Registered || c.Dirty) return;
        c.Dirty = true;
        _dirtyColliders.Add(c);
    }

    internal void MarkDirty(Rigidbody rb)
    {
        if (!rb.Registered || rb.Dirty) return;
        rb.Dirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>Reads every transform and field now, as a physics step does (queries otherwise see moves made by code
    /// since the last step only after the next one).</summary>
    public void SyncTransforms() => Sync(full: true);

    /// <summary>Brings colliders and bodies added, removed, enabled or disabled since the last step into the simulation.</summary>
    internal void SyncPending() => Sync(full: false);

    private void Sync(bool full)
    {
        if (full)
        {
            for (int i = 0; i < _bodies.Count; i++) ReconcileBody(_bodies[i]);
            for (int i = 0; i < _colliders.Count; i++) ReconcileCollider(_colliders[i]);
        }
        // Bodies first: a new body takes its colliders over and marks them.
        for (int i = 0; i < _dirtyBodies.Count; i++) ReconcileBody(_dirtyBodies[i]);
        _dirtyBodies.Clear();
        for (int i = 0; i < _dirtyColliders.Count; i++) ReconcileCollider(_dirtyColliders[i]);
        _dirtyColliders.Clear();
        for (int i = 0; i < _massDirty.Count; i++) ApplyMass(_massDirty[i]);
        _massDirty.Clear();
        if (_compact)
        {
            _colliders.RemoveAll(static c => !c.Registered);
            _bodies.RemoveAll(static b => !b.Registered);
            _compact = false;
        }
    }

    // ---- bodies kept for shots ----
    // A shot's body carries only trigger shapes, which the broad phase keeps out of every pair: it never had a contact,
    // a connection or a constraint. Such a body, once its shot is removed, is kept in the simulation without shapes,
    // still and weightless, and the next body whose colliders are all triggers takes it instead of a new one; whatever a
    // new body gets set (place, turn, velocity, flags, damping, mass) is set on it the same way.

    private const int MaxParked = 256;
    private readonly Stack<JBody> _parked = new();

    private void Park(JBody b)
    {
        for (int i = b.Shapes.Count - 1; i >= 0; i--) b.RemoveShape(b.Shapes[i], MassInertiaUpdateMode.Preserve);
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.Tag = null;
        // Left to fall asleep on its own, as any still body does: a change of motion type or of activation takes a
        // step to settle, and one still settling when the body is taken up again would put the new shot to sleep.
        b.AffectedByGravity = false;
        _parked.Push(b);
    }

    private JBody? TakeParked(List<Collider> colliders)
    {
        if (_parked.Count == 0 || !_world.ReuseCopies) return null;
        foreach (var c in colliders)
            if (!c.isTrigger) return null;
        var b = _parked.Pop();
        if (!b.IsActive) b.SetActivationState(true);
        if (!JitterPools.ResetSleep(b))
        {
            _jitter.Remove(b);
            return null;
        }
        return b;
    }

    private const int MaxKeptShapes = 512;
    private readonly Dictionary<ShapeDesc, Stack<ColliderShape>> _keptShapes = new();
    private readonly List<(ShapeDesc, ColliderShape)> _leavingShapes = new();
    private int _keptShapeCount;

    private void KeepShape(in ShapeDesc desc, ColliderShape shape)
    {
        if (_keptShapeCount >= MaxKeptShapes) return;
        if (!_keptShapes.TryGetValue(desc, out var kept)) _keptShapes[desc] = kept = new Stack<ColliderShape>();
        kept.Push(shape);
        _keptShapeCount++;
    }

    /// <summary>A kept trigger shape made as <paramref name="desc"/> says, now <paramref name="owner"/>'s; null when none.</summary>
    private ColliderShape? TakeShape(in ShapeDesc desc, Collider owner)
    {
        if (!owner.isTrigger || _keptShapeCount == 0 || !_world.ReuseCopies || !_keptShapes.TryGetValue(desc, out var kept) || kept.Count == 0) return null;
        _keptShapeCount--;
        var shape = kept.Pop();
        shape.Owner = owner;
        return shape;
    }

    // The colliders a new body takes over, found without a list per body.
    private readonly List<Collider> _collidersFound = new();

    private void ReconcileBody(Rigidbody rb)
    {
        rb.Dirty = false;
        if (!rb.Registered) return;
        if (rb.IsRemoved || !rb.IsActiveAndEnabled)
        {
            if (rb.Body is not null) RemoveBody(rb);
            if (rb.IsRemoved) { rb.Registered = false; _compact = true; }
            return;
        }
        var t = rb.Transform;
        var b = rb.Body;
        if (b is null)
        {
            rb.Object.GetComponentsInChildren(_collidersFound, includeInactive: true);
            b = TakeParked(_collidersFound) ?? _jitter.CreateRigidBody();
            b.Tag = rb;
            b.Position = t.Position;
            b.Orientation = t.Rotation;
            rb.Body = b;
            rb.TransformVersion = t.Version;
            rb.AppliedFlags = -1;
            rb.AppliedMass = float.NaN;
            rb.AppliedDrag = float.NaN;
            rb.AppliedAngularDrag = float.NaN;
            b.Velocity = rb.velocity;
            rb.WrittenVelocity = rb.velocity;
            // The colliders of the object and its children now belong to this body.
            foreach (var c in _collidersFound) MarkDirty(c);
            _collidersFound.Clear();
            QueueMass(rb);
        }

        int flags = (rb.isKinematic ? 1 : 0) | (rb.useGravity ? 2 : 0) | (rb.freezeRotation ? 4 : 0) |
                    (rb.collisionDetection == CollisionDetection.Continuous ? 8 : 0);
        if (flags != rb.AppliedFlags)
        {
            bool wasKinematic = rb.AppliedFlags >= 0 && (rb.AppliedFlags & 1) != 0;
            b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            b.AffectedByGravity = rb.useGravity;
            b.AllowedMotion = rb.freezeRotation ? MotionAxes.Linear : MotionAxes.All;
            b.EnableCcd = rb.collisionDetection == CollisionDetection.Continuous;
            if (wasKinematic != rb.isKinematic) QueueMass(rb);
            rb.AppliedFlags = flags;
            Wake(b);
        }
        if (rb.drag != rb.AppliedDrag || rb.angularDrag != rb.AppliedAngularDrag)
        {
            b.Damping = (DampingPerStep(rb.drag), DampingPerStep(rb.angularDrag));
            rb.AppliedDrag = rb.drag;
            rb.AppliedAngularDrag = rb.angularDrag;
        }
        if (rb.mass != rb.AppliedMass) QueueMass(rb);

        if (t.Version != rb.TransformVersion && IsFinite(t.Position))
        {
            var p = t.Position;
            if (p != (Vector3)b.Position) b.Position = p;
            SetOrientation(rb, b, t.Rotation);
            rb.TransformVersion = t.Version;
            Wake(b);
        }
        if (rb.velocity != rb.WrittenVelocity)
        {
            if (!IsFinite(rb.velocity)) rb.velocity = Vector3.Zero;
            b.Velocity = rb.velocity;
            rb.WrittenVelocity = rb.velocity;
            Wake(b);
        }
    }

    private float DampingPerStep(float drag)
    {
        if (!(drag > 0f)) return 0f;
        return Math.Clamp(1f - 1f / (1f + drag * _world.FixedStep), 0f, 1f);
    }

    private void QueueMass(Rigidbody rb)
    {
        if (rb.MassDirty) return;
        rb.MassDirty = true;
        _massDirty.Add(rb);
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static float SafeMass(float mass) => float.IsFinite(mass) ? MathF.Max(mass, MinimumMass) : 1f;

    private static void ApplyMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        if (rb.Body is null) return;
        float m = SafeMass(rb.mass);
        rb.Body.SetMassInertia(m);
        rb.AppliedMass = rb.mass;
    }

    private void RemoveBody(Rigidbody rb)
    {
        var b = rb.Body!;
        // A removed body that never had a solid shape (a shot) never touched anything: kept for the next such body,
        // and its trigger shapes for the next trigger colliders of the same make.
        bool park = rb.IsRemoved && !rb.RoomMade && _parked.Count < MaxParked && _world.ReuseCopies;
        // The shapes leave with the body; their colliders may stay on as static ones.
        foreach (var c in rb.Shapes)
        {
            if (c.Shape is not null)
            {
                _shapeOwners.Remove(c.Shape.ShapeId);
                if (park && c.AppliedTrigger) _leavingShapes.Add((c.AppliedDesc, c.Shape));
            }
            c.Shape = null;
            c.HostRigidbody = null;
            MarkDirty(c);
        }
        rb.Shapes.Clear();
        WakeTouching(b, 0);
        if (park)
        {
            Park(b);
            foreach (var (desc, shape) in _leavingShapes) KeepShape(desc, shape);
            _leavingShapes.Clear();
        }
        else _jitter.Remove(b);
        rb.Body = null;
        if (rb.RoomMade) _solidBodies--;
        rb.RoomMade = false;
        rb.HasMove = false;
        rb.HasTurn = false;
        rb.PendingVelocityChange = Vector3.Zero;
        rb.FrictionZeroed = false;
    }

    private void ReconcileCollider(Collider c)
    {
        bool dirty = c.Dirty;
        c.Dirty = false;
        if (!c.Registered) return;
        var t = c.Transform;
        if (!dirty && c.Shape is not null && c.IsActiveAndEnabled && !c.FieldsChanged() && t.LossyScale == c.AppliedScale &&
            (c.HostRigidbody is null || c.HostRigidbody.Body is not null))
        {
            // Nothing about the shape changed: a static collider may still have been moved by code.
            if (c.HostRigidbody is null && t.Version != c.TransformVersion && IsFinite(t.Position))
            {
                c.StaticBody!.Position = t.Position;
                c.StaticBody.Orientation = t.Rotation;
                c.TransformVersion = t.Version;
            }
            return;
        }
        if (c.IsRemoved || !c.IsActiveAndEnabled)
        {
            LeaveSimulation(c);
            if (c.IsRemoved) { c.Registered = false; _compact = true; }
            return;
        }

        var rb = c.FindRigidbody();
        if (rb is not null && rb.Body is null) ReconcileBody(rb);
        if (rb?.Body is null) rb = null;

        var scale = t.LossyScale;
        var desc = c.Describe(scale);
        c.RememberFields();
        c.AppliedScale = scale;
        if (rb is not null && rb.Object != c.Object)
        {
            // A collider on a child: its shape sits where the child sits relative to the body.
            var bodyRot = rb.Transform.Rotation;
            var inv = Quaternion.Inverse(bodyRot);
            var relRot = Quaternion.Normalize(inv * t.Rotation);
            var relPos = Vector3.Transform(t.Position - rb.Transform.Position, inv);
            desc = desc with { Offset = relPos + Vector3.Transform(desc.Offset, relRot), Turn = Quaternion.Normalize(relRot * desc.Turn) };
        }

        if (c.Shape is not null && c.HostRigidbody == rb && desc == c.AppliedDesc && c.isTrigger == c.AppliedTrigger)
        {
            if (rb is null && t.Version != c.TransformVersion && IsFinite(t.Position))
            {
                c.StaticBody!.Position = t.Position;
                c.StaticBody.Orientation = t.Rotation;
                c.TransformVersion = t.Version;
            }
            return;
        }

        DetachShape(c);
        var shape = TakeShape(desc, c) ?? new ColliderShape(c.CreateShape(desc), c, in desc);
        c.AppliedTrigger = c.isTrigger; // read by the broad-phase filter as the shape joins
        if (rb is not null)
        {
            if (c.StaticBody is not null) { _jitter.Remove(c.StaticBody); c.StaticBody = null; }
            // Room for contacts once the body has a solid shape: triggers make no contacts (the broad phase drops
            // them), and a shot whose only shape is a trigger would make that room for nothing, shot after shot.
            if (!c.isTrigger && !rb.RoomMade)
            {
                JitterPools.MakeRoom(rb.Body!);
                rb.RoomMade = true;
                _solidBodies++;
            }
            rb.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.Shapes.Add(c);
            QueueMass(rb);
            Wake(rb.Body);
        }
        else
        {
            var sb = c.StaticBody;
            if (sb is null)
            {
                sb = _jitter.CreateRigidBody();
                sb.Tag = c;
                sb.MotionType = MotionType.Static;
                c.StaticBody = sb;
            }
            sb.Position = t.Position;
            sb.Orientation = t.Rotation;
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        // The tree made nodes for the shape: the stack of freed ones gets room for them before any is freed.
        _treeRoom.Keep();
        c.Shape = shape;
        c.HostRigidbody = rb;
        c.AppliedDesc = desc;
        c.TransformVersion = t.Version;
        if (c.SimId == 0) c.SimId = _nextSimId++;
        _shapeOwners[shape.ShapeId] = c;
        if (rb is null && !c.AppliedTrigger) StaticLayoutChanged?.Invoke(c);
    }

    /// <summary>Takes the collider's shape off its body (keeping the collider's identity for pairs).</summary>
    private void DetachShape(Collider c)
    {
        var shape = c.Shape;
        if (shape is null) return;
        _shapeOwners.Remove(shape.ShapeId);
        var rb = c.HostRigidbody;
        if (rb is not null)
        {
            rb.Shapes.Remove(c);
            if (rb.Body is not null && shape.RigidBody == rb.Body)
            {
                WakeTouching(rb.Body, shape.ShapeId);
                rb.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                QueueMass(rb);
                Wake(rb.Body);
            }
        }
        else if (c.StaticBody is not null && shape.RigidBody == c.StaticBody)
        {
            WakeTouching(c.StaticBody, shape.ShapeId);
            c.StaticBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (!c.AppliedTrigger) StaticLayoutChanged?.Invoke(c);
        }
        c.Shape = null;
        c.HostRigidbody = null;
    }

    private void LeaveSimulation(Collider c)
    {
        DetachShape(c);
        if (c.StaticBody is not null)
        {
            _jitter.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        c.SimId = 0;
    }

    private static void Wake(JBody b)
    {
        if (!b.IsActive) b.SetActivationState(true);
    }

    // Bodies that touched a shape as it left. Jitter2 wakes them, but a resting body whose island is split by the
    // removal can still be put to sleep by the very next step, and would hang in the air where the shape held it up;
    // they are woken again after that step.
    private readonly List<JBody> _wakeAfterStep = new();

    /// <summary>Remembers the dynamic bodies touching <paramref name="body"/>'s shape <paramref name="shapeId"/>
    /// (any of its shapes for 0).</summary>
    private void WakeTouching(JBody body, ulong shapeId)
    {
        foreach (var arbiter in body.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            if (shapeId != 0 && key.Key1 != shapeId && key.Key2 != shapeId) continue;
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) _wakeAfterStep.Add(other);
        }
    }

    private void WakeLeftBehind()
    {
        for (int i = 0; i < _wakeAfterStep.Count; i++)
        {
            var b = _wakeAfterStep[i];
            if (b.Tag is Rigidbody rb && rb.Body == b && !b.IsActive) b.SetActivationState(true);
        }
        _wakeAfterStep.Clear();
    }

    /// <summary>
    /// Turns a body. Jitter2's orientation setter throws the body's contacts away; a soldier that turns a little every
    /// step would lose its footing each time, so small turns of rotation-locked bodies go straight into the body's data
    /// (the bounds follow at the end of the step).
    /// </summary>
    private static void SetOrientation(Rigidbody rb, JBody b, Quaternion q)
    {
        var current = (Quaternion)b.Orientation;
        if (current == q) return;
        if (rb.freezeRotation && b.IsActive && MathUtil.Angle(current, q) < 20f) b.Data.Orientation = q;
        else b.Orientation = q;
    }

    /// <summary>Places the body where its object now is.</summary>
    internal void Teleport(Rigidbody rb)
    {
        if (rb.Body is null) return;
        var t = rb.Transform;
        rb.Body.Position = t.Position;
        rb.Body.Orientation = t.Rotation;
        rb.TransformVersion = t.Version;
        Wake(rb.Body);
    }

    // ---- the step ----

    private void Step(float dt)
    {
        if (_disposed) return;
        StepCount++;
        long t1 = Stopwatch.GetTimestamp();
        Sync(full: true);
        ApplyMoves(dt);
        long t2 = Stopwatch.GetTimestamp();
        bool threaded = MultiThreaded;
        _filter.Threaded = threaded;
        _filter.PrepareStep(_world);
        _arbiterRoom.MakeRoomForBodies(_solidBodies);
        _arbiterRoom.KeepAhead();
        // A shape leaving wakes each body it touched after the step: at most one for every touching pair.
        _wakeAfterStep.EnsureCapacity(_arbiterRoom.RoomFor);
        _islandRoom.MakeRoomForBodies();
        _jitter.Step(dt, multiThread: threaded);
        if (_wakeAfterStep.Count > 0) WakeLeftBehind();
        long t3 = Stopwatch.GetTimestamp();
        AfterStep(dt);
        CollectPairs();
        long t4 = Stopwatch.GetTimestamp();
        Profile.Add(t2 - t1, t3 - t2, t4 - t3, PairCount);
    }

    /// <summary>Where the physics steps spent their time so far (for benchmarks and diagnostics).</summary>
    public StepProfile Profile { get; } = new();

    private void ApplyMoves(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body;
            if (b is null) continue;
            bool kinematic = b.MotionType == MotionType.Kinematic;
            if (rb.PendingVelocityChange != Vector3.Zero)
            {
                if (!kinematic)
                {
                    b.Velocity = (Vector3)b.Velocity + rb.PendingVelocityChange;
                    Wake(b);
                }
                rb.PendingVelocityChange = Vector3.Zero;
            }
            if (rb.HasMove)
            {
                var own = (Vector3)b.Velocity;
                var move = (rb.MoveTarget - (Vector3)b.Position) / dt;
                rb.OwnVelocity = own;
                rb.MoveVelocity = move;
                b.Velocity = own + move;
                Wake(b);
                if (!kinematic) SetContactFriction(rb, zero: true);
            }
            else if (rb.FrictionZeroed)
            {
                SetContactFriction(rb, zero: false);
            }
            if (rb.HasTurn)
            {
                if (rb.freezeRotation)
                {
                    // Physics never turns such a body; the turn is placed directly.
                    SetOrientation(rb, b, rb.TurnTarget);
                    Wake(b);
                    rb.Transform.Rotation = rb.TurnTarget;
                    rb.TransformVersion = rb.Transform.Version;
                    rb.HasTurn = false;
                }
                else
                {
                    var current = Quaternion.Normalize(b.Orientation);
                    var delta = Quaternion.Normalize(rb.TurnTarget * Quaternion.Inverse(current));
                    if (delta.W < 0) delta = -delta;
                    float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                    var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
                    rb.OwnAngular = b.AngularVelocity;
                    rb.TurnVelocity = axis * (angle / dt);
                    b.AngularVelocity = rb.TurnVelocity;
                    Wake(b);
                }
            }
        }
    }

    /// <summary>
    /// Contact friction of a moved body is off during the move, so that a move covers its full distance; it comes
    /// back (Jitter2 combines two bodies' friction by taking the larger) when the body is no longer moved.
    /// </summary>
    private static void SetContactFriction(Rigidbody rb, bool zero)
    {
        var b = rb.Body!;
        foreach (var arbiter in b.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            if (zero) data.Friction = 0f;
            else
            {
                var other = arbiter.Body1 == b ? arbiter.Body2 : arbiter.Body1;
                if (other.Tag is Rigidbody orb && orb.HasMove) continue;
                data.Friction = MathF.Max(arbiter.Body1.Friction, arbiter.Body2.Friction);
            }
        }
        rb.FrictionZeroed = zero;
    }

    private void AfterStep(float dt)
    {
        var gravityStep = (Vector3)_jitter.Gravity * dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body;
            if (b is null) continue;
            if (rb.HasMove)
            {
                // The move leaves no velocity behind; what contacts did to the body's own motion stays, but they cannot
                // turn the move's push into a rebound.
                var predicted = rb.OwnVelocity + (b.AffectedByGravity && b.MotionType == MotionType.Dynamic ? gravityStep : Vector3.Zero);
                var own = (Vector3)b.Velocity - rb.MoveVelocity;
                own = Vector3.Clamp(own, Vector3.Min(predicted, Vector3.Zero), Vector3.Max(predicted, Vector3.Zero));
                b.Velocity = own;
                rb.HasMove = false;
            }
            if (rb.HasTurn)
            {
                b.AngularVelocity = rb.OwnAngular;
                rb.HasTurn = false;
            }
            if (b.IsActive)
            {
                var t = rb.Transform;
                t.Position = b.Position;
                if (!rb.freezeRotation) t.Rotation = Quaternion.Normalize(b.Orientation);
                rb.TransformVersion = t.Version;
            }
            rb.velocity = b.Velocity;
            rb.WrittenVelocity = rb.velocity;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _jitter.Dispose();
    }
}

/// <summary>Time spent by physics steps, summed since the world began or the last <see cref="Reset"/>.</summary>
public sealed class StepProfile
{
    private long _agents, _sync, _solve, _contacts;

    public long Steps { get; private set; }

    /// <summary>Moving navigation agents (the navigation module, just before the physics world in each step).</summary>
    public double AgentsMs => Ms(_agents);

    /// <summary>Touching pairs found by the steps, summed (divide by <see cref="Steps"/> for the mean).</summary>
    public long Pairs { get; private set; }

    /// <summary>Reading transforms and fields into the bodies, applying moves and forces.</summary>
    public double SyncMs => Ms(_sync);

    /// <summary>Jitter2's own step: collision detection and the solver.</summary>
    public double SolveMs => Ms(_solve);

    /// <summary>Writing transforms back, finding contacts and trigger entries.</summary>
    public double ContactsMs => Ms(_contacts);

    public void Reset()
    {
        _agents = _sync = _solve = _contacts = 0;
        Steps = 0;
        Pairs = 0;
    }

    internal void AddAgents(long agents) => _agents += agents;

    internal void Add(long sync, long solve, long contacts, int pairs)
    {
        _sync += sync;
        Pairs += pairs;
        _solve += solve;
        _contacts += contacts;
        Steps++;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
