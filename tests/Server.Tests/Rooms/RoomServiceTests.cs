using Ravelmoor.Rooms;

namespace Ravelmoor.Server.Tests.Rooms;

/// <summary>The room service's rules, driven packet by packet without sockets.</summary>
public class RoomServiceTests
{
    private const string Key = "k3y";

    /// <summary>What the service sent, per peer, and whom it dropped.</summary>
    private sealed class Wire : IRoomOutput
    {
        public readonly Dictionary<int, List<byte[]>> Sent = new();
        public readonly List<(int Peer, string Reason)> Dropped = new();
        public int StateLimit = Ravelmoor.Rooms.Wire.MaxPacket;

        public int MaxStatePacket(int peer) => StateLimit;

        public void Send(int peer, ReadOnlySpan<byte> packet, bool reliable)
        {
            if (!Sent.TryGetValue(peer, out var list)) Sent[peer] = list = new();
            list.Add(packet.ToArray());
        }

        public void Drop(int peer, string reason) => Dropped.Add((peer, reason));

        public List<byte[]> Of(int peer, Msg code) => Sent.GetValueOrDefault(peer, []).Where(p => p[0] == (byte)code).ToList();

        public void Clear() => Sent.Clear();
    }

    private readonly Wire _wire = new();
    private readonly List<string> _log = new();
    private readonly RoomService _service;
    private long _now = 1000;

    public RoomServiceTests()
    {
        _service = new RoomService(new RoomServiceOptions { Key = Key, PacketsPerSecond = 100, StrikesBeforeDrop = 5 }, _wire, _log.Add);
    }

    private void Connect(int peer, string nick = "n")
    {
        Assert.Null(_service.Check(new Hello(Ravelmoor.Rooms.Wire.ProtocolVersion, Key, "1", nick).Encode(), out var hello));
        _service.Connected(peer, hello, _now);
    }

    private void Send(int peer, params byte[] packet)
    {
        _now += 20; // well within the rate
        _service.Receive(peer, packet, _now);
    }

    /// <summary>Connects and puts the peer in a room: the first creates it, the next joins it.</summary>
    private void Enter(int peer)
    {
        Connect(peer, "p" + peer);
        Send(peer, (byte)Msg.JoinRandom);
        if (_wire.Of(peer, Msg.JoinRandomFailed).Count > 0) Send(peer, (byte)Msg.CreateRoom, 2);
    }

    private static byte[] State(ushort epoch, params (ushort View, byte[] Record)[] records)
    {
        var bytes = new List<byte> { (byte)Msg.State, (byte)epoch, (byte)(epoch >> 8) };
        foreach (var (view, record) in records)
        {
            bytes.AddRange([(byte)view, (byte)(view >> 8), (byte)record.Length]);
            bytes.AddRange(record);
        }
        return bytes.ToArray();
    }

