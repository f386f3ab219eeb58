using System.Globalization;
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Movement;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Units;

public class PlayerUnitTests
{
    private static AI_Behavior Enemy(UnitsWorld w, string name, Vector3 position, int hitPoints = 100)
    {
        var e = w.Unit<AI_Behavior>(name, position);
        (e.attackingTag, e.hitPoints) = ("nobody", hitPoints);
        return e;
    }

    private static Vector3 Parse(string xyz)
    {
        var p = xyz.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(p[0], p[1], p[2]);
    }

    [Theory]
    [InlineData("5,0,0 0,0,-5", "E0")]        // a tie: the earlier in the tag query wins
    [InlineData("0,0,7 3,0,0", "E1")]         // the nearer
    [InlineData("0,0,100 0,0,-99.9", "E1")]   // the fixed radius of 100, whatever the search distance says
    [InlineData("100,0,0", null)]
    public void The_player_targets_the_nearest_living_enemy_within_100_units(string positions, string? expected)
    {
        using var w = new UnitsWorld();
        var player = w.Player(Vector3.Zero);
        player.searchDistance = 10;
        player.debugText = w.Create("Debug", Vector3.Zero).AddComponent<Label>();
        var spots = positions.Split(' ').Select(Parse).ToArray();
        for (int i = 0; i < spots.Length; i++) Enemy(w, "E" + i.ToString(CultureInfo.InvariantCulture), spots[i]);

        w.Step(2);
        Assert.Equal(expected, player.enemyTarget?.Name);
        Assert.Equal(expected ?? "err", player.debugText.text);
        Assert.Equal("find", player.status); // no enemy within reach
    }

    [Theory]
    [InlineData(false, 22, 4.2f)]
    [InlineData(true, 80, 3.16f)]
    public void A_tick_with_the_target_in_reach_fires_a_burst_from_each_firing_point(bool boosted, int shots, float span)
    {
        using var w = new UnitsWorld();
        var player = w.Player(Vector3.Zero);
        var target = Enemy(w, "Target", new Vector3(0, 0, 5));
        var log = new ShotLog(w.World);

        log.Run(0.1f); // the first tick found the target out of reach
        if (boosted) player.FireBurst();
        target.Transform.Position = new Vector3(0, 0, 1.5f);
        log.Run(0.1f);
        Assert.Equal("attacking", player.status); // the search found it within reach, the next frame moved on
        Assert.Empty(log.Shots);

        log.Run(1.7f); // the second tick fires
        Assert.NotEmpty(log.Shots);
        target.Transform.Position = new Vector3(0, 0, 5); // out of reach: later ticks search instead of firing
        log.Run(5f);

        foreach (var x in new[] { -0.3f, 0.3f })
        {
            var times = log.TimesFrom(x);
            Assert.Equal(shots, times.Count);
            Assert.InRange(times[^1] - times[0], span - 0.02f, span + 0.02f);
        }
        Assert.Equal(100, target.hitPoints); // the target has no collider: nothing was hit
    }

    /// <summary>The shots of three overlapping bursts (the last boosted), frame by frame, against the same hand-started
    /// bursts made of one waiting routine per shot and firing point.</summary>
    [Theory]
    [InlineData(UnitsWorld.Frame)]
    [InlineData(0.013f)] // frames that do not divide the spacing
    [InlineData(0.05f)]  // several shots of a burst fall due in one frame
    public void A_burst_fires_on_the_frames_and_in_the_order_of_a_wait_for_each_shot(float frame)
    {
        Assert.Equal(Shots(perShotRoutines: true, frame), Shots(perShotRoutines: false, frame));
    }

    private static List<(long Frame, int Side)> Shots(bool perShotRoutines, float frame)
    {
        using var w = new UnitsWorld();
        var player = w.Player(Vector3.Zero);
        player.attackSpeed = 1000f; // the ticks of the start only, the later bursts are started by hand
        Enemy(w, "Target", new Vector3(0, 0, 1.5f));
        w.Step(3, frame);
        Assert.Equal("attacking", player.status);

        var shots = new List<(long, int)>();
        var seen = new HashSet<SceneObject>();
        void Burst()
        {
            if (!perShotRoutines)
            {
                player.Attack();
                return;
            }
            for (int i = 0; i < player.fireBurst; i++)
            {
                player.StartRoutine(player.shootAfter(player.shootingSpeed * i));
                player.StartRoutine(player.shoot2ndAfter(player.shootingSpeed * i));
            }
        }
        void Run(float seconds)
        {
            for (float t = 0; t < seconds; t += frame)
            {
                w.Step(1, frame);
                foreach (var s in w.World.FindAllWithTag("shot"))
                    if (seen.Add(s)) shots.Add((w.World.FrameCount, s.Transform.Position.X < 0 ? -1 : 1));
            }
        }

        Run(0.5f); // the first burst of the player's own tick is under way
        Burst();
        Run(1.3f);
        (player.fireBurst, player.shootingSpeed) = (80, 0.04f);
        Burst();
        Run(5f);
        Assert.Equal(2 * (22 + 22 + 80), shots.Count);
        return shots;
    }

    [Fact]
    public void A_second_fire_burst_pick_up_extends_the_boost_to_its_own_full_length()
    {
        using var w = new UnitsWorld();
        var player = w.Player(Vector3.Zero);
        player.speedBoostTime = 2;
        w.Step();

        player.FireBurst();
        w.RunFor(1f);
        player.FireBurst();
        w.RunFor(1.5f);
        Assert.Equal((80, 0.04f), (player.fireBurst, player.shootingSpeed));
        w.RunFor(0.6f);
        Assert.Equal((22, 0.2f), (player.fireBurst, player.shootingSpeed));
    }

