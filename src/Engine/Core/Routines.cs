using System.Collections;

namespace Ravelmoor.Engine.Core;

/// <summary>What a routine may yield: null waits one frame, a <see cref="WaitSeconds"/> (or a number) waits game time,
/// another <see cref="Routine"/> waits until that one has ended.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
}

public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running timed routine. It belongs to the object of the component that started it.</summary>
public sealed class Routine
{
    internal Routine(Component owner, string? name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        Body = body;
    }

    public Component Owner { get; }
    public string? Name { get; }
    internal IEnumerator Body { get; }
    internal double WakeAt { get; set; }
    internal long YieldFrame { get; set; }
    internal Routine? WaitingFor { get; set; }
    public bool IsDone { get; internal set; }
}

/// <summary>A delayed or repeated call; kept for reuse once it has run or was cancelled (a unit's death schedules one).</summary>
internal sealed class DelayedCall
{
    public Component Owner = null!;
    public string? Name;
    public double Due;
    public float Interval;
    public Action Action = null!;
    public bool Cancelled;

    /// <summary>Fell due while its object was inactive; runs once it is active again.</summary>
    public bool Held;
}

/// <summary>Runs timed routines and delayed calls in game time; all on the main loop, between per-frame and late hooks.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly Stack<DelayedCall> _freeCalls = new(64);
    private bool _ticking;

    internal RoutineScheduler(World world) => _world = world;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (!r.IsDone) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, string? name, IEnumerator body)
    {
        var r = new Routine(owner, name, body);
        owner.Object.HasScheduled = true;
        if (!owner.Object.ActiveInHierarchy || owner.IsRemoved)
        {
            _world.Log.Error($"routine '{name ?? body.GetType().Name}' not started: '{owner.Object.Name}' is inactive");
            r.IsDone = true;
            return r;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r is not null) r.IsDone = true;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.Name == name) r.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal bool IsRunning(Component owner, string name)
    {
        foreach (var r in _routines)
            if (!r.IsDone && r.Owner == owner && r.Name == name) return true;
        return false;
    }

    internal void Schedule(Component owner, string? name, float delay, float interval, Action action)
    {
        if (owner.IsRemoved || owner.Object.IsRemoved) return;
        owner.Object.HasScheduled = true;
        if (_freeCalls.Count == 0) MakeRoomForCalls();
        var call = _freeCalls.Pop();
        call.Owner = owner;
        call.Name = name;
        call.Due = _world.TimeD + Math.Max(0f, delay);
        call.Interval = interval;
        call.Action = action;
        call.Cancelled = false;
        call.Held = false;
        _calls.Add(call);
    }

    /// <summary>More calls are pending at once than ever before: room for a quarter more is made together (and in the
    /// list of pending calls), rather than one call at each new high in the middle of play.</summary>
    private void MakeRoomForCalls()
    {
        int more = Math.Max(8, _calls.Count / 4);
        _calls.EnsureCapacity(_calls.Count + more);
        // Every call made may be back for reuse at once.
        _freeCalls.EnsureCapacity(_calls.Count + more);
        for (int i = 0; i < more; i++) _freeCalls.Push(new DelayedCall());
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (name is null || c.Name == name)) c.Cancelled = true;
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.Name == name) return true;
        return false;
    }

    /// <summary>Ends the timed routines of this object's components (deactivated); its delayed calls stay.</summary>
    internal void EndRoutinesForObject(SceneObject obj)
    {
        if (!obj.HasScheduled) return;
        foreach (var r in _routines)
            if (r.Owner.Object == obj) r.IsDone = true;
    }

    /// <summary>Ends everything owned by components of this object (removed).</summary>
    internal void EndForObject(SceneObject obj)
    {
        // A removed unit's objects each pass here: only those that ever scheduled have anything to look for.
        if (!obj.HasScheduled) return;
        foreach (var r in _routines)
            if (r.Owner.Object == obj) r.IsDone = true;
        foreach (var c in _calls)
            if (c.Owner.Object == obj) c.Cancelled = true;
    }

    internal void EndForComponent(Component component)
    {
        if (!component.Object.HasScheduled) return;
        foreach (var r in _routines)
            if (r.Owner == component) r.IsDone = true;
        foreach (var c in _calls)
            if (c.Owner == component) c.Cancelled = true;
    }

    /// <summary>Resumes what is due this frame.</summary>
    internal void Tick()
    {
        if (_ticking) return;
        _ticking = true;
        try
        {
            double now = _world.TimeD;
            int callCount = _calls.Count;
            for (int i = 0; i < callCount; i++)
            {
                var c = _calls[i];
                if (c.Cancelled || c.Due > now + 1e-9) continue;
                if (c.Owner.IsRemoved) { c.Cancelled = true; continue; }
                if (!c.Owner.Object.ActiveInHierarchy) { c.Held = true; continue; }
                if (c.Interval < 0f) c.Cancelled = true;
                // A call held while its object was away runs once on its return and keeps its period from there, rather
                // than catching up on every repeat it missed.
                else if (c.Held) c.Due = now + (c.Interval > 0f ? c.Interval : 1e-6);
                else c.Due = c.Interval > 0f ? c.Due + c.Interval : now + 1e-6; // a zero interval fires once per frame at most
                c.Held = false;
                _world.RunGuarded(c.Action, c.Owner, c.Name ?? "delayed call");
            }
            RemoveCancelledCalls();

            long frame = _world.FrameCount;
            int count = _routines.Count;
            for (int i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (r.IsDone || r.YieldFrame >= frame) continue;
                if (r.WaitingFor is not null && !r.WaitingFor.IsDone) continue;
                if (r.WakeAt > now + 1e-9) continue;
                Advance(r);
            }
            _routines.RemoveAll(static r => r.IsDone);
        }
        finally
        {
            _ticking = false;
        }
    }

    /// <summary>Drops cancelled calls, in order, and keeps them for reuse with nothing of their owner held.</summary>
    private void RemoveCancelledCalls()
    {
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!c.Cancelled)
            {
                _calls[kept++] = c;
                continue;
            }
            c.Owner = null!;
            c.Action = null!;
            c.Name = null;
            _freeCalls.Push(c);
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    private void Advance(Routine r)
    {
        r.WaitingFor = null;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            _world.Log.Exception(e, $"routine '{r.Name ?? r.Body.GetType().Name}' on '{r.Owner.Object.Name}'");
            r.IsDone = true;
            return;
        }
        if (!more || r.IsDone) { r.IsDone = true; return; }
        r.YieldFrame = _world.FrameCount;
        switch (r.Body.Current)
        {
            case null:
                r.WakeAt = 0;
                break;
            case WaitSeconds w:
                r.WakeAt = _world.TimeD + Math.Max(0f, w.Seconds);
                break;
            case float f:
                r.WakeAt = _world.TimeD + Math.Max(0f, f);
                break;
            case double d:
                r.WakeAt = _world.TimeD + Math.Max(0d, d);
                break;
            case int n:
                r.WakeAt = _world.TimeD + Math.Max(0, n);
                break;
            case Routine other:
                r.WakeAt = 0;
                r.WaitingFor = other;
                break;
            case IEnumerator nested:
                r.WakeAt = 0;
                r.WaitingFor = Start(r.Owner, null, nested);
                break;
            default:
                r.WakeAt = 0;
                break;
        }
    }

    internal void Clear()
    {
        _routines.Clear();
        _calls.Clear();
    }
}
