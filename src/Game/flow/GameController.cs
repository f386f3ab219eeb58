using System.Globalization;
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Audio;
using Ravelmoor.Game.Platform;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// The level-wide controller, one per level scene, on the object "GAMECONTROLLER" tagged "GameController". It holds
/// the player record while the scene lives, keeps the spawn budget, adds and removes gold, pauses, watches the end zone
/// (and, online, the number of players), shows the result screen and moves between levels, saving on the way.
/// The game's own code reaches the controller of its world with <see cref="Of"/>, so that two worlds in one process (a
/// host and a guest in the online tests) keep apart; <see cref="Instance"/> is the controller last created in any world.
/// <para>
/// Level names come from the build list: the numbered levels "level0".."levelN" sit at build indices 0..N, so the next
/// level is "level" + (build index + 1). After the last numbered level there is none: the record and the load wrap to
/// "level0". The first scene of a run started with the launch flag <see cref="GameBoot.NoRedirectFlag"/> is not sent
/// on to the saved level.
/// </para>
/// </summary>
public class GameController : Component
{
    public const string ObjectName = "GAMECONTROLLER";
    public const string ControllerTag = Tags.GameController;
    public const string FirstLevel = "level0";
    public const string DevLevel = "Level2";
    public const string ContinueScene = "continue";
    public const float EndZoneReach = 5f;

    private static GameController? _instance;

    // One controller per world; a world that is gone drops its entry with it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, GameController> PerWorld = new();

    public string savefilename = "/ravelmoor_Save1.dat";
    public SaveAndLoad? saveAndLoad;

    /// <summary>The advert starter's object (held; the adverts read nothing from here).</summary>
    public SceneObject? ads;
    public SceneObject? endZone;
    public SceneObject? playerUnit;
    public SceneObject[]? playerUnits;
    private readonly TaggedSnapshot _players = new();
    public SceneObject[]? spawners;

    /// <summary>The result screen, carrying a <see cref="UIController"/>; inactive until shown.</summary>
    public SceneObject? gameOver;
    public SceneObject? playerSoldier;
    public bool paused;
    public SceneInfo m_Scene;

    /// <summary>The level last chosen by <see cref="loadAds_and_NextLevel"/>.</summary>
    public string? sceneName;
    public PlayerData? playerData;
    public int spawnLimit = 400;
    public int spawnedUnits;
    public int currentLevel;
    public float totalTime;
    public float intervalTime = 3f;
    public int spawnedEnemies;
    public int spawnedAllies;
    public int spawnLimitUnits = 4;
    public float dist;
    public int totalEnemies;

    /// <summary>Enemies that fell in this level (the result screen's kills); one that touched the soldier did not fall.</summary>
    public int enemiesKilled;

    /// <summary>Enemies that entered the level after its first frame (spawned); they add to the result screen's total.</summary>
    public int enemiesArrived;

    /// <summary>What lost the level, for the defeat panel ("A raider reached your soldier"); none while not lost.</summary>
    public string? lossCause;

    private bool _started;
    private bool _lost;

    /// <summary>The level is lost: the end zone no longer wins it, until a revive resumes play.</summary>
    public bool Lost => _lost;

    /// <summary>The live controller last created, in whichever world, or null (a controller whose object is gone counts as
    /// none). Code that has a world at hand asks <see cref="Of"/>.</summary>
    public static GameController? Instance => _instance.Exists() ? _instance : null;

    /// <summary>The live controller of <paramref name="world"/>, or null.</summary>
    public static GameController? Of(World world) =>
        PerWorld.TryGetValue(world, out var controller) && controller.Exists() ? controller : null;

    /// <summary>This is its world's controller (not a second one on its way out).</summary>
    private bool IsCurrent => PerWorld.TryGetValue(World, out var controller) && controller == this;

    public int SpawnLimit { get => spawnLimit; set => spawnLimit = value; }
    public int SpawnedUnits { get => spawnedUnits; set => spawnedUnits = value; }
    public float IntervalTime { get => intervalTime; set => intervalTime = value; }
    public PlayerData? PlayerData { get => playerData; set => playerData = value; }
    public int SpawnedEnemies { get => spawnedEnemies; set => spawnedEnemies = value; }
    public int SpawnedAllies { get => spawnedAllies; set => spawnedAllies = value; }
    public int SpawnLimitUnits { get => spawnLimitUnits; set => spawnLimitUnits = value; }
    public bool Paused { get => paused; set => paused = value; }
    public int TotalEnemies { get => totalEnemies; set => totalEnemies = value; }

