namespace Ravelmoor.Engine.Core;

public sealed partial class World
{
    /// <summary>
    /// Runs one frame of <paramref name="frameTime"/> real seconds. The order, which every component and module can rely on:
    /// <list type="number">
    /// <item>time advances (frame time × time scale; game time stands still at scale 0);</item>
    /// <item>work handed over from other threads (<see cref="MainLoop"/>: sockets, HTTP answers, timers), in the order posted;</item>
    /// <item><see cref="FramePhase.NetworkReceive"/> modules (what peers sent);</item>
    /// <item>first-frame hooks of components that have not had theirs;</item>
    /// <item><see cref="FramePhase.Input"/> modules (the UI routes pointer and keys), then <see cref="FramePhase.BeforeSteps"/> modules;</item>
    /// <item>zero or more fixed physics steps (<see cref="FixedStep"/> of game time each, from an accumulator, none at scale 0,
    ///   at most <see cref="MaxStepsPerFrame"/>), each: components' step hooks, <see cref="FramePhase.Step"/> modules
    ///   (navigation moves its agents, then the physics world steps), <see cref="FramePhase.AfterStep"/> modules (contact and
    ///   trigger hooks);</item>
    /// <item>first-frame hooks of components created meanwhile; per-frame hooks;</item>
    /// <item>timed routines and delayed calls whose wait is over, then delayed destruction that fell due;</item>
    /// <item>the animation players pose their rigs (so late hooks see this frame's pose);</item>
    /// <item>late hooks; <see cref="FramePhase.Late"/> modules; <see cref="FramePhase.NetworkSend"/> modules (the frame's final state);</item>
    /// <item>drawing (<see cref="Drawing"/>, window only);</item>
    /// <item>removal of components and objects marked this frame; a pending scene load.</item>
    /// </list>
    /// First-frame hooks also run, for components created by the step before, just ahead of each later stage above.
    /// </summary>
    public void Step(float frameTime)
    {
        if (_inStep) throw new InvalidOperationException("World.Step is not re-entrant");
        _inStep = true;
        try
        {
            if (FrameTap is { } tap) frameTime = tap.BeginFrame(frameTime);
            FrameCount++;
            UnscaledDeltaTime = frameTime;
            UnscaledTime += frameTime;
            float scaled = frameTime * Math.Max(0f, TimeScale);
            TimeD += scaled;
            DeltaTime = scaled;

            MainLoop.Drain();
            RunPhase(FramePhase.NetworkReceive, scaled);
            FlushStarts();
            RunPhase(FramePhase.Input, scaled);
            FlushStarts();
            RunPhase(FramePhase.BeforeSteps, scaled);
            FlushStarts();

            if (scaled > 0f)
            {
                _accumulator += scaled;
                int steps = 0;
                while (_accumulator >= FixedStep - 1e-7 && steps < MaxStepsPerFrame)
                {
                    _accumulator -= FixedStep;
                    steps++;
                    PhysicsStep();
                }
                if (steps == MaxStepsPerFrame && _accumulator > FixedStep) _accumulator = 0;
                DeltaTime = scaled;
            }

            FlushStarts();
            RunList(_frameList, HookMask.Frame);
            FlushStarts();
            Routines.Tick();
            RunDelayedDestruction();
            FlushStarts();
            BeforeLateHooks?.Invoke();
            RunList(_lateList, HookMask.LateFrame);
            RunPhase(FramePhase.Late, DeltaTime);
            RunPhase(FramePhase.NetworkSend, DeltaTime);

            Drawing?.Invoke(this);

            EndOfFrame();
            Input.EndFrame();
        }
        finally
        {
            _inStep = false;
        }
    }

    /// <summary>
    /// Threads the engine's modules may use within a frame: navigation steering and animation sampling (the physics
    /// world steps on the calling thread, see <see cref="Physics.PhysicsWorld.MultiThreaded"/>). Each splits its work
    /// into per-item results that are applied in a fixed order, so a run gives the same result on any number of threads.
    /// 1 (the default) keeps everything on the calling thread, as tests want: the worker threads are shared by the whole
    /// process, so worlds stepped side by side should leave this at 1. The game's executable and the benchmarks raise it.
    /// </summary>
    public int SimulationThreads
    {
        get => _simulationThreads;
        set => _simulationThreads = Math.Clamp(value, 1, 64);
    }

    private int _simulationThreads = 1;

    /// <summary>Runs once a frame just before the late hooks (the animation players pose their rigs there).</summary>
    internal event Action? BeforeLateHooks;

    /// <summary>Runs <paramref name="work"/> over [0, <paramref name="count"/>) on up to <see cref="SimulationThreads"/>
    /// threads, in ranges of at least <paramref name="minRange"/> items (all on the calling thread when the work is small).</summary>
    internal void ForRanges(IRangeWork work, int count, int minRange) =>
        SimulationWorkers.Run(work, count, minRange, _simulationThreads);

    private void PhysicsStep()
    {
        InPhysicsStep = true;
        DeltaTime = FixedStep;
        try
        {
            FlushStarts();
            RunList(_stepList, HookMask.PhysicsStep);
            RunPhase(FramePhase.Step, FixedStep);
            RunPhase(FramePhase.AfterStep, FixedStep);
        }
        finally
        {
            InPhysicsStep = false;
        }
    }

