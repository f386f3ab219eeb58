using Ravelmoor.Engine.Resources;
using Ravelmoor.Game.Items;
using static Ravelmoor.Game.Items.StatsEnum;

namespace Ravelmoor.Game.Tests.Items;

/// <summary>The order and scene-data rules the stat and armour maps inherit from the engine's serialisable map.</summary>
public class SerializableMapTests
{
    // System.Range would shadow the stat kind otherwise.
    private const StatsEnum Range = StatsEnum.Range;

    public static TheoryData<string, StatsEnum[]> Orders => new()
    {
        // operations: +K insert, -K remove; result: iteration order
        { "+Damage +Range +Armor", [Damage, Range, Armor] },
        { "+Damage +Range +Armor -Damage +MoveSpeed", [MoveSpeed, Range, Armor] },
        // the most recently freed place is taken first
        { "+Damage +Range +Armor -Damage -Armor +MoveSpeed +MaxHealthPoint", [MaxHealthPoint, Range, MoveSpeed] },
        { "+Damage +Range -Damage +Damage", [Damage, Range] },
        // overwriting keeps the place
        { "+Damage +Range +Damage", [Damage, Range] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Iteration_is_insertion_order_with_freed_places_reused_last_freed_first(string operations, StatsEnum[] expected)
    {
        var map = new StatsDictionary();
        int n = 0;
        foreach (var op in operations.Split(' '))
        {
            var kind = Enum.Parse<StatsEnum>(op[1..]);
            if (op[0] == '+') map[kind] = ++n;
            else map.Remove(kind);
        }
        Assert.Equal(expected, map.Keys.ToArray());
        var (keys, values) = map.ToSceneData();
        Assert.Equal(expected, keys);
        Assert.Equal(expected.Select(k => map[k]), values);
    }

    [Fact]
    public void Copying_clears_first_then_takes_the_others_order()
    {
        var other = new StatsDictionary { { Range, 1 }, { Damage, 2 } };
        var map = new StatsDictionary { { Armor, 9 }, { Damage, 8 } };
        map.CopyFrom(other);
        Assert.Equal([new(Range, 1), new(Damage, 2)], map.ToArray());
        Assert.Equal([new(Range, 1), new(Damage, 2)], new StatsDictionary(other).ToArray());
    }

    public static TheoryData<string, (StatsEnum, int)[]> Rebuilds => new()
    {
        // a key given twice keeps the later value, in the place of its first appearance
        { "{ keys: [Damage, Damage], values: [1, 3] }", [(Damage, 3)] },
        { "{ keys: [Range, Damage, Range], values: [1, 2, 3] }", [(Range, 3), (Damage, 2)] },
        // lists of different lengths, or a missing list, leave the defaults
        { "{ keys: [Damage, Range], values: [1] }", [(MaxHealthPoint, 4), (Damage, 1), (AttackSpeed, 1000), (MoveSpeed, 150)] },
        { "{ keys: [Damage] }", [(MaxHealthPoint, 4), (Damage, 1), (AttackSpeed, 1000), (MoveSpeed, 150)] },
        // two empty lists are equal in length: the map is cleared
        { "{ keys: [], values: [] }", [] },
    };

    [Theory]
    [MemberData(nameof(Rebuilds))]
    public void Scene_data_rebuilds_a_units_base_stats_by_the_map_rules(string map, (StatsEnum, int)[] expected)
    {
        var assets = new MemoryAssetSource().Add("templates/unit.yaml", $"""
            object:
              name: Unit
              components:
                - type: UnitModel
                  initialStats:
                    _statsDicionary: {map}
            """);
        using var world = ItemsTestWorld.Create(assets);

        var model = world.Instantiate(world.Assets.LoadTemplate("templates/unit")!).GetComponent<UnitModel>()!;

        var stats = model.initialStats!;
        Assert.Equal(expected, stats.GetKeys().Select(k => (k, stats.GetStat(k))).ToArray());
    }
}
