/*
 * Pins the item catalogue to a table written out by hand. Catalogue is compared with the database
 * entry by entry and also yields the expected list for each slot, while lookups by id and by name
 * are checked against chosen rows. Order is part of the behaviour, because one id and several
 * names occur more than once and the first entry wins. The tests share the single instance in Db,
 * so a lasting change to an item would reach the others.
 */
using Ravelmoor.Game.Items;
using static Ravelmoor.Game.Items.ItemIDEnum;
using static Ravelmoor.Game.Items.ItemTypeEnum;

namespace Ravelmoor.Game.Tests.Items;

public class ItemDatabaseTests
{
    /// <summary>
    /// Description shared by the five placeholder entries, but not by NULL_LEFT_WEAPON, whose
    /// description is null.
    /// </summary>
    private const string Slot = "Empty Item slot";
    /// <summary>
    /// Shared by the right-hand weapons other than the empty one; the bow has its own animation.
    /// </summary>
    private const string Strike = "infantry_04_attack_A";

    // The whole catalogue in its order: id, name, description, mesh, slot, stats text, attack animation.
    private static readonly (ItemIDEnum Id, string? Name, string? Description, string? Mesh, ItemTypeEnum Type, string Stats, string? Anim)[] Catalogue =
    [
        (ITEM_ZERO, "Empty", Slot, "null", Horse, "", null),
        (Body_empty, "No Body Armor", Slot, "Body_empty", BodyArmor, "", null),
        (Body_01a, "Dirty Cloth", "Simple cloth", "Body_01a", BodyArmor, "", null),
        (Body_06c, "Mail Armor", "Basic warrior armor", "Body_06c", BodyArmor, "Armor: 5\n", null),
        (Head_empty, "No Head Armor", Slot, "Head_empty", HeadArmor, "", null),
        (Head_01a, "Head", null, "Head_01a", HeadArmor, "", null),
        (Head_01b, "Head beard", null, "Head_01b", HeadArmor, "", null),
        (Head_01c, "Head bold", null, "Head_01c", HeadArmor, "", null),
        (Head_01d, "Head bold2", null, "Head_01d", HeadArmor, "", null),
        (Head_01e, "Old Head", null, "Head_01e", HeadArmor, "", null),
        (Head_02a, "Brown headband", null, "Head_02a", HeadArmor, "", null),
        (Head_02b, "Blue headband", null, "Head_02b", HeadArmor, "", null),
        (Head_02c, "Brown headband", null, "Head_02c", HeadArmor, "", null),
        (Head_02d, "Blue headband", null, "Head_02d", HeadArmor, "", null),
        (Head_02e, "Brown headband", null, "Head_02e", HeadArmor, "", null),
        (Head_02f, "Blue headband", null, "Head_02f", HeadArmor, "", null),
        (sword_empty, "No Weapon ", Slot, "sword_empty", RightWeapon, "", null),
        (w_axe_A, "Rusty Axe", null, "w_axe_A", RightWeapon, "Damage: 2\nRange: 190\n", Strike),
        (w_axe_B, "War Axe", null, "w_axe_B", RightWeapon, "Damage: 4\nRange: 180\n", Strike),
        (w_axe_C, "Flesh Axe", null, "w_axe_C", RightWeapon, "Damage: 8\nRange: 180\n", Strike),
        (w_axe_D, "Savage Axe", null, "w_axe_D", RightWeapon, "Damage: 16\nRange: 180\n", Strike),
        (w_axe_E, "Great Axe", null, "w_axe_E", RightWeapon, "Damage: 32\nRange: 180\n", Strike),
        (w_bardiche, "Bardiche", null, "w_bardiche", RightWeapon, "Damage: 100\nRange: 260\n", Strike),
        (w_axe_B, null, null, "w_sword_B", RightWeapon, "Damage: 1\nRange: 180\n", Strike),
        (shield_empty, "No Shield", Slot, "shield_empty", LeftWeapon, "", null),
        (NULL_LEFT_WEAPON, null, null, null, LeftWeapon, "", null),
        (shield_01, "Small Shield", null, "shield_01", LeftWeapon, "Armor: 4\n", null),
        (w_long_bow, null, null, "w_long_bow", LeftWeapon, "Damage: 2\nRange: 600\n", "archer_04_attack_A"),
    ];

    private static readonly ItemDatabase Db = ItemDatabase.Instance;

    private static IReadOnlyList<Item> AllEntries() => Db.Entries;

    [Fact]
    public void The_catalogue_holds_its_28_entries_exactly()
    {
        var entries = AllEntries();
        // Counts are compared first, so a missing entry fails here and the loop cannot run past
        // the end of entries.
        Assert.Equal(Catalogue.Length, entries.Count);
        for (int i = 0; i < Catalogue.Length; i++)
        {
            var e = entries[i];
            Assert.Equal(Catalogue[i], (e.id, e.name, e.description, e.meshName, e.type, e.MyStats.ToString(), e.attackAnimName));
        }
    }

