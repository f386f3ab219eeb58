/*
 * Starts the process: parses the command line, answers --help, checks for a display, then either
 * plays a recording back or runs the game, and returns the exit code. RunGame builds the world,
 * applies the options to it, loads the first scene and steps it headless or hands it to the
 * desktop host. RunReplay does the same from a recording and compares the end with it. Failures to
 * start give 2 through Fail; a recording that cannot be finished or a replay that differs gives 1
 * unless the host already returned another code.
 */
using Ravelmoor;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Desktop;
using Ravelmoor.Engine.Logging;
using Ravelmoor.Engine.Replays;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Engine.Storage;
using Ravelmoor.Game;
using Ravelmoor.Game.Online;
using Ravelmoor.Game.Platform;

var options = LaunchOptions.Parse(args, out var error);
if (options is null)
{
    Fail(error!);
    Console.Error.WriteLine("Try --help.");
    return 2;
}
// Answered before the display check, so the help also prints on a machine without a display.
if (options.Help)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}

// A window is asked for unless --headless; check for a display before any window call, which would kill the process.
if (!options.Headless && !DesktopHost.DisplayAvailable(out var why))
{
    Console.Error.WriteLine($"Ravelmoor: cannot open a window: {EngineLog.Escape(why)}. Use --headless --frames N to run without one.");
    return 2;
}

return options.Replay is not null ? RunReplay(options) : await RunGame(options);

static int Fail(string message)
{
    // The message can quote arguments and paths, so it is escaped before it reaches the terminal.
    Console.Error.WriteLine($"Ravelmoor: {EngineLog.Escape(message)}");
    return 2;
}

static async Task<int> RunGame(LaunchOptions options)
{
    // A recorded run needs a seed; one is drawn when none is given, and kept in the recording.
    int? seed = options.Seed ?? (options.Record is not null ? Random.Shared.Next() : null);
    World created;
    try
    {
        created = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), options.DataDir, seed);
    }
    catch (DataDirectoryException e)
    {
        return Fail(e.Message);
    }
    // The using declarations below are released in reverse order: recording, report, services, and
    // the world last. The report's final write depends on this, as it still reads the world.
    using var world = created;
    GameBoot.StartCompileProfile(world);
    world.SimulationThreads = Environment.ProcessorCount; // the process's one world: same result, spread over the cores
    world.Log.Info("data directory: " + world.DataDirectory.Path);
    if (world.BuildListError is { } buildListError) return Fail($"the build list cannot be read: {buildListError}");
    // Launch flags, server and held keys are set before LoadFirst, so they are in place when the
    // first scene loads.
    if (options.NoRedirect) world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
    await using var services = ServicesSetup.Configure(world, options.Services, analytics: !options.NoAnalytics);
    if (options.Server is not null) GameServices.Of(world).OnlineSettings.Server = options.Server;
    if (options.Join) world.LaunchFlags.Add(Connections.JoinFlag);
    // Nothing here releases the keys again, so they stay down unless other input changes them.
    foreach (var key in options.HeldKeys) world.Input.SetKey(key, true);
    using var report = options.StateOut is null ? null : new MatchReport(world, options.StateOut);

    var first = options.Scene ?? GameBoot.FirstScene(world);
    if (first is null) return Fail("the build list has no scenes");
    if (world.BuildList.IndexOf(first) < 0)
        return Fail($"no scene named '{first}' (scenes: {string.Join(", ", world.BuildList.Names)})");

    ReplayRecorder? recorder = null;
    if (options.Record is { } recordPath)
    {
        try
        {
            // FileMode.Create empties an existing file of that name; other processes may read it
            // during the run but not write to it.
            var file = new FileStream(recordPath, FileMode.Create, FileAccess.Write, FileShare.Read);
            // The seed cannot be null here, because one was drawn above whenever --record was
            // given. Recording starts before the first scene is loaded.
            recorder = GameReplays.Record(world, file, seed!.Value, first);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"the replay file '{recordPath}' cannot be written: {e.Message}");
        }
        world.Log.Info($"recording the run into {recordPath} (seed {seed})");
    }
    // Takes ownership outside the try, so the recorder is disposed on each way out from here on, a
    // failed scene load included; null is allowed.
    using var recording = recorder;

    if (LoadFirst(world, first) is { } failed) return failed;

    int code;
    if (options.Headless)
    {
        // An online run keeps to the clock: the other game and the network live in real time.
        using var pace = options.Join ? new PeriodicTimer(TimeSpan.FromSeconds(1.0 / 60.0)) : null;
        // Each step is a fixed 1/60 second of game time, so 600 frames make 10 seconds of it
        // however fast they run. Parse guarantees the frame count.
        for (int i = 0; i < options.Frames!.Value; i++)
        {
            world.Step(1f / 60f);
            if (pace is not null) await pace.WaitForNextTickAsync();
        }
        code = 0;
    }
    else code = DesktopHost.Run(world, new DesktopOptions { Frames = options.Frames, ScreenshotPath = options.Screenshot, ScreenshotFrame = options.ShotFrame });
    if (recorder is not null)
    {
        try
        {
            recorder.Finish();
            world.Log.Info($"recorded {recorder.FramesRecorded} frames into {options.Record}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            world.Log.Error($"replay: the end of the recording could not be written: {e.Message}");
            // An incomplete recording turns a successful run into exit code 1 but does not hide a
            // failure code from the host.
            return code == 0 ? 1 : code;
        }
    }
    return code;
}

