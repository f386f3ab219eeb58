using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// For a level whose player's unit is made at run time (the maze generator's copy), which no reference in the scene
/// file can name: every frame, until they hold it, the follow camera, the HUD and the unit's joystick movement are
/// given the unit tagged "player", whatever order the first frames ran in. The HUD's power button calls
/// <see cref="superPower"/> here, which passes it on.
/// </summary>
public class SpawnedPlayerLinks : Component
{
    public Camera_Movement? followCamera;
    public StatsDisplay? hud;
    public Joystick? joystick;

    private SceneObject? _player;

    protected override void OnFrame()
    {
        if (!_player.Exists() || !_player.CompareTag(AI_Behavior.PlayerTag)) _player = World.FindWithTag(AI_Behavior.PlayerTag);
        var player = _player.Live();
        if (player is null) return;
        var camera = followCamera.Live();
        if (camera is not null && !camera.player.Exists()) camera.player = player;
        var display = hud.Live();
        if (display is not null && !display.player.Exists()) display.player = player;
        var move = player.GetComponent<JoystickProMovement>();
        if (move is not null && !move.variableJoystick.Exists()) move.variableJoystick = joystick.Live();
    }

    /// <summary>The special power of the player's unit, for the HUD's button.</summary>
    public void superPower() => World.FindWithTag(AI_Behavior.PlayerTag)?.GetComponent<Player_Script>()?.superPower();
}
