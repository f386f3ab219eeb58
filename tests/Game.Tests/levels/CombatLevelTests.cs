/*
 * Plays whole levels without a window and judges them by the controller, the units' hit points and
 * the texts on the HUD and result screen. Each test owns a LevelRun, arranges the scene by moving
 * units or writing hit points and burst size, then advances it with Step or Push and reads the
 * outcome. Things that last only a few frames, such as arrows, flashes and the danger glow, are
 * sampled after every step inside the loops. The strikers' levels are won by PlayUnderFire, a
 * simple steering player that pushes the stick until the game freezes or its time is up.
 */
using Ravelmoor.Engine.Core;
using System.Numerics;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Missions;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>The strikers' levels and the fight's feedback, played headless with a finger on the stick.</summary>
public class CombatLevelTests
{
    [Theory]
    [InlineData("level5", 60f)]
    [InlineData("level6", 90f)]
    public void A_player_who_keeps_off_the_enemies_wins_the_strikers_levels_and_is_struck_on_the_way(string scene, float limit)
    {
        using var run = new LevelRun(scene);
        // The lambda below lowers this after every push, so a strike is noticed even if the hit
        // points were to rise again before the end.
        int start = run.Soldier.hitPoints, lowest = start;
        PlayUnderFire(run, limit, () => lowest = Math.Min(lowest, run.Soldier.hitPoints));

        Assert.True(run.Find("ResultScreen/NextLevelButton").ActiveSelf, $"not won in {limit} s ({run.Controller.lossCause})");
        Assert.True(lowest < start, "no striker ever struck the soldier");
        Assert.Empty(run.World.Log.Errors);
        var c = run.Controller;
        Assert.True(c.enemiesArrived > 0, "the spawners sent nobody");
        // The total has to grow with the enemies the spawners sent: 10 placed and 4 arrived must
        // read as 14.
        Assert.Equal($"{c.enemiesKilled} / {c.totalEnemies + c.enemiesArrived}", run.TextAt("ResultScreen/EnemiesCount"));
        if (scene == "level6")
        {
            Assert.True(run.World.FindComponents<ChampionGate>().Single().Open);
            Assert.Equal("The champion has fallen: reach the gold circle!", run.TextAt("HUD/GateNote"));
        }
    }

    [Fact]
    public void The_champions_gate_keeps_the_end_zone_hidden_while_he_stands()
    {
        using var run = new LevelRun("level6");
        // The steps let the gate hide the zone and write its note before they are read.
        run.Step(2);
        var zone = run.Find("EndZone");
        Assert.False(zone.ActiveSelf);
        Assert.Equal("Beat the champion to open the gate", run.TextAt("HUD/GateNote"));

        // The soldier standing on the hidden goal wins nothing.
        run.Player.Transform.Position = zone.Transform.Position;
        run.Step(2);
        Assert.False(run.Find("ResultScreen/NextLevelButton").ActiveSelf);

        // Writing 0 stands for the champion's defeat; the gate has to see it on its own within the
        // next two steps.
        run.World.FindComponents<ChampionGate>().Single().champion!.GetComponent<AI_Behavior>()!.hitPoints = 0;
        run.Step(2);
        Assert.True(zone.ActiveSelf);
    }

