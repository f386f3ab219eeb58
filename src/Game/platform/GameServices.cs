using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// How the game's components reach the outside services: one registry per world, <c>GameServices.Of(World)</c>.
/// It starts with the local implementations (analytics into the data directory, multiplayer "not connected", a
/// leaderboard in memory, the local advert provider, reminders in the data directory); the executable (which points
/// the leaderboard and analytics at the HTTP service), the online client and tests replace them by setting the
/// properties. Being a world module, it also counts
/// scene loads, so the game can tell the first scene of a run from later ones.
/// <see cref="GameBoot.CreateWorld"/> registers it before the first scene loads; a world made another way gets it on
/// first use, counting the scene loaded at that moment as the first.
/// </summary>
public sealed class GameServices : IWorldModule, IDisposable
{
    private IAnalytics _analytics;
    private IMultiplayerQuery _multiplayer = OfflineMultiplayer.Instance;
    private ILeaderboardService _leaderboard;
    private IAdvertising _advertising;
    private ILocalNotifications? _notifications;
    private readonly World _world;
    private MultiplayerClient? _online;
    private OnlineSettings? _onlineSettings;
    private IBrowser _browser;

    private GameServices(World world)
    {
        _world = world;
        _analytics = new LocalAnalytics(world.DataDirectory, world.Log);
        _leaderboard = new LocalLeaderboard(world.MainLoop);
        _advertising = new LocalAdvertising(world);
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

    /// <summary>The leaderboard; held in memory until the executable points it at the service.</summary>
    public ILeaderboardService Leaderboard
    {
        get => _leaderboard;
        set => _leaderboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Rewarded adverts; the local provider unless another network is set.</summary>
    public IAdvertising Advertising
    {
        get => _advertising;
        set => _advertising = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Reminders: kept in the data directory and shown on the desktop (or in the game) when due. Made on
    /// first use, which also shows the reminders that fell due while the game was closed.</summary>
    public ILocalNotifications Notifications
    {
        get => _notifications ??= new LocalNotifications(_world);
        set => _notifications = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>How the multiplayer client reaches the room service; read from the shipped settings on first use.
    /// Set it (the command line's --server) before the client is first used.</summary>
    public OnlineSettings OnlineSettings
    {
        get => _onlineSettings ??= OnlineSettings.Load(_world.Assets.Source);
        set => _onlineSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The multiplayer service client, made on first use (it opens no socket until it connects). From then on it also
    /// answers <see cref="Multiplayer"/>, unless a test has put a stand-in there.
    /// </summary>
    public MultiplayerClient Online
    {
        get
        {
            if (_online is null)
            {
                _online = new MultiplayerClient(_world, OnlineSettings);
                _world.AddModule(_online);
                if (_multiplayer == OfflineMultiplayer.Instance) _multiplayer = _online;
            }
            return _online;
        }
        set
        {
            _online = value ?? throw new ArgumentNullException(nameof(value));
            if (_world.GetModule<MultiplayerClient>() != value) _world.AddModule(value);
            _multiplayer = value;
        }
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

    /// <summary>With the world: stops the clients' background work (queued analytics stay queued for the next start)
    /// and the online client says goodbye to the room service.</summary>
    public void Dispose()
    {
        (_analytics as IDisposable)?.Dispose();
        _online?.Dispose();
    }

    // Answers of the local providers fall due on the main loop, in real time (adverts run while the game is paused).
    FramePhase IWorldModule.Phases => FramePhase.BeforeSteps;

    void IWorldModule.Run(FramePhase phase, float dt)
    {
        (_advertising as LocalAdvertising)?.Tick(_world.UnscaledDeltaTime);
        (_notifications as LocalNotifications)?.Tick(_world.UnscaledDeltaTime);
    }
}
