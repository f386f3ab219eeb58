using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Audio;
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Settings;

namespace Ravelmoor.Game;

/// <summary>How the game's world is set up, shared by the executable, the tests and the benchmarks.</summary>
public static class GameBoot
{
    /// <summary>Launch flag: open the first scene as it is, without the jump to the saved level.</summary>
    public const string NoRedirectFlag = "no-redirect";

    public const string MainMenuScene = "MainMenu";

    /// <summary>The HUD and panels are never drawn smaller than this share of their 1280x720 size.</summary>
    public const float MinimumUiScale = 0.75f;

    public static World CreateWorld(IAssetSource assets, string? dataDirectory = null, int? seed = null, bool logToConsole = true)
    {
        // Made and compiled on other cores while the world is set up and the first scene read: the first scene plays one
        // of the music loops, and its physics calls the methods the precompiled build could not hold.
        SoundBank.MakeAhead();
        Ravelmoor.Engine.Physics.PhysicsWarmUp.Start();
        GameWarmUp.Start();
        var world = new World(new WorldOptions
        {
            Assets = assets,
            DataDirectory = dataDirectory,
            ComponentAssemblies = [GameAssembly.Assembly],
            RandomSeed = seed,
            LogToConsole = logToConsole,
        });
        // Before the first scene, so that the services count it as the first.
        GameServices.Of(world);
        // Text stays legible in a small window (800x600 and below).
        UiSystem.Of(world)!.MinimumScale = MinimumUiScale;
        GameSounds.Of(world).Attach();
        SettingsStore.Of(world).Load();
        // A level that fails to load once the old one is gone sends the player here if the old one fails again too.
        world.FallbackScene = FirstScene(world);
        return world;
    }

    /// <summary>The file in the data directory where a start records what it had to compile (see <see cref="StartCompileProfile"/>).</summary>
    public const string CompileProfileFile = "startup.jitprofile";

    /// <summary>
    /// Has the runtime compile ahead, on a core of its own, the methods the last start of the game compiled while it
    /// started (what the precompiled build cannot hold: the framework's collections over the game's value types, the
    /// physics library's vector code), and records this start's for the next one, in the data directory. Only compiled
    /// code is shared: nothing runs ahead. With no profile yet, or one the runtime cannot use, the start is as without.
    /// Once per process, by the game's own start (and the benchmark that measures it).
    /// </summary>
    public static void StartCompileProfile(World world)
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(world.DataDirectory.Path);
        System.Runtime.ProfileOptimization.StartProfile(CompileProfileFile);
    }

    /// <summary>The scene a player starts in: the main menu, or the first scene of the build list while there is none.</summary>
    public static string? FirstScene(World world) =>
        world.BuildList.IndexOf(MainMenuScene) >= 0 ? MainMenuScene : world.BuildList.NameAt(0);
}