    [Fact]
    public void Strikers_bring_the_hit_points_down_and_at_0_the_soldier_moves_but_does_not_fire()
    {
        using var run = new LevelRun("level5");
        run.Soldier.fireBurst = 0; // it cannot answer: the strikers live
        // Beside the first spearman, with the archers of the flanks in reach; the raiders stay behind.
        run.Player.Transform.Position = new Vector3(24, 0, -3);
        var bar = run.World.FindComponents<HitPointBar>().Single();
        var danger = run.World.FindComponents<DangerSignal>().Single();
        float dangerSeen = 0f;
        bool flashed = false, arrows = false;
        var flash = run.Player.GetComponent<HitFlash>()!;
        // At most 1800 steps, ended early once the soldier is down. If it never gets there, the
        // check for 0 after the loop fails.
        for (int i = 0; i < 60 * 30 && run.Soldier.hitPoints > 0; i++)
        {
            run.Step();
            // The signal rises and falls with the enemies' distance, so only its peak says whether
            // it ever warned.
            dangerSeen = Math.Max(dangerSeen, danger.Level);
            flashed |= flash.Flashing;
            arrows |= run.World.FindComponents<TracerFlight>().Count > 0;
            // A touch ends the level only once the hit points are used up; until then strikers
            // must strike and not win by contact.
            Assert.False(run.Controller.Lost, "a striker touched the soldier while it could still be struck");
        }

        Assert.Equal(0, run.Soldier.hitPoints);
        Assert.True(flashed, "no hit reaction on the soldier");
        Assert.True(arrows, "no archer's arrow was seen flying");
        Assert.True(dangerSeen > 0.5f, $"no danger signal (at most {dangerSeen})");
        Assert.Equal("0 / 20", run.TextAt("HUD/HitPoints/Value"));
        Assert.Equal(0f, run.Find("HUD/HitPoints/Fill").GetComponent<Engine.Ui.Image>()!.size.X);
        Assert.True(run.Find("HUD/DownNote").ActiveSelf);
        Assert.Equal((0, 20), bar.Shown);

        // Down: its bursts may fire again, but the soldier does not; the stick still moves it.
        run.Soldier.fireBurst = 22;
        // Bolts fired before the soldier went down may still be in flight. They are remembered
        // here so that only new ones count as firing.
        var seen = run.World.FindComponents<bullet>().Select(b => b.Object).ToHashSet();
        var before = run.Player.Transform.Position;
        // Being touched is a fair end now, so the loop stops on a loss and the movement check
        // below is skipped in that case.
        for (int i = 0; i < 60 * 3 && !run.Controller.Lost; i++)
        {
            run.Step();
            Assert.DoesNotContain(run.World.FindComponents<bullet>(), b => !seen.Contains(b.Object));
            Assert.Equal("death", run.Soldier.status);
        }
        run.Push(new Vector2(0, -1), 0.5f);
        if (!run.Controller.Lost) Assert.True(Vector3.Distance(before, run.Player.Transform.Position) > 0.5f, "the stick no longer moves the soldier");
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void A_touch_names_the_enemy_on_the_defeat_panel_topples_the_soldier_and_the_goal_does_not_undo_it()
    {
        using var run = new LevelRun("level5");
        run.Soldier.fireBurst = 0;
        run.Player.Transform.Position = new Vector3(8, 0, 3); // within the first raiders' sight
        var fall = run.Player.GetComponent<SoldierFall>()!;
        // Up to 720 steps for a raider to walk over; the soldier cannot fire, so nothing stops
        // them.
        for (int i = 0; i < 60 * 12 && !run.Controller.Lost; i++) run.Step();

        // The panel waits while the soldier falls (real time: the game is frozen), with no controls over the fall.
        Assert.True(run.Controller.Lost);
        Assert.True(fall.Fallen);
        Assert.False(run.ResultScreen.ActiveSelf);
        run.Step();
        Assert.False(run.Find("HUD/Controls").ActiveSelf);
        // Steps still move real time while the game is frozen, which is what the fall and the
        // waiting panel run on.
        run.Step(50);
        Assert.True(run.ResultScreen.ActiveSelf);
        Assert.Equal(0f, run.World.TimeScale);
        Assert.Equal("A raider reached your soldier", run.TextAt("ResultScreen/GameOverButton/Cause"));
        Assert.True(run.Find("ResultScreen/GameOverButton").ActiveSelf);
        Assert.Equal(1f, fall.Progress);
        // The height of the soldier's own up axis: 1 when it stands, 0 when it lies flat. Below
        // 0.3 it has tilted by more than about 72 degrees.
        var upright = Vector3.Transform(Vector3.UnitY, run.Player.Transform.Rotation).Y;
        Assert.True(upright < 0.3f, $"the soldier still stands (up axis {upright:F2})");

        // Dragged onto the goal while down, it stays lost.
        run.Player.Transform.Position = run.World.FindWithTag("endZone")!.Transform.Position;
        // Gives the goal three steps in which it could wrongly turn the loss into a win.
        run.Step(3);
        Assert.True(run.Controller.Lost);
        Assert.False(run.Find("ResultScreen/NextLevelButton").ActiveSelf);
    }

    [Fact]
    public void The_powers_shots_show_their_reach_and_hurt_a_tall_striker_ahead()
    {
        using var run = new LevelRun("level5");
        run.Soldier.fireBurst = 0;
        var spear = run.World.FindAllWithTag("enemy").First(e => e.Name == "Spearman");
        // 1.6 units short of the spearman along X, which puts it inside the 2-unit reach of the
        // shots.
        run.Player.Transform.Position = spear.Transform.Position - new Vector3(1.6f, 0, 0);
        run.Step(2);
        int hp = spear.GetComponent<AI_Behavior>()!.hitPoints;

        Assert.True(run.ButtonAt("HUD/Controls/PowerButton").Click());
        // Each shot is drawn from the frame it appears: a burst, and the beam over the stretch its ray hurts.
        var seen = new HashSet<Engine.Core.SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            run.Step();
            // The power's shots are told from ordinary bolts by having no rigid body.
            foreach (var shot in run.World.FindComponents<bullet>().Where(b => b.GetComponent<Rigidbody>() is null))
            {
                // Each shot is checked once, in the first step it is seen, so an effect that turns
                // up a frame late fails.
                if (!seen.Add(shot.Object)) continue;
                var effect = shot.Transform.Find("PowerEffect");
                Assert.NotNull(effect);
                Assert.True(effect!.Object.GetComponent<Engine.Particles.ParticleEmitter>()!.IsPlaying);
                // The beam's middle is 1 unit along the shot's 2-unit ray.
                var middle = shot.Transform.Position + shot.Transform.Forward;
                Assert.True(Vector3.Distance(middle, effect.Find("Beam")!.Position) < 1e-3f);
            }
        }
        // One use of the power makes four shots, counted over all 60 steps because they need not
        // exist together.
        Assert.Equal(4, seen.Count);
        Assert.True(spear.GetComponent<AI_Behavior>()!.hitPoints < hp, "the power's shots passed over the spearman");
    }

