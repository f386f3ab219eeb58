using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Replays;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game;

/// <summary>Recording a run of the game and playing it back: which files are its start, which build made it.</summary>
public static class GameReplays
{
    /// <summary>The data files a run starts from: both player records and their backups.</summary>
    public static readonly IReadOnlyList<string> StartFiles =
    [
        "/ravelmoor_Save1.dat", "/ravelmoor_Save1.dat" + SaveFiles.BackupEnding,
        SaveAndLoad.DefaultFileName, SaveAndLoad.DefaultFileName + SaveFiles.BackupEnding,
        // The keys the player bound: a replay's key presses mean the same only with the same bindings.
        Settings.SettingsFile.FileName,
    ];

    /// <summary>This build of the game: a replay plays back the same only with the same engine and game code.</summary>
    public static string Build { get; } =
        $"{typeof(World).Assembly.ManifestModule.ModuleVersionId:N}/{typeof(GameReplays).Assembly.ManifestModule.ModuleVersionId:N}"[..33];

    /// <summary>Starts recording a world made by <see cref="GameBoot.CreateWorld"/> with <paramref name="seed"/>, before its
    /// first scene is loaded or any frame has run.</summary>
    public static ReplayRecorder Record(World world, Stream file, int seed, string scene) =>
        ReplayRecorder.Start(world, file, Build, seed, scene, StartFiles);

    /// <summary>
    /// A world set up as the recording started: the start files written into <paramref name="dataDirectory"/> (which
    /// holds no save of its own), the seed and launch flags, the first scene loaded, the player attached.
    /// </summary>
    /// <exception cref="ReplayFormatException">the replay comes from another build, or names files the game does not keep.</exception>
    /// <exception cref="Engine.Scenes.SceneLoadException">its first scene cannot be loaded.</exception>
    public static (World World, ReplayPlayer Player) Play(IAssetSource assets, Replay replay, string dataDirectory, bool logToConsole = true)
    {
        if (replay.Build != Build)
            throw new ReplayFormatException($"it was recorded by another build of the game ({replay.Build}; this is {Build})");
        foreach (var f in replay.Files)
            if (!StartFiles.Contains(f.Name)) throw new ReplayFormatException($"it holds a file '{f.Name}' that the game does not keep");
        var world = GameBoot.CreateWorld(assets, dataDirectory, replay.Seed, logToConsole);
        try
        {
            foreach (var name in StartFiles)
            {
                var path = world.DataDirectory.PathOf(name);
                if (File.Exists(path)) throw new ReplayFormatException($"the data directory already holds '{path}'; a replay needs one without saves");
            }
            foreach (var f in replay.Files) File.WriteAllBytes(world.DataDirectory.PathOf(f.Name), f.Content);
            Settings.SettingsStore.Of(world).Load(); // the recorded settings, in place of the defaults read at the start
            foreach (var flag in replay.LaunchFlags) world.LaunchFlags.Add(flag);
            world.LoadSceneNow(replay.Scene);
            return (world, new ReplayPlayer(world, replay));
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }
}
