using System.Globalization;

namespace Ravelmoor.Rooms;

/// <summary>Where the room service's answers go: the UDP host, or an in-process hub in tests.</summary>
public interface IRoomOutput
{
    /// <summary>Sends one packet to a peer: reliable and ordered on the control channel, or sequenced on the state channel.</summary>
    void Send(int peer, ReadOnlySpan<byte> packet, bool reliable);

    /// <summary>Closes a peer's connection (it flooded or kept sending what cannot be read).</summary>
    void Drop(int peer, string reason);

    /// <summary>The largest packet that reaches the peer in one datagram on the state channel.</summary>
    int MaxStatePacket(int peer) => Wire.MaxPacket;
}

public sealed class RoomServiceOptions
{
    /// <summary>The application key a client must present. Never logged.</summary>
    public required string Key { get; init; }

    /// <summary>The game version a client must present.</summary>
    public string GameVersion { get; init; } = "1";

    /// <summary>Packets a peer may send per second before more are dropped (a burst of as many is allowed).</summary>
    public int PacketsPerSecond { get; init; } = 120;

    /// <summary>Bytes a peer may send per second before more are dropped.</summary>
    public int BytesPerSecond { get; init; } = 64 * 1024;

    /// <summary>Packets dropped from one peer (unreadable, refused or over its rate) before the peer itself is dropped.</summary>
    public int StrikesBeforeDrop { get; init; } = 200;

    /// <summary>Players connected at once; more are refused.</summary>
    public int MaxPeers { get; init; } = 8192;

    /// <summary>When set, this is one node of many behind a matchmaker: a client enters only the room its ticket
    /// names (signed with this secret, for <see cref="NodeId"/>), and the random join and room creation are refused.
    /// Never logged.</summary>
    public byte[]? TicketSecret { get; init; }

    /// <summary>This node's name in the room directory, which tickets must carry.</summary>
    public string NodeId { get; init; } = "";

