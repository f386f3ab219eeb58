/*
 * Drives AI_Behavior units through a headless UnitsWorld and checks their rules for attack ticks,
 * target search, walking, turning, death, equipment and online movement. A test sets a unit's
 * fields before its first Step, then moves objects or changes fields between steps and reads the
 * state back. Timing is in game time, one UnitsWorld.Frame per step, so the expected tick times
 * follow from the number of frames run. An attackingTag of "nobody" matches no object here and
 * keeps a unit from finding a target of its own.
 */
using System.Numerics;
using Ravelmoor.Engine.Animation;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Items;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Units;

public class UnitBehaviourTests
{
    /// <summary>A soldier that notes the game time of every attack tick it gets.</summary>
    private sealed class TickRecorder : AI_Behavior
    {
        public readonly List<float> Ticks = new();

        public override void Attack()
        {
            // Noted before the base call, which still carries out the unit's normal attack, so
            // recording leaves the behaviour as it is.
            Ticks.Add(Time);
            base.Attack();
        }
    }

    [Fact]
    public void The_attack_tick_runs_on_the_first_frame_then_every_period_read_once()
    {
        using var w = new UnitsWorld();
        var unit = w.Unit<TickRecorder>("Ticker", Vector3.Zero);
        unit.attackSpeed = 0.5f;

        w.Step();
        // The clock has moved by one frame when the unit first runs, so the first tick reads 1/60
        // and does not wait for a period.
        Assert.Equal([UnitsWorld.Frame], unit.Ticks);

        unit.attackSpeed = 0.1f; // read on the first frame only
        // The run ends near 1.117, after ticks at 0.017, 0.517 and 1.017. Had the new 0.1 been
        // picked up, there would be about a dozen.
        w.RunFor(1.1f);
        Assert.Equal(3, unit.Ticks.Count);
        Assert.Equal(UnitsWorld.Frame + 0.5f, unit.Ticks[1], 3);
        Assert.Equal(UnitsWorld.Frame + 1.0f, unit.Ticks[2], 3);
    }

    [Fact]
    public void A_unit_hidden_for_a_second_keeps_its_attack_tick_once_shown_again()
    {
        using var w = new UnitsWorld();
        var unit = w.Unit<TickRecorder>("Ticker", Vector3.Zero);
        unit.attackSpeed = 0.5f;
        // Ticks fall at 0.017 and 0.517, so the next is due at 1.017, while the unit is hidden
        // from 0.6 to 1.6.
        w.RunFor(0.6f);
        Assert.Equal(2, unit.Ticks.Count);

        unit.Object.SetActive(false);
        w.RunFor(1f);
        Assert.Equal(2, unit.Ticks.Count);

        unit.Object.SetActive(true);
        float shown = w.World.Time;
        // Ticks at about 1.617, 2.117 and 2.617 fit before the end at 2.65, which makes five in
        // all. The overdue tick runs once, and the period is counted anew from it.
        w.RunFor(1.05f);
        // The tick missed while hidden runs on the first frame back, then every period again.
        Assert.Equal(5, unit.Ticks.Count);
        Assert.Equal(shown + UnitsWorld.Frame, unit.Ticks[2], 3);
        Assert.Equal(unit.Ticks[2] + 0.5f, unit.Ticks[3], 3);
        Assert.Equal(unit.Ticks[3] + 0.5f, unit.Ticks[4], 3);
    }

    /// <summary>
    /// The loss is damage less armour, but at least 1: 5 against 2 takes 3, while 1 against 5 and 3
    /// against 3 both take 1.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 3)]
    [InlineData(1, 5, 1)]
    [InlineData(3, 3, 1)]
    public void A_strike_lands_on_the_tick_after_walking_into_reach_and_armour_takes_its_share(int damage, int armor, int lost)
    {
        using var w = new UnitsWorld();
        var attacker = w.Unit<AI_Behavior>("Attacker", Vector3.Zero);
        (attacker.attackingTag, attacker.damage, attacker.range, attacker.attackSpeed) = ("player", damage, 2f, 1f);
        var target = w.Unit<AI_Behavior>("Target", new Vector3(5, 0, 0), tag: "player");
        (target.attackingTag, target.armor, target.hitPoints) = ("nobody", armor, 10);

        w.Step(); // first tick: the target is alive and out of reach
        Assert.Same(target.Object, attacker.enemyTarget);
        Assert.Equal("walk", attacker.status);

        target.Transform.Position = new Vector3(2, 0, 0); // exactly at reach
        w.Step();
        Assert.Equal("attacking", attacker.status);
        Assert.Equal(10, target.hitPoints); // no strike between ticks

        // The clock stands at two frames, so this second holds one tick, at about 1.017, and so
        // one strike.
        w.RunFor(1f);
        Assert.Equal(10 - lost, target.hitPoints);

        // Just past the reach of 2 when the tick at about 2.017 comes, so that tick takes nothing
        // and the unit goes back to walking.
        target.Transform.Position = new Vector3(2.01f, 0, 0);
        w.RunFor(1f);
        Assert.Equal(10 - lost, target.hitPoints);
        Assert.Equal("walk", attacker.status);
    }

