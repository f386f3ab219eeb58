namespace Ravelmoor.Engine.Core;

public sealed partial class World
{
    /// <summary>
    /// Runs one frame of <paramref name="frameTime"/> real seconds, in this order: time advances (× time scale);
    /// work handed over from other threads (<see cref="MainLoop"/>); first-frame hooks; the modules' frame work (the UI handles input there); fixed physics steps (step hooks,
    /// physics, contact and trigger hooks); first-frame hooks of components created meanwhile; per-frame hooks; due routines, delayed calls and delayed destruction; late hooks;
    /// drawing; removal of objects marked this frame; a pending scene load.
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
            FlushStarts();
            for (int i = 0; i < _modules.Count; i++) _modules[i].Frame();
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
            RunList(_lateList, HookMask.LateFrame);

            Drawing?.Invoke(this);

            EndOfFrame();
            Input.EndFrame();
        }
        finally
        {
            _inStep = false;
        }
    }

    private void PhysicsStep()
    {
        InPhysicsStep = true;
        DeltaTime = FixedStep;
        try
        {
            FlushStarts();
            RunList(_stepList, HookMask.PhysicsStep);
            // By index: a contact handler may create the first component of a subsystem, which adds its module.
            for (int i = 0; i < _modules.Count; i++) _modules[i].Step(FixedStep);
            for (int i = 0; i < _modules.Count; i++) _modules[i].DeliverEvents();
        }
        finally
        {
            InPhysicsStep = false;
        }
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
            foreach (var c in _componentRemovals.ToArray()) RemoveComponentNow(c);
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
        }
        ApplyPendingLoad();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds each (tests, headless runs).</summary>
    public void Run(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have been simulated.</summary>
    public void RunFor(float seconds, float frameTime = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        Run(frames, frameTime);
    }
}
