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
}
