using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// A keyboard shortcut for the button on the same object: pressing <see cref="key"/> clicks it, while the button is
/// shown and can be pressed (escape for pause, space for the power, enter for the result screen's buttons).
/// </summary>
public class ButtonKey : Component
{
    /// <summary>Key name as the input reads it ("escape", "space", "enter", ...).</summary>
    public string key = "";

    protected override void OnFrame()
    {
        if (key.Length == 0 || !Input.GetKeyDown(key)) return;
        GetComponent<Button>()?.Click();
    }
}