    /// <summary>The clock tickets are checked against (unix milliseconds).</summary>
    public Func<long> UnixNowMs { get; init; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

/// <summary>
/// The rooms of the online mode: two players meet in a room named by the service; the first in is the master client;
/// actor numbers count 1, 2 in order of entry. The master loads scenes for the room; network views have owners that
/// requests and transfers change; the state stream of a view is relayed from its owner to the others. Every packet is
/// read with bounds checks; one that cannot be read, or that a peer has no right to send, is dropped (and counted
/// against the peer), never an error of the service. Not thread-safe: one thread drives it.
/// </summary>
public sealed class RoomService
{
    /// <summary>The error code of a random join that found no open room.</summary>
    public const byte NoMatchFound = 1;

    /// <summary>The error code of a ticket join that was refused (or of a join without a ticket on a node that needs one).</summary>
    public const byte TicketRefused = 2;

    private readonly RoomServiceOptions _options;
    private readonly IRoomOutput _out;
    private readonly Action<string> _log;
    private readonly Dictionary<int, Member> _members = new();
    private readonly List<Room> _rooms = new();
    private readonly byte[] _scratch = new byte[Wire.MaxPacket + 64];
    private readonly List<(int Start, int Size)> _kept = new();
    private int _roomCounter;

    public RoomService(RoomServiceOptions options, IRoomOutput output, Action<string> log)
    {
        _options = options;
        _out = output;
        _log = log;
    }

    public int RoomCount => _rooms.Count;
    public int PeerCount => _members.Count;

    /// <summary>Checks a connection request; null when it may connect, else the reason to send back.</summary>
    public string? Check(ReadOnlySpan<byte> hello, out Hello parsed)
    {
        if (!Hello.TryDecode(hello, out parsed)) return "unreadable connection request";
        if (parsed.Protocol != Wire.ProtocolVersion)
            return $"protocol {parsed.Protocol} is not spoken here (this service speaks {Wire.ProtocolVersion})";
        if (!FixedTimeEquals(parsed.Key, _options.Key)) return "wrong application key";
        if (parsed.GameVersion != _options.GameVersion)
            return $"game version '{parsed.GameVersion}' does not match the service's '{_options.GameVersion}'";
        if (_members.Count >= _options.MaxPeers) return "the service is full";
        return null;
    }

    /// <summary>A peer whose request passed <see cref="Check"/> is connected: it is welcomed.</summary>
    public void Connected(int peer, Hello hello, long nowMs)
    {
        _members[peer] = new Member(peer, hello.Nickname, nowMs, _options);
        Span<byte> b = stackalloc byte[2];
        b[0] = (byte)Msg.Welcome;
        b[1] = Wire.ProtocolVersion;
        _out.Send(peer, b, reliable: true);
    }

    /// <summary>A peer's connection ended (it left, timed out or was dropped).</summary>
    public void Disconnected(int peer)
    {
        if (!_members.Remove(peer, out var m)) return;
        Leave(m);
    }

    /// <summary>One packet from a peer. Unreadable and unauthorised packets are dropped and counted.</summary>
    public void Receive(int peer, ReadOnlySpan<byte> packet, long nowMs)
    {
        if (!_members.TryGetValue(peer, out var m)) return;
        if (!m.Admit(packet.Length, nowMs) || packet.Length > Wire.MaxPacket || !Handle(m, packet))
        {
            if (++m.Strikes == _options.StrikesBeforeDrop) _out.Drop(peer, "too many bad or excess packets");
        }
    }

    private bool Handle(Member m, ReadOnlySpan<byte> packet)
    {
        var r = new WireReader(packet);
        if (!r.Byte(out var code)) return false;
        switch ((Msg)code)
        {
            case Msg.JoinRandom:
                if (!r.AtEnd || m.Room is not null) return false;
                if (_options.TicketSecret is not null) return RefuseJoin(m, "this node admits ticket holders only");
                JoinRandom(m);
                return true;
            case Msg.CreateRoom:
                if (!r.Byte(out var max) || !r.AtEnd || m.Room is not null) return false;
                if (_options.TicketSecret is not null) return RefuseJoin(m, "this node admits ticket holders only");
                Create(m, Math.Clamp((int)max, 1, Wire.MaxPlayersPerRoom));
                return true;
            case Msg.JoinWithTicket:
                if (!r.String(Wire.MaxRoomName, out var roomName) || !r.String(RoomTicket.MaxLength, out var ticket) || !r.AtEnd || m.Room is not null) return false;
                return JoinWithTicket(m, roomName, ticket);
            case Msg.LeaveRoom:
                if (!r.AtEnd || m.Room is null) return false;
                Leave(m);
                return true;
            case Msg.LoadScene:
                if (!r.Short(out var index) || !r.AtEnd || index < 0 || m.Room is not { } room || room.Master != m.Actor) return false;
                LoadScene(room, m, index);
                return true;
            case Msg.RequestOwnership:
                if (!r.UShort(out var view) || !r.AtEnd || m.Room is null || view >= Wire.MaxViews) return false;
                return RequestOwnership(m, view);
            case Msg.TransferOwnership:
                if (!r.UShort(out var tview) || !r.Byte(out var actor) || !r.AtEnd || m.Room is null || tview >= Wire.MaxViews) return false;
                return Transfer(m, tview, actor);
            case Msg.State:
                return RelayState(m, packet);
            default:
                return false;
        }
    }

    // ---- rooms ----

    private void JoinRandom(Member m)
    {
        foreach (var room in _rooms)
        {
            if (room.Members.Count >= room.MaxPlayers) continue;
            Enter(room, m);
            return;
        }
        var w = new WireWriter(_scratch);
        w.Byte((byte)Msg.JoinRandomFailed);
        w.Byte(NoMatchFound);
        w.String("no open room", Wire.MaxReason);
        _out.Send(m.Peer, w.Written, reliable: true);
    }

    /// <summary>The room a matchmaker placed here: made on the first ticket holder's arrival, entered by the second.</summary>
    private bool JoinWithTicket(Member m, string roomName, string ticket)
    {
        if (_options.TicketSecret is not { } secret) return RefuseJoin(m, "this node takes no tickets");
        var problem = RoomTicket.Check(ticket, secret, _options.NodeId, roomName, m.Nickname, _options.UnixNowMs());
        var room = _rooms.Find(x => x.Name == roomName);
        if (problem is null && room is not null && room.Members.Count >= room.MaxPlayers) problem = "the room is full";
        if (problem is not null)
        {
            _log($"room {roomName}: refused '{m.Nickname}': {problem}");
            return RefuseJoin(m, problem);
        }
        if (room is null)
        {
            room = new Room(roomName, Wire.MaxPlayersPerRoom);
            _rooms.Add(room);
            _log($"room {roomName} opened by '{m.Nickname}'");
        }
        Enter(room, m);
        return true;
    }

    /// <summary>A join refused: the client hears why; the packet still counts against it, as any refused one.</summary>
    private bool RefuseJoin(Member m, string reason)
    {
        var w = new WireWriter(_scratch);
        w.Byte((byte)Msg.JoinRandomFailed);
        w.Byte(TicketRefused);
        w.String(reason, Wire.MaxReason);
        _out.Send(m.Peer, w.Written, reliable: true);
        return false;
    }

    /// <summary>The rooms open here by name, with the players in each (the node reports them to the directory).</summary>
    public Dictionary<string, int> RoomMembers() => _rooms.ToDictionary(x => x.Name, x => x.Members.Count);

    private void Create(Member m, int maxPlayers)
    {
        var name = "room" + (++_roomCounter).ToString(CultureInfo.InvariantCulture);
        var room = new Room(name, maxPlayers);
        _rooms.Add(room);
        _log($"room {name} opened by '{m.Nickname}'");
        Enter(room, m);
    }

    private void Enter(Room room, Member m)
    {
        m.Room = room;
        m.Actor = ++room.LastActor;
        if (room.Members.Count == 0) room.Master = m.Actor;
        room.Members.Add(m);

        var w = new WireWriter(_scratch);
        w.Byte((byte)Msg.Joined);
        w.String(room.Name, Wire.MaxRoomName);
        w.Byte(m.Actor);
        w.Byte(room.Master);
        w.Byte((byte)room.MaxPlayers);
        w.UShort(room.Epoch);
        w.Short(room.Scene);
        w.Byte((byte)room.Members.Count);
        foreach (var o in room.Members)
        {
            w.Byte(o.Actor);
            w.String(o.Nickname, Wire.MaxNickname);
        }
        w.UShort((ushort)room.Owners.Count);
        foreach (var (view, owner) in room.Owners)
        {
            w.UShort(view);
            w.Byte(owner);
        }
        _out.Send(m.Peer, w.Written, reliable: true);

        var e = new WireWriter(_scratch);
        e.Byte((byte)Msg.PlayerEntered);
        e.Byte(m.Actor);
        e.String(m.Nickname, Wire.MaxNickname);
        foreach (var o in room.Members)
            if (o != m) _out.Send(o.Peer, e.Written, reliable: true);
    }

    private void Leave(Member m)
    {
        var room = m.Room;
        if (room is null) return;
        room.Members.Remove(m);
        m.Room = null;
        byte leaver = m.Actor;
        m.Actor = 0;
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room);
            _log($"room {room.Name} closed");
            return;
        }
        // The objects a leaver owned go with it on the other clients; their views are free again.
        foreach (var view in room.Owners.Where(kv => kv.Value == leaver).Select(kv => kv.Key).ToList()) room.Owners.Remove(view);
        if (room.Master == leaver) room.Master = room.Members.Min(o => o.Actor);
        Span<byte> b = stackalloc byte[3];
        b[0] = (byte)Msg.PlayerLeft;
        b[1] = leaver;
        b[2] = room.Master;
        foreach (var o in room.Members) _out.Send(o.Peer, b, reliable: true);
    }