    private GameServices? _services;

    private GameServices Services => _services ??= GameServices.Of(World);

    protected override void OnCreated()
    {
        // Only a controller of the same world is a rival; another world's (a second world, a finished test) is not.
        var current = Of(World);
        if (current is not null && current != this)
        {
            World.Destroy(Object);
            return;
        }
        PerWorld.AddOrUpdate(World, this);
        _instance = this;
    }

    protected override void OnDestroyed()
    {
        if (IsCurrent) PerWorld.Remove(World);
        if (_instance == this) _instance = null;
    }

    protected override void OnFirstFrame()
    {
        if (!IsCurrent) return; // a second controller on its way out
        m_Scene = World.ActiveScene;
        totalEnemies = World.CountWithTag(Tags.Enemy);
        _started = true;
        if (playerData is null) Load(); // else read already, by a gold operation or a save before this frame
        playerData ??= new PlayerData();
        SendToSavedLevel();
        endZone = World.FindWithTag(Tags.EndZone);
        World.TimeScale = 1f;
    }

    private void SendToSavedLevel()
    {
        var saved = playerData!.levelName;
        var active = World.ActiveScene.Name;
        if (saved is null || string.Equals(saved.ToLowerInvariant(), active.ToLowerInvariant(), StringComparison.Ordinal)) return;
        if (Services.Multiplayer.IsConnected) return;
        // Only where a player resumes progress: the development level and the online scene would never be playable.
        if (!ResumesProgress(active)) return;
        if (World.LaunchFlags.Contains(GameBoot.NoRedirectFlag) && Services.InFirstScene)
        {
            Log.Info($"saved level '{saved}' not opened: started with --no-redirect");
            return;
        }
        if (World.BuildList.IndexOf(saved) < 0)
        {
            Log.Error($"saved level '{saved}' is not a scene of the game; staying in '{active}'");
            return;
        }
        if (File.Exists(World.DataDirectory.PathOf(savefilename))) ContinueNotice.Resuming(World, saved);
        World.LoadScene(saved);
    }

    /// <summary>The scenes where a player picks up their saved progress: the numbered levels and "continue".</summary>
    public static bool ResumesProgress(string scene) =>
        scene == ContinueScene || (scene.Length > FirstLevel.Length - 1 && scene.StartsWith("level", StringComparison.Ordinal)
            && scene.AsSpan(5).IndexOfAnyExceptInRange('0', '9') < 0);

    protected override void OnFrame()
    {
        if (!IsCurrent) return;
        playerUnit = World.FindWithTag(Tags.Player);

        if (Services.Multiplayer.IsConnected)
        {
            playerUnits = _players.Refresh(World, Tags.Player, playerUnits);
            if (playerUnits.Length != 2)
            {
                lossCause ??= "Your partner left the match";
                ShowResult(gameOverMode: true);
            }
        }

        // A lost level stays lost: a soldier that fell beside the goal must not win on the next frame.
        if (_lost) return;

        // A hidden end zone (the collectables mission hides it) is no goal, even one found before it was hidden.
        if (!endZone.Exists() || !endZone.ActiveInHierarchy) endZone = World.FindWithTag(Tags.EndZone);
        if (!endZone.Exists() || !playerUnit.Exists()) return;

        dist = Vector3.Distance(endZone!.Transform.Position, playerUnit!.Transform.Position);
        if (dist <= EndZoneReach)
        {
            World.TimeScale = 0f;
            ShowResult(gameOverMode: false);
        }
    }

    // ---- spawn budget ----

    /// <summary>Asks for one enemy spawn: granted while under the limits and the interval, or always when no enemy is left.</summary>
    public bool canSpawn()
    {
        bool eligible = spawnedUnits <= spawnLimit && World.Time > totalTime && spawnedEnemies < spawnLimitUnits;
        if (World.CountWithTag(Tags.Enemy) == 0) spawnedEnemies = 0;
        else if (!eligible) return false;
        totalTime = World.Time + intervalTime;
        spawnedUnits++;
        spawnedEnemies++;
        return true;
    }

    // ---- the result screen's kills ----

