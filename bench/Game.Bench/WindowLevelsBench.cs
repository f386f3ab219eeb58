using System.Globalization;
using Ravelmoor.Engine.Desktop;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;

/// <summary>
/// Windowed frame time of every numbered level (taken from the build list) at 1280x720, as a player sees it: the
/// level is opened as <c>--scene NAME --no-redirect</c> would open it and "w" is held down, so the soldier walks, the
/// enemies come and the bolts fly. Only frames of play are counted (not those after the level is won or lost). Run it
/// under Xvfb to measure the software renderer:
///   xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet run -c Release --project bench/Game.Bench -- window-levels
/// The last line is "window-levels: key=value ...".
/// </summary>
internal static class WindowLevelsBench
{
    private const int Warmup = 30;
    private const int Frames = 600;

    public static int Run()
    {
        if (!DesktopHost.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine($"window-levels: needs a display ({why}); run it under xvfb-run");
            return 2;
        }
        var inv = CultureInfo.InvariantCulture;
        var figures = new List<string>();
        foreach (var level in NumberedLevels())
        {
            var (median, p95, drawMedian, counted, ended) = Measure(level);
            Console.WriteLine(string.Create(inv, $"{level}: median {median:F2} ms, p95 {p95:F2} ms (drawing: median {drawMedian:F2} ms) over {counted} frames of play{ended}"));
            figures.Add(string.Create(inv, $"{level}_median_ms={median:F2} {level}_p95_ms={p95:F2}"));
        }
        Console.WriteLine("window-levels: " + string.Join(' ', figures));
        return 0;
    }

    internal static List<string> NumberedLevels()
    {
        var data = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
        try
        {
            using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 1, logToConsole: false);
            return world.BuildList.Names.Where(IsNumbered).ToList();
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static bool IsNumbered(string name) =>
        name.StartsWith("level", StringComparison.Ordinal) && name.Length > 5 && name[5..].All(char.IsAsciiDigit);

    private static (double Median, double P95, double DrawMedian, int Counted, string Ended) Measure(string level)
    {
        var data = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
        try
        {
            using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 1, logToConsole: false);
            world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
            world.LoadSceneNow(level);
            var times = new List<double>();
            var draws = new List<double>();
            string ended = "";
            DesktopHost.Run(world, new DesktopOptions
            {
                Frames = Warmup + Frames,
                FixedFrameTime = 1f / 60f,
                VSync = false,
                Audio = false,
                BeforeFrame = f => world.Input.SetKey("w", true),
                AfterFrame = f =>
                {
                    if (world.TimeScale == 0f)
                    {
                        if (ended.Length == 0) ended = string.Create(CultureInfo.InvariantCulture, $" (play ended at frame {f.Number})");
                        return;
                    }
                    if (f.Number <= Warmup) return;
                    times.Add(f.FrameMilliseconds);
                    draws.Add(f.DrawMilliseconds);
                },
            });
            times.Sort();
            draws.Sort();
            if (times.Count == 0) return (0, 0, 0, 0, ended);
            return (times[times.Count / 2], times[Math.Min(times.Count - 1, (int)(times.Count * 0.95))], draws[draws.Count / 2], times.Count, ended);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
