using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Units;

/// <summary>
/// A headless level for the unit tests: the game controller and its result screen (as the flow tests build them),
/// templates held in memory, and a data directory of its own that is removed afterwards.
/// </summary>
internal sealed class UnitsWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>A projectile that flies straight (no gravity) and does not push what it passes (a trigger).</summary>
    public const string ShotTemplate = """
        object:
          name: Shot
          tag: shot
          components:
            - type: Rigidbody
              useGravity: false
            - type: SphereCollider
              radius: 0.1
              isTrigger: true
            - type: bullet
        """;

    public UnitsWorld(string extraObjects = "", IReadOnlyDictionary<string, string>? templates = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "ravelmoor-units-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        var assets = new MemoryAssetSource()
            .Add("scenes/build.yaml", "scenes:\n  - level0\n")
            .Add("scenes/level0.yaml", Tests.Flow.Scenes.Level(extraObjects))
            .Add("templates/shot.yaml", ShotTemplate);
        foreach (var (path, yaml) in templates ?? new Dictionary<string, string>()) assets.Add(path + ".yaml", yaml);
        World = GameBoot.CreateWorld(assets, DataDir, seed: 1, logToConsole: false);
        World.LoadSceneNow("level0");
    }

    public World World { get; }
    public string DataDir { get; }

    public GameController Controller => GameController.Of(World) ?? throw new InvalidOperationException("no controller");

    public int Gold => Controller.playerData?.money ?? 0;

    public Template Template(string path) => World.Assets.LoadTemplate(path) ?? throw new InvalidOperationException($"no template {path}");

    public void Step(int frames = 1, float frameTime = Frame) => World.Run(frames, frameTime);

    public void RunFor(float seconds, float frameTime = Frame) => World.RunFor(seconds, frameTime);

    /// <summary>Hands the multiplayer question to a stand-in.</summary>
    public void GoOnline(IMultiplayerQuery multiplayer) => GameServices.Of(World).Multiplayer = multiplayer;

    public SceneObject Create(string name, Vector3 position, string tag = "Untagged")
    {
        var o = World.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A unit with no body: its fields can be set before its first frame (the next step).</summary>
    public T Unit<T>(string name, Vector3 position, string tag = AI_Behavior.EnemyTag) where T : AI_Behavior, new() =>
        Create(name, position, tag).AddComponent<T>();

    /// <summary>A unit with a unit box collider, so that rays find it.</summary>
    public T BoxedUnit<T>(string name, Vector3 position, string tag = AI_Behavior.EnemyTag) where T : AI_Behavior, new()
    {
        var o = Create(name, position, tag);
        o.AddComponent<BoxCollider>();
        return o.AddComponent<T>();
    }

    /// <summary>A static floor whose top is at y = 0.</summary>
    public SceneObject Ground(float size = 80f)
    {
        var o = Create("Ground", new Vector3(0, -0.5f, 0));
        o.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return o;
    }

    /// <summary>The player's unit at <paramref name="position"/>: default stats, the shot template, two firing points
    /// 0.6 ahead of it, 0.3 to either side.</summary>
    public Player_Script Player(Vector3 position)
    {
        var o = Create("Player", position, AI_Behavior.PlayerTag);
        var left = World.CreateObject("LeftHand", o.Transform);
        left.Transform.LocalPosition = new Vector3(-0.3f, 0, 0.6f);
        var right = World.CreateObject("RightHand", o.Transform);
        right.Transform.LocalPosition = new Vector3(0.3f, 0, 0.6f);
        var p = o.AddComponent<Player_Script>();
        p.Bullet = Template("templates/shot");
        p.Bullet_Emitter = left;
        p.Bullet_EmitterSecondHand = right;
        return p;
    }

    public bool ResultShown => World.Find("Result")?.ActiveInHierarchy == true;

    public bool GameOverButtonShown => World.Find("Result")?.Transform.Find("GameOverButton")?.Object.ActiveInHierarchy == true;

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

/// <summary>Notes every projectile (tagged "shot") the frame it first exists: when, where and facing which way.</summary>
internal sealed class ShotLog(World world)
{
    private readonly HashSet<SceneObject> _seen = new();

    public List<(float Time, Vector3 Position, Vector3 Forward, SceneObject Shot)> Shots { get; } = new();

    /// <summary>Steps frames, looking for new shots after each.</summary>
    public void Run(float seconds, float frameTime = UnitsWorld.Frame)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        for (int i = 0; i < frames; i++)
        {
            world.Step(frameTime);
            foreach (var s in world.FindAllWithTag("shot"))
                if (_seen.Add(s)) Shots.Add((world.Time, s.Transform.Position, s.Transform.Forward, s));
        }
    }

    public List<float> TimesFrom(float x) => Shots.Where(s => MathF.Abs(s.Position.X - x) < 0.01f).Select(s => s.Time).ToList();
}

/// <summary>The multiplayer service as a connected phone sees it.</summary>
internal sealed class OnlineStandIn(bool master, bool ownsViews = false) : IMultiplayerQuery
{
    public bool IsConnected => true;
    public bool IsMasterClient => master;
    public bool OwnsView(SceneObject unit) => ownsViews;
}
