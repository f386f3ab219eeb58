using System.Diagnostics;
using System.Globalization;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;

/// <summary>
/// Scene load time: the first load in a fresh process (this benchmark starts itself again for each sample, so the
/// compile and the first YAML read are in it), then reloads in one process. A fresh process starts as the game does:
/// the world made by <see cref="GameBoot.CreateWorld"/>, then the start's compile profile begun in its data directory
/// (<see cref="GameBoot.StartCompileProfile"/>), then the scene loaded. "first" is the median of starts that find the
/// profile the start before them left (every start of a player after the first); "first_cold" of starts in an empty
/// data directory (a player's very first start). Ends with one line "load: key=value ...".
/// </summary>
internal static class LoadBench
{
    private const string Scene = "level1";

    private readonly record struct Sample(double Ms, long Bytes, double JitMs, long JitMethods);

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        if (args.Length == 2 && args[0] == "once")
        {
            // One sample: the first load of this process, in milliseconds and bytes, and what was compiled on this
            // thread during it (what neither the precompiled code nor the compile profile covered).
            var (ms, bytes) = Load(1, args[1], profile: true);
            Console.WriteLine(string.Create(inv, $"{ms[0]:F2} {bytes[0]} {_firstJit.Ms:F2} {_firstJit.Methods}"));
            return 0;
        }
        var kept = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
        var warm = new List<Sample>();
        var cold = new List<Sample>();
        try
        {
            // The first start in the kept directory has no profile yet: a cold one. Two more cold ones in empty
            // directories of their own.
            for (int i = 0; i < 6; i++)
            {
                if (Fresh(kept) is not { } s) return 1;
                (i == 0 ? cold : warm).Add(s);
            }
            for (int i = 0; i < 2; i++)
            {
                var empty = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
                try
                {
                    if (Fresh(empty) is not { } s) return 1;
                    cold.Add(s);
                }
                finally
                {
                    Directory.Delete(empty, true);
                }
            }
        }
        finally
        {
            Directory.Delete(kept, true);
        }
        var reloadDir = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
        List<double> reloads;
        List<long> reloadBytes;
        try
        {
            (reloads, reloadBytes) = Load(21, reloadDir, profile: false);
        }
        finally
        {
            Directory.Delete(reloadDir, true);
        }
        var later = reloads.Skip(1).Order().ToList();
        double reload = later[later.Count / 2];
        double reloadMb = reloadBytes.Skip(1).Average() / 1e6;
        var first = Median(warm);
        var firstCold = Median(cold);
        Console.WriteLine(string.Create(inv, $"{Scene}: first load {first.Ms:F1} ms (median of {warm.Count} fresh processes with the last start's compile profile, {first.Bytes / 1e6:F1} MB, of it {first.JitMs:F1} ms compiling {first.JitMethods} methods on the loading thread); with no profile yet {firstCold.Ms:F1} ms (median of {cold.Count}, {firstCold.JitMs:F1} ms compiling {firstCold.JitMethods} methods); reload {reload:F1} ms (median of {later.Count}, {reloadMb:F1} MB)"));
        Console.WriteLine(string.Create(inv, $"load: first_ms={first.Ms:F1} first_mb={first.Bytes / 1e6:F1} first_jit_ms={first.JitMs:F1} first_jit_methods={first.JitMethods} first_cold_ms={firstCold.Ms:F1} first_cold_jit_ms={firstCold.JitMs:F1} first_cold_jit_methods={firstCold.JitMethods} reload_ms={reload:F1} reload_mb={reloadMb:F1}"));
        return 0;
    }

    /// <summary>The median sample by time (its own bytes and compile figures).</summary>
    private static Sample Median(List<Sample> samples) => samples.OrderBy(s => s.Ms).ElementAt(samples.Count / 2);

    /// <summary>One sample from a fresh process of this benchmark, with <paramref name="dataDir"/> as its data directory.</summary>
    private static Sample? Fresh(string dataDir)
    {
        var inv = CultureInfo.InvariantCulture;
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(LoadBench).Assembly.Location);
        start.ArgumentList.Add("load");
        start.ArgumentList.Add("once");
        start.ArgumentList.Add(dataDir);
        using var p = Process.Start(start)!;
        var line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1].Split(' ');
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine("load bench: the fresh process failed");
            return null;
        }
        return new Sample(double.Parse(line[0], inv), long.Parse(line[1], inv), double.Parse(line[2], inv), long.Parse(line[3], inv));
    }

    private static (double Ms, long Methods) _firstJit;

    private static (List<double> Ms, List<long> Bytes) Load(int times, string data, bool profile)
    {
        using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 7, logToConsole: false);
        if (profile) GameBoot.StartCompileProfile(world);
        world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
        var ms = new List<double>();
        var bytes = new List<long>();
        for (int i = 0; i < times; i++)
        {
            var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            world.LoadSceneNow(Scene);
            ms.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - b);
            if (i == 0)
                _firstJit = ((System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds,
                    System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - methods);
        }
        return (ms, bytes);
    }
}
