using Ravelmoor.Engine.Input;

namespace Ravelmoor.Engine.Ui;

/// <summary>A step of keyboard (or game pad) navigation between the widgets that take the focus.</summary>
public enum UiNavigation
{
    None,
    Up,
    Down,
    Left,
    Right,

    /// <summary>Tab: the next widget in drawing order.</summary>
    Next,

    /// <summary>Shift+Tab: the previous one.</summary>
    Previous,

    /// <summary>Enter: presses the focused widget.</summary>
    Submit,
}

/// <summary>Something that turns this frame's input into navigation steps. The UI reads all of them in one place.</summary>
public interface INavigationSource
{
    /// <summary>The step asked for this frame, or <see cref="UiNavigation.None"/>. <paramref name="directions"/> is false
    /// while the arrows belong to something else (a joystick on screen); a source may still give Tab and Enter then.</summary>
    UiNavigation Read(InputState input, bool directions);
}

/// <summary>Arrows move, Tab and Shift+Tab cycle, Enter (either one) presses.</summary>
public sealed class KeyboardNavigation : INavigationSource
{
    public static readonly KeyboardNavigation Instance = new();

    public UiNavigation Read(InputState input, bool directions)
    {
        if (input.GetKeyDown("tab"))
            return input.GetKey("left shift") || input.GetKey("right shift") ? UiNavigation.Previous : UiNavigation.Next;
        if (directions)
        {
            if (input.GetKeyDownOrRepeat("up")) return UiNavigation.Up;
            if (input.GetKeyDownOrRepeat("down")) return UiNavigation.Down;
            if (input.GetKeyDownOrRepeat("left")) return UiNavigation.Left;
            if (input.GetKeyDownOrRepeat("right")) return UiNavigation.Right;
        }
        if (input.GetKeyDown("enter")) return UiNavigation.Submit;
        if (input.GetKeyDown("keypad enter")) return UiNavigation.Submit;
        return UiNavigation.None;
    }
}

/// <summary>Told when a widget on the object gets or loses the keyboard focus.</summary>
public interface IFocusHandler
{
    void OnFocus();
    void OnBlur();
}

/// <summary>Told when the focused widget on the object is pressed with Enter (or the pad's A). Buttons click instead.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
