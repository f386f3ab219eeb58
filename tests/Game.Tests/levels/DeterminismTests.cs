using System.Numerics;
using System.Security.Cryptography;

namespace Ravelmoor.Game.Tests.Levels;

public class DeterminismTests
{
    /// <summary>Plays the village road with the same seed and the same stick, and hashes every soldier's place,
    /// facing and hit points: nothing in the simulation may depend on hash codes, timing or threads.</summary>
    private static string PlayAndHash()
    {
        using var run = new LevelRun("level1");
        run.Push(new Vector2(0, 1), 4f);
        run.Push(new Vector2(0.7f, 0.7f), 3f);
        run.Release(5f);
        var text = new System.Text.StringBuilder();
        foreach (var tag in new[] { "player", "enemy" })
            foreach (var o in run.World.FindAllWithTag(tag))
            {
                var t = o.Transform;
                var ai = o.GetComponent<Ravelmoor.Game.Units.AI_Behavior>();
                text.Append($"{tag}:{o.Name}:{t.Position.X:R},{t.Position.Y:R},{t.Position.Z:R}:{t.Rotation.W:R}:{ai?.hitPoints};");
            }
        text.Append($"gold:{run.Gold}");
        return Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString())));
    }

    [Fact]
    public void The_same_seed_and_input_give_the_same_fight()
    {
        var first = PlayAndHash();
        var second = PlayAndHash();
        Assert.Equal(first, second);
    }

    /// <summary>Two armies of raiders fighting on the development field, the engine on <paramref name="threads"/>
    /// threads (steering, posing); every raider's place, facing, hit points and state hashed.</summary>
    private static (string Hash, int Hurt) FightHash(int threads, bool physicsThreads = false)
    {
        using var run = new LevelRun("Level2", seed: 7);
        var world = run.World;
        world.SimulationThreads = threads;
        Ravelmoor.Engine.Physics.PhysicsWorld.Of(world).MultiThreaded = physicsThreads;
        foreach (var o in world.FindAllWithTag("player")) world.DestroyImmediate(o);
        foreach (var o in world.FindAllWithTag("enemy")) world.DestroyImmediate(o);
        foreach (var s in world.FindComponents<Ravelmoor.Game.Units.SpawnUnits>(includeInactive: true)) world.DestroyImmediate(s.Object);
        var raider = world.Assets.LoadTemplate("templates/enemies/raider")!;
        var units = new List<Ravelmoor.Game.Units.AI_Behavior>();
        for (int i = 0; i < 160; i++)
        {
            bool red = i % 2 == 0;
            var at = new Vector3(red ? world.Random.Range(0f, 8f) : world.Random.Range(12f, 20f), 0f, world.Random.Range(-10f, 10f));
            var unit = world.Instantiate(raider, at, Quaternion.Identity);
            unit.Tag = red ? "enemy" : "ally";
            var ai = unit.GetComponent<Ravelmoor.Game.Units.AI_Behavior>()!;
            ai.attackingTag = red ? "ally" : "enemy";
            ai.goldValue = 0;
            units.Add(ai);
        }
        world.Step(LevelRun.Frame);
        // A reach the bodies allow, set after the equipment has set its own on the first frame, so that they fight.
        foreach (var ai in units) ai.range = 1.4f;
        world.Run(420, LevelRun.Frame);
        var text = new System.Text.StringBuilder();
        int hurt = units.Count(ai => ai.IsRemoved || ai.hitPoints < 6);
        foreach (var ai in units)
        {
            if (ai.IsRemoved) { text.Append("gone;"); continue; }
            var t = ai.Transform;
            text.Append($"{t.Position.X:R},{t.Position.Y:R},{t.Position.Z:R}:{t.Rotation.W:R}:{ai.hitPoints}:{ai.status};");
        }
        return (Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString()))), hurt);
    }

    [Fact]
    public void A_fight_gives_the_same_result_on_one_thread_and_on_several()
    {
        var one = FightHash(1);
        Assert.True(one.Hurt > 5, $"only {one.Hurt} raiders were hit: not a fight");
        Assert.Equal(one, FightHash(4));
        // Jitter2 on its own threads, which the engine no longer asks for but still offers.
        Assert.Equal(one, FightHash(4, physicsThreads: true));
    }
}
