/*
 * Plays the pick-up levels headless from the first frame to the result screen, and checks that a
 * seed settles the maze and that the development field is stocked. The tests steer in short
 * bursts: they read the soldier's position, turn the way to the target into a stick direction, run
 * a few frames and look again. A time scale of zero is taken as the end of the level, by win or by
 * loss, so loops stop on it and the result screen's buttons then tell which it was.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Missions;
using Ravelmoor.Game.Movement;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>The market and the maze, played headless to a win with a finger on the stick.</summary>
public class PickupLevelTests
{
    [Fact]
    public void The_market_is_won_through_every_pick_up_and_relic_with_the_end_zone_shown_only_at_the_end()
    {
        using var run = new LevelRun("level2");
        run.Step();
        var zone = run.Find("EndZone");
        Assert.False(zone.ActiveSelf);
        Assert.Equal("Collect the relics: 0 / 5", run.TextAt("HUD/Mission"));
        Assert.Equal(3, run.World.FindAllWithTag("ally").Length);
        Assert.Equal("Level 3 · The Market", run.TextAt("HUD/Title"));
        // The champion is told from other enemies by this component. The reference is kept because
        // the object may be gone from the world by the time it is checked.
        var champion = run.World.FindAllWithTag("enemy").Single(e => e.GetComponent<GraphicalChanges>() is not null);

        // The speed charm and the first relic; the note shows while the boost runs.
        Walk(run, new Vector3(6, 0, 0));
        Assert.Equal("SPEED BOOST", run.TextAt("HUD/Boost"));
        Walk(run, new Vector3(14, 0, 3));
        Assert.Equal("Collect the relics: 1 / 5", run.TextAt("HUD/Mission"));

        // The bomb beside the crowd.
        int crowd = run.World.FindAllWithTag("enemy").Count(e => Vector3.Distance(e.Transform.Position, new Vector3(35, 0, 0)) < 4f);
        Walk(run, new Vector3(29, 0, 0));
        run.Release(0.5f);
        Assert.True(crowd >= 5, $"only {crowd} of the crowd were still standing");
        // The search is wider than the first count, 6 units against 4, so a survivor that has
        // moved a little is still found.
        Assert.Equal(0, run.World.FindAllWithTag("enemy").Count(e => Vector3.Distance(e.Transform.Position, new Vector3(35, 0, 0)) < 6f && e.GetComponent<AI_Behavior>()!.hitPoints > 0));
        Walk(run, new Vector3(36, 0, -3));

        // Across the river by the teleport.
        for (int i = 0; i < 200 && run.Player.Transform.Position.X < 54f; i++) Steer(run, new Vector3(44, 0, 0) - run.Player.Transform.Position, 0.05f);
        // The loop gives up after 200 bursts of 4 frames, about 13 seconds, so its end alone
        // doesn't show that the teleport worked.
        Assert.True(run.Player.Transform.Position.X > 54f, $"the teleport left the soldier at {run.Player.Transform.Position}");
        Walk(run, new Vector3(60, 0, 3));
        Walk(run, new Vector3(66, 0, -2));

        // Over the town wall from the jump pad, the stick held toward the far side.
        for (int i = 0; i < 200 && run.Player.Transform.Position.Y < 5f; i++) Steer(run, new Vector3(70, 0, 0) - run.Player.Transform.Position, 0.05f);
        Assert.True(run.Player.Transform.Position.Y > 5f, "the jump pad did not lift the soldier");
        // Up the stick is +X, over the wall. One long push is used in place of short bursts
        // because there is no target to correct toward in the air.
        run.Push(new Vector2(0, 1), 2.2f);
        Assert.True(run.Player.Transform.Position.X > 75f, $"the soldier came down at {run.Player.Transform.Position}, not over the wall");

        // The fire charm, the champion, the last relic.
        Walk(run, new Vector3(80, 0, 0));
        Assert.Equal(80, run.Soldier.fireBurst);
        // The largest scale seen is kept, since the swelling passes: by the end of the fight the
        // champion has shrunk again or is gone.
        float championScale = 0f;
        for (int i = 0; i < 400 && champion.Exists() && champion.GetComponent<AI_Behavior>()!.hitPoints > 0; i++)
        {
            Hold(run, new Vector3(86, 0, 0), 0.1f);
            championScale = MathF.Max(championScale, champion.Transform.LocalScale.X);
        }
        Assert.Equal(1.6f, championScale, 3); // it swelled below 70 hit points
        Assert.True(!champion.Exists() || champion.Transform.LocalScale.X == 1f); // and shrank below 40
        Walk(run, new Vector3(88, 0, 2));
        Assert.Empty(run.World.FindAllWithTag("collectable"));
        // One more frame lets the level react to the last relic before the zone is looked at.
        run.Step();
        Assert.True(zone.ActiveSelf);

        for (int i = 0; i < 400 && run.World.TimeScale > 0f; i++) Steer(run, new Vector3(104, 0, 0) - run.Player.Transform.Position, 0.05f);
        run.Release();
        Assert.True(run.Find("ResultScreen/NextLevelButton").ActiveSelf, "the market was not won");
        Assert.Equal("level3", run.TextAt("ResultScreen/CurrentLevel"));
        Assert.Empty(run.World.Log.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void The_maze_is_won_by_walking_its_ways_whatever_the_seed(int seed)
    {
        using var run = new LevelRun("level3", seed: seed);
        // The maze and its soldier are looked up after two frames, when the generator has put them
        // in the scene.
        run.Step(2);
        Assert.Equal("Level 4 · The Maze", run.TextAt("HUD/Title"));
        var player = run.Player; // the generator's copy, handed to the camera and the HUD
        Assert.Equal(player, run.Find("Main Camera").GetComponent<Camera_Movement>()!.player);
        Assert.Equal(player, run.Find("HUD").GetComponent<StatsDisplay>()!.player);

        var zone = run.World.FindWithTag("endZone")!.Transform.Position;
        var nav = NavigationWorld.Of(run.World);
        var corners = new List<Vector3>();
        // The limit is counted in the world's own time, from here, so a soldier who gets stuck
        // ends the loop after 120 seconds and fails below with his position.
        float start = run.World.Time;
        while (run.World.TimeScale > 0f && run.World.Time - start < 120f)
        {
            var p = run.Player.Transform.Position with { Y = 0 };
            // The path is found afresh for each burst, from where the soldier really is, so drift
            // and knocks don't add up.
            Assert.True(nav.FindPath(p, zone, corners), $"no way from {p} to the end zone (seed {seed})");
            var next = corners.Count > 1 ? corners[1] : zone;
            // A corner closer than 0.25 is passed over for the one after it; aiming at a point
            // almost underfoot would make the direction swing about and stall the walk. With two
            // corners left the end zone itself stays the target.
            if (Vector3.Distance(next, p) < 0.25f && corners.Count > 2) next = corners[2];
            Steer(run, next - p, 0.1f);
        }
        run.Release();
        Assert.True(run.Find("ResultScreen/NextLevelButton").ActiveSelf, $"the maze was not won (seed {seed}): {(run.Find("ResultScreen/GameOverButton").ActiveSelf ? "lost" : "time ran out")} at {run.Player.Transform.Position}");
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void The_same_seed_draws_the_same_maze_and_another_seed_another()
    {
        static List<Vector3> Maze(int seed)
        {
            using var run = new LevelRun("level3", seed: seed);
            run.Step(2);
            // Piece positions in child order, then the soldier's, make the list, so a changed
            // order, place or start breaks the equality.
            return run.Find("Maze").Transform.Children.Select(c => c.Position).Append(run.Player.Transform.Position).ToList();
        }
        var first = Maze(11);
        // Two empty mazes would be equal too, so the maze must first have at least 30 pieces
        // besides the soldier's entry.
        Assert.True(first.Count > 30);
        Assert.Equal(first, Maze(11));
        Assert.NotEqual(first, Maze(12));
    }

    [Fact]
    public void The_development_field_has_one_of_each_pick_up_and_a_shooter_that_fires_on_space()
    {
        using var run = new LevelRun("Level2");
        run.Step(2);
        // Types are compared exactly, so a component of a derived class would not count toward its
        // base kind.
        Assert.All(new[] { typeof(itemConsumable), typeof(itemConsumableFireBurst), typeof(itemConsumableBomb), typeof(itemConsumableJump), typeof(itemConsumableTele), typeof(GroundItem) },
            kind => Assert.Single(run.World.FindComponents<Component>(), c => c.GetType() == kind));
        var muzzle = run.Find("Turret/Muzzle").Transform.Position;
        // The radius is small so that a bolt counts just after it is made, before it has flown
        // off.
        int Near() => run.World.FindComponents<bullet>().Count(b => Vector3.Distance(b.Transform.Position, muzzle) < 0.5f);
        Assert.Equal(0, Near());
        run.World.Input.SetKey("space", true);
        run.Step();
        run.World.Input.SetKey("space", false);
        Assert.Equal(1, Near()); // made at the muzzle on the key's frame
        Assert.Empty(run.World.Log.Errors);
    }

    /// <summary>Walks straight to <paramref name="target"/> (up the stick is +X, right is −Z).</summary>
    private static void Walk(LevelRun run, Vector3 target, float stopWithin = 0.6f, float limit = 30f)
    {
        float start = run.World.Time;
        while (run.World.TimeScale > 0f && run.World.Time - start < limit)
        {
            // Height is dropped, so a soldier in the air or on a step still arrives when he is
            // over the target.
            var d = (target - run.Player.Transform.Position) with { Y = 0 };
            if (d.Length() < stopWithin) return;
            Steer(run, d, 0.05f);
        }
        // Reached when the level ended or the limit ran out before arrival; the message tells the
        // two apart by the time scale.
        Assert.Fail($"did not reach {target}: at {run.Player.Transform.Position}, {(run.World.TimeScale == 0f ? "the level ended" : "time ran out")}");
    }

    /// <summary>Stands near <paramref name="spot"/>, backing off from any enemy within 5 units while the soldier shoots.</summary>
    private static void Hold(LevelRun run, Vector3 spot, float seconds)
    {
        var p = run.Player.Transform.Position with { Y = 0 };
        // With no living enemy in range the result is the zero vector, which the next line reads
        // as nobody near.
        var near = run.World.FindAllWithTag("enemy").Where(e => e.GetComponent<AI_Behavior>()!.hitPoints > 0)
            .Select(e => (e.Transform.Position - p) with { Y = 0 }).Where(d => d.Length() < 5f).OrderBy(d => d.Length()).FirstOrDefault();
        // Backing off comes before returning to the spot, so a close enemy can drive the soldier
        // away from it for a while.
        if (near != default) Steer(run, -near, seconds);
        else if (Vector3.Distance(spot, p) > 1f) Steer(run, spot - p, seconds);
        else run.Release(seconds);
    }

    /// <summary>
    /// Turns a way on the ground into a stick push: (1, 0, 0) gives (0, 1), up the stick, and (0,
    /// 0, −1) gives (1, 0), right.
    /// </summary>
    private static void Steer(LevelRun run, Vector3 way, float seconds)
    {
        // Push normalizes its direction, and a zero vector would become NaN; with nowhere to go
        // the stick is let go for the same time.
        if (way.LengthSquared() < 1e-6f) { run.Release(seconds); return; }
        run.Push(new Vector2(-way.Z, way.X), seconds);
    }
}