    public static TheoryData<byte[], string> Refused => new()
    {
        { new Hello(1, "wrong", "1", "n").Encode(), "wrong application key" },
        { new Hello(1, Key, "2", "n").Encode(), "game version '2' does not match the service's '1'" },
        { new Hello(9, Key, "1", "n").Encode(), "protocol 9 is not spoken here (this service speaks 1)" },
        { [1, 200, 1, 2], "unreadable connection request" },
        { [], "unreadable connection request" },
        { [.. new Hello(1, Key, "1", "n").Encode(), 0], "unreadable connection request" }, // trailing bytes
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_connection_request_is_refused_with_its_reason(byte[] hello, string reason)
    {
        Assert.Equal(reason, _service.Check(hello, out _));
    }

    [Fact]
    public void Rooms_hold_two_the_first_in_is_master_and_a_third_player_opens_a_new_room()
    {
        Enter(1);
        Assert.Single(_wire.Of(1, Msg.JoinRandomFailed));
        Enter(2);
        Enter(3);

        var joined = _wire.Of(2, Msg.Joined).Single();
        var r = new WireReader(joined.AsSpan(1));
        Assert.True(r.String(16, out var room));
        Assert.True(r.Byte(out var actor));
        Assert.True(r.Byte(out var master));
        Assert.Equal(("room1", 2, 1), (room, (int)actor, (int)master));
        Assert.Equal([(byte)Msg.PlayerEntered, 2, 2, (byte)'p', (byte)'2'], _wire.Of(1, Msg.PlayerEntered).Single());
        Assert.Empty(_wire.Of(2, Msg.PlayerEntered)); // the arriving player is not told of itself
        Assert.Single(_wire.Of(3, Msg.JoinRandomFailed));
        Assert.Equal(["room room1 opened by 'p1'", "room room2 opened by 'p3'"], _log);
    }

    [Fact]
    public void When_the_master_leaves_the_other_becomes_master_and_the_last_to_leave_frees_the_room()
    {
        Enter(1);
        Enter(2);
        _service.Disconnected(1);
        Assert.Equal([(byte)Msg.PlayerLeft, 1, 2], _wire.Of(2, Msg.PlayerLeft).Single());
        Assert.Equal(1, _service.RoomCount);
        Send(2, (byte)Msg.LeaveRoom);
        Assert.Equal(0, _service.RoomCount);
        Assert.Equal("room room1 closed", _log[^1]);

        // An empty room is gone: the next player finds none open.
        Enter(3);
        Assert.Single(_wire.Of(3, Msg.JoinRandomFailed));
    }

    [Fact]
    public void Ownership_goes_to_who_asks_for_a_room_view_and_only_its_owner_hands_it_on()
    {
        Enter(1);
        Enter(2);
        Send(2, (byte)Msg.RequestOwnership, 5, 0);          // room view 5: granted to actor 2
        Send(1, (byte)Msg.RequestOwnership, 5, 0);          // now actor 2's: refused
        Send(1, (byte)Msg.TransferOwnership, 5, 0, 1);      // the master is not its owner: refused
        Send(2, (byte)Msg.TransferOwnership, 5, 0, 9);      // no actor 9 in the room: refused
        Send(2, (byte)Msg.TransferOwnership, 5, 0, 2);      // its owner: fine
        Send(1, (byte)Msg.TransferOwnership, 6, 0, 2);      // the master hands on a room view

        byte[][] owners = [[(byte)Msg.Owner, 5, 0, 2], [(byte)Msg.Owner, 5, 0, 2], [(byte)Msg.Owner, 6, 0, 2]];
        Assert.Equal(owners, _wire.Of(1, Msg.Owner));
        Assert.Equal(owners, _wire.Of(2, Msg.Owner));

        // The views of a player who leaves are the room's again; a later player can take them.
        _service.Disconnected(2);
        Enter(3);
        Send(3, (byte)Msg.RequestOwnership, 5, 0);
        Assert.Equal([(byte)Msg.Owner, 5, 0, 3], _wire.Of(3, Msg.Owner).Single());
    }

    [Fact]
    public void State_is_relayed_only_for_views_the_sender_may_stream_and_only_for_the_current_scene()
    {
        Enter(1);
        Enter(2);
        Send(2, (byte)Msg.RequestOwnership, 2, 0);
        _wire.Clear();

        Send(1, State(0, (10, [1, 2, 3]), (2, [9, 9])));   // the master: its room view passes, actor 2's view is left out
        Send(2, State(0, (2, [4]), (11, [5])));             // actor 2: its own view passes, the room's is left out
        Send(2, State(0, (11, [5])));                       // nothing it may send: nothing relayed
        Assert.Equal([(byte)Msg.StateFrom, 1, 0, 0, 10, 0, 3, 1, 2, 3], _wire.Of(2, Msg.StateFrom).Single());
        Assert.Equal([(byte)Msg.StateFrom, 2, 0, 0, 2, 0, 1, 4], _wire.Of(1, Msg.StateFrom).Single());

        // The master reloads the scene: a new epoch, owners cleared; a stream of the old scene is stale.
        Send(1, (byte)Msg.LoadScene, 4, 0);
        Assert.Equal([(byte)Msg.SceneLoad, 4, 0, 1, 0, 1], _wire.Of(2, Msg.SceneLoad).Single());
        _wire.Clear();
        Send(1, State(0, (10, [1])));
        Assert.Empty(_wire.Of(2, Msg.StateFrom));
        Send(1, State(1, (10, [1])));
        Assert.Single(_wire.Of(2, Msg.StateFrom));

        Send(2, (byte)Msg.LoadScene, 4, 0); // only the master loads for the room
        Assert.Empty(_wire.Of(1, Msg.SceneLoad));
    }

    [Fact]
    public void A_relayed_stream_is_split_into_whole_records_to_fit_the_receivers_path()
    {
        Enter(1);
        Enter(2);
        _wire.Clear();
        _wire.StateLimit = 4 + 3 * (3 + 60); // the relay header and three records of 60 bytes
        var records = Enumerable.Range(10, 5).Select(v => ((ushort)v, new byte[60])).ToArray();
        Send(1, State(0, records));

        var packets = _wire.Of(2, Msg.StateFrom);
        Assert.Equal([193, 130], packets.Select(p => p.Length));
        Assert.Equal([10, 11, 12, 13, 14], packets.SelectMany(p => Enumerable.Range(0, (p.Length - 4) / 63).Select(i => (int)p[4 + i * 63])));
    }

    public static TheoryData<byte[]> Malformed => new()
    {
        { [] },
        { [0] },
        { [99] },
        { [(byte)Msg.Welcome] },                                 // a service message from a client
        { [(byte)Msg.JoinRandom, 0] },                           // trailing byte
        { [(byte)Msg.CreateRoom] },                              // missing its size
        { [(byte)Msg.LoadScene, 4] },                            // short
        { [(byte)Msg.RequestOwnership, 0xFF, 0xFF] },            // view id out of range
        { [(byte)Msg.State, 0, 0, 10, 0, 50, 1, 2] },            // a record longer than the packet
        { [(byte)Msg.State, 0, 0, 10, 0, 200, .. new byte[200]] }, // a record longer than any allowed
        { [(byte)Msg.State, 0, 0, 10] },                         // a cut record header
        { new byte[Ravelmoor.Rooms.Wire.MaxPacket + 1] },        // oversized
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_packet_is_dropped_and_counted_and_enough_of_them_drop_the_peer(byte[] packet)
    {
        Enter(1);
        Enter(2);
        _wire.Clear();
        for (int i = 0; i < 4; i++) Send(1, packet);
        Assert.Empty(_wire.Dropped);
        Assert.DoesNotContain(_wire.Sent.Keys, p => p == 2); // nothing reached the other player
        Send(1, packet);
        Assert.Equal([(1, "too many bad or excess packets")], _wire.Dropped);
    }

    [Fact]
    public void A_flood_is_cut_to_the_allowed_rate()
    {
        Enter(1);
        Enter(2);
        _wire.Clear();
        // 300 packets at one instant: a burst of 100 passes, the rest is dropped and the peer with it.
        for (int i = 0; i < 300; i++) _service.Receive(1, State(0, (10, [1])), _now);
        Assert.Equal(100, _wire.Of(2, Msg.StateFrom).Count);
        Assert.Single(_wire.Dropped);
    }

    [Fact]
    public void A_million_random_packets_leave_the_service_answering()
    {
        var rng = new Random(7);
        var options = new RoomServiceOptions { Key = Key, StrikesBeforeDrop = int.MaxValue, PacketsPerSecond = int.MaxValue, BytesPerSecond = int.MaxValue };
        var service = new RoomService(options, _wire, _log.Add);
        service.Connected(1, new Hello(1, Key, "1", "fuzz"), 0);
        var buffer = new byte[256];
        for (int i = 0; i < 1_000_000; i++)
        {
            int n = rng.Next(buffer.Length);
            rng.NextBytes(buffer.AsSpan(0, n));
            // Mostly well-known codes, so that the parsers past the first byte get their share.
            if (n > 0 && rng.Next(4) > 0) buffer[0] = (byte)rng.Next(1, 8);
            service.Receive(1, buffer.AsSpan(0, n), i);
            if (i % 1000 == 0) Assert.Null(service.Check(new Hello(1, Key, "1", "x").Encode(), out _));
        }
        Assert.True(service.RoomCount <= 1); // one peer holds one room at most, however it asks
        service.Connected(2, new Hello(1, Key, "1", "good"), 0);
        service.Receive(2, [(byte)Msg.CreateRoom, 2], 0);
        Assert.NotEmpty(_wire.Of(2, Msg.Joined));
    }
}
