using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// Shows the on-screen boarding button once the player's soldier has touched a boat (before that there is nothing to
/// board), captioned for what a press will do: board, or leave the boat it is steering. Sits on an object that stays
/// shown while playing, such as the HUD's controls, and switches the button's own object.
/// </summary>
public class VehicleButton : Component
{
    public Player_Script? player;
    public Button? button;
    public string boardCaption = "BOARD";
    public string leaveCaption = "LEAVE";

    protected override void OnFrame()
    {
        var b = button.Live();
        if (b is null) return;
        var unit = player.Live();
        var vehicle = unit?.vehicle.Live()?.GetComponent<Vehicle>();
        bool touched = vehicle is not null;
        if (b.Object.ActiveSelf != touched) b.Object.SetActive(touched);
        if (!touched) return;
        bool aboard = vehicle!.onDriverSeat && vehicle.player == unit!.Object;
        b.caption = aboard ? leaveCaption : boardCaption;
    }
}
