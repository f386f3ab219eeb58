using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Navigation;

/// <summary>
/// Navigation of one world: the walkable grid, path searches, and the agents, moved in every physics step just before
/// the physics world steps (the step phase, ahead of <see cref="PhysicsWorld.StepOrder"/>).
/// The grid is baked when a scene has loaded and again, at the next use, after static colliders were added or removed
/// (a generator building walls at run time); moving a static collider does not re-bake it.
/// Per-step work allocates nothing once its buffers have grown.
/// </summary>
public sealed class NavigationWorld : IWorldModule, IHoldsRemoved, IRangeWork
{
    private readonly Core.World _world;
    private readonly PhysicsWorld _physics;
    private readonly PathFinder _finder = new();
    private readonly List<NavAgent> _agents = new();
    private readonly Queue<NavAgent> _pathQueue = new();
    private NavGrid _grid = NavGrid.Empty;
    private bool _gridStale = true;
    private int _gridVersion;
    private int _searchesThisStep;
    private long _searchStep = -1;
    private bool _compact;

    // Neighbour look-up for separation: a hash of agent cells, rebuilt each step.
    private int[] _bucketHead = new int[64];
    private int[] _nextInBucket = new int[32];
    private Vector3[] _positions = new Vector3[32];
    private NavAgent?[] _stepAgents = new NavAgent?[32];
    private float _bucketSize = 1f;

    private NavigationWorld(Core.World world)
    {
        _world = world;
        _physics = PhysicsWorld.Of(world);
        _physics.StaticLayoutChanged += OnStaticLayoutChanged;
    }

    /// <summary>The navigation of <paramref name="world"/>, joining it on first use.</summary>
    public static NavigationWorld Of(Core.World world) => world.GetOrAddModule(static w => new NavigationWorld(w));

    public NavSettings Settings { get; } = new();

    /// <summary>The walkable grid, baked now if it is out of date.</summary>
    public NavGrid Grid
    {
        get
        {
            EnsureGrid();
            return _grid;
        }
    }

    /// <summary>Full path searches allowed in one physics step; further requests wait for the next step.</summary>
    public int MaxSearchesPerStep { get; set; } = 24;

    /// <summary>An agent whose destination keeps moving a little is re-planned at most this often (seconds).</summary>
    public float RepathInterval { get; set; } = 0.5f;

    /// <summary>Full searches run so far (for tests and benchmarks).</summary>
    public long SearchCount { get; private set; }

    /// <summary>Bakes the grid now from the static colliders in the world.</summary>
    public void Rebake()
    {
        int excluded = Settings.ExcludedLayers;
        _grid = NavGrid.Bake(_physics, Settings, c => !Layers.Contains(excluded, c.Object.Layer) && c.GetComponentInParent<NavAgent>() is null);
        _finder.Use(_grid);
        _gridStale = false;
        _gridVersion++;
    }