    [Fact]
    public void The_special_power_places_four_still_shots_where_and_as_the_unit_stands_at_each_moment()
    {
        using var w = new UnitsWorld();
        var player = w.Player(new Vector3(3, 0, 4));
        var log = new ShotLog(w.World);
        log.Run(0.1f);

        player.superPower();
        float start = w.World.Time;
        var expected = new List<(Vector3 Position, Vector3 Forward)>();
        for (int i = 0; i < 4; i++)
        {
            // Move and turn between shots: each shot takes the unit's place and facing of its own moment.
            var p = new Vector3(3 + i, 0.7f, 4 - i);
            var facing = Vector3.Normalize(new Vector3(i, 0, 1));
            player.Transform.Position = p;
            player.Transform.Rotation = MathUtil.LookRotation(facing);
            expected.Add((new Vector3(p.X, 2.5f, p.Z), facing));
            log.Run(0.2f);
        }
        log.Run(0.05f);

        Assert.Equal(4, log.Shots.Count);
        for (int i = 0; i < 4; i++)
        {
            var shot = log.Shots[i];
            Assert.InRange(shot.Time - start, 0.2f * (i + 1) - 0.001f, 0.2f * (i + 1) + UnitsWorld.Frame + 0.001f);
            Assert.True(Vector3.Distance(expected[i].Position, shot.Shot.Transform.Position) < 1e-4f, $"shot {i} at {shot.Shot.Transform.Position}");
            Assert.True(Vector3.Dot(expected[i].Forward, shot.Forward) > 0.9999f, $"shot {i} faces {shot.Forward}");
            Assert.Null(shot.Shot.GetComponent<Rigidbody>()); // its body went at once: it never moves
        }

        float firstMade = log.Shots[0].Time;
        w.RunFor(firstMade + 2f - w.World.Time - 0.05f);
        Assert.True(log.Shots[0].Shot.Exists());
        w.RunFor(0.1f);
        Assert.False(log.Shots[0].Shot.Exists());
        Assert.True(log.Shots[3].Shot.Exists());
    }

    [Fact]
    public void At_zero_hit_points_the_player_never_fires_and_after_a_revive_fires_once_a_search_finds_a_target_in_reach()
    {
        using var w = new UnitsWorld();
        var player = w.Player(Vector3.Zero);
        var first = Enemy(w, "First", new Vector3(0, 0, 1.5f));
        var log = new ShotLog(w.World);
        player.hitPoints = 0;

        log.Run(4f);
        Assert.Equal("death", player.status);
        Assert.Empty(log.Shots);
        Assert.True(player.Object.Exists()); // never removed

        w.World.TimeScale = 0f;
        player.revivePlayer();
        Assert.Equal((5, 1f), (player.hitPoints, w.World.TimeScale));
        Assert.True(w.World.Log.Contains("revivePlayer ******"));

        log.Run(4f); // the target is alive and in reach: no tick searches, the label stays "death"
        Assert.Equal("death", player.status);
        Assert.Empty(log.Shots);

        first.Transform.Position = new Vector3(0, 0, 30);
        Enemy(w, "Second", new Vector3(1.5f, 0, 0));
        log.Run(4f);
        Assert.Equal("Second", player.enemyTarget?.Name);
        Assert.NotEmpty(log.Shots);
    }

    private static Rigidbody Body(SceneObject o)
    {
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.freezeRotation = true;
        return rb;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    public void An_enemy_body_touching_the_player_is_destroyed_and_the_level_is_lost_at_once(int hitPoints)
    {
        using var w = new UnitsWorld();
        var player = w.Player(Vector3.Zero);
        player.hitPoints = hitPoints;
        Body(player.Object).isKinematic = true;
        var boat = w.Create("Boat", new Vector3(-3, 0, 0));
        boat.AddComponent<boatMovementJoyStick>();
        var vehicle = boat.AddComponent<Vehicle>();
        Body(boat).velocity = new Vector3(10, 0, 0);
        var enemy = Enemy(w, "Brute", new Vector3(6, 0, 0), hitPoints: 1000);
        Body(enemy.Object).velocity = new Vector3(-10, 0, 0);
        w.Step();
        int gold = w.Gold;

        player.interact(); // no vehicle touched yet
        Assert.Null(vehicle.player);

        w.RunFor(1f);
        Assert.False(enemy.Object.Exists());
        Assert.True(w.World.Log.Contains("collidedBrute"));
        Assert.True(w.ResultShown);
        Assert.True(w.GameOverButtonShown);
        Assert.Equal(0f, w.World.TimeScale);
        Assert.Equal(gold, w.Gold); // the toucher pays nothing

        Assert.Same(boat, player.vehicle); // remembered from its touch; boats are not enemies
        player.interact();
        Assert.Same(player.Object, vehicle.player);
        Assert.True(vehicle.onDriverSeat);
    }

    [Theory]
    [InlineData("Raider", "A raider reached your soldier")]
    [InlineData("Archer", "An archer reached your soldier")]    // a vowel takes "An"
    [InlineData("Guard(2)", "A guard reached your soldier")]    // a copy's number is no part of the kind
    [InlineData("", "An enemy reached your soldier")]
    public void The_touch_names_the_kind_of_enemy(string name, string cause) => Assert.Equal(cause, Player_Script.TouchCause(name));
}
