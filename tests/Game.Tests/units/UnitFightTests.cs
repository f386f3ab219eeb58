using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Units;

/// <summary>Whole fights on the ground, with bodies, agents and projectiles, as a level plays them.</summary>
public class UnitFightTests
{
    /// <summary>An enemy soldier: feet at its position, a box body standing on them, an agent that stops
    /// <c>STOP</c> units short of the player, and a reach of <c>REACH</c>.</summary>
    private const string Raider = """
        object:
          name: Raider
          id: self
          tag: enemy
          components:
            - type: BoxCollider
              size: [0.8, 2, 0.8]
              center: [0, 1, 0]
            - type: Rigidbody
              mass: 70
              freezeRotation: true
            - type: NavAgent
              speed: 3.5
              stoppingDistance: STOP
            - type: AI_Behavior
              attackingTag: player
              range: REACH
              agent: { ref: self }
        """;

    private static UnitsWorld Field(float stop, float reach) => new(templates: new Dictionary<string, string>
    {
        ["templates/raider"] = Raider.Replace("STOP", Num(stop)).Replace("REACH", Num(reach)),
        ["templates/bolt"] = UnitsWorld.ShotTemplate, // pushed to 20 units per second by the player's firing force of 1000
    });

    private static string Num(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The player's unit at the origin with default stats, standing on its own box body; firing points at chest height.</summary>
    private static Player_Script Player(UnitsWorld w)
    {
        var player = w.Player(Vector3.Zero);
        player.Bullet = w.Template("templates/bolt");
        player.Bullet_Forward_Force = 1000f;
        player.Bullet_Emitter!.Transform.LocalPosition = new Vector3(-0.3f, 1, 0.6f);
        player.Bullet_EmitterSecondHand!.Transform.LocalPosition = new Vector3(0.3f, 1, 0.6f);
        var box = player.Object.AddComponent<BoxCollider>();
        (box.size, box.center) = (new Vector3(0.8f, 2, 0.8f), new Vector3(0, 1, 0));
        player.Object.AddComponent<Rigidbody>().freezeRotation = true;
        return player;
    }

    private static AI_Behavior Raid(UnitsWorld w, Vector3 at, int gold, int hitPoints = 4)
    {
        var o = w.World.Instantiate(w.Template("templates/raider"), at, Quaternion.Identity);
        var unit = o.GetComponent<AI_Behavior>()!;
        (unit.goldValue, unit.hitPoints) = (gold, hitPoints);
        return unit;
    }

    [Fact]
    public void The_player_targets_the_nearest_of_three_raiders_walking_in_shoots_them_all_and_is_paid_for_each_once()
    {
        // The raiders stop 1.5 units off, inside the player's reach of 2, and their own reach of 1 never lands a blow.
        using var w = Field(stop: 1.5f, reach: 1f);
        w.Ground();
        var player = Player(w);
        var raiders = new[]
        {
            Raid(w, new Vector3(20, 0, 0), gold: 5),
            Raid(w, new Vector3(0, 0, -21), gold: 7),
            Raid(w, new Vector3(-22, 0, 0), gold: 11),
        };
        w.Step();
        int gold = w.Gold;
        Assert.Same(raiders[0].Object, player.enemyTarget);
        w.RunFor(4f);
        Assert.Same(raiders[0].Object, player.enemyTarget); // still the nearest as they close in
        Assert.All(raiders, r => Assert.Equal("walk", r.status));

        for (int frame = 0; frame < 40 * 60 && raiders.Any(r => r.hitPoints > 0); frame++) w.Step();
        Assert.All(raiders, r => Assert.True(r.hitPoints <= 0));
        Assert.Equal(4, player.hitPoints);

        w.RunFor(5f);
        Assert.All(raiders, r => Assert.False(r.Object.Exists()));
        Assert.Equal(gold + 5 + 7 + 11, w.Gold);
        Assert.False(w.ResultShown);
        Assert.Equal(1f, w.World.TimeScale);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    public void A_raider_that_walks_into_the_player_ends_the_level_whatever_the_players_hit_points(int hitPoints)
    {
        // Reach 0 and no stopping distance: it walks on until its body meets the player's.
        using var w = Field(stop: 0f, reach: 0f);
        w.Ground();
        var player = Player(w);
        var brute = Raid(w, new Vector3(20, 0, 0), gold: 9, hitPoints: 100000);
        w.Step();
        int gold = w.Gold;
        w.RunFor(1f); // on its way: it keeps its target, alive or not, and walks on
        Assert.Equal("walk", brute.status);
        player.hitPoints = hitPoints;

        for (int frame = 0; frame < 20 * 60 && w.World.TimeScale > 0f; frame++) w.Step();
        w.Step();
        Assert.False(brute.Object.Exists());
        Assert.True(w.ResultShown);
        Assert.True(w.GameOverButtonShown);
        Assert.Equal(0f, w.World.TimeScale);
        Assert.Equal(gold, w.Gold);
        Assert.True(w.World.Log.Contains("collidedRaider"));
    }
}
