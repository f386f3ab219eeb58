using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>
/// A shipped level opened headless as <c>--scene NAME --no-redirect</c> would open it, over the game's own assets,
/// with a data directory of its own. The stick is worked by a finger on the on-screen joystick, as a player would.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public const float Frame = 1f / 60f;
    private const int Finger = 7;

    /// <param name="saved">A save to start from; by default one that names <paramref name="scene"/>, as the save of a
    /// player who has reached it (so that a retry of the level stays there).</param>
    /// <param name="seed">The seed of the engine's random numbers (as <c>--seed N</c>).</param>
    /// <param name="beforeLoad">Puts more files in the data directory before the scene loads.</param>
    public LevelRun(string scene, PlayerData? saved = null, int seed = 1, Action<string>? beforeLoad = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "ravelmoor-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(SavePath, PlayerDataFormat.Encode(saved ?? new PlayerData { levelName = scene }));
        beforeLoad?.Invoke(DataDir);
        World = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), DataDir, seed: seed, logToConsole: false);
        World.LaunchFlags.Add(GameBoot.NoRedirectFlag);
        World.LoadSceneNow(scene);
    }

    public World World { get; }
    public string DataDir { get; }
    public string SavePath => Path.Combine(DataDir, "ravelmoor_Save1.dat");

    public GameController Controller => GameController.Of(World) ?? throw new InvalidOperationException("no controller");
    public SceneObject Player => World.FindWithTag("player") ?? throw new InvalidOperationException("no player");
    public Player_Script Soldier => Player.GetComponent<Player_Script>()!;
    public SceneObject ResultScreen => Controller.gameOver!;
    public Joystick Stick => Find("HUD/Controls/Stick").GetComponent<Joystick>()!;
    public int Gold => Controller.playerData?.money ?? 0;

    public PlayerData ReadSave() => PlayerDataFormat.Decode(File.ReadAllBytes(SavePath));

    /// <summary>An object by its path of names from a root of the scene (inactive ones included).</summary>
    public SceneObject Find(string path) => Find(World, path);

    /// <summary>An object of the world's scene by its path of names from a root (inactive ones included).</summary>
    public static SceneObject Find(World world, string path)
    {
        var parts = path.Split('/', 2);
        foreach (var root in world.Roots)
        {
            if (root.Name != parts[0] || root.IsRemoved) continue;
            if (parts.Length == 1) return root;
            if (root.Transform.Find(parts[1]) is { } t) return t.Object;
        }
        throw new InvalidOperationException($"no object '{path}'");
    }

    public Button ButtonAt(string path) => Find(path).GetComponent<Button>() ?? throw new InvalidOperationException($"no button at '{path}'");

    public string TextAt(string path) => Find(path).GetComponent<Label>()!.text;

    public void Step(int frames = 1) => World.Run(frames, Frame);

    /// <summary>Holds the stick toward <paramref name="direction"/> (screen axes: +Y up) for the given game seconds.</summary>
    public void Push(Vector2 direction, float seconds)
    {
        var centre = Stick.ReferenceRect.Center * (World.Input.ScreenSize.X / UiRect.ReferenceWidth);
        var d = Vector2.Normalize(direction);
        World.Input.SetTouch(Finger, centre + new Vector2(d.X, -d.Y) * 40f);
        Step();
        World.Input.SetTouch(Finger, centre + new Vector2(d.X, -d.Y) * 140f);
        Steps(seconds);
    }

    /// <summary>Lets go of the stick and waits.</summary>
    public void Release(float seconds = 0f)
    {
        World.Input.ReleaseTouch(Finger);
        Step();
        Steps(seconds);
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Tap(string key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
        Step();
    }

    private void Steps(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame - 1e-3f);
        for (int i = 0; i < frames; i++) Step();
    }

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