    private void LoadScene(Room room, Member from, short index)
    {
        room.Epoch++;
        room.Scene = index;
        room.Owners.Clear();
        Span<byte> b = stackalloc byte[6];
        var w = new WireWriter(b);
        w.Byte((byte)Msg.SceneLoad);
        w.Short(index);
        w.UShort(room.Epoch);
        w.Byte(from.Actor);
        foreach (var o in room.Members) _out.Send(o.Peer, w.Written, reliable: true);
    }

    // ---- ownership ----

    private static byte OwnerOf(Room room, ushort view) => room.Owners.TryGetValue(view, out var o) ? o : (byte)0;

    /// <summary>A view the room owns (owner 0) goes to whoever asks; one owned by a player stays with that player.</summary>
    private bool RequestOwnership(Member m, ushort view)
    {
        var room = m.Room!;
        byte owner = OwnerOf(room, view);
        if (owner != 0 && owner != m.Actor) return false;
        return SetOwner(room, view, m.Actor);
    }

    /// <summary>The owner hands a view on; the master client acts for views the room owns.</summary>
    private bool Transfer(Member m, ushort view, byte actor)
    {
        var room = m.Room!;
        byte owner = OwnerOf(room, view);
        bool allowed = owner == m.Actor || (owner == 0 && room.Master == m.Actor);
        if (!allowed || (actor != 0 && !room.Members.Any(o => o.Actor == actor))) return false;
        return SetOwner(room, view, actor);
    }

