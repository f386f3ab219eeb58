using Ravelmoor.Engine.Input;

namespace Ravelmoor.Engine.Ui;

/// <summary>
/// The game pad's part in UI navigation: the d-pad, or a lean of the left stick, moves the focus; A (the bottom face
/// button) presses the focused widget. While a joystick is on screen the stick and d-pad steer it instead.
/// </summary>
public sealed class GamepadNavigation : INavigationSource
{
    public static readonly GamepadNavigation Instance = new();

    public UiNavigation Read(InputState input, bool directions)
    {
        var pad = input.Gamepad;
        if (!pad.Connected) return UiNavigation.None;
        if (directions)
        {
            if (pad.GetDirectionDown(PadDirection.Up)) return UiNavigation.Up;
            if (pad.GetDirectionDown(PadDirection.Down)) return UiNavigation.Down;
            if (pad.GetDirectionDown(PadDirection.Left)) return UiNavigation.Left;
            if (pad.GetDirectionDown(PadDirection.Right)) return UiNavigation.Right;
        }
        return pad.GetButtonDown(PadButton.South) ? UiNavigation.Submit : UiNavigation.None;
    }
}