    private static readonly FramePhase[] AllPhases =
    [
        FramePhase.NetworkReceive, FramePhase.Input, FramePhase.BeforeSteps, FramePhase.Step, FramePhase.AfterStep,
        FramePhase.Late, FramePhase.NetworkSend,
    ];

    // One array per phase, replaced (never changed in place) when a module joins: a phase that is running goes on
    // over the array it started with, so a module made by a contact handler joins at the phase's next run.
    private readonly IWorldModule[][] _phaseModules = CreatePhaseTable();
    // Kept in running order (by Order, then joining order). A class, not a tuple, and no sorting query: the framework's
    // code over a tuple would be compiled at the first scene's load, when most modules join.
    private readonly List<PhaseEntry> _phaseEntries = new();

    private sealed record PhaseEntry(IWorldModule Module, FramePhase Phases, int Order);

    private static IWorldModule[][] CreatePhaseTable()
    {
        var table = new IWorldModule[AllPhases.Length][];
        for (int i = 0; i < table.Length; i++) table[i] = [];
        return table;
    }

    private static int PhaseIndex(FramePhase phase) => System.Numerics.BitOperations.TrailingZeroCount((uint)phase);

    private void IndexPhases(IWorldModule module)
    {
        var phases = module.Phases;
        if (phases == FramePhase.None) return;
        int order = module.Order;
        int at = _phaseEntries.Count;
        while (at > 0 && _phaseEntries[at - 1].Order > order) at--;
        _phaseEntries.Insert(at, new PhaseEntry(module, phases, order));
        foreach (var phase in AllPhases)
        {
            if ((phases & phase) == 0) continue;
            var list = new List<IWorldModule>();
            foreach (var e in _phaseEntries)
                if ((e.Phases & phase) != 0) list.Add(e.Module);
            _phaseModules[PhaseIndex(phase)] = [.. list];
        }
    }

    /// <summary>The modules of <paramref name="phase"/>, in the order they run (for tests and diagnostics).</summary>
    public IReadOnlyList<IWorldModule> ModulesIn(FramePhase phase) => _phaseModules[PhaseIndex(phase)];

    private void RunPhase(FramePhase phase, float dt)
    {
        var modules = _phaseModules[PhaseIndex(phase)];
        for (int i = 0; i < modules.Length; i++) modules[i].Run(phase, dt);
    }

    private void FlushStarts()
    {
        // Components started here may create more; they are started in the same flush.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.IsRemoved || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue; // it is queued again when next enabled
            c.Started = true;
            if ((c.Hooks & HookMask.FirstFrame) != 0) Guard(c, static x => x.InvokeFirstFrame(), "OnFirstFrame");
            if (c.IsRemoved) continue;
            if ((c.Hooks & HookMask.Frame) != 0) _frameList.Add(c);
            if ((c.Hooks & HookMask.LateFrame) != 0) _lateList.Add(c);
            if ((c.Hooks & HookMask.PhysicsStep) != 0) _stepList.Add(c);
            c.InFrameLists = true;
        }
        _startQueue.Clear();
    }

    private void RunList(List<Component> list, HookMask hook)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case HookMask.Frame: c.InvokeFrame(); break;
                    case HookMask.LateFrame: c.InvokeLateFrame(); break;
                    case HookMask.PhysicsStep: c.InvokePhysicsStep(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.GetType().Name}.{hook} on '{c.Object.Name}'");
            }
        }
    }

    private void RunDelayedDestruction()
    {
        if (_delayedDestroy.Count == 0) return;
        double now = TimeD;
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            var (obj, due) = _delayedDestroy[i];
            if (due <= now + 1e-9 || obj.IsRemoved)
            {
                Destroy(obj);
                _delayedDestroy.RemoveAt(i--);
            }
        }
    }

    private void EndOfFrame()
    {
        if (_componentRemovals.Count > 0)
        {
            // Components marked while removing others (from their removal hooks) are removed in this pass too.
            for (int i = 0; i < _componentRemovals.Count; i++) RemoveComponentNow(_componentRemovals[i]);
            _componentRemovals.Clear();
        }
        if (_destroyQueue.Count > 0)
        {
            // Objects marked while removing others are removed in this pass too.
            for (int i = 0; i < _destroyQueue.Count; i++) RemoveTree(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        if (_listsNeedCompaction)
        {
            _frameList.RemoveAll(static c => c.IsRemoved);
            _lateList.RemoveAll(static c => c.IsRemoved);
            _stepList.RemoveAll(static c => c.IsRemoved);
            _delayedDestroy.RemoveAll(static d => d.Obj.IsRemoved);
            _listsNeedCompaction = false;
            Compactions++;
        }
        ApplyPendingLoad();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds each (tests, headless runs).</summary>
    public void Run(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Step(frameTime);
    }

    /// <summary>Set by <see cref="Quit"/>: the host ends the run after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame (the window closes; a headless run stops).</summary>
    public void Quit()
    {
        QuitRequested = true;
        Log.Info("quit requested");
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have been simulated.</summary>
    public void RunFor(float seconds, float frameTime = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        Run(frames, frameTime);
    }
}
