using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Input;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// A keyboard shortcut for the button on the same object: pressing the key clicks it, while the button is shown and
/// can be pressed. With <see cref="action"/> set the key is the one the player bound to that action in the settings
/// ("pause", "special power", "interact"), and the action's game pad button clicks it too; else <see cref="key"/> is
/// used as it stands (enter for the result screen's buttons; the pad's bottom face button, A, confirms like enter).
/// Nothing is clicked while a key is being chosen for a binding or a text field has the keys, nor while a screen such
/// as the settings, a full-screen panel or an advert covers the button.
/// </summary>
public class ButtonKey : Component
{
    /// <summary>Key name as the input reads it ("escape", "space", "enter", ...), used when no action is set.</summary>
    public string key = "";

    /// <summary>An action of the key bindings; its bound key and pad button click the button.</summary>
    public string action = "";

    public const string ConfirmKey = "enter";

    /// <summary>The key that clicks the button now.</summary>
    public string BoundKey => action.Length > 0 ? Input.Bindings.KeyFor(action) ?? "" : key;

    protected override void OnFrame()
    {
        if (Input.KeysTaken || Settings.ModalScreens.Of(World).Covers(Object)) return;
        bool pressed = action.Length > 0
            ? Input.Bindings.WentDown(Input, action)
            : key.Length > 0 && (Input.GetKeyDown(key) || (key == ConfirmKey && Input.Gamepad.GetButtonDown(PadButton.South)));
        if (!pressed) return;
        var ui = UiSystem.Of(World);
        if (ui is { KeysTakenByField: true }) return; // typing a name is not pressing the shortcut
        var button = GetComponent<Button>();
        if (button is null || ui is not null && ui.IsCovered(button.Canvas)) return; // under a panel or an advert
        button.Click();
    }
}
