using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game.Online;
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Tests.Levels;

namespace Ravelmoor.Game.Tests.Online;

/// <summary>
/// Games in one process that meet through the in-memory room service: each a headless world over the shipped assets
/// with a data directory of its own, opened in the online scene as <c>--scene Multiplayer_Survival --no-redirect</c>.
/// </summary>
internal sealed class OnlineGame : IDisposable
{
    public const float Frame = 1f / 60f;
    public const string Scene = "Multiplayer_Survival";

    public OnlineGame(InMemoryRoomHub hub, string key = OnlinePair.Key, int seed = 1, string? nickname = null, string scene = Scene)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "ravelmoor-online-" + Guid.NewGuid().ToString("N"));
        World = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), DataDir, seed, logToConsole: false);
        World.LaunchFlags.Add(GameBoot.NoRedirectFlag);
        Client = new MultiplayerClient(World, new OnlineSettings { Key = key }, hub.NewLink) { NickName = nickname };
        GameServices.Of(World).Online = Client;
        World.LoadSceneNow(scene);
    }

    public World World { get; }
    public MultiplayerClient Client { get; }
    public string DataDir { get; }

    public Connections Connections => World.FindComponent<Connections>()!;

    /// <summary>An object by its path of names from a root of the scene (inactive ones included).</summary>
    public SceneObject Find(string path) => LevelRun.Find(World, path);

    public NetworkView ViewOf(string path) => Find(path).GetComponent<NetworkView>()!;

    public NetworkView View(int id) => World.FindComponents<NetworkView>(includeInactive: true).Single(v => v.viewID == id);

    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Two games and the service between them, stepped frame by frame together.</summary>
internal sealed class OnlinePair : IDisposable
{
    public const string Key = "test-key";

    public OnlinePair()
    {
        A = new OnlineGame(Hub, seed: 1);
        B = new OnlineGame(Hub, seed: 2);
    }

    public InMemoryRoomHub Hub { get; } = new(Key);
    public OnlineGame A { get; }
    public OnlineGame B { get; }

    public void Step(int frames = 1, params OnlineGame[] more)
    {
        for (int i = 0; i < frames; i++)
        {
            A.World.Step(OnlineGame.Frame);
            B.World.Step(OnlineGame.Frame);
            foreach (var g in more) g.World.Step(OnlineGame.Frame);
        }
    }

    /// <summary>A presses battle and waits in its own room; then B presses battle, joins, and both reload and split.</summary>
    public void Meet()
    {
        Step();
        A.Connections.Battle();
        Step(6);
        B.Connections.Battle();
        Step(12);
    }

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
    }
}
