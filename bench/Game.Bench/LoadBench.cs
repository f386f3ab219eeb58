using System.Diagnostics;
using System.Globalization;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;

/// <summary>
/// Scene load time: the first load in a fresh process (this benchmark starts itself again for each sample, so the
/// compile and the first YAML read are in it), then reloads in one process. Ends with one line "load: key=value ...".
/// </summary>
internal static class LoadBench
{
    private const string Scene = "level1";

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        if (args.Length == 1 && args[0] == "once")
        {
            // One sample: the first load of this process, in milliseconds and bytes, and what was compiled during it
            // (what the precompiled code did not cover: mostly generic collections over value types).
            var (ms, bytes) = Load(1);
            Console.WriteLine(string.Create(inv, $"{ms[0]:F2} {bytes[0]} {_firstJit.Ms:F2} {_firstJit.Methods}"));
            return 0;
        }
        var firsts = new List<double>();
        var jits = new List<double>();
        long firstBytes = 0, firstMethods = 0;
        for (int i = 0; i < 5; i++)
        {
            var self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(LoadBench).Assembly.Location);
            start.ArgumentList.Add("load");
            start.ArgumentList.Add("once");
            using var p = Process.Start(start)!;
            var line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1].Split(' ');
            p.WaitForExit();
            if (p.ExitCode != 0) { Console.Error.WriteLine("load bench: the fresh process failed"); return 1; }
            firsts.Add(double.Parse(line[0], inv));
            firstBytes = long.Parse(line[1], inv);
            jits.Add(double.Parse(line[2], inv));
            firstMethods = long.Parse(line[3], inv);
        }
        var (reloads, reloadBytes) = Load(21);
        var warm = reloads.Skip(1).ToList();
        firsts.Sort();
        jits.Sort();
        warm.Sort();
        double first = firsts[firsts.Count / 2], reload = warm[warm.Count / 2];
        double reloadMb = reloadBytes.Skip(1).Average() / 1e6;
        double jit = jits[jits.Count / 2];
        Console.WriteLine(string.Create(inv, $"{Scene}: first load {first:F1} ms (median of {firsts.Count} fresh processes, {firstBytes / 1e6:F1} MB, of it {jit:F1} ms compiling {firstMethods} methods), reload {reload:F1} ms (median of {warm.Count}, {reloadMb:F1} MB)"));
        Console.WriteLine(string.Create(inv, $"load: first_ms={first:F1} first_mb={firstBytes / 1e6:F1} first_jit_ms={jit:F1} first_jit_methods={firstMethods} reload_ms={reload:F1} reload_mb={reloadMb:F1}"));
        return 0;
    }

    private static (double Ms, long Methods) _firstJit;

    private static (List<double> Ms, List<long> Bytes) Load(int times)
    {
        var data = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
        try
        {
            using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 7, logToConsole: false);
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
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