    [Fact]
    public void The_search_takes_only_live_units_strictly_inside_its_radius_and_keeps_the_old_target_otherwise()
    {
        using var w = new UnitsWorld();
        var seeker = w.Unit<AI_Behavior>("Seeker", Vector3.Zero);
        (seeker.attackingTag, seeker.searchDistance) = ("player", 10);
        // Three objects with the right tag, each ruled out for its own reason: exactly at the
        // radius, no hit points left, and no unit component.
        w.Unit<AI_Behavior>("AtRadius", new Vector3(10, 0, 0), tag: "player").attackingTag = "nobody";
        w.Unit<AI_Behavior>("Fallen", new Vector3(3, 0, 0), tag: "player").hitPoints = 0;
        w.Create("NoUnit", new Vector3(1, 0, 0), tag: "player");

        w.Step();
        Assert.Null(seeker.enemyTarget);
        Assert.Equal("find", seeker.status);
        // objs holds everything with the tag, and attackableEnemies what is left after the checks,
        // so 3 and 0 show that the filter did the work.
        Assert.Equal(3, seeker.objs!.Count);
        Assert.Empty(seeker.attackableEnemies!);

        var inside = w.Unit<AI_Behavior>("Inside", new Vector3(0, 0, -9.99f), tag: "player");
        inside.attackingTag = "nobody";
        w.Step();
        Assert.Same(inside.Object, seeker.enemyTarget);
        Assert.Equal(new Vector3(0, 0, -9.99f), seeker.enemyLastPosition);

        inside.Transform.Position = new Vector3(0, 0, 50);
        w.Step();
        Assert.Same(inside.Object, seeker.enemyTarget); // no candidate now: the target stays
    }

    [Fact]
    public void Walking_heads_for_targets_up_to_the_search_radius_and_holds_its_last_destination_beyond_it()
    {
        using var w = new UnitsWorld();
        w.Ground();
        var walker = w.Unit<AI_Behavior>("Walker", Vector3.Zero);
        var nav = walker.Object.AddComponent<NavAgent>();
        nav.speed = 0f; // stands where it is, so that the distances stay as set
        var anim = walker.Object.AddComponent<AnimationPlayer>();
        (walker.agent, walker.attackingTag, walker.searchDistance) = (nav, "player", 10);
        var target = w.Unit<AI_Behavior>("Target", new Vector3(0, 0, 9.9f), tag: "player");
        target.attackingTag = "nobody";

        w.Step(2);
        Assert.Equal(("walk", new Vector3(0, 0, 9.9f), false), (walker.status, nav.destination, nav.isStopped));
        Assert.Equal("infantry_02_walk", anim.CurrentState);

        // The search itself would refuse a unit at exactly 10, but the target already held is kept
        // and walking accepts that distance.
        target.Transform.Position = new Vector3(0, 0, 10); // exactly at the radius: still approached
        w.Step();
        Assert.Equal(new Vector3(0, 0, 10), nav.destination);

        target.Transform.Position = new Vector3(0, 0, 15);
        // Four seconds of frames at distance 15 leave the destination at the last point accepted,
        // z = 10.
        w.RunFor(4f);
        Assert.Equal(("walk", new Vector3(0, 0, 10)), (walker.status, nav.destination));

        // Within the reach, which was left at its default: the agent is stopped and the walk gives
        // way to the idle animation.
        target.Transform.Position = new Vector3(0, 0, 1.5f);
        w.Step();
        Assert.Equal(("attacking", true, "infantry_01_idle"), (walker.status, nav.isStopped, anim.CurrentState));
    }

    [Theory]
    [InlineData(0, 0, -5, true)]  // directly behind: one limited step toward it
    [InlineData(5, 0, 0, false)]  // to the side: the agent's turning is left to face the way
    public void The_limited_turn_moves_only_a_unit_facing_away_from_its_target(float x, float y, float z, bool turns)
    {
        using var w = new UnitsWorld();
        var unit = w.Unit<AI_Behavior>("Turner", Vector3.Zero);
        unit.attackingTag = "player";
        w.Unit<AI_Behavior>("Mark", new Vector3(x, y, z), tag: "player").attackingTag = "nobody";

        w.Step(); // the first tick turns it, by at most rotateSpeed × frame time
        // The angle between the unit's forward and +z, where it faced at the start. The clamp
        // keeps a dot product rounded just above 1 from making Acos return NaN.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(unit.Transform.Forward, Vector3.UnitZ), -1f, 1f));
        // A target behind needs half a turn, far more than one frame allows, so the unit turns by
        // the full limit: 7 / 60, about 0.117 radians.
        Assert.Equal(turns ? 7f * UnitsWorld.Frame : 0f, turned, 3);
    }

