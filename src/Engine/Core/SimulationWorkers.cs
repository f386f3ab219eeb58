using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Ravelmoor.Engine.Core;

/// <summary>Work split into index ranges, each run on some thread; it writes only the results of its own items.</summary>
internal interface IRangeWork
{
    void Run(int start, int end);
}

/// <summary>
/// Background threads shared by the process for the engine's per-frame batches (navigation steering, animation
/// sampling). One batch runs at a time in the process; the calling thread takes ranges too and returns when all are
/// done. A worker watches for the next batch for a short while before it sleeps, so the passes of one step do not each
/// wait for threads to wake. Nothing is allocated per batch, so a frame on several threads stays as allocation-free as one on a single
/// thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "one pool lives as long as the process")]
internal sealed class SimulationWorkers
{
    private static readonly Lock Gate = new();
    private static SimulationWorkers? _shared;

    private readonly SemaphoreSlim _wake = new(0);
    private readonly int _threadCount;
    // Workers between batches: a frame's batches come in bursts (the steering passes of a step, a fraction of a
    // millisecond apart), so a worker watches for the next one a little while before it sleeps; waking a sleeping
    // thread costs more than most passes take.
    private int _sleepers;
    // Helpers the batch now running may still take (the caller's thread count less one); a watching worker beyond it
    // stays out.
    private int _seats;
    private IRangeWork? _work;
    private int _count, _ranges, _pending, _generation;
    // The batch's generation in the high half, the next range to take in the low half: a worker that wakes late takes
    // nothing from a batch it was not woken for, and each range of a batch is taken once.
    private long _cursor;
    private ExceptionDispatchInfo? _failure;

    private SimulationWorkers(int threads)
    {
        _threadCount = threads;
        for (int i = 0; i < threads; i++)
        {
            var t = new Thread(Loop) { IsBackground = true, Name = "simulation worker " + (i + 1) };
            t.Start();
        }
    }

    /// <summary>Runs <paramref name="work"/> over [0, <paramref name="count"/>) in ranges of about
    /// <paramref name="minRange"/> items or more, on the calling thread and up to <paramref name="threads"/> − 1 workers.</summary>
    public static void Run(IRangeWork work, int count, int minRange, int threads)
    {
        if (count <= 0) return;
        if (threads <= 1 || count < 2 * minRange)
        {
            work.Run(0, count);
            return;
        }
        lock (Gate)
        {
            var pool = _shared ??= new SimulationWorkers(Math.Max(1, Environment.ProcessorCount - 1));
            pool.Execute(work, count, Math.Min(threads * 4, (count + minRange - 1) / minRange), threads - 1);
        }
    }

    private void Execute(IRangeWork work, int count, int ranges, int helpers)
    {
        _work = work;
        _count = count;
        _ranges = ranges;
        _failure = null;
        int generation = _generation + 1;
        Volatile.Write(ref _pending, ranges);
        int wanted = Math.Min(helpers, Math.Min(_threadCount, ranges - 1));
        Volatile.Write(ref _seats, wanted);
        Volatile.Write(ref _cursor, (long)generation << 32);
        // The batch is published last, so a watching worker that sees it finds its seats and ranges set; the full
        // fence also orders it before the count of sleepers is read.
        Interlocked.Exchange(ref _generation, generation);
        int asleep = Volatile.Read(ref _sleepers);
        int toWake = Math.Min(wanted, asleep);
        if (toWake > 0)
        {
            // Waking a thread costs the caller several microseconds: it wakes two, and each woken worker wakes up to
            // two more, so the caller gets on with its own ranges at once.
            int first = Math.Min(WakesPerThread, toWake);
            Volatile.Write(ref _wakeLeft, toWake - first);
            _wake.Release(first);
        }
        TakeRanges();
        var spin = new SpinWait();
        while (Volatile.Read(ref _pending) > 0) spin.SpinOnce(sleep1Threshold: -1);
        _work = null;
        _failure?.Throw();
    }

    private void Loop()
    {
        int seen = Volatile.Read(ref _generation);
        while (true)
        {
            // Watch for the next batch, then sleep until one comes. A sleeper counts itself before its last look, and
            // a batch is published before the sleepers are counted, so one of the two always sees the other.
            var spin = new SpinWait();
            long until = Stopwatch.GetTimestamp() + WatchTicks;
            while (Volatile.Read(ref _generation) == seen && Stopwatch.GetTimestamp() < until) spin.SpinOnce(sleep1Threshold: -1);
            if (Volatile.Read(ref _generation) == seen)
            {
                Interlocked.Increment(ref _sleepers);
                if (Volatile.Read(ref _generation) == seen)
                {
                    _wake.Wait();
                    PassWake();
                }
                Interlocked.Decrement(ref _sleepers);
            }
            seen = Volatile.Read(ref _generation);
            if (Interlocked.Decrement(ref _seats) >= 0) TakeRanges();
        }
    }

    // How long a worker watches for the next batch before it sleeps: a millisecond covers the passes of one physics
    // step and costs the cores little in a frame of 16.
    private static readonly long WatchTicks = Stopwatch.Frequency / 1000;

    private const int WakesPerThread = 2;

    // Sleepers the batch now starting still wants woken (see Execute).
    private int _wakeLeft;

    private void PassWake()
    {
        int left, take;
        do
        {
            left = Volatile.Read(ref _wakeLeft);
            take = Math.Min(WakesPerThread, left);
            if (take <= 0) return;
        } while (Interlocked.CompareExchange(ref _wakeLeft, left - take, left) != left);
        _wake.Release(take);
    }

    private void TakeRanges()
    {
        while (true)
        {
            // A range is claimed only after the look that it belongs to the batch now published and is not past its
            // end: a worker looking once more after the last range of a batch, while the next one is being set up,
            // must not use up a range of that one without running it.
            long claim = Volatile.Read(ref _cursor);
            int r = (int)(claim & 0xFFFF_FFFF);
            if ((int)(claim >> 32) != Volatile.Read(ref _generation) || r >= _ranges) return;
            if (Interlocked.CompareExchange(ref _cursor, claim + 1, claim) != claim) continue;
            try
            {
                int start = (int)((long)_count * r / _ranges), end = (int)((long)_count * (r + 1) / _ranges);
                _work!.Run(start, end);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }
}
