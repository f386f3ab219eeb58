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
}
