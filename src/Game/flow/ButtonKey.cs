using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// A keyboard shortcut for the button on the same object: pressing <see cref="key"/> clicks it, while the button is
/// shown and can be pressed (escape for pause, space for the power, enter for the result screen's buttons), and no
/// text field has the keys.
/// </summary>
public class ButtonKey : Component
{
    /// <summary>Key name as the input reads it ("escape", "space", "enter", ...).</summary>
    public string key = "";

    protected override void OnFrame()
    {
        if (key.Length == 0 || !Input.GetKeyDown(key)) return;
        if (UiSystem.Of(World) is { KeysTakenByField: true }) return; // typing a name is not pressing the shortcut
        GetComponent<Button>()?.Click();
    }
}
