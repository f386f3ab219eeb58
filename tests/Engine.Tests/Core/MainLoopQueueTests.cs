/*
 * Checks the queue that carries work from any thread to the one stepping the world. Posting only
 * stores an action; the next step runs what is waiting, in the order posted, and logs an action
 * that throws before going on to the next.
 */
namespace Ravelmoor.Engine.Tests.Core;

public class MainLoopQueueTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_stepping_thread_in_order_and_a_failure_does_not_stop_the_rest()
    {
        using var world = TestWorlds.WithScenes(("s", "objects: []"));
        world.LoadSceneNow("s");
        int loopThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Item, int Thread)>();

        var poster = new Thread(() =>
        {
            world.MainLoop.Post(() => ran.Add((1, Environment.CurrentManagedThreadId)));
            world.MainLoop.Post(() => throw new InvalidOperationException("boom"));
            world.MainLoop.Post(() => ran.Add((2, Environment.CurrentManagedThreadId)));
        });
        poster.Start();
        // Waiting for the thread to end guarantees that all three items are queued before the
        // checks.
        poster.Join();

        Assert.Empty(ran); // nothing runs until the world steps
        world.Step(1f / 60f);
        Assert.Equal([(1, loopThread), (2, loopThread)], ran);
        Assert.True(world.Log.Contains("main-loop work: InvalidOperationException: boom"));
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        using var world = TestWorlds.WithScenes(("s", "objects: []"));
        world.LoadSceneNow("s");
        int runs = 0;
        // Posts itself again on every run, so a drain that also took new work would never end.
        void Again() { runs++; world.MainLoop.Post(Again); }
        world.MainLoop.Post(Again);

        world.Step(1f / 60f);
        Assert.Equal(1, runs);
        world.Step(1f / 60f);
        Assert.Equal(2, runs);
    }
}