static int RunReplay(LaunchOptions options)
{
    var path = options.Replay!;
    Replay replay;
    try
    {
        // The stream is closed at the end of this block, before playback starts, so the replay
        // must be fully read by then.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        replay = ReplayFile.Read(file);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        return Fail($"the replay file '{path}' cannot be read: {e.Message}");
    }
    catch (ReplayFormatException e)
    {
        return Fail($"'{path}' cannot be replayed: {e.Message}");
    }

    // The replay's saves must not touch the player's own: a directory of its own, removed afterwards.
    var scratch = options.DataDir is null ? Path.Combine(Path.GetTempPath(), "ravelmoor-replay-" + Guid.NewGuid().ToString("N")) : null;
    try
    {
        World world;
        ReplayPlayer player;
        try
        {
            (world, player) = GameReplays.Play(DirectoryAssetSource.BesideBinaries(), replay, options.DataDir ?? scratch!);
        }
        catch (DataDirectoryException e)
        {
            return Fail(e.Message);
        }
        catch (ReplayFormatException e)
        {
            return Fail($"'{path}' cannot be replayed: {e.Message}");
        }
        catch (SceneLoadException e)
        {
            return Fail($"'{path}' cannot be replayed: its scene '{replay.Scene}' cannot be loaded: {e.Message}");
        }
        // Disposed inside the outer try, so the world is closed before the finally block deletes
        // the directory holding its saves.
        using (world)
        {
            world.Log.Info($"replaying {path}: scene {replay.Scene}, seed {replay.Seed}, {player.FrameCount} frames" +
                (replay.EndDigest is null ? " (the recording was cut short)" : ""));
            // The shorter length wins: with 500 recorded frames, --frames 200 gives 200, while
            // --frames 900 or no option gives 500.
            int limit = Math.Min(options.Frames ?? int.MaxValue, player.FrameCount);
            int code = 0;
            if (options.Headless)
            {
                while (player.FramesPlayed < limit) world.Step(1f / 60f);
            }
            else
            {
                // Live input is switched off, as the recording supplies it.
                code = DesktopHost.Run(world, new DesktopOptions
                {
                    Frames = limit, ScreenshotPath = options.Screenshot, ReadInput = false,
                });
            }
            // A run cut short by --frames or by closing the window is not compared, because the
            // recorded end state belongs to the last frame.
            if (player.FramesPlayed < player.FrameCount)
            {
                world.Log.Info($"replay stopped after {player.FramesPlayed} of {player.FrameCount} frames");
                return code;
            }
            // Null means no difference was found, which is also the path for a recording without
            // an end state; the log line below tells the two apart.
            if (player.Difference() is { } difference)
            {
                world.Log.Error($"replay: the run went differently from its recording: {difference}");
                return code == 0 ? 1 : code;
            }
            world.Log.Info(replay.EndDigest is null
                ? $"replay: {player.FramesPlayed} frames played (no end state recorded to compare)"
                : $"replay: {player.FramesPlayed} frames played; the run ended as recorded");
            return code;
        }
    }
    finally
    {
        // Null when --data-dir was given: a directory the player named is not deleted.
        if (scratch is not null)
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
                // a leftover temporary directory is harmless
            }
        }
    }
}

// Returns null when the scene is loaded and the run may go on, otherwise the exit code for RunGame
// to return. Only SceneLoadException is turned into a message; other exceptions pass through.
static int? LoadFirst(World world, string first)
{
    try
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        world.LoadSceneNow(first);
        // What a player waits for: the load itself, and the time since the process began (runtime start included).
        var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        world.Log.Info($"first scene '{first}' loaded in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms, {sinceStart.TotalMilliseconds:F0} ms after the start");
        return null;
    }
    catch (SceneLoadException e)
    {
        return Fail($"scene '{first}' cannot be loaded: {e.Message}");
    }
}
