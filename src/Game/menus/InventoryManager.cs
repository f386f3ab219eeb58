using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Items;

namespace Ravelmoor.Game.Menus;

/// <summary>
/// Moves items between the inventory grid and the soldier's equipment: a right click on a carried item equips it, one
/// on a worn item takes it off, and after each change the stat panel shows the soldier's summed stats. Its creation
/// step must run before the inventory's (the scene puts it first), since the inventory hands on the handlers it holds then.
/// </summary>
public class InventoryManager : Component
{
    public Inventory? inventory;
    public EquipmentPanel? equipmentPanel;
    public UnitModel? unitModel;
    public StatsPanel? statsPanel;

    protected override void OnCreated()
    {
        if (inventory.Exists()) inventory.OnItemRightClickEvent += Equip;
        if (equipmentPanel.Exists()) equipmentPanel.OnItemRightClickEvent += Unequip;
    }

    protected override void OnFirstFrame()
    {
        equipmentPanel.Live()?.SetUnitModel(unitModel);
        UpdateStats();
    }

    public void Equip(Item item)
    {
        if (!inventory.Exists() || !equipmentPanel.Exists()) return;
        if (!inventory.RemoveItem(item)) return;
        if (equipmentPanel.AddItem(item, out var previous))
        {
            if (previous is not null) inventory.AddItem(previous.id);
            UpdateStats();
        }
        else inventory.AddItem(item.id); // back, at the end of the list
    }

    public void Equip(ItemIDEnum itemId)
    {
        if (ItemDatabase.GetItemByID(itemId) is { } item) Equip(item);
    }

    public void Unequip(Item item)
    {
        if (!inventory.Exists() || !equipmentPanel.Exists() || inventory.IsFull()) return;
        if (!equipmentPanel.RemoveItem(item)) return;
        inventory.AddItem(item.id);
        UpdateStats();
    }

    public void UpdateStats()
    {
        if (unitModel.Exists() && statsPanel.Exists()) statsPanel.SetStatsValues(unitModel.GetSumOfStats());
    }
}
