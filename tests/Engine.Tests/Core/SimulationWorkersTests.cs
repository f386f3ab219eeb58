using System.Collections.Concurrent;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Tests.Core;

public class SimulationWorkersTests
{
    /// <summary>Counts how often each item ran and on which threads; each item spins a little so that several
    /// threads get a share.</summary>
    private sealed class Tally(int count) : IRangeWork
    {
        public readonly int[] Runs = new int[count];
        public readonly ConcurrentDictionary<int, bool> Threads = new();

        public void Run(int start, int end)
        {
            Threads[Environment.CurrentManagedThreadId] = true;
            for (int i = start; i < end; i++)
            {
                Thread.SpinWait(2000);
                Interlocked.Increment(ref Runs[i]);
            }
        }
    }

    private static Tally RunBatch(int count, int threads)
    {
        var tally = new Tally(count);
        // A lost wake-up would hang the batch: it is waited for with a limit.
        var batch = Task.Run(() => SimulationWorkers.Run(tally, count, 1, threads));
        Assert.True(batch.Wait(TimeSpan.FromSeconds(20)), "the batch never finished");
        return tally;
    }

    [Fact]
    public void Batches_run_every_item_once_whether_the_workers_are_watching_or_asleep_and_keep_to_the_thread_count()
    {
        int cores = Environment.ProcessorCount;
        // Back to back: the workers are still watching for the next batch.
        for (int round = 0; round < 50; round++)
            Assert.All(RunBatch(300, cores).Runs, r => Assert.Equal(1, r));
        // After a pause far longer than the watch: every worker has gone to sleep and must be woken.
        for (int round = 0; round < 3; round++)
        {
            Thread.Sleep(30);
            Assert.All(RunBatch(300, cores).Runs, r => Assert.Equal(1, r));
        }
        // Right after a batch that woke them all, a batch for two threads takes one helper, not every watching worker.
        RunBatch(300, cores);
        var two = RunBatch(600, 2);
        Assert.All(two.Runs, r => Assert.Equal(1, r));
        Assert.InRange(two.Threads.Count, 1, 2);
    }

    /// <summary>Counts items without waiting: batches this small end while workers are still taking ranges.</summary>
    private sealed class Quick(int count) : IRangeWork
    {
        public readonly int[] Runs = new int[count];

        public void Run(int start, int end)
        {
            for (int i = start; i < end; i++) Interlocked.Increment(ref Runs[i]);
        }
    }

    // A lost range or wake-up would hang the caller: it is waited for with a limit.
    private static bool Finishes(Action batches) => Task.Run(batches).Wait(TimeSpan.FromSeconds(60));

    [Fact]
    public void Tiny_batches_back_to_back_each_run_every_item_once()
    {
        // A worker that finished the last range of one batch looks once more for a range: that look must not take a
        // range of the next batch, published meanwhile, without running it (the batch would never finish).
        const int batches = 64 * 320, count = 16;
        var tallies = new Quick[64];
        for (int k = 0; k < tallies.Length; k++) tallies[k] = new Quick(count);
        Assert.True(Finishes(() =>
        {
            for (int b = 0; b < batches; b++) SimulationWorkers.Run(tallies[b % tallies.Length], count, 1, Environment.ProcessorCount);
        }), "a batch never finished");
        Assert.All(tallies, t => Assert.All(t.Runs, r => Assert.Equal(batches / tallies.Length, r)));
    }
}
