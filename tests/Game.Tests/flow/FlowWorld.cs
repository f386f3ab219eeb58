/*
 * Gives the flow tests a game they drive by hand: construct a world, write a save if one is
 * wanted, load a scene, then step frames. The save goes to disk before the load, because a level's
 * controller reads it as the level starts. Scenes supplies the texts for the constructor that
 * takes a dictionary, while the other constructor runs over an asset source such as the shipped
 * folder.
 */
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Tests.Flow;

/// <summary>A headless world over scenes held in memory, with a data directory of its own that is removed afterwards.</summary>
internal sealed class FlowWorld : IDisposable
{
    /// <summary>
    /// The step is fixed, so frame counts convert to game time: 60 steps are one second at time
    /// scale 1.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// The build list follows buildOrder, or the keys of scenes when that is null. The no-redirect
    /// flag is set before any scene can load, since the controller consults it in its first scene.
    /// </summary>
    public FlowWorld(IReadOnlyDictionary<string, string> scenes, IEnumerable<string>? buildOrder = null, bool noRedirect = false)
    {
        // A new GUID for each world keeps tests that run in parallel, or two worlds in one test,
        // from sharing a save.
        DataDir = Path.Combine(Path.GetTempPath(), "ravelmoor-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        var assets = new MemoryAssetSource();
        var order = (buildOrder ?? scenes.Keys).ToList();
        // For level0 and level1 this gives "scenes:", then "  - level0" and "  - level1" on lines
        // of their own. A scene left out of this list is refused by name even if its text is
        // present.
        assets.Add("scenes/build.yaml", "scenes:\n" + string.Concat(order.Select(n => $"  - {n}\n")));
        foreach (var (name, yaml) in scenes) assets.Add($"scenes/{name}.yaml", yaml);
        World = GameBoot.CreateWorld(assets, DataDir, seed: 1, logToConsole: false);
        if (noRedirect) World.LaunchFlags.Add(GameBoot.NoRedirectFlag);
    }

    /// <summary>Over the game's own asset folder (the shipped scenes).</summary>
    public FlowWorld(IAssetSource assets)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "ravelmoor-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        World = GameBoot.CreateWorld(assets, DataDir, seed: 1, logToConsole: false);
    }

    public World World { get; }
    public string DataDir { get; }
    /// <summary>
    /// This has to be the file the controller reads and writes, or WriteSave would have no effect
    /// on the game.
    /// </summary>
    public string SavePath => Path.Combine(DataDir, "ravelmoor_Save1.dat");

    /// <summary>
    /// Looked up on each access, so after a scene change it gives the new level's controller. A
    /// reference kept from before the change points to a destroyed one.
    /// </summary>
    public GameController Controller => GameController.Of(World) ?? throw new InvalidOperationException("no controller");

    public void Load(string scene) => World.LoadSceneNow(scene);

    public void Step(int frames = 1) => World.Run(frames, Frame);

    public void WriteSave(PlayerData record) => File.WriteAllBytes(SavePath, PlayerDataFormat.Encode(record));

    public PlayerData ReadSave() => PlayerDataFormat.Decode(File.ReadAllBytes(SavePath));

    public SceneObject AddTagged(string name, string tag, System.Numerics.Vector3 position = default)
    {
        var o = World.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        return o;
    }

    public void Dispose()
    {
        // The world goes first, so that it is finished with the directory before the directory is
        // deleted. An IOException leaves the directory behind without failing the test; other
        // exceptions still come through.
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

/// <summary>Scene texts for the tests: a level with the controller and a result screen, plus extra objects.</summary>
internal static class Scenes
{
    /// <summary>
    /// With two dollar signs, single braces are plain YAML and only double braces insert a value.
    /// The extra text goes in as it stands, so its lines must bring the two-space indent of the
    /// object list. The result screen, its stars and its buttons start inactive, so a test that
    /// finds one shown knows the controller switched it on.
    /// </summary>
    public static string Level(string extraObjects = "") => $$"""
        objects:
          - name: GAMECONTROLLER
            tag: GameController
            components:
              - type: GameController
                gameOver: { ref: Result }
          - name: Result
            active: false
            components:
              - type: UIController
                gameoverButton: { ref: Result/GameOverButton }
                nextLevelButton: { ref: Result/NextLevelButton }
                enemiesCount: { ref: Result/Count }
                enemiesPercent: { ref: Result/Percent }
                gold: { ref: Result/Gold }
                currentLevel: { ref: Result/Level }
                star1: { ref: Result/Star1 }
                star2: { ref: Result/Star2 }
                star3: { ref: Result/Star3 }
            children:
              - { name: Count, components: [ { type: Label } ] }
              - { name: Percent, components: [ { type: Label } ] }
              - { name: Gold, components: [ { type: Label } ] }
              - { name: Level, components: [ { type: Label } ] }
              - { name: Star1, active: false }
              - { name: Star2, active: false }
              - { name: Star3, active: false }
              - name: GameOverButton
                active: false
                components: [ { type: Button } ]
              - name: NextLevelButton
                active: false
                components:
                  - type: Button
                    onClick: [ { target: GAMECONTROLLER, component: GameController, operation: loadAds_and_NextLevel } ]
        {{extraObjects}}
        """;

    /// <summary>level0, level1, the menu, continue and Level2, in the game's build order; each level has a controller.</summary>
    public static Dictionary<string, string> Game() => new()
    {
        ["level0"] = Level(),
        ["level1"] = Level(),
        ["MainMenu"] = "objects:\n  - name: Menu\n",
        ["continue"] = Level(),
        ["Level2"] = Level(),
        ["Multiplayer_Survival"] = Level(),
    };
}
