namespace Ravelmoor.Game.Items;

/// <summary>
/// One catalogue entry. Built only by <see cref="ItemDatabase"/>, which owns it for the whole run; everything else
/// holds references to the same shared record, so nothing about it changes after construction.
/// </summary>
public class Item
{
    protected readonly StatsModel _myStats;
    public readonly ItemIDEnum id;
    public readonly string? name;
    public readonly string? description;

    /// <summary>Name of the mesh object that shows the item on a unit, and of its mesh resource.</summary>
    public readonly string? meshName;

    public readonly ItemTypeEnum type;

    /// <summary>Animation state a unit plays when attacking with this weapon; null for armour.</summary>
    public readonly string? attackAnimName;

    public Item(ItemIDEnum id, string? name, string? description, string? meshName, ItemTypeEnum type,
        IEnumerable<KeyValuePair<StatsEnum, int>>? statsDic)
        : this(id, name, description, meshName, type, statsDic, null)
    {
    }

    public Item(ItemIDEnum id, string? name, string? description, string? meshName, ItemTypeEnum type,
        IEnumerable<KeyValuePair<StatsEnum, int>>? statsDic, string? attackAnimName)
    {
        _myStats = new StatsModel(statsDic);
        this.id = id;
        this.name = name;
        this.description = description;
        this.meshName = meshName;
        this.type = type;
        this.attackAnimName = attackAnimName;
    }

    /// <summary>A fresh copy of the item's bonuses on every read, so no caller can alter a catalogue entry.</summary>
    public StatsModel MyStats => _myStats.Clone();

    public override string ToString() => $"Item({id}, {name ?? "no name"})";
}