    [Fact]
    public void Listing_by_slot_keeps_catalogue_order()
    {
        foreach (var type in Enum.GetValues<ItemTypeEnum>())
            Assert.Equal(
                Catalogue.Where(c => c.Type == type).Select(c => (c.Id, c.Mesh)),
                Db.GetItes(type).Select(e => (e.id, e.meshName)));

        // In the order of the enumeration's values: 12 head, 3 body, 8 right-hand, 4 left-hand, no
        // entries for the fifth and 1 horse, 28 in all.
        Assert.Equal([12, 3, 8, 4, 0, 1], Enum.GetValues<ItemTypeEnum>().Select(t => Db.GetItes(t).Count));
        // Two calls give two lists, so adding to or removing from one leaves the other as it was.
        Assert.NotSame(Db.GetItes(RightWeapon), Db.GetItes(RightWeapon));
        Assert.Equal("w_sword_B", Db.GetItes(RightWeapon)[^1].meshName);
    }

    public static TheoryData<int, string?> ById => new()
    {
        { (int)w_axe_B, "War Axe" },        // the first of the two w_axe_B entries
        { (int)ITEM_ZERO, "Empty" },
        { (int)Head_02c, "Brown headband" },
        { (int)NULL_LEFT_WEAPON, null },
    };

    [Theory]
    [MemberData(nameof(ById))]
    public void Lookup_by_id_finds_the_first_entry(int id, string? name)
    {
        var item = ItemDatabase.GetItemByID((ItemIDEnum)id);
        // A found entry may have a null name, as NULL_LEFT_WEAPON has, so the item itself is
        // checked before its name.
        Assert.NotNull(item);
        Assert.Equal((ItemIDEnum)id, item.id);
        Assert.Equal(name, item.name);
        Assert.Same(item, Db.GetItem((ItemIDEnum)id));
    }

    [Fact]
    public void Every_id_has_an_entry_and_ids_outside_the_enumeration_have_none()
    {
        foreach (var id in Enum.GetValues<ItemIDEnum>()) Assert.NotNull(ItemDatabase.GetItemByID(id));
        Assert.Null(ItemDatabase.GetItemByID((ItemIDEnum)27));
        Assert.Null(ItemDatabase.GetItemByID((ItemIDEnum)(-1)));
        // Since the first match wins, the entry with mesh w_sword_B, which also has the id
        // w_axe_B, cannot be reached by id.
        Assert.Equal("w_axe_B", ItemDatabase.GetItemByID(w_axe_B)!.meshName);
    }

    /// <summary>
    /// Names repeat: Head_02a, Head_02c and Head_02e are all "Brown headband", and only the first
    /// is found.
    /// </summary>
    public static TheoryData<string?, string?> ByName => new()
    {
        { "Brown headband", "Head_02a" },
        { "Blue headband", "Head_02b" },
        { "No Weapon ", "sword_empty" },
        { "No Weapon", null },           // the name carries a trailing space
        { "rusty axe", null },           // letter case counts
        { "Unknown", null },
        { null, "w_sword_B" },           // the first entry without a name
    };

    [Theory]
    [MemberData(nameof(ByName))]
    public void Lookup_by_name_is_exact_and_first_match(string? name, string? mesh)
    {
        // A miss and an item without a mesh would both read as null here; the one entry without a
        // mesh also lacks a name and comes after w_sword_B, so no lookup by name returns it.
        Assert.Equal(mesh, Db.GetItem(name)?.meshName);
    }

    [Fact]
    public void Empty_items_are_the_six_low_ids_and_nothing()
    {
        // The first "null" is text, the mesh name that ITEM_ZERO really holds, while
        // NULL_LEFT_WEAPON has no mesh name and appears as "(none)".
        var empty = AllEntries().Where(ItemDatabase.IsAnEmptyItem).Select(e => e.meshName ?? "(none)");
        Assert.Equal(["null", "Body_empty", "Head_empty", "sword_empty", "shield_empty", "(none)"], empty);
        Assert.True(ItemDatabase.IsAnEmptyItem((Item?)null));
        Assert.True(ItemDatabase.IsAnEmptyItem(ITEM_ZERO));
        Assert.False(ItemDatabase.IsAnEmptyItem(Head_01a));
    }

    [Fact]
    public void The_catalogue_is_one_for_the_run_and_keeps_its_values()
    {
        Assert.Same(ItemDatabase.Instance, ItemDatabase.Instance);
        // The item is fetched anew after this call, and its damage must still be 100; a change
        // that stuck would also break the catalogue comparison.
        ItemDatabase.GetItemByID(w_bardiche)!.MyStats.SetStat(StatsEnum.Damage, 1);
        Assert.Equal(100, ItemDatabase.GetItemByID(w_bardiche)!.MyStats.GetStat(StatsEnum.Damage));
    }
}