    /// <summary>A path from <paramref name="from"/> toward <paramref name="to"/>, as corners (the last is the goal or the
    /// nearest reachable point). False when there is no walkable ground.</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        EnsureGrid();
        SearchCount++;
        return _finder.FindPath(from, to, corners, out _);
    }

    void IWorldModule.ComponentAttached(Component component)
    {
        if (component is NavAgent a) Register(a);
    }

    void IWorldModule.ComponentDetached(Component component)
    {
        if (component is NavAgent) _compact = true;
    }

    // A removed agent leaves the list at the next step's compaction, and the path queue when its turn comes.
    bool IHoldsRemoved.Holds(Component component) => component is NavAgent { } a && (a.Registered || a.PathQueued);

    void IWorldModule.SceneLoaded() => Rebake();

    FramePhase IWorldModule.Phases => FramePhase.Step;

    // Agents set the moves that the physics world applies in the same step.
    int IWorldModule.Order => PhysicsWorld.StepOrder - 100;

    void IWorldModule.Run(FramePhase phase, float dt)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        StepAgents(dt);
        _physics.Profile.AddAgents(System.Diagnostics.Stopwatch.GetTimestamp() - start);
    }

    internal void Register(NavAgent agent)
    {
        if (agent.Registered || agent.IsRemoved) return;
        agent.Registered = true;
        agent.Navigation = this;
        _agents.Add(agent);
        // An agent waits in the queue once at most: room for all of them, made as they join.
        _pathQueue.EnsureCapacity(_agents.Count);
    }

    private void OnStaticLayoutChanged(Collider c)
    {
        // Agents are not scenery: a body-less soldier's own collider never changes the grid.
        if (c.GetComponentInParent<NavAgent>() is null) _gridStale = true;
    }

    private void EnsureGrid()
    {
        _physics.SyncPending(); // colliders added since the last step report themselves here
        if (_gridStale) Rebake();
    }

    // ---- paths ----

    internal bool RequestPath(NavAgent agent, Vector3 target, bool force = false)
    {
        EnsureGrid();
        if (_grid.IsEmpty)
        {
            agent.ResetPath();
            return false;
        }
        agent.PathRequested = true;
        var pos = agent.Transform.Position;
        if (!force && agent.PathValid && agent.GridVersion == _gridVersion && agent.CornerList.Count > 0)
        {
            float moved = NavAgent.Flat(target - agent.PathTarget).Length();
            if (moved < 1e-3f) return true;
            var corners = agent.CornerList;
            // A straight path stays straight while the line to the new goal is clear: the cheap case of chasing.
            if (agent.CornerIndex == corners.Count - 1 && agent.GoalReachable && _grid.IsWalkable(target) && _grid.LineWalkable(pos, target))
            {
                SetEnd(agent, target);
                return true;
            }
            // A goal that moved a little keeps the path with its end moved; it is re-planned now and then.
            if (agent.GoalReachable && moved <= MathF.Max(_grid.CellSize * 2f, 0.1f * agent.RemainingDistance) && _grid.IsWalkable(target))
            {
                SetEnd(agent, target);
                if (_world.TimeD - agent.PathTime >= RepathInterval) Enqueue(agent);
                return true;
            }
        }
        if (!TrySearchNow(agent)) Enqueue(agent);
        return true;
    }

    private void SetEnd(NavAgent agent, Vector3 target)
    {
        var corners = agent.CornerList;
        _grid.TryGetHeight(target, out float h);
        corners[^1] = new Vector3(target.X, h, target.Z);
        agent.PathTarget = target;
    }

    private void Enqueue(NavAgent agent)
    {
        if (agent.PathQueued) return;
        agent.PathQueued = true;
        _pathQueue.Enqueue(agent);
    }

    private bool TrySearchNow(NavAgent agent)
    {
        long step = _physics.StepCount;
        if (step != _searchStep)
        {
            _searchStep = step;
            _searchesThisStep = 0;
        }
        if (_searchesThisStep >= MaxSearchesPerStep) return false;
        _searchesThisStep++;
        Search(agent);
        return true;
    }

    private void Search(NavAgent agent)
    {
        SearchCount++;
        agent.PathQueued = false;
        var target = agent.destination;
        bool ok = _finder.FindPath(agent.Transform.Position, target, agent.CornerList, out bool reached);
        agent.CornerIndex = 0;
        agent.PathValid = ok;
        agent.GoalReachable = reached;
        agent.PathTarget = target;
        agent.PathTime = _world.TimeD;
        agent.GridVersion = _gridVersion;
    }

    // ---- the step ----

    private void StepAgents(float dt)
    {
        if (_compact)
        {
            _agents.RemoveAll(static a =>
            {
                if (!a.IsRemoved) return false;
                a.Registered = false;
                return true;
            });
            _compact = false;
        }
        if (_agents.Count == 0) return;
        EnsureGrid();

        // Queued searches, as many as the step allows, oldest first.
        while (_pathQueue.Count > 0)
        {
            var a = _pathQueue.Peek();
            if (a.IsRemoved || !a.PathQueued || !a.PathRequested) { _pathQueue.Dequeue(); a.PathQueued = false; continue; }
            if (!TrySearchNow(a)) break;
            _pathQueue.Dequeue();
        }

        int n = CollectActive();
        BuildBuckets(n);
        // Steering in three passes, so that the costly parts spread over threads and the result stays that of one pass
        // in agent order: the neighbours and the way ahead of each agent (on several threads, each writing its own
        // results); who queues and how far the crowd pushes, in agent order, as an agent waits behind neighbours that
        // settled earlier in the same pass; the move itself (on several threads again), applied in agent order.
        _dt = dt;
        _pass = Pass.Look;
        while (true)
        {
            _neighboursUsed = 0;
            _neighboursFull = false;
            _world.ForRanges(this, n, MinAgentsPerRange);
            if (!_neighboursFull) break;
            // The look pass only reads the crowd and advances each agent past corners it has reached, so it can run again.
            Array.Resize(ref _neighbours, Math.Max(_neighbours.Length * 2, _neighboursUsed));
        }
        for (int i = 0; i < n; i++) Settle(i);
        _pass = Pass.Move;
        _world.ForRanges(this, n, MinAgentsPerRange);
        for (int i = 0; i < n; i++) Apply(i);
    }

    private enum Pass : byte { Look, Move }

    private Pass _pass;
    private float _dt;

    // Below this many agents a pass is not worth waking other threads for.
    private const int MinAgentsPerRange = 64;

    void IRangeWork.Run(int start, int end)
    {
        if (_pass == Pass.Look)
            for (int i = start; i < end; i++) Look(i, _dt);
        else
            for (int i = start; i < end; i++) Move(i, _dt);
    }

    private int CollectActive()
    {
        int n = 0;
        if (_stepAgents.Length < _agents.Count)
        {
            int size = Math.Max(_agents.Count, _stepAgents.Length * 2);
            Array.Resize(ref _stepAgents, size);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _nextInBucket, size);
            Array.Resize(ref _steps, size);
            Array.Resize(ref _neighbourStart, size);
            Array.Resize(ref _neighbourCounts, size);
        }
        float maxRadius = 0.25f;
        foreach (var a in _agents)
        {
            if (!a.IsActiveAndEnabled) continue;
            // Paths planned on an older grid are planned again (walls may have come or gone).
            if (a.PathValid && a.GridVersion != _gridVersion) RequestPath(a, a.destination, force: true);
            _stepAgents[n] = a;
            ref var step = ref _steps[n];
            step.Body = a.Body;
            step.BodyPosition = a.Transform.Position;
            step.BodyRotation = a.Transform.Rotation;
            step.Settled = a.Settled;
            _positions[n] = WalkingPosition(a, step.Body, step.BodyPosition);
            maxRadius = MathF.Max(maxRadius, a.radius);
            n++;
        }
        for (int i = n; i < _stepAgents.Length && _stepAgents[i] is not null; i++) _stepAgents[i] = null;
        _bucketSize = 2f * QueueReach * maxRadius;
        return n;
    }

    /// <summary>
    /// Where the agent walks from. An agent keeps its own position and its body follows it by physics moves; pushes
    /// from other bodies are taken only beyond a short leash, so a crowd cannot shove a standing soldier along, while
    /// a body held up by a wall or another body drags its agent with it.
    /// </summary>
    private Vector3 WalkingPosition(NavAgent a, Rigidbody? rb, Vector3 body)
    {
        if (!a.HasWalkPosition || rb is null) return body;
        var off = NavAgent.Flat(a.WalkPosition - body);
        float l = off.Length();
        // Pushed off the walkable ground (over an edge, into a wall's margin): the agent keeps its place and its body
        // is pulled back, unless it was carried far (a teleport, a blast).
        bool pushedOff = l <= 1f && !_grid.IsWalkable(body) && _grid.IsWalkable(a.WalkPosition);
        if (!pushedOff && l > Leash) off *= Leash / l;
        return new Vector3(body.X + off.X, body.Y, body.Z + off.Z);
    }

    private const float Leash = 0.05f;

    private void BuildBuckets(int n)
    {
        int want = 64;
        while (want < n * 2) want <<= 1;
        if (_bucketHead.Length < want) _bucketHead = new int[want];
        Array.Fill(_bucketHead, -1);
        for (int i = 0; i < n; i++)
        {
            int b = Bucket(Cell(_positions[i].X), Cell(_positions[i].Z));
            _nextInBucket[i] = _bucketHead[b];
            _bucketHead[b] = i;
        }
    }

    private int Cell(float v) => (int)MathF.Floor(v / _bucketSize);

    private int Bucket(int cx, int cz) => (int)((uint)(cx * 73856093 ^ cz * 19349663) & (uint)(_bucketHead.Length - 1));

    /// <summary>What one agent's step needs, written by the passes of <see cref="StepAgents"/>.</summary>
    private struct AgentStep
    {
        public Rigidbody? Body;
        public Vector3 BodyPosition;
        public Quaternion BodyRotation;
        public bool Settled;
        // The way ahead when the agent does not queue.
        public bool Following;
        public bool Arrives;
        public Vector3 Desired;
        public Vector3 Facing;
        public bool Queued;
        public Vector3 Separation;
        // The move.
        public Vector3 Next;
        public bool HasTurn;
        public Quaternion Turn;
        public bool ClearFall;
    }

    /// <summary>A neighbour near enough to matter: whether it makes the agent queue when settled, and the push it
    /// gives when touching (applied unless the agent is settled and the neighbour is not).</summary>
    private struct Neighbour
    {
        public int Index;
        public bool QueuesBehind;
        public bool Touches;
        public Vector3 Push;
    }

    private AgentStep[] _steps = new AgentStep[32];
    // The neighbours of all agents of a step in one array, each agent's in a block of its own (where the block lies
    // depends on the threads' timing; what is in it does not). Too small for a step, it is grown and the look pass runs
    // again, so a step allocates nothing once the densest crowd has been seen.
    private Neighbour[] _neighbours = new Neighbour[256];
    private int _neighboursUsed;
    private bool _neighboursFull;
    private int[] _neighbourStart = new int[32];
    private int[] _neighbourCounts = new int[32];

    // More neighbours than this within an agent's reach (a pile of body-less agents) are gathered on the heap.
    private const int NeighboursOnStack = 48;

    /// <summary>The neighbours of agent <paramref name="index"/>, and its way along its path as if it did not queue.</summary>
    private void Look(int index, float dt)
    {
        var agent = _stepAgents[index]!;
        ref var step = ref _steps[index];
        var pos = _positions[index];
        FindNeighbours(index, agent, pos);

        float speed = MathF.Max(0f, agent.speed);
        step.Following = false;
        step.Arrives = false;
        step.Desired = Vector3.Zero;
        step.Facing = Vector3.Zero;
        if (agent.HasPath && !agent.isStopped && speed > 0f)
        {
            step.Following = true;
            var corners = agent.CornerList;
            float reach = MathF.Max(0.1f, _grid.CellSize * 0.5f);
            while (agent.CornerIndex < corners.Count - 1 && NavAgent.Flat(corners[agent.CornerIndex] - pos).Length() < reach)
                agent.CornerIndex++;
            var toCorner = NavAgent.Flat(corners[agent.CornerIndex] - pos);
            float remaining = agent.RemainingFrom(step.BodyPosition);
            float left = remaining - MathF.Max(agent.stoppingDistance, 0f);
            step.Arrives = left <= 0.02f;
            if (!step.Arrives && toCorner.LengthSquared() > 1e-8f)
            {
                var dir = Vector3.Normalize(toCorner);
                float s = speed;
                if (agent.autoBraking && agent.CornerIndex == corners.Count - 1)
                    s = MathF.Min(s, MathF.Sqrt(2f * MathF.Max(agent.acceleration, 0.01f) * left));
                s = MathF.Min(s, left / dt);
                step.Desired = dir * s;
                step.Facing = dir;
            }
        }
    }

    /// <summary>
    /// Whether the agent queues, and the push away from the agents it overlaps, in agent order: neighbours earlier in
    /// the order have settled for this step already. An agent queues when a neighbour stands settled (arrived, stopped,
    /// without a path, or itself queued) closer to this agent's goal, near that goal or bound for the same place: it
    /// then waits behind it, so a crowd forms a queue instead of pressing the front ranks aside. A settled agent makes
    /// way only for settled ones: those walking in go round it, it is not shoved.
    /// </summary>
    private void Settle(int index)
    {
        var agent = _stepAgents[index]!;
        ref var step = ref _steps[index];
        var neighbours = _neighbours;
        int first = _neighbourStart[index], count = _neighbourCounts[index];
        bool settled = step.Settled;
        bool queued = false;
        var push = Vector3.Zero;
        for (int k = first; k < first + count; k++)
        {
            ref var nb = ref neighbours[k];
            bool otherSettled = _steps[nb.Index].Settled;
            if (nb.QueuesBehind && otherSettled) queued = true;
            if (!nb.Touches || settled && !otherSettled) continue;
            push += nb.Push;
        }
        step.Queued = queued;
        step.Separation = push;
        bool arrived = step.Following && (queued || step.Arrives);
        float speed = MathF.Max(0f, agent.speed);
        // Settled means not trying to go anywhere; a settled agent may still be jostled by others.
        step.Settled = agent.isStopped || !agent.HasPath || arrived || queued || speed <= 0f;
        agent.Settled = step.Settled;
    }

    private void FindNeighbours(int index, NavAgent agent, Vector3 pos)
    {
        Span<Neighbour> found = stackalloc Neighbour[NeighboursOnStack];
        Neighbour[]? more = null;
        int count = 0;
        var goal = agent.HasPath ? agent.PathEnd : pos;
        float myGoalDistance = NavAgent.Flat(goal - pos).LengthSquared();
        int cx = Cell(pos.X), cz = Cell(pos.Z);
        Span<int> visited = stackalloc int[9];
        int visitedCount = 0;
        for (int dz = -1; dz <= 1; dz++)
        for (int dx = -1; dx <= 1; dx++)
        {
            // Neighbouring cells can share a bucket; each bucket is read once.
            int bucket = Bucket(cx + dx, cz + dz);
            if (visited[..visitedCount].Contains(bucket)) continue;
            visited[visitedCount++] = bucket;
            for (int j = _bucketHead[bucket]; j >= 0; j = _nextInBucket[j])
            {
                if (j == index) continue;
                var other = _stepAgents[j]!;
                var away = NavAgent.Flat(pos - _positions[j]);
                float min = agent.radius + other.radius;
                float d2 = away.LengthSquared();
                if (d2 >= min * min * (QueueReach * QueueReach)) continue;
                bool queuesBehind = false;
                if (agent.HasPath)
                {
                    float theirs = NavAgent.Flat(goal - _positions[j]).LengthSquared();
                    queuesBehind = theirs < myGoalDistance &&
                        (theirs < QueueNearGoal * QueueNearGoal || other.HasPath && NavAgent.Flat(other.PathEnd - goal).LengthSquared() < min * min);
                }
                bool touches = d2 < min * min;
                if (!queuesBehind && !touches) continue;
                var contribution = Vector3.Zero;
                if (touches)
                {
                    float d = MathF.Sqrt(d2);
                    // Two agents on the same spot part along a fixed direction taken from their order.
                    var dir = d > 1e-5f ? away / d : (index < j ? Vector3.UnitX : -Vector3.UnitX);
                    contribution = dir * ((min - d) / min);
                }
                var entry = new Neighbour { Index = j, QueuesBehind = queuesBehind, Touches = touches, Push = contribution };
                if (count < NeighboursOnStack) found[count] = entry;
                else
                {
                    if (more is null) { more = new Neighbour[NeighboursOnStack * 2]; found.CopyTo(more); }
                    else if (count == more.Length) Array.Resize(ref more, more.Length * 2);
                    more[count] = entry;
                }
                count++;
            }
        }
        int start = Interlocked.Add(ref _neighboursUsed, count) - count;
        _neighbourStart[index] = start;
        _neighbourCounts[index] = count;
        if (start + count > _neighbours.Length)
        {
            _neighboursFull = true;
            return;
        }
        var block = _neighbours.AsSpan(start, count);
        if (more is null) found[..count].CopyTo(block);
        else more.AsSpan(0, count).CopyTo(block);
    }

    /// <summary>Where the agent goes in this step and how it turns, from its way and the crowd's push.</summary>
    private void Move(int index, float dt)
    {
        var agent = _stepAgents[index]!;
        ref var step = ref _steps[index];
        var pos = _positions[index];
        var rb = step.Body;
        float speed = MathF.Max(0f, agent.speed);
        var desired = step.Following && !step.Queued ? step.Desired : Vector3.Zero;
        var facing = step.Following && !step.Queued ? step.Facing : Vector3.Zero;

        desired += step.Separation * speed;
        if (desired.LengthSquared() > speed * speed) desired = speed > 0f ? Vector3.Normalize(desired) * speed : Vector3.Zero;

        var v = MathUtil.MoveTowards(agent.Velocity, desired, MathF.Max(agent.acceleration, 0f) * dt);
        if (v.LengthSquared() > speed * speed) v = speed > 0f ? Vector3.Normalize(v) * speed : Vector3.Zero;
        var next = pos + v * dt;

        // An agent never takes itself off the walkable ground (bodies in a crowd would push each other over an edge):
        // it slides along blocked cells. One that was pushed off walks back along its path.
        if (!_grid.IsWalkable(next) && _grid.IsWalkable(pos))
        {
            var alongX = new Vector3(next.X, pos.Y, pos.Z);
            var alongZ = new Vector3(pos.X, pos.Y, next.Z);
            if (_grid.IsWalkable(alongX)) next = alongX;
            else if (_grid.IsWalkable(alongZ)) next = alongZ;
            else next = pos;
            v = (next - pos) / dt;
        }
        agent.Velocity = new Vector3(v.X, 0f, v.Z);

        agent.WalkPosition = next;
        bool holds = rb is null || rb.isKinematic || !rb.useGravity || !HasSolidCollider(rb);
        if (holds && _grid.TryGetHeight(next, out float ground)) next.Y = ground + agent.baseOffset;
        else next.Y = step.BodyPosition.Y;
        step.Next = next;
        // A held body has no fall of its own to keep.
        step.ClearFall = rb is not null && holds && rb.velocity.Y != 0f;
        agent.HasWalkPosition = true;

        step.HasTurn = agent.updateRotation && facing != Vector3.Zero && v.LengthSquared() > 1e-4f;
        if (step.HasTurn)
            step.Turn = MathUtil.RotateTowards(step.BodyRotation, MathUtil.LookRotation(facing), MathF.Max(agent.angularSpeed, 0f) * dt);
    }

    /// <summary>Hands the agent's move to its body, or places its object, in agent order.</summary>
    private void Apply(int index)
    {
        var agent = _stepAgents[index]!;
        ref var step = ref _steps[index];
        var rb = step.Body;
        if (rb is not null)
        {
            if (step.ClearFall) rb.velocity = new Vector3(rb.velocity.X, 0f, rb.velocity.Z);
            rb.MovePosition(step.Next);
        }
        else if (step.Next != _positions[index])
        {
            agent.Transform.Position = step.Next;
        }
        if (step.HasTurn)
        {
            if (rb is not null) rb.MoveRotation(step.Turn);
            else agent.Transform.Rotation = step.Turn;
        }
        step.Body = null;
    }

    // Settled neighbours this much farther than touching still make an agent queue, and those this close to its goal
    // count whatever their own goal is.
    private const float QueueReach = 1.25f;
    private const float QueueNearGoal = 3f;

    private static bool HasSolidCollider(Rigidbody rb)
    {
        foreach (var c in rb.Shapes)
            if (!c.isTrigger && c.IsActiveAndEnabled) return true;
        return false;
    }
}
