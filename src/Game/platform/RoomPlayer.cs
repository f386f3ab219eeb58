namespace Ravelmoor.Game.Platform;

/// <summary>A player of the current room: actor numbers count 1, 2, ... in order of entry.</summary>
public sealed record RoomPlayer(int ActorNumber, string NickName);

/// <summary>The room this game is in: named by the service, at most <see cref="MaxPlayers"/> players.</summary>
public sealed class RoomInfo
{
    internal RoomInfo(string name, int maxPlayers)
    {
        Name = name;
        MaxPlayers = maxPlayers;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    internal List<RoomPlayer> PlayerList { get; } = new();
    public IReadOnlyList<RoomPlayer> Players => PlayerList;
    public int PlayerCount => PlayerList.Count;
}
