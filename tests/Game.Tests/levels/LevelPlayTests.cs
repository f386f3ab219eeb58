using System.Numerics;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>The shipped levels, played headless with a finger on the on-screen stick.</summary>
public class LevelPlayTests
{
    // A patrol near the start: forward and back with a step to each side, so that the enemies come to the soldier.
    private static readonly (Vector2 Direction, float Seconds)[] Patrol =
    [
        (new(0, 1), 1.6f), (new(1, 0), 1.2f), (new(0, -1), 1.6f), (new(-1, 0), 2.4f), (new(0, 1), 1.6f), (new(1, 0), 1.2f),
        (new(0, -1), 1.6f),
    ];

    [Theory]
    [InlineData("level0")]
    [InlineData("level1")]
    [InlineData("level2")]
    [InlineData("level4")]
    [InlineData("Level2")]
    [InlineData("Multiplayer_Survival")]
    public void A_level_plays_30_seconds_of_game_time_with_the_stick_without_an_error(string scene)
    {
        using var run = new LevelRun(scene);
        int shotsSeen = 0, goldSeen = 0, losses = 0;
        for (int leg = 0; run.World.Time < 30f && leg < 200; leg++)
        {
            var (direction, seconds) = Patrol[leg % Patrol.Length];
            run.Push(direction, seconds);
            shotsSeen = Math.Max(shotsSeen, run.World.FindComponents<bullet>().Count);
            goldSeen = Math.Max(goldSeen, run.Gold); // a retry starts again from the gold last saved
            if (run.World.TimeScale == 0f && run.ResultScreen.ActiveSelf)
            {
                losses++;
                // Lost: the level is tried again from the result screen, as a player would.
                run.Release();
                Assert.True(run.ButtonAt("ResultScreen/GameOverButton/RetryButton").Click());
                run.Step(2);
            }
        }
        run.Release(0.5f);

        Assert.True(run.World.Time >= 30f, $"only {run.World.Time:F1} s of game time were played");
        Assert.Equal(scene, run.World.ActiveScene.Name);
        Assert.Empty(run.World.Log.Errors);
        Assert.True(shotsSeen > 0, "the soldier never fired");
        Assert.True(goldSeen > 0, $"no enemy was killed ({losses} losses)");
        Assert.Equal("$" + run.Gold, run.TextAt("HUD/GoldPanel/Gold"));
    }

