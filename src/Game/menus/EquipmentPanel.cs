using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Game.Items;

namespace Ravelmoor.Game.Menus;

/// <summary>
/// The soldier's four equipment slots (head, body, right hand, left hand), kept in step with its <see cref="UnitModel"/>.
/// Right clicks on them reach the handlers <see cref="OnItemRightClickEvent"/> holds on the panel's first frame.
/// </summary>
public class EquipmentPanel : Component
{
    public UnitModel? unitModel;

    [SceneField] private ItemSlotScript? _headItemSlot = null;
    [SceneField] private ItemSlotScript? _bodyItemSlot = null;
    [SceneField] private ItemSlotScript? _rightWeaponItemSlot = null;
    [SceneField] private ItemSlotScript? _leftWeaponItemSlot = null;

    public event Action<Item>? OnItemRightClickEvent;

    protected override void OnFirstFrame()
    {
        var handlers = OnItemRightClickEvent;
        if (handlers is null) return;
        foreach (var slot in new[] { _headItemSlot, _bodyItemSlot, _rightWeaponItemSlot, _leftWeaponItemSlot })
            if (slot.Exists()) slot.OnRightClickEvent += handlers;
    }

    /// <summary>
    /// Puts <paramref name="item"/> on the soldier and in its slot. <paramref name="previusItem"/> gets what the soldier
    /// wore in that kind before (none if nothing). False for no item, a kind without a slot, or a refusal of the model.
    /// </summary>
    public bool AddItem(Item? item, out Item? previusItem)
    {
        previusItem = null;
        if (item is null) return false;
        var slot = GetItemSlotForType(item.type);
        if (!slot.Exists() || !unitModel.Exists()) return false;
        if (!unitModel.AddArmor(item, out previusItem)) return false;
        slot.Item = item;
        return true;
    }

    /// <summary>Takes <paramref name="item"/> off when its slot holds exactly it and the soldier wears it.</summary>
    public bool RemoveItem(Item? item)
    {
        if (item is null) return false;
        var slot = GetItemSlotForType(item.type);
        if (!slot.Exists() || slot.Item?.id != item.id) return false;
        if (!unitModel.Exists() || !unitModel.RemoveArmor(item)) return false;
        slot.Item = null;
        return true;
    }

    public ItemSlotScript? GetItemSlotForType(ItemTypeEnum type) => type switch
    {
        ItemTypeEnum.HeadArmor => _headItemSlot,
        ItemTypeEnum.BodyArmor => _bodyItemSlot,
        ItemTypeEnum.RightWeapon => _rightWeaponItemSlot,
        ItemTypeEnum.LeftWeapon => _leftWeaponItemSlot,
        _ => null,
    };

    /// <summary>Keeps the model and shows in each slot what it wears there (or its default for that kind, or nothing).</summary>
    public void SetUnitModel(UnitModel? model)
    {
        unitModel = model;
        if (!model.Exists()) return;
        foreach (var kind in new[] { ItemTypeEnum.HeadArmor, ItemTypeEnum.BodyArmor, ItemTypeEnum.RightWeapon, ItemTypeEnum.LeftWeapon })
            if (GetItemSlotForType(kind).Live() is { } slot) slot.Item = model.GetItemByType(kind);
    }
}
