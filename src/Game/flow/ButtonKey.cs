using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// A keyboard shortcut for the button on the same object: pressing <see cref="key"/> clicks it, while the button is
/// shown and can be pressed (escape for pause, space for the power, enter for the result screen's buttons), no text
/// field has the keys and no full-screen panel or advert covers it.
/// </summary>
public class ButtonKey : Component
{
    /// <summary>Key name as the input reads it ("escape", "space", "enter", ...).</summary>
    public string key = "";

    protected override void OnFrame()
    {
        if (key.Length == 0 || !Input.GetKeyDown(key)) return;
        var ui = UiSystem.Of(World);
        if (ui is { KeysTakenByField: true }) return; // typing a name is not pressing the shortcut
        var button = GetComponent<Button>();
        if (button is null || ui is not null && ui.IsCovered(button.Canvas)) return; // under a panel or an advert
        button.Click();
    }
}
