using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Platform;

/// <summary>What the game asks of the multiplayer service outside the online mode itself.</summary>
public interface IMultiplayerQuery
{
    /// <summary>Connected to the multiplayer service (in a match).</summary>
    bool IsConnected { get; }

    /// <summary>This game is the room's master client.</summary>
    bool IsMasterClient { get; }

    /// <summary>Whether this game owns the network view of <paramref name="unit"/>. Offline every unit is this game's own.</summary>
    bool OwnsView(SceneObject unit) => true;
}

/// <summary>The answer while no online client is set up: not connected, not the master client.</summary>
public sealed class OfflineMultiplayer : IMultiplayerQuery
{
    public static readonly OfflineMultiplayer Instance = new();

    public bool IsConnected => false;
    public bool IsMasterClient => false;
}
