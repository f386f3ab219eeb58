using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Ui;

public enum ButtonLook
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// A pressable widget; a click runs the calls bound to <c>onClick</c> in scene data, then the code listeners. The
/// primary button clicks it (press and release over it); it looks hovered under the pointer and pressed while held.
/// </summary>
public class Button : UiElement, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public string caption = "";
    public SceneEvent onClick = new();
    public bool interactable = true;
    public Color normalColor = new(0.2f, 0.22f, 0.28f, 0.9f);
    public Color hoverColor = new(0.3f, 0.33f, 0.42f, 0.95f);
    public Color pressedColor = new(0.14f, 0.15f, 0.2f, 1f);
    public Color disabledColor = new(0.2f, 0.2f, 0.2f, 0.5f);
    public Color textColor = Color.White;
    public float fontSize = 26f;

    /// <summary>An image drawn in the button's rect, tinted by the look's colour (none: a filled rounded rect).</summary>
    public Rendering.Texture? image;

    public Button() => focusable = true;

    public override bool CanFocus => focusable && interactable;

    private readonly HashSet<int> _hoveredBy = new();
    private readonly HashSet<int> _pressedBy = new();

    /// <summary>How the button looks now.</summary>
    public ButtonLook Look
    {
        get
        {
            if (!interactable) return ButtonLook.Disabled;
            foreach (var id in _pressedBy)
                if (_hoveredBy.Contains(id)) return ButtonLook.Pressed;
            if (_hoveredBy.Count > 0) return ButtonLook.Hover;
            return HasFocus() ? ButtonLook.Hover : ButtonLook.Normal;
        }
    }

    public Color LookColor => Look switch
    {
        ButtonLook.Hover => hoverColor,
        ButtonLook.Pressed => pressedColor,
        ButtonLook.Disabled => disabledColor,
        _ => normalColor,
    };

    private bool HasFocus() => UiSystem.Of(World) is { } ui && ReferenceEquals(ui.FocusedElement, this);

    /// <summary>Presses the button as a player would: nothing happens while it is inactive, disabled or not interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !interactable) return false;
        UiSystem.Of(World)?.RaiseClicked(this);
        onClick.Invoke(Log);
        return true;
    }

    protected override void OnDisabled()
    {
        _hoveredBy.Clear();
        _pressedBy.Clear();
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) => _hoveredBy.Add(e.PointerId);
    void IPointerExitHandler.OnPointerExit(PointerEventData e) => _hoveredBy.Remove(e.PointerId);

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (e.Button == PointerButton.Primary) _pressedBy.Add(e.PointerId);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        if (e.Button == PointerButton.Primary) _pressedBy.Remove(e.PointerId);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Primary) Click();
    }
}
