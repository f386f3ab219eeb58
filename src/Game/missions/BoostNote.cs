using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Movement;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Missions;

/// <summary>A short HUD note while a pick-up's boost runs on the player's unit (found by its tag, so that a unit made at
/// run time is found too): the speed boost, the fire burst, or both; empty otherwise.</summary>
public class BoostNote : Component
{
    public Label? label;
    public string speedText = "SPEED BOOST";
    public string fireText = "FIRE BURST";

    private string? _shown;
    private string? _both;

    protected override void OnFrame()
    {
        var text = label.Live();
        if (text is null) return;
        var player = World.FindWithTag(AI_Behavior.PlayerTag);
        var move = player?.GetComponent<JoystickProMovement>();
        var unit = player?.GetComponent<Player_Script>();
        bool fast = move is not null && move.Speed > move.originalSpeed && move.originalSpeed > 0f;
        bool burst = unit is not null && unit.originalShootingSpeed > 0f && unit.shootingSpeed < unit.originalShootingSpeed;
        string note = fast && burst ? _both ??= speedText + "  ·  " + fireText : fast ? speedText : burst ? fireText : "";
        if (note == _shown) return;
        text.text = note;
        _shown = note;
    }
}