    /// <summary>An enemy unit was created: counted as an arrival once the level's first frame has counted those it began with.</summary>
    public void enemyArrived()
    {
        if (_started) enemiesArrived++;
    }

    /// <summary>An enemy fell (counted once per unit by the unit itself).</summary>
    public void enemyFell() => enemiesKilled++;

    public void increaseSpawnCount() => spawnedUnits++;

    public void decreaseSpawnedEnemies() => spawnedEnemies--;

    public void decreaseSpawnedAllies() => spawnedAllies--;

    // ---- gold ----

    public void addGold(int amount) => Record.money += amount;

    /// <summary>Takes gold without checking the balance: it may go negative.</summary>
    public void subGold(int amount) => Record.money -= amount;

    /// <summary>The record; read now when asked for before the first frame.</summary>
    private PlayerData Record
    {
        get
        {
            if (playerData is null)
            {
                Load();
                playerData ??= new PlayerData();
            }
            return playerData;
        }
    }

    // ---- pause, game over ----

    public void pauseGame()
    {
        World.TimeScale = 0f;
        paused = true;
        if (gameOver.Exists()) gameOver!.SetActive(true);
    }

    public void unpauseGame()
    {
        World.TimeScale = 1f;
        paused = false;
        // The rewarded revive resumes a lost level through here.
        _lost = false;
        lossCause = null;
        if (gameOver.Exists()) gameOver!.SetActive(false);
    }

    public void gameOver_method()
    {
        ShowResult(gameOverMode: true);
        World.TimeScale = 0f;
    }

    /// <summary>Shows the result screen (which refreshes its figures when it becomes active), then switches its mode.</summary>
    private void ShowResult(bool gameOverMode)
    {
        if (gameOverMode) _lost = true;
        if (!gameOver.Exists()) return;
        if (!gameOver!.ActiveSelf) GameSounds.Play(World, gameOverMode ? GameSounds.Loss : GameSounds.Win);
        gameOver.SetActive(true);
        var screen = gameOver.GetComponent<UIController>();
        if (screen is null) return;
        if (gameOverMode) screen.gameOver();
        else screen.nextLevel();
    }

    // ---- level changes ----

    /// <summary>Back to the first level, keeping the gold.</summary>
    public void restartGame()
    {
        if (!Save(FirstLevel)) return;
        World.LoadScene(FirstLevel);
    }

    /// <summary>Completes the level: reports it, saves with the next level's name and loads that level.</summary>
    public void loadAds_and_NextLevel()
    {
        Log.Info("next level");
        int index = World.ActiveScene.BuildIndex;
        var analytics = Services.Analytics;
        analytics.CustomEvent("level" + index.ToString(CultureInfo.InvariantCulture));
        analytics.CustomEvent("test");

        var next = "level" + (index + 1).ToString(CultureInfo.InvariantCulture);
        if (World.BuildList.IndexOf(next) < 0)
        {
            Log.Info($"'{World.ActiveScene.Name}' was the last level: there is no '{next}', going on to '{FirstLevel}'");
            next = FirstLevel;
        }
        sceneName = next;
        if (!Save(next)) return;
        World.LoadScene(next);
    }

    public void reloadCurrentScene()
    {
        Log.Info("reloading scene");
        World.LoadScene(World.ActiveScene.BuildIndex);
    }

    public void RestartLevel()
    {
        spawnLimit = 100;
        spawnedUnits = 0;
        World.LoadScene(World.ActiveScene.BuildIndex);
    }

    public void reload_atCurrentProgress() => Log.Info("reload_atCurrentProgress");

    public void loadDevLevel()
    {
        Record.levelName = DevLevel;
        if (!Save(DevLevel)) return;
        World.LoadScene(DevLevel);
    }

    // ---- the save file ----

    /// <summary>Sets the record's level name and writes the record; false (logged, old file kept) when the write fails.</summary>
    public bool Save(string lvlName)
    {
        var record = Record;
        record.levelName = lvlName;
        return SaveFiles.Write(World, savefilename, record);
    }

    /// <summary>Reads the record when its file exists (an unreadable file falls back to its backup or the defaults).</summary>
    public void Load()
    {
        var read = SaveFiles.Read(World, savefilename);
        if (read is not null) playerData = read;
        Log.Info("Loaded");
    }
}
