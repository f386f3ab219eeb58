/*
 * Fills a world with trivial components, runs it once unmeasured to warm up, then times a second
 * run and divides elapsed time and allocated bytes by its frame count.
 */
using System.Diagnostics;
using System.Globalization;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Bench;

/// <summary>Frame-loop overhead: 10,000 components with a per-frame hook, time and bytes allocated per frame.</summary>
internal static class FrameLoopBench
{
    private sealed class Spinner : Component
    {
        public float angle;
        protected override void OnFrame() => angle += DeltaTime * 90f;
    }

    public static string Run()
    {
        const int components = 10_000;
        const int warmup = 200;
        const int frames = 2_000;
        using var world = new World(new WorldOptions { LogToConsole = false, LogToFile = false });
        // 1,000 objects with ten components each; a count not divisible by ten would make fewer
        // than the result line reports.
        for (int i = 0; i < components / 10; i++)
        {
            var o = world.CreateObject("spinner" + i);
            for (int k = 0; k < 10; k++) o.AddComponent<Spinner>();
        }
        world.Run(warmup);
        GC.Collect();
        // Counts this thread's allocations only, and includes the Stopwatch object created next,
        // which is negligible over 2,000 frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        world.Run(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds to microseconds: a 500 ms run gives 250 per frame.
        double usPerFrame = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        double bytesPerFrame = (double)bytes / frames;
        return string.Create(CultureInfo.InvariantCulture,
            $"components={components} frames={frames} us_per_frame={usPerFrame:F1} bytes_per_frame={bytesPerFrame:F1}");
    }
}
