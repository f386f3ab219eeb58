using System.Globalization;
using Ravelmoor.Bench;
using Ravelmoor.Engine.Desktop;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;

/// <summary>
/// The game's own soldiers in a 1280x720 window: 400 raiders in two armies fighting on the development field (see
/// Armies), the fallen replaced between frames. Reports fps, the median and 95th percentile frame, and the frame
/// split into logic, render collection, drawing and swap. Ends with one line "desktop-units: key=value ...".
/// </summary>
internal static class UnitsBench
{
    public static int Run(string[] args)
    {
        // "separate" draws every part on its own, to show what merging rigid parts pays; "one-thread" keeps the engine's
        // work on the main thread (the executable spreads it over the cores, and so does this benchmark by default).
        // "stacks" draws each unit's parts as before units were drawn whole (rigid stacks merged, the rest alone).
        bool merge = !args.Contains("separate");
        bool whole = !args.Contains("stacks");
        bool oneThread = args.Contains("one-thread");
        args = [.. args.Where(a => a != "separate" && a != "one-thread" && a != "stacks")];
        int units = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 400;
        string? screenshot = args.Length > 1 ? args[1] : null;
        // The warm-up lasts until the first units have fallen (from about frame 580 on): the first fall in a process
        // does what is done once (a few hundred bytes, and the run's slowest render collection), not what steady play costs.
        const int warmup = 900, measured = 360;
        var data = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
        try
        {
            using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 7, logToConsole: false);
            world.SimulationThreads = oneThread ? 1 : Environment.ProcessorCount;
            var armies = new Armies(world, units);
            var frame = new List<double>();
            double step = 0, collect = 0, collectWorst = 0, draw = 0, swap = 0, cpu = 0, cpuBefore = 0;
            long bytes = 0, before = 0, steadyBytes = 0, made = 0;
            int steadyFrames = 0, lastArrival = -1000;
            int drawn = 0, calls = 0;
            long triangles = 0;
            // Mesa names its GL thread "<program>:gl0" and its rasteriser's threads "llvmpipe-N".
            static bool GlThread(string name) => name.EndsWith(":gl0", StringComparison.Ordinal);
            static bool Rasteriser(string name) => name.StartsWith("llvmpipe-", StringComparison.Ordinal);
            double glCpu = double.NaN, rasterCpu = double.NaN;
            DesktopHost.Run(world, new DesktopOptions
            {
                Frames = warmup + measured,
                ScreenshotPath = screenshot,
                FixedFrameTime = 1f / 60f,
                VSync = false,
                Audio = false,
                MergeParts = merge,
                WholeUnits = whole,
                BeforeFrame = f =>
                {
                    // The last warm-up frame collects what loading and warming up left, outside the measured frames.
                    if (f.Number == warmup)
                    {
                        FrameMarks.Ready();
                        GC.Collect();
                    }
                    if (f.Number > warmup) FrameMarks.Log.FrameBegin();
                    if (f.Number == warmup + 1)
                    {
                        glCpu = -ThreadClock.ThreadsCpuMs(GlThread);
                        rasterCpu = -ThreadClock.ThreadsCpuMs(Rasteriser);
                    }
                    made = world.ObjectsMade;
                    cpuBefore = ThreadClock.CpuMs();
                    before = GC.GetAllocatedBytesForCurrentThread();
                },
                AfterFrame = f =>
                {
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    double cpuFrame = ThreadClock.CpuMs() - cpuBefore;
                    if (f.Number > warmup) FrameMarks.Log.FrameEnd();
                    bool steady = world.ObjectsMade == made && f.Number - lastArrival > 2;
                    armies.AfterStep();
                    int spawned = armies.Spawned;
                    armies.Replenish();
                    if (armies.Spawned != spawned) lastArrival = f.Number;
                    if (f.Number <= warmup) return;
                    bytes += allocated;
                    // Steady: nothing made in the frame, and no replacement in the two frames before (a new unit's
                    // body, pose and routines are made in its first frames), as the level benchmark counts it.
                    if (steady)
                    {
                        steadyBytes += allocated;
                        steadyFrames++;
                    }
                    else FrameMarks.Log.FrameNotSteady();
                    frame.Add(f.FrameMilliseconds);
                    cpu += cpuFrame;
                    step += f.StepMilliseconds;
                    collect += f.CollectMilliseconds;
                    collectWorst = Math.Max(collectWorst, f.CollectMilliseconds);
                    draw += f.DrawMilliseconds - f.CollectMilliseconds;
                    swap += f.SwapMilliseconds;
                    drawn = f.DrawnObjects;
                    calls = f.DrawCalls;
                    triangles = f.DrawnTriangles;
                    if (f.Number == warmup + measured)
                    {
                        glCpu += ThreadClock.ThreadsCpuMs(GlThread);
                        rasterCpu += ThreadClock.ThreadsCpuMs(Rasteriser);
                    }
                },
            });
            int n = frame.Count;
            if (n == 0) return 1;
            double mean = frame.Average();
            frame.Sort();
            double median = frame[n / 2], p95 = frame[(int)(n * 0.95)];
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv,
                $"{units} fighting raiders: {1000 / mean:F1} fps, median {median:F2} ms, p95 {p95:F2} ms, main thread's CPU {cpu / n:F2} ms; logic {step / n:F2} ms, collect {collect / n:F2} ms (worst {collectWorst:F2}), draw {draw / n:F2} ms, swap {swap / n:F2} ms; GL thread's CPU {glCpu / n:F2} ms, rasteriser's {rasterCpu / n:F2} ms; {drawn} meshes in {calls} draws, {triangles:N0} triangles; {(double)bytes / n:F0} B/frame ({(steadyFrames == 0 ? 0 : (double)steadyBytes / steadyFrames):F0} in {steadyFrames} steady frames); {armies.Deaths} fell"));
            Console.WriteLine(string.Create(inv,
                $"desktop-units: units={units} merged={(merge ? 1 : 0)} whole={(merge && whole ? 1 : 0)} threads={world.SimulationThreads} fps={1000 / mean:F1} median_ms={median:F2} p95_ms={p95:F2} cpu_ms={cpu / n:F2} logic_ms={step / n:F2} collect_ms={collect / n:F2} collect_worst_ms={collectWorst:F2} draw_ms={draw / n:F2} swap_ms={swap / n:F2} gl_cpu_ms={glCpu / n:F2} raster_cpu_ms={rasterCpu / n:F2} bytes={(double)bytes / n:F0} steady_bytes={(steadyFrames == 0 ? 0 : (double)steadyBytes / steadyFrames):F0} deaths={armies.Deaths}"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
