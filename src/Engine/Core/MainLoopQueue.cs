using System.Collections.Concurrent;

namespace Ravelmoor.Engine.Core;

/// <summary>
/// The one way into the frame loop from other threads: network, HTTP and timer callbacks post their work here, and
/// the world runs it on its own thread at a fixed point of the frame (see <see cref="World.Step"/>), so game code
/// never locks. Work posted while the queue drains runs in the next frame, which keeps one frame's drain bounded.
/// </summary>
public sealed class MainLoopQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly Action<Exception> _onError;

    internal MainLoopQueue(Action<Exception> onError) => _onError = onError;

    /// <summary>Queues <paramref name="work"/> to run on the main loop. Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _pending.Enqueue(work);
    }

    /// <summary>Work waiting to run.</summary>
    public int Count => _pending.Count;

    /// <summary>Runs what was queued before this call; a failing item is logged and the rest still run.</summary>
    internal int Drain()
    {
        int n = _pending.Count;
        int ran = 0;
        while (ran < n && _pending.TryDequeue(out var work))
        {
            ran++;
            try { work(); }
            catch (Exception e) { _onError(e); }
        }
        return ran;
    }
}
