/*
 * Runs the benchmark chosen by the first argument and returns its exit code; only "level" reaches
 * the code after the checks. For each army size, Measure creates a world on a temporary directory,
 * steps it 600 times uncounted, then takes 900 counted frames. Counters that run on from the
 * warm-up are read before and after, so only their differences are reported. Each size gives a
 * readable line and a set of key=value figures, which are joined into the last line.
 */
using System.Diagnostics;
using System.Globalization;
using Ravelmoor.Bench;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;

// Whole-game frame cost headless: two armies of raiders fighting on the development field (see Armies). Each frame
// is timed on its own; replacements for the fallen are made between frames and reported apart. Ends with one line
// "level: key=value ...". Other modes: "spawn" (a raider and a bolt), "load" (scene loads), "hash", "bomb",
// "shots", "window-levels".
if (args.Length == 1 && args[0] == "bomb") return BombBench.Run();
if (args.Length >= 1 && args[0] == "spawn") return SpawnBench.Run(args.Skip(1).ToArray());
if (args.Length >= 1 && args[0] == "hash") return HashBench.Run();
if (args.Length >= 1 && args[0] == "load") return LoadBench.Run(args.Skip(1).ToArray());
if (args.Length == 1 && args[0] == "shots") return ShotsBench.Run();
if (args.Length == 1 && args[0] == "window-levels") return WindowLevelsBench.Run();
// The modes matched only at a length of one, such as "bomb", also end here when given a further
// argument, and get the usage text and exit code 2.
if (args.Length == 0 || args[0] != "level")
{
    Console.Error.WriteLine("usage: Ravelmoor.Game.Bench level|spawn|load|hash|bomb|shots|window-levels");
    return 2;
}

var inv = CultureInfo.InvariantCulture;
var sw = Stopwatch.StartNew();
var figures = new List<string>();
// "threads" also measures 1,000 units with the engine's work (physics, steering, posing) on several threads.
bool threads = args.Contains("threads");
// "units=N" measures that army size alone (for profiling one size).
int only = args.Where(a => a.StartsWith("units=", StringComparison.Ordinal)).Select(a => int.Parse(a[6..], inv)).FirstOrDefault();
var sizes = threads ? new[] { (100, false), (400, false), (1000, false), (1000, true) } : new[] { (100, false), (400, false), (1000, false) };
// Without "units=N", or with zero, the default sizes stay. "units=250 threads" measures 250 units
// once, threaded only.
if (only > 0) sizes = new[] { (only, threads) };
foreach (var (units, threaded) in sizes)
{
    var m = Measure(units, threaded);
    // The suffix keeps the keys of the two runs at 1,000 units apart in the last line.
    string name = threaded ? $"{units}_threaded" : $"{units}";
    Console.WriteLine(string.Create(inv, $"{units} units{(threaded ? " (engine work on several threads)" : "")}: {m.Ms:F2} ms/frame (p95 {m.P95:F2}, main thread's CPU {m.Cpu:F2}, worst {m.Max:F2}), {m.Bytes:F0} bytes/frame ({m.SteadyBytes:F0} in frames with no unit made or just arrived), {m.Deaths} fell and were replaced ({m.SpawnUs:F0} us and {m.SpawnBytes:F0} B per replacement, outside the frames); physics {m.PhysicsMs:F2} ms/frame, of it the physics library's own step {m.SolveMs:F2}"));
    figures.Add(string.Create(inv, $"ms_{name}={m.Ms:F2} p95_{name}={m.P95:F2} max_{name}={m.Max:F2} cpu_{name}={m.Cpu:F2} bytes_{name}={m.Bytes:F0} steady_bytes_{name}={m.SteadyBytes:F0} deaths_{name}={m.Deaths} physics_{name}={m.PhysicsMs:F2} solve_{name}={m.SolveMs:F2}"));
}
Console.WriteLine($"level: {string.Join(' ', figures)} wall_s={sw.Elapsed.TotalSeconds.ToString("F1", inv)}");
return 0;

static (double Ms, double P95, double Max, double Cpu, double Bytes, double SteadyBytes, int Deaths, double SpawnUs, double SpawnBytes, double PhysicsMs, double SolveMs) Measure(int units, bool threaded)
{
    const int warmup = 600, frames = 900;
    var data = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
    try
    {
        // Declared inside the try, so the world is disposed before the finally block deletes its
        // directory.
        using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 7, logToConsole: false);
        world.SimulationThreads = threaded ? Environment.ProcessorCount : 1;
        var armies = new Armies(world, units);
        // The same order of calls as in the counted loop, for ten simulated seconds, so counting
        // starts with a battle under way.
        for (int i = 0; i < warmup; i++)
        {
            world.Step(1f / 60f);
            armies.AfterStep();
            armies.Replenish();
        }
        int deathsBefore = armies.Deaths, spawnedBefore = armies.Spawned;
        double spawnSecondsBefore = armies.SpawnSeconds;
        long spawnBytesBefore = armies.SpawnBytes;
        FrameMarks.Ready();
        // Collects the garbage of start and warm-up now, so that it does not weigh on the counted
        // frames.
        GC.Collect();
        var physics = PhysicsWorld.Of(world);
        physics.Profile.Reset();
        var ms = new double[frames];
        long bytes = 0, steadyBytes = 0;
        // The low start value lets frame 0 count as steady: 0 - (-1000) is more than 2.
        int steadyFrames = 0, lastArrival = -1000;
        double cpu = 0;
        for (int i = 0; i < frames; i++)
        {
            long made = world.ObjectsMade;
            double c = ThreadClock.CpuMs();
            // Counts the allocations of this thread alone; those made on other threads in a
            // threaded run are not in the figure.
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            FrameMarks.Log.FrameBegin();
            world.Step(1f / 60f);
            FrameMarks.Log.FrameEnd();
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            long d = GC.GetAllocatedBytesForCurrentThread() - b;
            bytes += d;
            cpu += ThreadClock.CpuMs() - c;
            // Steady: nothing made in the frame, and no replacement in the two frames before (a new unit's body,
            // pose and routines are made in its first frames).
            if (world.ObjectsMade == made && i - lastArrival > 2)
            {
                steadyBytes += d;
                steadyFrames++;
            }
            else FrameMarks.Log.FrameNotSteady();
            armies.AfterStep();
            int spawned = armies.Spawned;
            armies.Replenish();
            // A replacement made after frame 10 keeps frames 11 and 12 out of the steady ones;
            // frame 13 is the first that can count again.
            if (armies.Spawned != spawned) lastArrival = i;
        }
        int spawnedInRun = armies.Spawned - spawnedBefore;
        double mean = ms.Average();
        // Sorting loses the frame order but puts the 95th percentile at index 855 of 900 and the
        // worst frame last.
        Array.Sort(ms);
        var p = physics.Profile;
        return (mean, ms[(int)(frames * 0.95)], ms[^1], cpu / frames, (double)bytes / frames, steadyFrames == 0 ? 0 : (double)steadyBytes / steadyFrames, armies.Deaths - deathsBefore,
            spawnedInRun == 0 ? 0 : (armies.SpawnSeconds - spawnSecondsBefore) * 1e6 / spawnedInRun,
            spawnedInRun == 0 ? 0 : (double)(armies.SpawnBytes - spawnBytesBefore) / spawnedInRun,
            (p.SyncMs + p.SolveMs + p.ContactsMs) / frames, p.SolveMs / frames);
    }
    finally
    {
        Directory.Delete(data, true);
    }
}
