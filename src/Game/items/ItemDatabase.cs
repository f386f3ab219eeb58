using static Ravelmoor.Game.Items.ItemIDEnum;
using static Ravelmoor.Game.Items.ItemTypeEnum;

namespace Ravelmoor.Game.Items;

/// <summary>
/// The fixed catalogue of every item. Built on first use and kept, unchanged, for the rest of the run (scene loads
/// included). Ids are not unique: look-ups return the first match in catalogue order, so the order below is part of
/// the look-up rules.
/// </summary>
public sealed class ItemDatabase
{
    private const string EmptySlotText = "Empty Item slot";
    private const string InfantryAttack = "infantry_04_attack_A";
    private const string ArcherAttack = "archer_04_attack_A";

    private static ItemDatabase? _instance;
    private List<Item> Items = new();

    private ItemDatabase() { }

    public static ItemDatabase Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            var database = new ItemDatabase();
            database.BuildDatabase();
            // The game asks from its main thread only, but test runners ask from several at once: the first
            // catalogue published is the one everyone gets, so entries stay the same records for everybody.
            return Interlocked.CompareExchange(ref _instance, database, null) ?? database;
        }
    }

    /// <summary>Every entry in catalogue order, read-only.</summary>
    internal IReadOnlyList<Item> Entries => Items;

    /// <summary>The first entry with this id, or null.</summary>
    public static Item? GetItemByID(ItemIDEnum id) => Instance.GetItem(id);

    /// <summary>The first entry in catalogue order whose id is <paramref name="id"/>, or null.</summary>
    public Item? GetItem(ItemIDEnum id)
    {
        foreach (var item in Items)
            if (item.id == id) return item;
        return null;
    }

    /// <summary>
    /// The first entry whose name is exactly <paramref name="name"/> (ordinal); a null name finds the first entry
    /// that has none.
    /// </summary>
    public Item? GetItem(string? name)
    {
        foreach (var item in Items)
            if (string.Equals(item.name, name, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>A new list of every entry of slot kind <paramref name="type"/>, in catalogue order.</summary>
    public List<Item> GetItes(ItemTypeEnum type)
    {
        var list = new List<Item>();
        foreach (var item in Items)
            if (item.type == type) list.Add(item);
        return list;
    }

    /// <summary>True for no item at all and for the items that stand for an empty slot.</summary>
    public static bool IsAnEmptyItem(Item? item) => item is null || IsAnEmptyItem(item.id);

    /// <summary>Ids below 6 are the empty ids.</summary>
    public static bool IsAnEmptyItem(ItemIDEnum itemID) => (int)itemID < 6;

    // Private so that the entries, once handed out, stay the very records everyone holds.
    private void BuildDatabase()
    {
        Items = new List<Item>();
        var placeholder = new List<Item>
        {
            new(ITEM_ZERO, "Empty", EmptySlotText, "null", Horse, new StatsDictionary()),
        };
        Items.AddRange(placeholder);
        Items.AddRange(AddBodyArmor());
        Items.AddRange(AddHeadArmor());
        Items.AddRange(AddRightWeapons());
        Items.AddRange(AddLefWeapons());
    }

    private static List<Item> AddBodyArmor() =>
    [
        new(Body_empty, "No Body Armor", EmptySlotText, "Body_empty", BodyArmor, new StatsDictionary()),
        new(Body_01a, "Dirty Cloth", "Simple cloth", "Body_01a", BodyArmor, new StatsDictionary()),
        new(Body_06c, "Mail Armor", "Basic warrior armor", "Body_06c", BodyArmor, new StatsDictionary { { StatsEnum.Armor, 5 } }),
    ];

    private static List<Item> AddHeadArmor() =>
    [
        new(Head_empty, "No Head Armor", EmptySlotText, "Head_empty", HeadArmor, new StatsDictionary()),
        new(Head_01a, "Head", null, "Head_01a", HeadArmor, new StatsDictionary()),
        new(Head_01b, "Head beard", null, "Head_01b", HeadArmor, new StatsDictionary()),
        new(Head_01c, "Head bold", null, "Head_01c", HeadArmor, new StatsDictionary()),
        new(Head_01d, "Head bold2", null, "Head_01d", HeadArmor, new StatsDictionary()),
        new(Head_01e, "Old Head", null, "Head_01e", HeadArmor, new StatsDictionary()),
        new(Head_02a, "Brown headband", null, "Head_02a", HeadArmor, new StatsDictionary()),
        new(Head_02b, "Blue headband", null, "Head_02b", HeadArmor, new StatsDictionary()),
        new(Head_02c, "Brown headband", null, "Head_02c", HeadArmor, new StatsDictionary()),
        new(Head_02d, "Blue headband", null, "Head_02d", HeadArmor, new StatsDictionary()),
        new(Head_02e, "Brown headband", null, "Head_02e", HeadArmor, new StatsDictionary()),
        new(Head_02f, "Blue headband", null, "Head_02f", HeadArmor, new StatsDictionary()),
    ];

    private static List<Item> AddRightWeapons() =>
    [
        // The trailing space is part of the name.
        new(sword_empty, "No Weapon ", EmptySlotText, "sword_empty", RightWeapon, new StatsDictionary()),
        new(w_axe_A, "Rusty Axe", null, "w_axe_A", RightWeapon, Stats(2, 190), InfantryAttack),
        new(w_axe_B, "War Axe", null, "w_axe_B", RightWeapon, Stats(4, 180), InfantryAttack),
        new(w_axe_C, "Flesh Axe", null, "w_axe_C", RightWeapon, Stats(8, 180), InfantryAttack),
        new(w_axe_D, "Savage Axe", null, "w_axe_D", RightWeapon, Stats(16, 180), InfantryAttack),
        new(w_axe_E, "Great Axe", null, "w_axe_E", RightWeapon, Stats(32, 180), InfantryAttack),
        new(w_bardiche, "Bardiche", null, "w_bardiche", RightWeapon, Stats(100, 260), InfantryAttack),
        // Shares the War Axe's id, so look-ups by id never reach it; only listing by slot or the null name does.
        new(w_axe_B, null, null, "w_sword_B", RightWeapon, Stats(1, 180), InfantryAttack),
    ];

    private static List<Item> AddLefWeapons() =>
    [
        new(shield_empty, "No Shield", EmptySlotText, "shield_empty", LeftWeapon, new StatsDictionary()),
        new(NULL_LEFT_WEAPON, null, null, null, LeftWeapon, new StatsDictionary()),
        new(shield_01, "Small Shield", null, "shield_01", LeftWeapon, new StatsDictionary { { StatsEnum.Armor, 4 } }),
        new(w_long_bow, null, null, "w_long_bow", LeftWeapon, Stats(2, 600), ArcherAttack),
    ];

    /// <summary>A weapon's bonuses: damage first, then range.</summary>
    private static StatsDictionary Stats(int damage, int range) =>
        new() { { StatsEnum.Damage, damage }, { StatsEnum.Range, range } };
}
