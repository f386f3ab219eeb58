/*
 * Checks how a stat block stores, adds, prints and copies its values, with order treated as part
 * of the result. Cases are written as (kind, value) pairs: Block turns them into a StatsModel
 * through SetStat, and Pairs reads a block back through GetKeys and GetStat. Comparing the two
 * arrays therefore checks kinds, values and sequence together. The tests share no state, since
 * each builds its own blocks.
 */
using Ravelmoor.Game.Items;
using static Ravelmoor.Game.Items.StatsEnum;

namespace Ravelmoor.Game.Tests.Items;

public class StatsModelTests
{
    // System.Range would shadow the stat kind otherwise.
    private const StatsEnum Range = StatsEnum.Range;

    /// <summary>
    /// Sets the pairs from left to right, so the argument order becomes the key order that the
    /// expected arrays rely on.
    /// </summary>
    private static StatsModel Block(params (StatsEnum Kind, int Value)[] pairs)
    {
        var block = new StatsModel();
        foreach (var (k, v) in pairs) block.SetStat(k, v);
        return block;
    }

    private static (StatsEnum, int)[] Pairs(StatsModel block) => block.GetKeys().Select(k => (k, block.GetStat(k))).ToArray();

    [Fact]
    public void An_empty_block_reads_zero_for_every_kind()
    {
        var block = new StatsModel();
        foreach (var kind in Enum.GetValues<StatsEnum>())
        {
            // Zero alone does not prove a kind is absent, because a block can store a 0 (the clone
            // test keeps Range at 0), so ItHasStats and GetKeys are checked as well.
            Assert.Equal(0, block.GetStat(kind));
            Assert.False(block.ItHasStats(kind));
        }
        Assert.Empty(block.GetKeys());
        Assert.Equal("", block.ToString());
    }

    public static TheoryData<(StatsEnum, int)[], (StatsEnum, int)[], (StatsEnum, int)[]> Increments => new()
    {
        // into, added, expected (in order)
        { [], [(Damage, 2), (Range, 190)], [(Damage, 2), (Range, 190)] },
        { [(Damage, 2), (Range, 190)], [(Damage, 2), (Range, 190)], [(Damage, 4), (Range, 380)] },
        { [(Damage, 1)], [(Armor, 5)], [(Damage, 1), (Armor, 5)] },
        // the added block's order decides where new kinds go; kinds already present keep their place
        { [(Range, 10), (MoveSpeed, 150)], [(Armor, 1), (Range, 5), (MaxHealthPoint, 2)], [(Range, 15), (MoveSpeed, 150), (Armor, 1), (MaxHealthPoint, 2)] },
        { [(Damage, 3)], [(Damage, -5)], [(Damage, -2)] },
        // 32-bit signed arithmetic wraps
        { [(Damage, int.MaxValue)], [(Damage, 1)], [(Damage, int.MinValue)] },
    };

    [Theory]
    [MemberData(nameof(Increments))]
    public void IncrementStatsBy_adds_kind_by_kind_in_the_added_blocks_order((StatsEnum, int)[] into, (StatsEnum, int)[] added, (StatsEnum, int)[] expected)
    {
        var block = Block(into);
        var inc = Block(added);

        Assert.True(block.IncrementStatsBy(inc));

        Assert.Equal(expected, Pairs(block));
        // The added block must come through unchanged: with 2 added to 2, the receiver reads 4
        // while this one still reads 2.
        Assert.Equal(added, Pairs(inc));
    }

    [Fact]
    public void IncrementStatsBy_nothing_is_refused_and_a_block_can_add_itself()
    {
        var block = Block((Damage, 2), (Range, 190));
        Assert.False(block.IncrementStatsBy(null));
        Assert.Equal([(Damage, 2), (Range, 190)], Pairs(block));

        // Source and target are the same map here, so a kind must be added exactly once: 190
        // becomes 380, not 760.
        Assert.True(block.IncrementStatsBy(block));
        Assert.Equal([(Damage, 4), (Range, 380)], Pairs(block));
    }

    [Fact]
    public void ToString_lists_kind_and_value_per_line_in_order()
    {
        Assert.Equal("Damage: 2\nRange: 190\n", Block((Damage, 2), (Range, 190)).ToString());
        Assert.Equal("MoveSpeed: 150\nArmor: -3\n", Block((MoveSpeed, 150), (Armor, -3)).ToString());
    }

    [Fact]
    public void Constructed_and_cloned_blocks_are_independent_copies()
    {
        var source = new StatsDictionary { { Range, 190 }, { Damage, 2 } };
        var block = new StatsModel(source);
        // Overwrites one kind and adds another after construction, so a block that merely kept a
        // reference to source would show 99 or an extra Armor.
        source[Damage] = 99;
        source.Add(Armor, 1);
        Assert.Equal([(Range, 190), (Damage, 2)], Pairs(block));

        var clone = block.Clone();
        clone.SetStat(Range, 0);
        clone.SetStat(MoveSpeed, 7);
        Assert.Equal([(Range, 190), (Damage, 2)], Pairs(block));
        Assert.Equal([(Range, 0), (Damage, 2), (MoveSpeed, 7)], Pairs(clone));

        Assert.Empty(new StatsModel(null).GetKeys());
    }

    [Fact]
    public void MyStats_hands_out_a_new_copy_on_every_read()
    {
        var item = new Item(ItemIDEnum.w_axe_A, "Rusty Axe", null, "w_axe_A", ItemTypeEnum.RightWeapon,
            new StatsDictionary { { Damage, 2 }, { Range, 190 } });

        var first = item.MyStats;
        first.SetStat(Damage, 99);
        first.SetStat(Armor, 1);

        // first now holds Damage 99 and Armor 1; a second read giving 2 and 190 shows that neither
        // change reached the item.
        Assert.NotSame(first, item.MyStats);
        Assert.Equal([(Damage, 2), (Range, 190)], Pairs(item.MyStats));
    }
}