    [Fact]
    public void Holding_up_in_the_training_yard_meets_no_enemy_at_once_and_the_hint_names_the_loss_rule()
    {
        using var run = new LevelRun("level0");
        run.Push(new Vector2(0, 1), 3.5f);
        Assert.False(run.Controller.Lost);
        Assert.Contains("touch ends the level", run.TextAt("HUD/Hint"));
        Assert.Equal("Level 1 · Training Yard", run.TextAt("HUD/Title"));
    }

    [Fact]
    public void Holding_up_on_the_village_road_lets_the_soldier_fire_before_the_first_raider_reaches_it()
    {
        using var run = new LevelRun("level1");
        var fallen = new HashSet<SceneObject>();
        // Four seconds of holding up, cut into 16 pushes of a quarter second so that a loss is
        // caught close to when it happens.
        for (int i = 0; i < 16; i++)
        {
            run.Push(new Vector2(0, 1), 0.25f);
            Assert.False(run.Controller.Lost, $"lost at {run.World.Time:F2} s: {run.Controller.lossCause}");
            // A set, because a fallen raider is found again on later rounds and must count once,
            // and because it must stay counted if it leaves the scene.
            fallen.UnionWith(run.World.FindAllWithTag("enemy").Where(e => e.Name == "Raider" && e.GetComponent<AI_Behavior>()!.hitPoints <= 0));
        }
        Assert.Equal(2, fallen.Count); // both raiders by the road fell before either touched
    }

    /// <summary>
    /// A player under fire: heads for the end zone (the champion while the gate is shut) and steers away from every
    /// living enemy within 7 units, the nearer the harder, while the soldier shoots. Up the stick is +X, right is -Z.
    /// </summary>
    private static void PlayUnderFire(LevelRun run, float limit, Action everyStep)
    {
        float start = run.World.Time;
        // The time scale drops to 0 when the level is decided. The limit is in game time, so it
        // does not depend on the speed of the machine.
        while (run.World.TimeScale > 0f && run.World.Time - start < limit)
        {
            var p = run.Player.Transform.Position;
            // A hidden end zone is not found by its tag, so the champion becomes the goal. With
            // neither, the player simply heads along +X.
            var goal = run.World.FindWithTag("endZone")?.Transform.Position
                ?? run.World.FindComponents<ChampionGate>().FirstOrDefault()?.champion?.Transform.Position
                ?? p + Vector3.UnitX;
            // The goal pulls with a fixed strength of 0.5 at any distance, which leaves nearby
            // enemies the stronger say.
            var go = Vector3.Normalize(Flat(goal - p)) * 0.5f;
            foreach (var e in run.World.FindAllWithTag("enemy"))
            {
                if (e.GetComponent<AI_Behavior>()!.hitPoints <= 0) continue;
                var d = Flat(e.Transform.Position - p);
                float l = d.Length();
                // The push grows from 0 at 7 units to nearly 3 at contact. At 3.5 units it is 1.5,
                // three times the pull of the goal; an enemy straight ahead turns the player back
                // from about 5.8 units. The lower bound avoids dividing by zero when both stand on
                // one spot.
                if (l is < 7f and > 1e-3f) go -= d / l * (7f - l) / 7f * 3f;
            }
            // Pull and pushes can cancel out, and a zero vector cannot be normalized.
            if (go.LengthSquared() < 1e-6f) go = Vector3.UnitX;
            go = Vector3.Normalize(go);
            // Turns the ground direction into stick axes: a heading of -Z gives (1, 0), full
            // right, and +X gives (0, 1), full up.
            run.Push(new Vector2(-go.Z, go.X), 0.2f);
            everyStep();
        }
        run.Release();
    }

    /// <summary>
    /// Drops the height, so that distances and directions are measured on the ground.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
