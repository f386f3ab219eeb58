using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Platform;

namespace Ravelmoor.Game.Online;

/// <summary>
/// Splits the online level between the two games on its first frame, when connected: player 2's group comes in; the
/// master client keeps player 1's controls, camera and HUD, the other game player 2's, and takes over player 2's unit
/// (its view goes to actor number 2). Offline both groups stay as the scene has them.
/// </summary>
public class MultiController : Component
{
    public SceneObject? controlls1;
    public SceneObject? camera1;
    public SceneObject? controlls2;
    public SceneObject? camera2;

    /// <summary>Player 2's unit; it carries a <see cref="NetworkView"/>.</summary>
    public SceneObject? player2;

    /// <summary>Player 2's unit and all that belongs to it; inactive in the scene.</summary>
    public SceneObject? player2Whole;
    public SceneObject? player1UI;
    public SceneObject? player2UI;

    /// <summary>This game was the master client at the set-up.</summary>
    public bool master;

    protected override void OnFirstFrame()
    {
        if (GameServices.Of(World).Multiplayer.IsConnected) initMultiplayer();
    }

    public void initMultiplayer()
    {
        master = GameServices.Of(World).Multiplayer.IsMasterClient;
        player2Whole.Live()?.SetActive(true);
        if (master)
        {
            controlls2.Live()?.SetActive(false);
            camera2.Live()?.SetActive(false);
            player2UI.Live()?.SetActive(false);
            return;
        }
        controlls1.Live()?.SetActive(false);
        camera1.Live()?.SetActive(false);
        player1UI.Live()?.SetActive(false);
        var view = player2.Live()?.GetComponent<NetworkView>();
        if (view is null) return;
        view.RequestOwnership();
        view.TransferOwnership(2);
    }
}
