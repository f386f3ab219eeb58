using Ravelmoor;
using Ravelmoor.Engine.Desktop;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Game;
using Ravelmoor.Game.Online;
using Ravelmoor.Game.Platform;

var options = LaunchOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"Ravelmoor: {error}");
    Console.Error.WriteLine("Try --help.");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}

// A window is asked for unless --headless; check for a display before any window call, which would kill the process.
if (!options.Headless && !DesktopHost.DisplayAvailable(out var why))
{
    Console.Error.WriteLine($"Ravelmoor: cannot open a window: {why}. Use --headless --frames N to run without one.");
    return 2;
}

using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), options.DataDir, options.Seed);
if (options.NoRedirect) world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
await using var services = ServicesSetup.Configure(world, options.Services, analytics: !options.NoAnalytics);
if (options.Server is not null) GameServices.Of(world).OnlineSettings.Server = options.Server;
if (options.Join) world.LaunchFlags.Add(Connections.JoinFlag);
foreach (var key in options.HeldKeys) world.Input.SetKey(key, true);
using var report = options.StateOut is null ? null : new MatchReport(world, options.StateOut);

var first = options.Scene ?? GameBoot.FirstScene(world);
if (first is null)
{
    Console.Error.WriteLine("Ravelmoor: the build list has no scenes");
    return 2;
}
if (world.BuildList.IndexOf(first) < 0)
{
    Console.Error.WriteLine($"Ravelmoor: no scene named '{first}' (scenes: {string.Join(", ", world.BuildList.Names)})");
    return 2;
}
try
{
    world.LoadSceneNow(first);
}
catch (SceneLoadException e)
{
    Console.Error.WriteLine($"Ravelmoor: scene '{first}' cannot be loaded: {e.Message}");
    return 2;
}

if (options.Headless)
{
    // An online run keeps to the clock: the other game and the network live in real time.
    using var pace = options.Join ? new PeriodicTimer(TimeSpan.FromSeconds(1.0 / 60.0)) : null;
    for (int i = 0; i < options.Frames!.Value; i++)
    {
        world.Step(1f / 60f);
        if (pace is not null) await pace.WaitForNextTickAsync();
    }
    return 0;
}
return DesktopHost.Run(world, new DesktopOptions { Frames = options.Frames, ScreenshotPath = options.Screenshot, ScreenshotFrame = options.ShotFrame });
