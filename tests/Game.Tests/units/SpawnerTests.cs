/*
 * Tests three spawners: `SpawnUnits`, which repeats on a countdown, `AbstractUnit`, which creates
 * one unit, and `AllySpawner`, which sends free allies and then sells more for gold. The tests set
 * the spawner's fields before the first step, since the first frame may already spawn, then step
 * the world and count objects tagged "recruit".
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Units;

public class SpawnerTests
{
    /// <summary>
    /// Template text handed to the test world under the path that `w.Template` asks for. Its tag is
    /// what the tests count by.
    /// </summary>
    private static readonly Dictionary<string, string> Recruit = new()
    {
        ["templates/recruit"] = "object:\n  name: Recruit\n  tag: recruit\n",
    };

    [Theory]
    [InlineData(10f, 100)]
    [InlineData(0f, 1)]
    public void A_periodic_spawner_creates_one_unit_when_its_countdown_runs_out_then_one_every_ten_seconds(float first, int firstFrame)
    {
        using var w = new UnitsWorld(templates: Recruit);
        // `intervalTime` is set to 3 to show that it does not set the pace: at 0.1 s a frame it
        // would give a unit every 30 frames, yet they come 100 apart. A first countdown of 10
        // gives frames 100, 200 and 300; one of 0 gives 1, 101 and 201.
        var spawner = w.Create("Spawner", new Vector3(4, 0, -2)).AddComponent<SpawnUnits>();
        (spawner.spawnTemplate, spawner.timeRemaining, spawner.intervalTime) = (w.Template("templates/recruit"), first, 3f);

        var spawnFrames = new List<int>();
        for (int frame = 1; frame <= firstFrame + 200; frame++)
        {
            int before = w.World.CountWithTag("recruit");
            w.Step(1, 0.1f);
            if (w.World.CountWithTag("recruit") > before) spawnFrames.Add(frame);
        }
        Assert.Equal([firstFrame, firstFrame + 100, firstFrame + 200], spawnFrames);
        var unit = w.World.FindWithTag("recruit")!;
        Assert.Equal((new Vector3(4, 0, -2), Quaternion.Identity), (unit.Transform.Position, unit.Transform.Rotation));
        Assert.Equal(w.Controller, spawner.gameController);
    }

    [Fact]
    public void A_periodic_spawner_stands_still_while_time_does_and_without_a_template_creates_nothing()
    {
        using var w = new UnitsWorld(templates: Recruit);
        var spawner = w.Create("Spawner", Vector3.Zero).AddComponent<SpawnUnits>();
        spawner.spawnTemplate = w.Template("templates/recruit");
        var empty = w.Create("Empty", Vector3.Zero).AddComponent<SpawnUnits>();
        empty.timeRemaining = 0f;

        // One frame with time running takes the spawner from 10 to 9.9 and makes the empty one run
        // out and start a new period. The 500 frames after it would be 50 s, or five periods, if
        // time did not stand still.
        w.Step(1, 0.1f);
        w.World.TimeScale = 0f;
        w.Step(500, 0.1f);
        Assert.Equal(9.9f, spawner.timeRemaining, 4);
        Assert.Equal(0, w.World.CountWithTag("recruit"));
        Assert.Equal(SpawnUnits.Period, empty.timeRemaining); // its countdown ran out with nothing to create
    }

    [Fact]
    public void A_one_shot_spawner_creates_exactly_one_unit_where_its_spawn_point_is_on_its_first_frame()
    {
        using var w = new UnitsWorld(templates: Recruit);
        var point = w.Create("Point", new Vector3(-3, 1, 7));
        // The point is turned so that the identity rotation checked at the end shows that the unit
        // takes the point's position but not its facing.
        point.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX);
        var spawner = w.Create("Spawner", Vector3.Zero).AddComponent<AbstractUnit>();
        (spawner.spawnTemplate, spawner.spawnerObject) = (w.Template("templates/recruit"), point);

        w.Step();
        // Moving the point after the first frame shows that the unit was placed on that frame. The
        // 15 s that follow outlast the ten-second period of `SpawnUnits`, so a repeating spawner
        // would be caught.
        point.Transform.Position = Vector3.Zero;
        w.RunFor(15f);
        var unit = Assert.Single(w.World.FindAllWithTag("recruit"));
        Assert.Equal((new Vector3(-3, 1, 7), Quaternion.Identity), (unit.Transform.Position, unit.Transform.Rotation));
    }

    [Fact]
    public void The_ally_spawner_prices_an_ally_at_one_hundred_whatever_the_scene_says()
    {
        using var w = new UnitsWorld();
        var spawner = w.Create("Allies", Vector3.Zero).AddComponent<AllySpawner>();
        // The first step must overwrite this with 100.
        spawner.cost = 5;
        w.Step();
        Assert.Equal((100, w.Controller), (spawner.cost, spawner.gameController));
    }

    [Fact]
    public void The_ally_spawner_sends_its_free_allies_then_sells_one_per_hundred_gold_while_the_gold_lasts()
    {
        using var w = new UnitsWorld(templates: Recruit);
        var point = w.Create("Gate", new Vector3(5, 0, 0));
        var spawner = w.Create("Allies", Vector3.Zero).AddComponent<AllySpawner>();
        (spawner.spawnTemplate, spawner.allySpawn, spawner.startAllies) = (w.Template("templates/recruit"), point, 2);
        w.Step();
        var sent = w.World.FindAllWithTag("recruit");
        Assert.Equal(2, sent.Length);
        Assert.NotEqual(sent[0].Transform.Position, sent[1].Transform.Position); // side by side, not inside each other
        // The allowance of 1e-4 is for float rounding at the limit of 1.2 units from the gate.
        Assert.All(sent, a => Assert.True(Vector3.Distance(a.Transform.Position, point.Transform.Position) <= 1.2f + 1e-4f));

        w.Controller.addGold(150);
        Assert.True(spawner.spawnThis());
        Assert.False(spawner.spawnThis()); // 50 left
        // 150 less one price of 100 leaves 50, so the two free allies cost nothing. They do count
        // in `spawnedAllies`: 2 sent and 1 sold make 3, and the refused sale adds none.
        Assert.Equal((50, 3, 3), (w.Gold, w.World.FindAllWithTag("recruit").Length, w.Controller.spawnedAllies));
    }
}
