using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Settings;

/// <summary>Shows the key bound to an action (under the POWER button: "space", or what the player chose) in the label on the same object.</summary>
public class BoundKeyLabel : Component
{
    public string action = "";

    protected override void OnLateFrame()
    {
        var label = GetComponent<Label>();
        var key = Input.Bindings.KeyFor(action);
        if (label is not null && key is not null && label.text != key) label.text = key;
    }
}
