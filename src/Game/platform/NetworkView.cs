using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// Makes its object one of the room's shared objects: <see cref="viewID"/> (set in the scene, the same in every copy of
/// the scene, 1 or more) names it on the wire, and its owner streams the state of the object's
/// <see cref="IStateObserver"/> components to the other game of the room. A view belongs to the room (owner 0, the
/// master client acts for it) unless the scene names an owner in <see cref="ownerActor"/> or ownership has been
/// requested or transferred since. When the owning player leaves the room, the object is removed on the other side.
/// </summary>
public class NetworkView : Component
{
    /// <summary>The id on the wire, 1..511; 0 keeps the object local.</summary>
    public int viewID;

    /// <summary>The actor number that owns the view when the scene starts; 0: the room.</summary>
    public int ownerActor;

    private MultiplayerClient? _client;

    private MultiplayerClient Client => _client ??= GameServices.Of(World).Online;

    /// <summary>The owner now: an actor number, or 0 for the room.</summary>
    public int OwnerActorNr => Client.OwnerOf(this);

    /// <summary>This game owns the view (offline every view is this game's own).</summary>
    public bool IsMine => Client.IsMine(this);

    /// <summary>Asks the service for ownership of the view.</summary>
    public void RequestOwnership() => Client.RequestOwnership(this);

    /// <summary>Hands the view to the player with actor number <paramref name="actorNumber"/>.</summary>
    public void TransferOwnership(int actorNumber) => Client.TransferOwnership(this, actorNumber);

    /// <summary>The components streamed, in the order of the object's components.</summary>
    internal List<IStateObserver> Observers { get; } = new();

    // Registered when the scene is loaded, so that views of objects the scene keeps inactive are known too.
    protected override void OnEdited() => Register();

    protected override void OnCreated() => Register();

    // A view whose id code gives it after creation joins on its first frame.
    protected override void OnFirstFrame() => Register();

    protected override void OnDestroyed() => Client.Unregister(this);

    private void Register()
    {
        Observers.Clear();
        Observers.AddRange(Object.GetComponents<IStateObserver>());
        Client.Register(this);
    }
}
