/*
 * Plays through the life of a level as GameController runs it: spawn grants, the end zone, losing
 * and pausing, the saved level, level changes and the single controller of a world. Many tests
 * take a world from Started, which has already run one frame, then change the controller or add
 * tagged objects and step again to see the effect. Tests that replace the multiplayer service
 * build the world themselves, because the service has to be in place before the first frame. After
 * a request for another scene, a step is run before the active scene is checked.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Platform;

namespace Ravelmoor.Game.Tests.Flow;

public class GameControllerTests
{
    /// <summary>
    /// Reports the connection state it was given, so a test can be online without a network.
    /// </summary>
    private sealed class Online(bool connected) : IMultiplayerQuery
    {
        public bool IsConnected => connected;
        public bool IsMasterClient => false;
    }

    /// <summary>
    /// Keeps the names in call order, so that a test can assert the order too. It takes the place
    /// of the default service, which writes to a file in the data directory.
    /// </summary>
    private sealed class RecordedAnalytics : IAnalytics
    {
        public List<string> Events { get; } = new();
        public void CustomEvent(string name) => Events.Add(name);
    }

    /// <summary>
    /// The save is written before the load so that the controller's first frame, run by the step
    /// here, finds it. That frame also sends the player to the saved level, which is why tests that
    /// start in level1 pass a save naming level1.
    /// </summary>
    private static FlowWorld Started(string scene = "level0", PlayerData? saved = null)
    {
        var w = new FlowWorld(Scenes.Game());
        if (saved is not null) w.WriteSave(saved);
        w.Load(scene);
        w.Step();
        return w;
    }

    /// <summary>
    /// True only when the object and its parents are active. A missing object also gives false, so
    /// a false result does not prove that the path exists.
    /// </summary>
    private static bool Shown(FlowWorld w, string path) => w.World.Find("Result")?.Transform.Find(path)?.Object.ActiveInHierarchy == true;

    // ---- spawn budget ----

    [Fact]
    public void With_no_enemy_a_spawn_is_granted_whatever_the_limits()
    {
        using var w = Started();
        var c = w.Controller;
        (c.spawnedUnits, c.totalTime, c.spawnedEnemies) = (500, 1e6f, 4);

        // No object carries the enemy tag, so neither the 500 units, which are over the limit of
        // 400, nor the elapsed time is held against the call.
        Assert.True(c.canSpawn());
        // The unit count goes on from 500 to 501, but the enemy count restarts: 4 becomes 1, not
        // 5.
        Assert.Equal((501, 1), (c.spawnedUnits, c.spawnedEnemies));
    }

    [Fact]
    public void The_limit_admits_equality_and_a_refusal_changes_nothing()
    {
        using var w = Started();
        // With an enemy present the limits apply.
        w.AddTagged("enemy", "enemy");
        var c = w.Controller;
        c.spawnedUnits = c.spawnLimit;
        // At 400, equal to the limit, the call is granted and leaves 401, which the next call
        // refuses.
        Assert.True(c.canSpawn());

        (c.totalTime, c.spawnedEnemies) = (0f, 0); // only the limit stands in the way now
        Assert.False(c.canSpawn());
        // Resetting both values to 0 beforehand makes a change by the refused call visible.
        Assert.Equal((401, 0, 0f), (c.spawnedUnits, c.spawnedEnemies, c.totalTime));
    }

    [Fact]
    public void Grants_are_spaced_by_the_interval_and_stand_still_at_time_scale_0()
    {
        using var w = Started();
        w.AddTagged("enemy", "enemy");
        var c = w.Controller;
        c.spawnLimitUnits = 1000;
        var grants = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            // The controller is asked once a frame, before the step, so a grant is recorded with
            // the game time at which it was given.
            if (c.canSpawn()) grants.Add(w.World.Time);
            w.Step();
        }
        Assert.Equal(4, grants.Count); // about 10 s of game time
        // Pairs each grant with the one after it: four grants give three gaps, and none may be
        // shorter than the interval.
        Assert.All(grants.Zip(grants.Skip(1)), p => Assert.True(p.Second - p.First >= c.intervalTime));

        w.World.TimeScale = 0f;
        w.Step(); // the controller keeps what it is given; the frame only freezes game time
        int during = 0;
        for (int i = 0; i < 600; i++)
        {
            if (c.canSpawn()) during++;
            w.Step();
        }
        // Time gathered before the freeze may still complete one interval. A second grant would
        // mean that frozen frames add time.
        Assert.True(during <= 1);
    }

    // ---- end zone ----

    [Theory]
    [InlineData(5f, true)]
    [InlineData(5.01f, false)]
    public void Reaching_the_end_zone_freezes_play_and_shows_the_next_level_button(float distance, bool ends)
    {
        using var w = Started();
        w.AddTagged("zone", "endZone", new Vector3(10, 0, 10));
        // The offsets 0.6 and 0.8 form a right triangle with the distance as its long side: 5
        // gives 3 up and 4 along. Height therefore has to count in the measured distance.
        w.AddTagged("me", "player", new Vector3(10, distance * 0.6f, 10 + distance * 0.8f));
        w.Step();

        Assert.Equal(distance, w.Controller.dist, 3);
        // The boundary belongs to the zone: exactly 5 ends the level, 5.01 does not.
        Assert.Equal(ends ? 0f : 1f, w.World.TimeScale);
        Assert.Equal(ends, Shown(w, "NextLevelButton"));
        Assert.False(Shown(w, "GameOverButton"));
    }

    [Fact]
    public void A_level_lost_beside_the_end_zone_stays_lost_until_a_revive_resumes_it()
    {
        using var w = Started();
        w.AddTagged("zone", "endZone", new Vector3(10, 0, 10));
        // Ten units from the goal, so the first step does not finish the level.
        var me = w.AddTagged("me", "player", new Vector3(10, 0, 20));
        w.Step();
        w.Controller.gameOver_method();
        me.Transform.Position = new Vector3(10, 0, 13); // within 5 of the goal as it falls
        // Several frames run after the move to 3 units away, and none of them may turn the loss
        // into a win.
        w.Step(3);

        Assert.True(w.Controller.Lost);
        Assert.Equal(0f, w.World.TimeScale);
        Assert.True(Shown(w, "GameOverButton"));
        Assert.False(Shown(w, "NextLevelButton"));

        // The rewarded revive resumes play through unpauseGame: the goal counts again.
        w.Controller.unpauseGame();
        // The player still stands 3 units from the goal, so one frame after the loss is cleared
        // the level counts as completed.
        w.Step();
        Assert.False(w.Controller.Lost);
        Assert.True(Shown(w, "NextLevelButton"));
    }

    // ---- the saved level ----

    [Theory]
    [InlineData("LEVEL1", false, "level1")]   // letter case alone: no change
    [InlineData("level0", false, "level0")]   // sent on to the saved level
    [InlineData("level0", true, "level1")]    // connected: the saved level never moves the scene
    [InlineData("nowhere", false, "level1")]  // not a scene: logged, the level stays
    public void First_frame_sends_the_player_to_the_saved_level(string saved, bool connected, string expected)
    {
        using var w = new FlowWorld(Scenes.Game());
        w.WriteSave(new PlayerData { levelName = saved });
        // Set before the load, so that the controller's first frame already sees the connection.
        GameServices.Of(w.World).Multiplayer = new Online(connected);
        w.Load("level1");
        // Covers the controller's first frame and the scene change it may ask for.
        w.Step(2);

        Assert.Equal(expected, w.World.ActiveScene.Name);
        // Checks both ways: the row with the unknown scene must log its name, and the other rows
        // must not.
        Assert.Equal(saved == "nowhere", w.World.Log.Errors.Any(l => l.Contains("'nowhere'", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("level1", "level0")]
    [InlineData("continue", "level0")]
    [InlineData("Level2", "Level2")]                             // the development level is played as it is
    [InlineData("Multiplayer_Survival", "Multiplayer_Survival")] // so is the online scene, before anyone connects
    public void The_saved_level_moves_a_player_only_where_progress_resumes(string scene, string expected)
    {
        using var w = new FlowWorld(Scenes.Game());
        // level0 is in the build list, so where the player stays put, the scene being played is
        // the reason and not a failed load.
        w.WriteSave(new PlayerData { levelName = "level0" });
        w.Load(scene);
        w.Step(2);
        Assert.Equal(expected, w.World.ActiveScene.Name);
    }

    [Fact]
    public void No_redirect_flag_spares_only_the_first_scene()
    {
        using var w = new FlowWorld(Scenes.Game(), noRedirect: true);
        w.WriteSave(new PlayerData { levelName = "level1" });
        w.Load("continue");
        w.Step(2);
        Assert.Equal("continue", w.World.ActiveScene.Name);

        w.Controller.reloadCurrentScene(); // a second scene of the run: the saved level applies again
        // The frames cover the reload of the continue scene, the first frame of its new controller
        // and the move to level1.
        w.Step(3);
        Assert.Equal("level1", w.World.ActiveScene.Name);
        Assert.True(w.World.Log.Contains("reloading scene"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Online_a_room_without_exactly_two_players_shows_game_over_every_frame(int players, bool over)
    {
        using var w = new FlowWorld(Scenes.Game());
        GameServices.Of(w.World).Multiplayer = new Online(connected: true);
        w.Load("level0");
        // The players are added between the load and the first step, so the first frame already
        // counts them.
        for (int i = 0; i < players; i++) w.AddTagged("p" + i, "player");
        w.Step();
        Assert.Equal(over, Shown(w, "GameOverButton"));

        // Hidden by hand, so that only a controller that shows it again in the next frame passes.
        // Showing it once at the start of the level would not be enough.
        w.Controller.gameOver!.Transform.Find("GameOverButton")!.Object.SetActive(false);
        w.Step();
        Assert.Equal(over, Shown(w, "GameOverButton"));
        Assert.Equal(1f, w.World.TimeScale); // the time scale is left alone
        Assert.Equal(players, w.Controller.playerUnits!.Length);
    }

    // ---- level changes ----

    [Fact]
    public void Completing_level0_reports_it_then_saves_and_loads_level1()
    {
        using var w = Started("level0", new PlayerData { money = 40 });
        var analytics = new RecordedAnalytics();
        GameServices.Of(w.World).Analytics = analytics;
        // 40 from the save and 25 here make the 65 expected in the file and, later, in the next
        // level's controller.
        w.Controller.addGold(25);

        w.Controller.loadAds_and_NextLevel();
        w.Step();

        // The first event names the level just finished, not the one about to load.
        Assert.Equal(["level0", "test"], analytics.Events);
        Assert.Equal(("level1", 65), (w.ReadSave().levelName, w.ReadSave().money));
        Assert.Equal("level1", w.World.ActiveScene.Name);
        // Gives the new level's controller a frame to read the save.
        w.Step();
        Assert.Equal(65, w.Controller.playerData!.money); // the new level's controller read the file
        Assert.True(w.World.Log.Contains("next level"));
    }

    [Fact]
    public void Completing_the_last_numbered_level_wraps_to_level0()
    {
        using var w = Started("level1", new PlayerData { levelName = "level1", money = 7 });
        w.Controller.loadAds_and_NextLevel();
        w.Step();

        Assert.Equal("level0", w.ReadSave().levelName);
        Assert.Equal("level0", w.World.ActiveScene.Name);
        // The build list does hold Level2, but with a capital letter, so it does not count as the
        // next number after level1.
        Assert.True(w.World.Log.Contains("there is no 'level2'"));
        // The default analytics service writes one line per event: a time, a tab, then the event
        // name.
        var lines = File.ReadAllLines(Path.Combine(w.DataDir, "ravelmoor_analytics.txt"));
        Assert.Equal(["level1", "test"], lines.Select(l => l.Split('\t')[1]));
        // The line itself is passed as the message, so a failure shows the text that would not
        // parse.
        Assert.All(lines, l => Assert.True(DateTimeOffset.TryParse(l.Split('\t')[0], out _), l));
    }

    [Fact]
    public void Restart_keeps_the_gold_and_names_level0_in_the_file()
    {
        using var w = Started("level1", new PlayerData { levelName = "level1", money = 70 });
        // Gold may fall below zero: 70 less 100 is kept and saved as -30.
        w.Controller.subGold(100);
        w.Controller.restartGame();
        w.Step();

        Assert.Equal(("level0", -30), (w.ReadSave().levelName, w.ReadSave().money));
        Assert.Equal("level0", w.World.ActiveScene.Name);
    }

    [Fact]
    public void Dev_level_is_saved_and_loaded()
    {
        using var w = Started("level0");
        w.Controller.loadDevLevel();
        w.Step(2); // Level2's own first frame: its saved name matches, it stays

        Assert.Equal("Level2", w.ReadSave().levelName);
        Assert.Equal("Level2", w.World.ActiveScene.Name);
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_the_level()
    {
        using var w = Started("level0", new PlayerData { money = 12 });
        var before = File.ReadAllBytes(w.SavePath);
        Directory.CreateDirectory(w.SavePath + ".tmp"); // the temporary file cannot be created
        var analytics = new RecordedAnalytics();
        GameServices.Of(w.World).Analytics = analytics;

        // Changes the record in memory, so that a save that did go through would differ from the
        // old bytes.
        w.Controller.addGold(1);
        // These three calls would each save and then change the level. With the save failing, each
        // must log one error and leave the scene alone, which gives the count of three below.
        w.Controller.loadAds_and_NextLevel();
        w.Controller.restartGame();
        w.Controller.loadDevLevel();
        w.Step(2);

        Assert.Equal("level0", w.World.ActiveScene.Name);
        Assert.Equal(before, File.ReadAllBytes(w.SavePath));
        Assert.Equal(3, w.World.Log.Errors.Count(l => l.Contains("save failed", StringComparison.Ordinal) && l.Contains(w.SavePath, StringComparison.Ordinal)));
        Assert.False(w.World.Log.Contains("Saved"));
    }

    [Fact]
    public void Pause_shows_the_screen_unswitched_and_unpause_hides_it()
    {
        using var w = Started();
        var c = w.Controller;
        c.pauseGame();
        Assert.True((c.Paused, w.World.TimeScale, c.gameOver!.ActiveSelf) == (true, 0f, true));
        // Pausing and losing use the same screen; the missing buttons are what tells a pause
        // apart.
        Assert.False(Shown(w, "GameOverButton") || Shown(w, "NextLevelButton"));

        c.unpauseGame();
        Assert.True((c.Paused, w.World.TimeScale, c.gameOver.ActiveSelf) == (false, 1f, false));

        c.gameOver_method();
        // Losing stops time as a pause does, but also shows the game over button.
        Assert.Equal(0f, w.World.TimeScale);
        Assert.True(Shown(w, "GameOverButton"));
    }

    // ---- the single instance ----

    [Fact]
    public void A_second_controller_removes_itself_and_the_first_stays()
    {
        using var w = Started();
        var first = w.Controller;
        var second = w.World.CreateObject("GAMECONTROLLER");
        // The check for a rival runs as the component is added, so the object is marked before any
        // step. It ceases to exist only in the next frame.
        second.AddComponent<GameController>();
        Assert.Same(first, GameController.Instance);
        Assert.True(second.IsMarkedForDestroy);
        w.Step();
        Assert.False(second.Exists());
        Assert.Same(first, GameController.Instance);

        // Destroying the registered controller has to clear the instance too, or later lookups
        // would find a dead object.
        w.World.Destroy(first.Object);
        w.Step();
        Assert.Null(GameController.Instance);
    }

    [Fact]
    public void A_loaded_level_brings_a_fresh_instance()
    {
        using var w = Started("level0");
        var first = w.Controller;
        // The old controller has to give up its place during the reload, or the new one would take
        // itself for a second controller and be removed.
        w.Controller.reloadCurrentScene();
        w.Step();
        Assert.False(first.Exists());
        Assert.NotSame(first, GameController.Instance);
        Assert.True(GameController.Instance.Exists());
    }

    [Fact]
    public void Two_worlds_side_by_side_keep_their_own_controllers_and_pay_gold_into_their_own_records()
    {
        using var host = new Units.UnitsWorld();
        using var guest = new Units.UnitsWorld();
        var hostController = GameController.Of(host.World);
        var guestController = GameController.Of(guest.World);
        Assert.NotNull(hostController);
        Assert.NotNull(guestController);
        Assert.NotSame(hostController, guestController);
        Assert.False(guestController!.Object.IsMarkedForDestroy); // another world's controller is no rival

        // The two gold values differ, 5 here and 2 for the guard, so a payment into the wrong
        // record cannot pass for the right one.
        var raider = host.Unit<Game.Units.AI_Behavior>("Raider", new Vector3(5, 0, 0));
        raider.goldValue = 5;
        var guard = guest.Unit<Game.Units.AI_Behavior>("Guard", new Vector3(5, 0, 0));
        guard.goldValue = 2;
        host.Step();
        guest.Step();
        raider.destroyThis();
        host.Step();
        guest.Step();
        // Only the raider has died so far, and its 5 may not appear in the guest's record.
        Assert.Equal((5, 0), (host.Gold, guest.Gold));
        guard.destroyThis();
        guest.Step();
        Assert.Equal((5, 2), (host.Gold, guest.Gold));

        // Both go on running their levels: the host's controller still sees its player go.
        host.Player(Vector3.Zero);
        host.Step();
        // The player was added just before the last step, so a value here shows that the host's
        // controller still updates.
        Assert.NotNull(hostController!.playerUnit);
        // Removing the guest's controller must leave the host's lookup as it was.
        guest.World.Destroy(guestController.Object);
        guest.Step();
        Assert.Null(GameController.Of(guest.World));
        Assert.Same(hostController, GameController.Of(host.World));
    }
}
