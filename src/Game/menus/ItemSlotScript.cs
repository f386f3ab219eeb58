using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Items;

namespace Ravelmoor.Game.Menus;

/// <summary>
/// One slot of the inventory grid or the equipment panel: it holds an item id, shows a small 3D model of the item in the
/// preview for its kind, shows the tooltip while the pointer is over it (or while it has the keyboard focus), and raises
/// <see cref="OnRightClickEvent"/> with its item on a right click, or on <see cref="useKey"/> while focused.
/// Ids 0 to 5 are the catalogue's empty items: the slot stores any of them as <see cref="ItemIDEnum.ITEM_ZERO"/>.
/// </summary>
public class ItemSlotScript : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IFocusHandler, ISubmitHandler
{
    public ItemTooltip? tooltip;

    /// <summary>Shown while the slot is unavailable, respectively available.</summary>
    public SceneObject? CloseItemSlotView;
    public SceneObject? OpenItemSlotView;

    /// <summary>3D previews, one per item kind; at most one shows.</summary>
    public SceneObject? HeadArmorView;
    public SceneObject? BodyArmorView;
    public SceneObject? RightWeaponView;
    public SceneObject? LeftWeaponView;

    [SceneField] private bool _isSlotAvailable = true;

    public ItemIDEnum itemID = ItemIDEnum.ITEM_ZERO;

    /// <summary>The key that does what a right click does, while the slot has the keyboard focus.</summary>
    public string useKey = "e";

    /// <summary>Raised with the slot's item on a right click; handlers run in the order they were attached.</summary>
    public event Action<Item>? OnRightClickEvent;

    public bool IsSlotAvailable
    {
        get => _isSlotAvailable;
        set
        {
            _isSlotAvailable = value;
            CloseItemSlotView.Live()?.SetActive(!value);
            OpenItemSlotView.Live()?.SetActive(value);
        }
    }

    /// <summary>The catalogue item of <see cref="itemID"/>. Writing no item or an empty one stores the empty item.</summary>
    public Item? Item
    {
        get => ItemDatabase.GetItemByID(itemID);
        set
        {
            if (value is null || ItemDatabase.IsAnEmptyItem(value.id)) value = ItemDatabase.GetItemByID(ItemIDEnum.ITEM_ZERO);
            itemID = value?.id ?? ItemIDEnum.ITEM_ZERO;
            SetView();
        }
    }

    public bool IsEmpty() => Item is null || ItemDatabase.IsAnEmptyItem(itemID);

    public bool IsEventActive() => OnRightClickEvent is not null;

    /// <summary>The stand-in for the editor: the views follow the flag, the scene's tooltip is found, the preview drawn.</summary>
    protected override void OnEdited()
    {
        IsSlotAvailable = _isSlotAvailable;
        if (!tooltip.Exists())
            tooltip = World.FindComponents<ItemTooltip>(includeInactive: true).FirstOrDefault();
        SetView();
    }

    /// <summary>Shows the preview of the item's kind with the item's model; an unavailable slot keeps what it shows.</summary>
    public void SetView()
    {
        if (!_isSlotAvailable) return;
        HideAllViews();
        var item = ItemDatabase.GetItemByID(itemID);
        if (item is null) return;
        var view = ViewFor(item.type);
        if (!view.Exists()) return;
        view.SetActive(true);
        var template = ResourcesHelper.LoadItemObject(World, ResourcesHelper.GetMeshPathForItemType(item.type) + item.meshName);
        if (template is not null) ItemPreview.Show(view, template);
    }

    private void HideAllViews()
    {
        HeadArmorView.Live()?.SetActive(false);
        BodyArmorView.Live()?.SetActive(false);
        RightWeaponView.Live()?.SetActive(false);
        LeftWeaponView.Live()?.SetActive(false);
    }

    /// <summary>The preview for a kind; none for the kinds without one (the empty item's kind among them).</summary>
    private SceneObject? ViewFor(ItemTypeEnum type) => type switch
    {
        ItemTypeEnum.HeadArmor => HeadArmorView,
        ItemTypeEnum.BodyArmor => BodyArmorView,
        ItemTypeEnum.RightWeapon => RightWeaponView,
        ItemTypeEnum.LeftWeapon => LeftWeaponView,
        _ => null,
    };

    /// <summary>Raises the right-click event when the slot holds an item and someone listens.</summary>
    public bool Use()
    {
        var item = Item;
        if (item is null || ItemDatabase.IsAnEmptyItem(item.id) || OnRightClickEvent is not { } handlers) return false;
        handlers(item);
        return true;
    }

    protected override void OnFrame()
    {
        if (useKey.Length > 0 && Input.GetKeyDown(useKey) && HasFocus()) Use();
    }

    private bool HasFocus() =>
        UiSystem.Of(World)?.FocusedElement is { } focused && ReferenceEquals(focused.Object, Object);

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Secondary) Use();
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) => ShowTooltip();

    void IPointerExitHandler.OnPointerExit(PointerEventData e) => tooltip.Live()?.HideTooltip();

    void IFocusHandler.OnFocus() => ShowTooltip();

    void IFocusHandler.OnBlur() => tooltip.Live()?.HideTooltip();

    // Enter on a focused slot does what the use key does.
    void ISubmitHandler.OnSubmit() => Use();

    private void ShowTooltip()
    {
        if (ItemDatabase.GetItemByID(itemID) is not null) tooltip.Live()?.ShowTooltip(itemID);
    }
}
