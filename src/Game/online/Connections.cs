using System.Globalization;
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Platform;

namespace Ravelmoor.Game.Online;

/// <summary>
/// Brings two players into one room of the room service: the battle control connects, joins an open room or creates
/// one for two, and waits behind the loading screen; when the second player enters, the master client reloads the
/// level for both (scene synchronisation is on), and <see cref="MultiController"/> splits it. A lost connection reloads
/// the scene on the game that lost it, back at the battle control.
/// </summary>
public class Connections : NetworkBehaviour
{
    /// <summary>Launch flag: press the battle control as soon as the first scene opens (scripted and quick starts).</summary>
    public const string JoinFlag = "join";

    /// <summary>True from <see cref="Battle"/> until a disconnection.</summary>
    public bool isConnecting;
    public string gameVersion = "1";
    public string multiSceneName = "Multiplayer_Survival";
    public SceneObject? restartCanvas;

    /// <summary>Shown while connecting and waiting for the other player.</summary>
    public SceneObject? loadingCanvas;

    /// <summary>The battle control, hidden while connecting.</summary>
    public SceneObject? connectionButton;

    /// <summary>This game is the room's master client (refreshed every frame).</summary>
    public bool master;

    protected override bool ListensToService => true;

    protected override void OnCreated() => Client.AutomaticallySyncScene = true;

    protected override void OnFirstFrame()
    {
        if (Client.NickName is null)
            Client.NickName = "user" + World.Random.Range(0, 10000).ToString(CultureInfo.InvariantCulture);
        if (World.LaunchFlags.Contains(JoinFlag) && Services.InFirstScene && !Client.IsConnected && !Client.IsConnecting) Battle();
    }

    protected override void OnFrame() => master = Client.IsMasterClient;

    /// <summary>Connects (again) and looks for a room; the rest follows from the service's notifications. Pressed
    /// while connected (after a match), it leaves quietly and starts over: a notified disconnection would reload the
    /// scene and drop the new search half-way.</summary>
    public void Battle()
    {
        if (Client.IsConnected) Client.Disconnect(notify: false);
        connectionButton.Live()?.SetActive(false);
        loadingCanvas.Live()?.SetActive(true);
        isConnecting = true;
        if (Client.IsConnected)
        {
            Client.JoinRandomRoom();
            return;
        }
        Client.GameVersion = gameVersion;
        Client.ConnectUsingSettings();
    }

    public override void OnConnectedToMaster()
    {
        if (isConnecting) Client.JoinRandomRoom();
    }

    public override void OnJoinRandomFailed(short returnCode, string message) => Client.CreateRoom(null, 2);

    public override void OnDisconnected(string cause)
    {
        Client.Disconnect();
        isConnecting = false;
        World.LoadScene(World.ActiveScene.BuildIndex);
    }

    /// <summary>Players in the room when this game joined it.</summary>
    public int PlayersAtJoin { get; private set; }

    public override void OnJoinedRoom() => PlayersAtJoin = Client.CurrentRoom?.PlayerCount ?? 0;

    public override void OnPlayerEnteredRoom(RoomPlayer newPlayer)
    {
        Log.Info("Second player entered (" + newPlayer.NickName + ")");
        if (master) Client.LoadLevel(World.ActiveScene.BuildIndex);
    }
}
