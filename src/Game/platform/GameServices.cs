using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// How the game's components reach the outside services: one registry per world, <c>GameServices.Of(World)</c>.
/// It starts with the local implementations (analytics into the data directory, multiplayer "not connected"); the
/// online and service clients, and tests, replace them by setting the properties. Being a world module, it also counts
/// scene loads, so the game can tell the first scene of a run from later ones.
/// <see cref="GameBoot.CreateWorld"/> registers it before the first scene loads; a world made another way gets it on
/// first use, counting the scene loaded at that moment as the first.
/// </summary>
public sealed class GameServices : IWorldModule
{
    private IAnalytics _analytics;
    private IMultiplayerQuery _multiplayer = OfflineMultiplayer.Instance;
    private IBrowser _browser;

    private GameServices(World world)
    {
        _analytics = new LocalAnalytics(world.DataDirectory, world.Log);
        _browser = new SystemBrowser(world.Log);
        ScenesLoaded = world.ActiveScene.BuildIndex >= 0 ? 1 : 0;
    }

    /// <summary>The world's registry, added on first use.</summary>
    public static GameServices Of(World world) => world.GetOrAddModule(static w => new GameServices(w));

    public IAnalytics Analytics
    {
        get => _analytics;
        set => _analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IMultiplayerQuery Multiplayer
    {
        get => _multiplayer;
        set => _multiplayer = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens web addresses (the privacy policy); tests put a recording one here.</summary>
    public IBrowser Browser
    {
        get => _browser;
        set => _browser = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The privacy policy's address: the build setting <c>PrivacyPolicyAddress</c> unless set here.</summary>
    public string PrivacyPolicyAddress { get; set; } = ReadSetting("PrivacyPolicyAddress") ?? "";

    private static string? ReadSetting(string key)
    {
        foreach (var meta in typeof(GameServices).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            if (meta is System.Reflection.AssemblyMetadataAttribute m && m.Key == key && !string.IsNullOrWhiteSpace(m.Value)) return m.Value;
        return null;
    }

    /// <summary>Scenes loaded in this world so far, the current one included.</summary>
    public int ScenesLoaded { get; private set; }

    /// <summary>The scene now loaded is the first of the run.</summary>
    public bool InFirstScene => ScenesLoaded <= 1;

    void IWorldModule.SceneLoaded() => ScenesLoaded++;
}