    /// <summary>
    /// Only the "enemy" tag pays out its goldValue; the other two die in the same way for nothing.
    /// </summary>
    [Theory]
    [InlineData("enemy", 7)]
    [InlineData("player", 0)]
    [InlineData("ally", 0)]
    public void A_unit_at_zero_dies_on_its_next_frame_and_is_removed_two_seconds_later_paying_once(string tag, int paid)
    {
        using var w = new UnitsWorld();
        var unit = w.Unit<AI_Behavior>("Doomed", Vector3.Zero, tag);
        unit.goldValue = 7;
        unit.attackingTag = "nobody";
        var box = unit.Object.AddComponent<BoxCollider>();
        var anim = unit.Object.AddComponent<AnimationPlayer>();
        w.Step();
        // Read before the death, so that the final check measures only what this unit paid.
        int gold = w.Gold;

        // Below zero on purpose: the death sets the hit points back to 0.
        unit.hitPoints = -2;
        w.Step();
        Assert.Equal(("dead", 0, "infantry_06_death_A"), (unit.status, unit.hitPoints, anim.CurrentState));
        Assert.False(box.Enabled);

        // Frozen time: death runs every frame, but the removal waits for game time.
        w.World.TimeScale = 0f;
        // 120 frames would be two seconds if frames or real time were counted, so a removal timed
        // that way would fail the check that the unit still exists after 1.9 seconds.
        w.Step(120);
        w.World.TimeScale = 1f;
        w.RunFor(1.9f);
        Assert.True(unit.Object.Exists());

        w.RunFor(0.2f);
        Assert.False(unit.Object.Exists());
        // Leaves time for a second payment to show, since death runs on many frames but may pay
        // only once.
        w.RunFor(3f);
        Assert.Equal(gold + paid, w.Gold);
    }

    [Fact]
    public void Equipment_stats_replace_damage_armour_reach_and_attack_only_when_the_unit_has_a_model()
    {
        using var w = new UnitsWorld();
        var bare = w.Unit<AI_Behavior>("Bare", Vector3.Zero);
        (bare.damage, bare.armor, bare.range) = (9, 9, 9f);
        // Without a UnitModel the call leaves the fields as they were set.
        bare.addStats();
        Assert.Equal((9, 9, 9f), (bare.damage, bare.armor, bare.range));

        var equipped = w.Unit<AI_Behavior>("Equipped", Vector3.Zero);
        var model = equipped.Object.AddComponent<UnitModel>();
        (equipped.hitPoints, equipped.attackSpeed) = (50, 3f);
        // Damage, armour, range and attack come from the model's equipment; hit points and attack
        // speed keep the values set above.
        equipped.addStats();
        Assert.Equal((3, 0, 1.9f, "infantry_04_attack_A"), (equipped.damage, equipped.armor, equipped.range, equipped.attack));
        Assert.Equal((50, 3f), (equipped.hitPoints, equipped.attackSpeed));

        model.switchWeapon();
        // Called again after the switch, so that the new weapon's reach and attack are read into
        // the unit.
        equipped.addStats();
        Assert.Equal((6f, "archer_04_attack_A"), (equipped.range, equipped.attack));
    }

    [Fact]
    public void On_a_phone_that_is_not_the_master_a_unit_eases_toward_its_received_position()
    {
        using var w = new UnitsWorld();
        // Done before the unit exists, so that it is a copy from its first frame on.
        w.GoOnline(new OnlineStandIn(master: false));
        var unit = w.Unit<AI_Behavior>("Copy", new Vector3(0, 0, 10));
        unit.attackingTag = "nobody";

        w.RunFor(1f); // no record yet: the received position is the origin
        // From 10 to 9 in one second: the unit eases at 1 unit per second instead of jumping to
        // the origin.
        Assert.Equal(9f, unit.Transform.Position.Z, 2);
        Assert.False(unit.master);

        unit.position = new Vector3(0, 0, 8.5f);
        // The 0.5 units left take about 30 frames at that pace; the other ten show that it neither
        // overshoots nor drifts.
        w.Step(40);
        Assert.Equal(new Vector3(0, 0, 8.5f), unit.Transform.Position); // the last step lands on it exactly
    }

    [Fact]
    public void The_speed_estimate_needs_two_records_with_time_between_them()
    {
        using var w = new UnitsWorld();
        var unit = w.Unit<AI_Behavior>("Copy", Vector3.Zero);
        w.Step();

        // Plays the arrival of one record. The estimate has to come before the last two lines,
        // because it compares the new position with the previous record's time and place, which
        // they overwrite.
        void Receive(Vector3 p)
        {
            unit.position = p;
            unit.EstimateSpeed();
            unit.lastSerializeTime = w.World.Time;
            unit.lastPosition = p;
        }

        Receive(new Vector3(1, 0, 0));
        Assert.Equal(0f, unit.clientSpeed);
        w.RunFor(0.5f);
        // 3 units from the last record in 0.5 seconds gives 6 units per second.
        Receive(new Vector3(1, 0, 3));
        Assert.Equal(6f, unit.clientSpeed, 1);
        // 27 units in no time would mean dividing by zero, so the earlier estimate stands.
        Receive(new Vector3(1, 0, 30)); // same frame: no time has passed
        Assert.Equal(6f, unit.clientSpeed, 1);
    }
}
