using System.Text;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Game.Items;

/// <summary>
/// The equipment and stats of one unit, on its root object: which catalogue item it wears in each slot, its base
/// stats, and the two weapons it can switch between. A slot that is not worn shows the class-wide default, which adds
/// nothing to the stats. Every change of equipment refreshes the unit's visible meshes.
/// </summary>
public class UnitModel : Component
{
    public const string DefaultAttackAnim = "infantry_04_attack_A";

    private static readonly ArmorDictionary _defaultArmor = new()
    {
        { ItemTypeEnum.HeadArmor, ItemIDEnum.Head_01a },
        { ItemTypeEnum.BodyArmor, ItemIDEnum.Body_06c },
        { ItemTypeEnum.RightWeapon, ItemIDEnum.sword_empty },
        { ItemTypeEnum.LeftWeapon, ItemIDEnum.shield_empty },
    };

    /// <summary>The worn items, slot kind to item id. Scene data may hold stray entries; the first frame drops them.</summary>
    [SceneField] private ArmorDictionary _ArmorUse = new() { { ItemTypeEnum.RightWeapon, ItemIDEnum.w_axe_A } };

    /// <summary>The unit's base stats.</summary>
    public StatsModel? initialStats = new(new StatsDictionary
    {
        { StatsEnum.MaxHealthPoint, 4 },
        { StatsEnum.Damage, 1 },
        { StatsEnum.AttackSpeed, 1000 },
        { StatsEnum.MoveSpeed, 150 },
    });

    // Kept apart from the worn items: they take no part in sums, slot answers or the view.
    private Item? _leftWeapon;
    private Item? _rightWeapon;

    /// <summary>The weapons <see cref="switchWeapon"/> toggles between: the first goes with the small shield, the second alone.</summary>
    public ItemIDEnum weapon1 = ItemIDEnum.w_axe_A;
    public ItemIDEnum weapon2 = ItemIDEnum.w_long_bow;

    // Taken at construction, so the catalogue exists as soon as the first equipment model does.
    private readonly ItemDatabase idb = ItemDatabase.Instance;

    // Scene data may write a null over the map.
    private ArmorDictionary ArmorUse => _ArmorUse ??= new ArmorDictionary();

    /// <summary>The worn items as they stand, in map order (for panels and tests; change them through AddArmor/RemoveArmor).</summary>
    internal IReadOnlyList<KeyValuePair<ItemTypeEnum, ItemIDEnum>> WornEntries => ArmorUse.ToList();

    public Item? LeftWeapon
    {
        get => _leftWeapon;
        set
        {
            value ??= idb.GetItem(ItemIDEnum.NULL_LEFT_WEAPON);
            if (value is null || value.type != ItemTypeEnum.LeftWeapon) return;
            _leftWeapon = value;
            UpdateUnitView();
        }
    }

    public Item? RightWeapon
    {
        get => _rightWeapon;
        set
        {
            value ??= idb.GetItem(ItemIDEnum.sword_empty);
            if (value is null || value.type != ItemTypeEnum.RightWeapon) return;
            _rightWeapon = value;
            UpdateUnitView();
        }
    }

    public StatsModel? InitialStats
    {
        get => initialStats;
        set
        {
            initialStats = value;
            UpdateUnitView();
        }
    }

    // There is no editor: the engine runs this once when the unit's scene data is loaded, which is when an editor
    // would have refreshed the view and stored it with the scene.
    protected override void OnEdited() => UpdateUnitView();

    protected override void OnFirstFrame() => RemoveUnwatedArmor();

    /// <summary>
    /// Puts <paramref name="item"/> into the slot of its kind. False, with nothing changed, for no item or an empty one.
    /// <paramref name="previusItem"/> receives the item that the slot held before (the same item when it was already worn).
    /// </summary>
    public bool AddArmor(Item? item, out Item? previusItem)
    {
        previusItem = null;
        if (ItemDatabase.IsAnEmptyItem(item)) return false;
        if (ArmorUse.TryGetValue(item!.type, out var wornId))
        {
            previusItem = idb.GetItem(wornId);
            RemoveArmor(previusItem);
        }
        ArmorUse[item.type] = item.id;
        UpdateUnitView();
        return true;
    }

    public bool AddArmor(ItemIDEnum newItem, out Item? previusItem) => AddArmor(idb.GetItem(newItem), out previusItem);

    /// <summary>Takes <paramref name="item"/> off if it is exactly what the unit wears in its slot.</summary>
    public bool RemoveArmor(Item? item)
    {
        if (ItemDatabase.IsAnEmptyItem(item)) return false;
        if (!ArmorUse.TryGetValue(item!.type, out var wornId) || wornId != item.id) return false;
        ArmorUse.Remove(item.type);
        UpdateUnitView();
        return true;
    }

    public bool RemoveArmor(ItemIDEnum itemID) => RemoveArmor(idb.GetItem(itemID));

