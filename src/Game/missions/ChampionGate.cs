using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Missions;

/// <summary>
/// A level that ends on a champion fight: the end zone is hidden from the first frame until <see cref="champion"/> has
/// fallen (or is gone), so that the goal cannot be reached past him. <see cref="label"/>, when set, says which it is.
/// </summary>
public class ChampionGate : Component
{
    public SceneObject? champion;
    public Label? label;
    public string closedText = "Beat the champion to open the gate";
    public string openText = "The champion has fallen: reach the gold circle!";

    private SceneObject? _endZone;
    private bool _open;

    public bool Open => _open;

    protected override void OnFirstFrame()
    {
        _endZone = World.FindWithTag(MissionController_Collectables.EndZoneTag);
        _endZone.Live()?.SetActive(false);
        SetText(closedText);
    }

    protected override void OnFrame()
    {
        if (_open) return;
        var unit = champion.Live()?.GetComponent<AI_Behavior>();
        if (unit is not null && unit.hitPoints > 0) return;
        _open = true;
        _endZone.Live()?.SetActive(true);
        SetText(openText);
    }

    private void SetText(string text)
    {
        if (label.Exists()) label!.text = text;
    }
}
