using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// Base of the components that take part in the online mode: the object's <see cref="NetworkView"/> and the
/// multiplayer client, and the service's notifications for those that ask for them (<see cref="ListensToService"/>),
/// delivered on the main loop between frames. Offline it adds nothing.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private NetworkView? _view;
    private GameServices? _services;

    /// <summary>The network view on this object, or null.</summary>
    public NetworkView? View => _view.Exists() ? _view : _view = GetComponent<NetworkView>();

    protected GameServices Services => _services ??= GameServices.Of(World);

    /// <summary>What the game asks of the service (a test may stand in for it).</summary>
    protected IMultiplayerQuery Multiplayer => Services.Multiplayer;

    /// <summary>The multiplayer service client.</summary>
    protected MultiplayerClient Client => Services.Online;

    /// <summary>True for components that get the notifications below while enabled.</summary>
    protected virtual bool ListensToService => false;

    protected override void OnEnabled()
    {
        if (ListensToService) Client.AddListener(this);
    }

    protected override void OnDisabled()
    {
        if (ListensToService) Client.RemoveListener(this);
    }

    /// <summary>Connected to the service (its welcome arrived).</summary>
    public virtual void OnConnectedToMaster() { }

    /// <summary>A random join found no open room.</summary>
    public virtual void OnJoinRandomFailed(short returnCode, string message) { }

    /// <summary>The connection ended, or could not be made.</summary>
    public virtual void OnDisconnected(string cause) { }

    /// <summary>This game joined a room (one it created, or an open one).</summary>
    public virtual void OnJoinedRoom() { }

    /// <summary>Another player entered the room this game is in.</summary>
    public virtual void OnPlayerEnteredRoom(RoomPlayer newPlayer) { }

    /// <summary>Another player left the room; the objects it owned are already on their way out.</summary>
    public virtual void OnPlayerLeftRoom(RoomPlayer otherPlayer) { }
}