    /// <summary>What slot <paramref name="type"/> shows: the worn item, else the default; null when that is an empty item.</summary>
    public Item? GetItemByType(ItemTypeEnum type)
    {
        if (!ArmorUse.TryGetValue(type, out var id) && !_defaultArmor.TryGetValue(type, out id)) return null;
        return ItemDatabase.IsAnEmptyItem(id) ? null : idb.GetItem(id);
    }

    /// <summary>
    /// A new block: the base stats, then the bonuses of every worn item in map order. Defaults shown in unworn slots
    /// add nothing, and neither do stray scene entries that the first frame will drop.
    /// </summary>
    public StatsModel GetSumOfStats()
    {
        var sum = new StatsModel();
        sum.IncrementStatsBy(initialStats);
        foreach (var (slot, id) in ArmorUse)
            if (WearableIn(slot, idb.GetItem(id)) is { } item) sum.IncrementStatsBy(item.MyStats);
        return sum;
    }

    /// <summary>
    /// The attack animation of the one hand that holds an item; with both hands or neither holding one, or a weapon
    /// without an animation, the infantry strike.
    /// </summary>
    public string currentWeaponAnim()
    {
        var right = GetItemByType(ItemTypeEnum.RightWeapon);
        var left = GetItemByType(ItemTypeEnum.LeftWeapon);
        string? anim = "";
        if (right is not null && left is null) anim = right.attackAnimName;
        else if (left is not null && right is null) anim = left.attackAnimName;
        return string.IsNullOrWhiteSpace(anim) ? DefaultAttackAnim : anim;
    }

    /// <summary>Toggles between <see cref="weapon1"/> with the small shield and <see cref="weapon2"/> alone.</summary>
    public void switchWeapon()
    {
        var right = GetItemByType(ItemTypeEnum.RightWeapon);
        if (right is not null && right.id == weapon1)
        {
            AddArmor(idb.GetItem(weapon2), out _);
            RemoveArmor(right);
        }
        else
        {
            AddArmor(idb.GetItem(weapon1), out _);
            AddArmor(idb.GetItem(ItemIDEnum.shield_01), out _);
        }
    }

    /// <summary>Sets every slot to its default, then to the worn item: the later one decides what shows.</summary>
    public void UpdateUnitView()
    {
        if (!this.Exists()) return;
        var unit = Object;
        // A slot's view sets all of its candidates at once, so of the defaults and then the worn items (in map order) only
        // the last item of each kind decides what the slot shows: only that one is shown, and a default that a worn item
        // replaces is never made. The items are copied first, which keeps the walk safe from hooks that equip; they go
        // into a spare buffer, and a refresh started by such a hook during this one finds the buffer taken.
        var worn = ArmorUse;
        var items = _spareItems is { } spare && spare.Length >= worn.Count + _defaultArmor.Count
            ? spare : new Item?[Math.Max(12, worn.Count + _defaultArmor.Count)];
        _spareItems = null;
        int count = 0;
        foreach (var (_, id) in _defaultArmor) Keep(items, ref count, idb.GetItem(id));
        foreach (var (_, id) in worn) Keep(items, ref count, idb.GetItem(id));
        for (int i = 0; i < count; i++) UnitViewHelper.ChangeUnitArmorView(items[i], unit);
        Array.Clear(items, 0, count);
        _spareItems = items;
    }

    /// <summary>Adds <paramref name="item"/> in place of an earlier item of its kind.</summary>
    private static void Keep(Item?[] items, ref int count, Item? item)
    {
        if (item is null) return;
        for (int i = 0; i < count; i++)
        {
            if (items[i]!.type != item.type) continue;
            Array.Copy(items, i + 1, items, i, count - i - 1);
            items[count - 1] = item;
            return;
        }
        items[count++] = item;
    }

    [ThreadStatic] private static Item?[]? _spareItems;

    /// <summary>Drops worn entries that name no catalogue item, an item of another slot, or an empty item.</summary>
    public void RemoveUnwatedArmor()
    {
        List<ItemTypeEnum>? unwanted = null;
        foreach (var (slot, id) in ArmorUse)
            if (WearableIn(slot, idb.GetItem(id)) is null)
                (unwanted ??= new List<ItemTypeEnum>()).Add(slot);
        if (unwanted is null) return;
        foreach (var slot in unwanted) ArmorUse.Remove(slot);
    }

    /// <summary>The item when it exists, is not an empty item and belongs in <paramref name="slot"/>; else null.</summary>
    private static Item? WearableIn(ItemTypeEnum slot, Item? item) =>
        item is not null && item.type == slot && !ItemDatabase.IsAnEmptyItem(item) ? item : null;

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("TODO: TOSTRING IS NOT FINISH\n");
        text.Append("Initial Stats\n").Append(initialStats?.ToString()).Append("\n\n");
        text.Append("SUM of Stats\n").Append(GetSumOfStats().ToString()).Append("\n\n");
        return text.ToString();
    }
}