    [Theory]
    [InlineData("level0", 15f)]
    [InlineData("level1", 60f)]
    [InlineData("Level2", 30f)]
    [InlineData("Multiplayer_Survival", 60f)]
    public void A_careful_player_wins_the_level(string scene, float limit)
    {
        using var run = new LevelRun(scene);
        PlayCarefully(run, limit);

        Assert.Equal(0f, run.World.TimeScale);
        Assert.True(run.Find("ResultScreen/NextLevelButton").ActiveSelf, "the level was not won");
        Assert.False(run.Find("ResultScreen/GameOverButton").ActiveSelf);
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void Winning_the_training_yard_shows_its_figures_and_goes_on_to_the_village_road()
    {
        using var run = new LevelRun("level0", new PlayerData { levelName = "level0", money = 7 });
        PlayCarefully(run, 15f);
        // A kill counts when the enemy falls (it pays when it is removed, two seconds later).
        int alive = run.World.FindAllWithTag("enemy").Count(e => e.GetComponent<AI_Behavior>()!.hitPoints > 0);

        Assert.Equal($"{4 - alive} / 4", run.TextAt("ResultScreen/EnemiesCount"));
        Assert.Equal(alive == 0 ? "100" : "75", run.TextAt("ResultScreen/EnemiesPercent"));
        Assert.True(run.Find(alive == 0 ? "ResultScreen/Star3" : "ResultScreen/Star2").ActiveSelf);
        Assert.Equal("level1", run.TextAt("ResultScreen/CurrentLevel"));
        Assert.Equal(run.Gold.ToString(), run.TextAt("ResultScreen/Gold"));
        Assert.Equal("$" + run.Gold, run.TextAt("HUD/GoldPanel/Gold"));
        Assert.True(run.Gold > 7);
        Assert.False(run.Find("HUD/Controls").ActiveSelf); // no stick or pause over the result screen
        Assert.False(run.Find("ResultScreen/Paused").ActiveSelf);

        run.Tap("enter"); // the next-level button's key
        Assert.Equal("level1", run.World.ActiveScene.Name);
        Assert.Equal(("level1", run.Gold), (run.ReadSave().levelName, run.ReadSave().money));
        Assert.Equal(1f, run.World.TimeScale);
    }

    [Fact]
    public void An_enemy_that_reaches_the_soldier_loses_the_level_and_the_two_retries_keep_the_gold()
    {
        using var run = new LevelRun("level1", new PlayerData { levelName = "level1", money = 40 });
        StandStillBesideTheFirstRaider(run);
        run.Release(12f);

        Assert.Equal(0f, run.World.TimeScale);
        Assert.True(run.World.Log.Contains("collidedRaider"));
        Assert.Equal(20, run.Soldier.hitPoints); // its reach is shorter than the gap the bodies leave: it touched, it never struck
        Assert.True(run.Find("ResultScreen/GameOverButton").ActiveSelf);
        Assert.False(run.Find("ResultScreen/NextLevelButton").ActiveSelf);
        Assert.False(run.Find("ResultScreen/Paused").ActiveSelf); // a lost level cannot be resumed
        Assert.False(run.Find("ResultScreen/Star1").ActiveSelf || run.Find("ResultScreen/Star2").ActiveSelf || run.Find("ResultScreen/Star3").ActiveSelf);

        // Retrying the level reloads it and writes nothing: the save still names it, with the gold it had.
        Assert.True(run.ButtonAt("ResultScreen/GameOverButton/RetryButton").Click());
        run.Step(2);
        Assert.Equal("level1", run.World.ActiveScene.Name);
        Assert.Equal(1f, run.World.TimeScale);
        Assert.Equal(("level1", 40), (run.ReadSave().levelName, run.ReadSave().money));

        // Restarting the game goes back to the first level, keeping the gold.
        StandStillBesideTheFirstRaider(run);
        run.Release(12f);
        Assert.True(run.ButtonAt("ResultScreen/GameOverButton/RestartGameButton").Click());
        run.Step(2);
        Assert.Equal("level0", run.World.ActiveScene.Name);
        Assert.Equal(("level0", 40), (run.ReadSave().levelName, run.ReadSave().money));
        Assert.Empty(run.World.Log.Errors);
    }

    /// <summary>The soldier cannot shoot and stands on the road within the first raider's search radius (8), which
    /// then walks up to it.</summary>
    private static void StandStillBesideTheFirstRaider(LevelRun run)
    {
        run.Soldier.fireBurst = 0;
        run.Player.Transform.Position = new Vector3(8f, 0f, 0f);
    }

    [Fact]
    public void Pausing_shows_the_figures_and_the_resume_button_only()
    {
        using var run = new LevelRun("level0");
        run.Push(new Vector2(0, 1), 1f);
        run.Release();
        var at = run.Player.Transform.Position;

        run.Tap("escape");
        Assert.Equal(0f, run.World.TimeScale);
        Assert.True(run.ResultScreen.ActiveSelf);
        Assert.Equal("0 / 4", run.TextAt("ResultScreen/EnemiesCount"));
        Assert.True(run.Find("ResultScreen/Paused").ActiveSelf);
        Assert.False(run.Find("ResultScreen/GameOverButton").ActiveSelf);
        Assert.False(run.Find("ResultScreen/NextLevelButton").ActiveSelf);
        Assert.False(run.Find("HUD/Controls").ActiveSelf);
        run.Push(new Vector2(0, 1), 1f); // the stick is gone and time stands still: nothing moves
        Assert.Equal(at, run.Player.Transform.Position);

        run.Release();
        run.Tap("escape");
        Assert.Equal(1f, run.World.TimeScale);
        Assert.False(run.ResultScreen.ActiveSelf);
        Assert.True(run.Find("HUD/Controls").ActiveSelf);

        // The on-screen button does the same as the key.
        Assert.True(run.ButtonAt("HUD/Controls/PauseButton").Click());
        run.Step();
        Assert.True(run.Find("ResultScreen/Paused").ActiveSelf);
        Assert.True(run.ButtonAt("ResultScreen/Paused/ResumeButton").Click());
        run.Step();
        Assert.Equal(1f, run.World.TimeScale);
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void The_power_button_places_four_bolts_around_the_soldier()
    {
        using var run = new LevelRun("level0");
        run.Step(2);
        int before = Directed(run);
        Assert.True(run.ButtonAt("HUD/Controls/PowerButton").Click());
        run.Release(1f);
        Assert.Equal(before + 4, Directed(run));

        run.Tap("space");
        run.Release(1f);
        Assert.Equal(before + 8, Directed(run));
    }

    // The special power's bolts: they have lost their bodies and hang at height 2.5.
    private static int Directed(LevelRun run) => run.World.FindComponents<bullet>()
        .Count(b => b.GetComponent<Engine.Physics.Rigidbody>() is null && MathF.Abs(b.Transform.Position.Y - 2.5f) < 1e-3f);

    /// <summary>
    /// A careful player: heads for the end zone and backs away from any enemy that comes within 6 units while the
    /// soldier shoots it. Up the stick is +X, right is -Z. Stops when the level ends or the time is up.
    /// </summary>
    internal static void PlayCarefully(LevelRun run, float limit)
    {
        var zone = run.World.FindWithTag("endZone")!.Transform.Position;
        float start = run.World.Time;
        while (run.World.TimeScale > 0f && run.World.Time - start < limit)
        {
            var p = run.Player.Transform.Position;
            var way = Vector3.Normalize(Flat(zone - p));
            var near = run.World.FindAllWithTag("enemy")
                .Where(e => e.GetComponent<AI_Behavior>()!.hitPoints > 0)
                .Select(e => Flat(e.Transform.Position - p))
                .Where(d => d.Length() < 6f)
                .OrderBy(d => d.Length())
                .FirstOrDefault();
            var go = near == default ? way : -Vector3.Normalize(near) + 0.3f * way;
            run.Push(new Vector2(-go.Z, go.X), 0.2f);
        }
        run.Release();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
