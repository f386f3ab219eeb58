namespace Ravelmoor.Server.Matchmaking;

/// <summary>A room node as it registers: its name, the address clients reach it at, how many rooms it holds.</summary>
public sealed record RoomNode(string Id, string Address, int Capacity);

/// <summary>Where a match put a player: the room, its node and the node's public address; <see cref="Created"/> when
/// the player opened the room and waits there for a second.</summary>
public sealed record RoomMatch(string Room, string Node, string Address, bool Created);

/// <summary>What the directory holds now.</summary>
public sealed record DirectoryState(int LiveNodes, int OpenRooms, int WaitingRooms);

/// <summary>How long a silent node is trusted. Times are the directory's own clock, so processes on machines whose
/// clocks differ still agree.</summary>
public sealed record DirectoryTimes(TimeSpan NodeTimeout, TimeSpan FreeAfter, TimeSpan Reservation)
{
    public static readonly DirectoryTimes Default = new(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30));
}

/// <summary>
/// The room directory: which room nodes are alive, and which rooms are open on them. Every service process and every
/// node may use it at once; a claim of a room's last place is atomic, so two players can never both take it.
/// </summary>
public interface IRoomDirectory : IAsyncDisposable
{
    /// <summary>Creates the tables when they are missing (safe from several processes at once).</summary>
    Task InitializeAsync(CancellationToken cancel = default);

    /// <summary>A node comes up (again): its row is written and its heartbeat set.</summary>
    Task RegisterNodeAsync(RoomNode node, CancellationToken cancel = default);

    /// <summary>
    /// A node's heartbeat, with the players in each of its rooms. The node's word counts for a room once its last
    /// place was handed out longer ago than the reservation (every ticket for it has run out): such a room that is not
    /// among <paramref name="liveRooms"/> (everyone left, or nobody came) is closed, and one that holds fewer players
    /// than its places taken (a player gave up before entering, or left) is open again for the places free.
    /// </summary>
    Task HeartbeatAsync(string nodeId, IReadOnlyDictionary<string, int> liveRooms, CancellationToken cancel = default);

    /// <summary>Puts one player in a room: the oldest open room of a live node, else a new room on the live node with
    /// the most space. Null when no live node has space.</summary>
    Task<RoomMatch?> MatchAsync(CancellationToken cancel = default);

    /// <summary>A node stops cleanly: it is out of the directory at once, so no new room is placed on it, and its rooms
    /// are closed; returns how many. A node not in the directory is no error.</summary>
    Task<int> LeaveAsync(string nodeId, CancellationToken cancel = default);

    /// <summary>Closes the rooms of nodes silent for longer than <see cref="DirectoryTimes.FreeAfter"/>; returns how many.</summary>
    Task<int> FreeDeadNodesAsync(CancellationToken cancel = default);

    /// <summary>Live nodes and open rooms; throws when the directory cannot be reached.</summary>
    Task<DirectoryState> StateAsync(CancellationToken cancel = default);
}
