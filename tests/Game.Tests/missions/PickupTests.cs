/*
 * Checks the pick-ups in stepped physics worlds: a test puts the player, an enemy or a crate onto
 * an item and steps until the touch is noticed. Most tests first let a few frames pass with the
 * player parked at Away, so that the later touch is an entry and not an overlap from the start.
 * Waits and removals are measured in world time through RunFor, and items are spaced apart so that
 * one move starts one pick-up. GroundItem.pickedup is shared by all worlds in the process, so a
 * test that listens must also unsubscribe.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Missions;
using Ravelmoor.Game.Movement;
using Ravelmoor.Game.Tests.Units;

namespace Ravelmoor.Game.Tests.Missions;

public class PickupTests
{
    /// <summary>
    /// Twenty units off the line z = 0 on which the items lie, so a parked player touches none of
    /// them.
    /// </summary>
    private static readonly Vector3 Away = new(0, 0, -20);

    [Fact]
    public void A_collectable_tells_its_listeners_in_order_and_goes_only_for_the_player()
    {
        using var w = new UnitsWorld();
        w.Ground();
        var soldier = w.Soldier(Away);
        var enemy = w.Enemy("Raider", new Vector3(6, 0, -20));
        var item = w.Pickup<GroundItem>(new Vector3(0, 0.5f, 0), "collectable");
        var heard = new List<string>();
        // The event is class-wide: worlds of other tests may raise it on their own threads meanwhile.
        int here = Environment.CurrentManagedThreadId;
        Action first = () => { if (Environment.CurrentManagedThreadId == here) heard.Add("first"); };
        Action second = () => { if (Environment.CurrentManagedThreadId == here) heard.Add("second"); };
        GroundItem.pickedup += first;
        GroundItem.pickedup += second;
        // The event outlives this world, so the listeners come off even when an assert fails;
        // otherwise they would stay for the rest of the run.
        try
        {
            w.Step(3);
            enemy.Put(new Vector3(0, 0, 0));
            w.Step(5);
            Assert.True(item.Object.Exists(), "an enemy took the collectable");
            Assert.Empty(heard);

            enemy.Put(new Vector3(6, 0, -20)); // out of the way: its touch would lose the level
            w.Step();
            soldier.Put(new Vector3(0.3f, 0, 0.3f));
            w.Step(3);
            Assert.False(item.Object.Exists());
            Assert.Equal(["first", "second"], heard);
        }
        finally
        {
            GroundItem.pickedup -= first;
            GroundItem.pickedup -= second;
        }

        // With no listener of this test left, a collectable still goes.
        var another = w.Pickup<GroundItem>(new Vector3(10, 0.5f, 0));
        w.Step(2);
        soldier.Put(new Vector3(10, 0, 0));
        w.Step(3);
        Assert.False(another.Object.Exists());
        // Still the two entries from before, so the removed listeners heard nothing of this
        // pick-up.
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void The_speed_and_fire_burst_pick_ups_boost_the_player_and_go()
    {
        using var w = new UnitsWorld();
        w.Ground();
        var soldier = w.Soldier(Away);
        var move = soldier.GetComponent<JoystickProMovement>()!;
        var speed = w.Pickup<itemConsumable>(new Vector3(0, 0.5f, 0));
        var burst = w.Pickup<itemConsumableFireBurst>(new Vector3(8, 0.5f, 0));
        w.Step(3);

        soldier.Put(Vector3.Zero);
        w.Step(3);
        Assert.Equal(JoystickProMovement.BoostedSpeed, move.Speed);
        Assert.False(speed.Object.Exists());

        soldier.Put(new Vector3(8, 0, 0));
        w.Step(3);
        Assert.Equal((80, 0.04f), (soldier.fireBurst, soldier.shootingSpeed));
        Assert.False(burst.Object.Exists());

        // The boost began a few steps before this wait, so it lasts no longer than those steps
        // plus 5.1 s.
        w.RunFor(5.1f);
        Assert.Equal(4f, move.Speed); // the speed boost ends on its own
    }

    [Fact]
    public void Only_the_player_starts_a_pick_up()
    {
        using var w = new UnitsWorld();
        w.Ground();
        var player = w.Soldier(Away);
        var jumpPad = w.Pickup<itemConsumableJump>(new Vector3(0, 0.5f, 0));
        var tele = w.Pickup<itemConsumableTele>(new Vector3(4, 0.5f, 0));
        tele.to = w.Create("There", new Vector3(30, 0, 30));
        var bomb = w.Pickup<itemConsumableBomb>(new Vector3(8, 0.5f, 0));
        var speed = w.Pickup<itemConsumable>(new Vector3(12, 0.5f, 0));
        var stranger = w.Create("Crate", new Vector3(16, 0, 0)); // neither player nor enemy
        stranger.AddComponent<Rigidbody>();
        stranger.AddComponent<BoxCollider>();
        var walkers = new[] { w.Enemy("E0", new Vector3(-6, 0, 6)), w.Enemy("E1", new Vector3(-2, 0, 6)) };
        w.Step(3);

        // At each item the enemy and the crate get four steps on it together, so both an enemy and
        // a body with no role are shown to be ignored.
        foreach (var x in new[] { 0f, 4f, 8f, 12f })
        {
            walkers[0].Put(new Vector3(x, 0, 0));
            stranger.GetComponent<Rigidbody>()!.Position = new Vector3(x, 0.5f, 0.2f);
            w.Step(4);
        }
        Assert.All(new Component[] { jumpPad, tele, bomb, speed }, p => Assert.True(p.Object.Exists(), p.GetType().Name));
        Assert.False(bomb.activated);
        Assert.Equal(10, walkers[0].hitPoints); // an armed bomb harms nobody
        // 0.8 is the radius before the bomb grows; once armed it is 14.
        Assert.Equal(0.8f, bomb.GetComponent<SphereCollider>()!.radius);
        Assert.Equal(Away, player.Transform.Position with { Y = 0 }, new Vec3Near(0.05f));
    }

    /// <summary>
    /// The player's entry arms the bomb, which grows its sphere to 14 and stays for about 8
    /// seconds, killing enemies that come in. All stages are checked on one bomb, so the times
    /// below add up from the soldier's first Put, and a changed wait shifts the later checks.
    /// </summary>
    [Fact]
    public void A_bomb_kills_every_enemy_inside_its_grown_sphere_or_walking_in_until_it_goes_and_they_pay()
    {
        using var w = new UnitsWorld(new string('\n', 0));
        w.Ground(120f);
        var soldier = w.Soldier(new Vector3(0, 0, -3));
        var bomb = w.Pickup<itemConsumableBomb>(Vector3.Zero);
        bomb.explosionFX = w.Effect(bomb);
        (bomb.component1, bomb.component2) = (w.Part(bomb, "Shell"), w.Part(bomb, "Fuse"));
        // Twenty enemies on a ring of radius 10 around the bomb, one touching it, one beyond the blast.
        var ring = Enumerable.Range(0, 20)
            .Select(i => w.Enemy("Ring" + i, new Vector3(10 * MathF.Cos(i * MathF.Tau / 20), 0, 10 * MathF.Sin(i * MathF.Tau / 20) + 0.001f)))
            .ToList();
        // About 0.98 from the centre, so it already overlaps the bomb while nothing has armed it.
        var toucher = w.Enemy("Toucher", new Vector3(0.9f, 0, 0.4f));
        var late = w.Enemy("Late", new Vector3(30, 0, 0));
        w.Step(3);
        Assert.Equal(10, toucher.hitPoints);
        int gold = w.Gold;

        soldier.Put(new Vector3(0, 0, -0.3f));
        // Step by step: the player's entry arms the sphere, the next physics step finds the ring inside it.
        int frames = 0;
        // Counts the frames until the whole ring is dead. The limit of 10 ends the loop if an
        // enemy never dies, and the check for at most 5 frames then fails.
        while (ring.Any(e => e.status != "dead") && frames < 10) { w.Step(); frames++; }
        Assert.True(frames <= 5, $"the ring died over {frames} frames");
        Assert.All(ring, e => Assert.Equal("dead", e.status));
        Assert.Equal((true, 14f), (bomb.activated, bomb.GetComponent<SphereCollider>()!.radius));
        Assert.False(bomb.component1.Exists() || bomb.component2.Exists());
        Assert.True(bomb.explosionFX!.Particles.Count > 0, "no explosion");
        Assert.Equal(10, late.hitPoints);
        w.Step(2);
        Assert.Equal("dead", toucher.status); // unharmed while the bomb was armed, inside the blast when it went off

        w.RunFor(3f);
        // About 7.1 from the centre, inside the radius of 14; at 30 it was outside.
        late.Put(new Vector3(5, 0, 5)); // walks in before the bomb goes
        w.Step(3);
        Assert.Equal("dead", late.status);
        Assert.True(bomb.Object.Exists());
        w.RunFor(2.1f);
        // The 20 on the ring, the toucher and the late one make 22 deaths at 5 gold each, so an
        // enemy paid for twice or not at all breaks the sum.
        Assert.Equal(gold + 22 * 5, w.Gold); // the dead paid through their own removal

        // Leaving and coming back: no second explosion, but another wait; the first one to end removes the bomb.
        soldier.Put(new Vector3(40, 0, 0));
        w.Step(3);
        soldier.Put(new Vector3(2, 0, 0));
        w.Step(3);
        // The first explosion's particles have run out by now, so an empty list shows that coming
        // back set off no new one.
        Assert.Empty(bomb.explosionFX.Particles);
        // This wait is 2.5 s; with the 3 and 2.1 s before it that makes 7.6, and the single steps
        // bring it just short of 8. Half a second later the first wait is over. The second began
        // more than 5 s in and would end after 13, so it cannot be what removes the bomb.
        w.RunFor(8f - 3.1f - 2.2f - 0.2f);
        Assert.True(bomb.Object.Exists());
        w.RunFor(0.5f);
        Assert.False(bomb.Object.Exists());
    }

    [Fact]
    public void A_jump_pad_lifts_the_player_and_lifts_it_again_when_it_lands_back_before_the_pad_goes()
    {
        using var w = new UnitsWorld();
        w.Ground();
        var soldier = w.Soldier(Away);
        var pad = w.Pickup<itemConsumableJump>(new Vector3(0, 0.5f, 0));
        pad.smokeFX = w.Effect(pad);
        (pad.component1, pad.component2) = (w.Part(pad, "Spring"), w.Part(pad, "Plate"));
        w.Step(3);

        soldier.Put(Vector3.Zero);
        var lifts = new List<float>();
        float last = 0f;
        for (int i = 0; i < 60 * 5; i++)
        {
            w.Step();
            float y = soldier.Transform.Position.Y;
            // A lift raises the player by about 14 units within one step, while falling only
            // lowers y, so a rise of more than 10 marks a lift.
            if (y - last > 10f) lifts.Add(w.World.Time);
            last = y;
            if (i == 2)
            {
                Assert.True(pad.smokeFX.Particles.Count > 0, "no smoke");
                Assert.False(pad.component1.Exists() || pad.component2.Exists());
            }
        }
        // Under earth gravity a fall of 14 takes about sqrt(2 * 14 / 9.81) = 1.7 s. The first
        // landing therefore still finds the pad, while the second, at about 3.4 s, comes after its
        // 3 seconds, so there is no third lift.
        Assert.True(lifts.Count == 2, string.Join(", ", lifts)); // up, back down on the pad within 3 seconds, up again; then the pad is gone
        Assert.InRange(lifts[1] - lifts[0], 1.5f, 2f); // each lift starts from rest: a full fall of 14 units
        Assert.False(pad.Object.Exists());
        Assert.InRange(soldier.Transform.Position.Y, -0.1f, 0.5f);
    }

    [Fact]
    public void A_teleport_puts_the_player_at_its_destination_and_goes_a_second_later()
    {
        using var w = new UnitsWorld();
        w.Ground();
        var soldier = w.Soldier(Away);
        var tele = w.Pickup<itemConsumableTele>(new Vector3(0, 0.5f, 0));
        tele.to = w.Create("FarBank", new Vector3(25, 0, 12));
        var lost = w.Pickup<itemConsumableTele>(new Vector3(-10, 0.5f, 0)); // no destination: the unit stays
        w.Step(3);

        soldier.Put(Vector3.Zero);
        w.Step(3);
        Assert.Equal(new Vector3(25, 0, 12), soldier.Transform.Position with { Y = 0 }, new Vec3Near(0.05f));
        // The three steps since the touch and these 0.9 s stay just under the one second wait; the
        // next 0.2 s go past it.
        w.RunFor(0.9f);
        Assert.True(tele.Object.Exists());
        w.RunFor(0.2f);
        Assert.False(tele.Object.Exists());

        soldier.Put(new Vector3(-10, 0, 0));
        w.Step(3);
        Assert.Equal(new Vector3(-10, 0, 0), soldier.Transform.Position with { Y = 0 }, new Vec3Near(0.05f));
        Assert.Empty(w.World.Log.Errors);
        _ = lost;
    }

    [Fact]
    public void Pick_up_waits_stand_still_while_the_game_is_paused()
    {
        using var w = new UnitsWorld();
        w.Ground();
        var soldier = w.Soldier(Away);
        var tele = w.Pickup<itemConsumableTele>(Vector3.Zero);
        tele.to = w.Create("There", new Vector3(20, 0, 0));
        w.Step(3);
        soldier.Put(Vector3.Zero);
        w.Step(3);
        // The wait has already begun when time is frozen. A wait that counted frames instead of
        // world time would run out during the 600 steps.
        w.World.TimeScale = 0f;
        w.Step(600);
        Assert.True(tele.Object.Exists());
        w.World.TimeScale = 1f;
        w.RunFor(1.1f);
        Assert.False(tele.Object.Exists());
    }
}

/// <summary>Compares vectors to within a distance.</summary>
internal sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// A distance equal to the tolerance still counts as equal. Nearness does not chain: a can be
    /// near b and b near c without a being near c, so this suits comparing pairs, not keys of a set
    /// or dictionary.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that compare as equal can differ in their components, so a hash made from those
    /// could differ too. One value for all keeps the rule that equal values have equal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