    private bool SetOwner(Room room, ushort view, byte actor)
    {
        if (actor == 0) room.Owners.Remove(view);
        else if (!room.Owners.ContainsKey(view) && room.Owners.Count >= Wire.MaxViews) return false;
        else room.Owners[view] = actor;
        Span<byte> b = stackalloc byte[4];
        var w = new WireWriter(b);
        w.Byte((byte)Msg.Owner);
        w.UShort(view);
        w.Byte(actor);
        foreach (var o in room.Members) _out.Send(o.Peer, w.Written, reliable: true);
        return true;
    }

    // ---- the state stream ----

    /// <summary>
    /// State: code, epoch (u16), then records of view id (u16), length (u8) and that many bytes. The records of views
    /// the sender may not stream (another's, or the room's when it is not the master) are left out; the rest go to the
    /// others of the room, prefixed by the sender's actor number.
    /// </summary>
    private bool RelayState(Member m, ReadOnlySpan<byte> packet)
    {
        var room = m.Room;
        if (room is null) return false;
        var r = new WireReader(packet[1..]);
        if (!r.UShort(out var epoch)) return false;
        _kept.Clear();
        while (!r.AtEnd)
        {
            int start = 1 + r.Position;
            if (!r.UShort(out var view) || !r.Byte(out var length) || length > Wire.MaxRecord || !r.Bytes(length, out _)) return false;
            byte owner = OwnerOf(room, view);
            if (owner != m.Actor && !(owner == 0 && room.Master == m.Actor)) continue;
            _kept.Add((start, 3 + length));
        }
        // A stream of an earlier scene is stale: the room has moved on.
        if (epoch != room.Epoch || _kept.Count == 0) return true;
        foreach (var o in room.Members)
        {
            if (o == m) continue;
            // Records are packed whole into as few packets as the receiver's path takes.
            int limit = Math.Clamp(_out.MaxStatePacket(o.Peer), 4 + 3 + Wire.MaxRecord, _scratch.Length);
            int at = StateHeader(m.Actor, epoch);
            foreach (var (start, size) in _kept)
            {
                if (at + size > limit)
                {
                    _out.Send(o.Peer, _scratch.AsSpan(0, at), reliable: false);
                    at = StateHeader(m.Actor, epoch);
                }
                packet.Slice(start, size).CopyTo(_scratch.AsSpan(at));
                at += size;
            }
            _out.Send(o.Peer, _scratch.AsSpan(0, at), reliable: false);
        }
        return true;
    }

    private int StateHeader(byte actor, ushort epoch)
    {
        _scratch[0] = (byte)Msg.StateFrom;
        _scratch[1] = actor;
        _scratch[2] = (byte)epoch;
        _scratch[3] = (byte)(epoch >> 8);
        return 4;
    }

    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));

    private sealed class Room(string name, int maxPlayers)
    {
        public string Name { get; } = name;
        public int MaxPlayers { get; } = maxPlayers;
        public List<Member> Members { get; } = new(2);
        public Dictionary<ushort, byte> Owners { get; } = new();
        public byte LastActor;
        public byte Master;
        public ushort Epoch;
        public short Scene = -1;
    }

    private sealed class Member(int peer, string nickname, long nowMs, RoomServiceOptions options)
    {
        public int Peer { get; } = peer;
        public string Nickname { get; } = nickname;
        public Room? Room;
        public byte Actor;
        public int Strikes;
        private double _packets = options.PacketsPerSecond;
        private double _bytes = options.BytesPerSecond;
        private long _lastMs = nowMs;

        /// <summary>Token buckets of packets and bytes, refilled at the allowed rates.</summary>
        public bool Admit(int size, long nowMs)
        {
            double elapsed = Math.Max(0, nowMs - _lastMs) / 1000.0;
            _lastMs = Math.Max(_lastMs, nowMs);
            _packets = Math.Min(options.PacketsPerSecond, _packets + elapsed * options.PacketsPerSecond);
            _bytes = Math.Min(options.BytesPerSecond, _bytes + elapsed * options.BytesPerSecond);
            if (_packets < 1 || _bytes < size) return false;
            _packets -= 1;
            _bytes -= size;
            return true;
        }
    }
}
