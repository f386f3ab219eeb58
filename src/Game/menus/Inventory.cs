using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Items;

namespace Ravelmoor.Game.Menus;

/// <summary>
/// The carried items, in slot order, shown in a fixed grid of <see cref="ItemSlotScript"/>s whose number is the
/// capacity. Removing closes the gap; adding goes to the end. Right clicks on the grid's slots reach the handlers
/// <see cref="OnItemRightClickEvent"/> holds at creation (the inventory manager attaches its own before that).
/// Nothing is saved: the list lasts as long as the menu scene.
/// </summary>
public class Inventory : Component
{
    [Engine.Scenes.NotInScene] public List<Item> items = new();
    public Transform? itemsParent;
    public ItemSlotScript[] itemSlots = [];

    /// <summary>More catalogue items the grid starts with, after the axe and the shield (so the screen has something to try).</summary>
    public ItemIDEnum[] extraItems = [];

    public event Action<Item>? OnItemRightClickEvent;

    protected override void OnEdited()
    {
        if (itemsParent.Exists())
            itemSlots = itemsParent.Object.GetComponentsInChildren<ItemSlotScript>(includeInactive: true).ToArray();
        items = new List<Item>();
        RefreshUI();
    }

    protected override void OnCreated()
    {
        // The handlers held now; the manager attached its own in its creation step, which runs first.
        var handlers = OnItemRightClickEvent;
        if (handlers is not null)
            foreach (var slot in itemSlots)
                if (slot.Exists()) slot.OnRightClickEvent += handlers;
        AddItem(ItemIDEnum.w_axe_A);
        AddItem(ItemIDEnum.shield_01);
        foreach (var id in extraItems) AddItem(id);
    }

    public bool AddItem(ItemIDEnum itemId)
    {
        if (IsFull()) return false;
        var item = ItemDatabase.GetItemByID(itemId);
        if (item is null) return false;
        items.Add(item);
        RefreshUI();
        return true;
    }

    public bool AddItem(Item? item) => item is not null && AddItem(item.id);

    /// <summary>Removes the first entry that is this very item.</summary>
    public bool RemoveItem(Item? item)
    {
        if (item is null) return false;
        int at = items.FindIndex(i => ReferenceEquals(i, item));
        if (at < 0) return false;
        items.RemoveAt(at);
        RefreshUI();
        return true;
    }

    public bool IsFull() => items.Count >= itemSlots.Length;

    public void RefreshUI()
    {
        for (int i = 0; i < itemSlots.Length; i++)
        {
            var slot = itemSlots[i];
            if (!slot.Exists()) continue;
            slot.Item = i < items.Count ? items[i] : null;
        }
    }
}
