using System.Numerics;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>The shipped levels, played headless with a finger on the on-screen stick.</summary>
public class LevelPlayTests(Xunit.Abstractions.ITestOutputHelper output)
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
    [InlineData("Level2")]
    public void A_level_plays_30_seconds_of_game_time_with_the_stick_without_an_error(string scene)
    {
        using var run = new LevelRun(scene);
        int losses = 0, shotsSeen = 0;
        for (int leg = 0; run.World.Time < 30f && leg < 200; leg++)
        {
            var (direction, seconds) = Patrol[leg % Patrol.Length];
            run.Push(direction, seconds);
            shotsSeen = Math.Max(shotsSeen, run.World.FindComponents<bullet>().Count);
            if (run.World.TimeScale == 0f && run.ResultScreen.ActiveSelf)
            {
                // Lost: the level is tried again from the result screen, as a player would.
                losses++;
                run.Release();
                run.Find("ResultScreen/GameOverButton/RetryButton").GetComponent<Button>()!.Click();
                run.Step(2);
            }
        }
        run.Release(0.5f);
        output.WriteLine($"{scene}: t={run.World.Time:F1} gold={run.Gold} losses={losses} shots={shotsSeen} enemies={run.World.CountWithTag("enemy")} player={run.Player.Transform.Position} frames={run.World.FrameCount}");
        foreach (var l in run.World.Log.Lines) if (!l.StartsWith("Saved")) output.WriteLine(l);

        Assert.True(run.World.Time >= 30f, $"only {run.World.Time:F1} s of game time were played");
        Assert.Empty(run.World.Log.Errors);
        Assert.True(shotsSeen > 0, "the soldier never fired");
        Assert.True(run.Gold > 0 || losses > 0, "nothing was won or lost in 30 seconds");
    }

    [Theory]
    [InlineData("level0", 12f)]
    [InlineData("level1", 40f)]
    public void Walking_up_the_level_wins_it(string scene, float limit)
    {
        using var run = new LevelRun(scene);
        var zone = run.World.FindWithTag("endZone")!.Transform.Position;
        float t0 = run.World.Time;
        while (run.World.TimeScale > 0f && run.World.Time - t0 < limit)
        {
            // A careful player: heads for the end zone, and backs away from any enemy that comes within 6 units
            // while the soldier shoots it. Up the stick is +X, right is -Z.
            var p = run.Player.Transform.Position;
            var way = Flat(zone - p);
            var near = run.World.FindAllWithTag("enemy")
                .Where(e => e.GetComponent<AI_Behavior>()!.hitPoints > 0)
                .Select(e => Flat(e.Transform.Position - p))
                .Where(d => d.Length() < 6f)
                .OrderBy(d => d.Length()).FirstOrDefault();
            var go = near == default ? Vector3.Normalize(way) : -Vector3.Normalize(near) + 0.3f * Vector3.Normalize(way);
            run.Push(new Vector2(-go.Z, go.X), 0.2f);
        }
        output.WriteLine($"{scene}: t={run.World.Time - t0:F1} gold={run.Gold} enemies={run.World.CountWithTag("enemy")} player={run.Player.Transform.Position} total={run.Controller.totalEnemies} screen={run.ResultScreen.ActiveSelf} next={run.Find("ResultScreen/NextLevelButton").ActiveSelf}");
        foreach (var l in run.World.Log.Lines) if (!l.StartsWith("Saved")) output.WriteLine(l);
        Assert.True(run.Find("ResultScreen/NextLevelButton").ActiveSelf);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
