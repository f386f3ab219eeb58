using System.Globalization;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Missions;

/// <summary>
/// The HUD line of a collectables level: <see cref="caption"/> followed by "taken / all", counted from the objects
/// tagged "collectable" (all = as many as there were on the first frame), and <see cref="doneText"/> once none is left.
/// </summary>
public class CollectablesCaption : Component
{
    public Label? label;
    public string caption = "Collect the relics: ";
    public string doneText = "The way is open: reach the end zone!";

    private int _total;
    private int _shownLeft = -1;

    protected override void OnFirstFrame() => _total = World.CountWithTag(MissionController_Collectables.CollectableTag);

    protected override void OnFrame()
    {
        var text = label.Live();
        if (text is null) return;
        int left = World.CountWithTag(MissionController_Collectables.CollectableTag);
        if (left == _shownLeft) return; // a new string only when the count changes
        _shownLeft = left;
        if (left > _total) _total = left;
        var inv = CultureInfo.InvariantCulture;
        text.text = left == 0 ? doneText : caption + (_total - left).ToString(inv) + " / " + _total.ToString(inv);
    }
}
