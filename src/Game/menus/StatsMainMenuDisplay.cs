using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Menus;

/// <summary>One row of a <see cref="StatsPanel"/>: the first text label on the row (or under it) names the stat, the second shows its value.</summary>
public class StatsMainMenuDisplay : Component
{
    public Label? NameText;
    public Label? ValueText;

    protected override void OnEdited() => FindTexts();

    /// <summary>Takes the row's labels; the panel asks for it too, since its own step may run before the rows'.</summary>
    internal void FindTexts()
    {
        var labels = Object.GetComponentsInChildren<Label>(includeInactive: true);
        NameText = labels.Count > 0 ? labels[0] : null;
        ValueText = labels.Count > 1 ? labels[1] : null;
    }
}
