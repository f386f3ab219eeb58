using System.Numerics;
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Tests.Units;
using Ravelmoor.Game.Units;
using Ravelmoor.Rooms;

namespace Ravelmoor.Game.Tests.Online;

/// <summary>The unit's state-stream handler: what the master writes and how the other game reads it back.</summary>
public class StateStreamTests
{
    private static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0);

    /// <summary>A record as a sender would write it: values appended in order.</summary>
    private static StateStream Record(params object[] values)
    {
        var buffer = new byte[Wire.MaxRecord];
        var s = new StateStream();
        s.BeginWrite(buffer, 0, buffer.Length);
        foreach (var v in values)
        {
            switch (v)
            {
                case int i: s.SendNext(i); break;
                case float f: s.SendNext(f); break;
                case Vector3 p: s.SendNext(p); break;
                case Quaternion q: s.SendNext(q); break;
            }
        }
        var reading = new StateStream();
        reading.BeginRead(buffer, 0, s.Count);
        return reading;
    }

    private static (UnitsWorld World, AI_Behavior Unit) Receiver()
    {
        var w = new UnitsWorld();
        w.GoOnline(new OnlineStandIn(master: false));
        var unit = w.Unit<AI_Behavior>("Copy", new Vector3(0, 0, 5));
        unit.attackingTag = "nobody";
        w.Step();
        return (w, unit);
    }

    [Fact]
    public void The_master_writes_hit_points_position_and_rotation_in_38_bytes_and_the_other_game_writes_nothing()
    {
        using var w = new UnitsWorld();
        var unit = w.Unit<AI_Behavior>("Unit", new Vector3(1, 2, 3));
        unit.hitPoints = 9;
        var buffer = new byte[Wire.MaxRecord];
        var s = new StateStream();

        unit.master = true;
        s.BeginWrite(buffer, 0, buffer.Length);
        unit.OnStateStream(s);
        // Type codes and values; with the view's id and length on the wire a unit costs 38 bytes a send.
        Assert.Equal(1 + 4 + 1 + 12 + 1 + 16, s.Count);
        var back = new StateStream();
        back.BeginRead(buffer, 0, s.Count);
        Assert.True(back.TryReceive(out int hp));
        Assert.True(back.TryReceive(out Vector3 p));
        Assert.True(back.TryReceive(out Quaternion _));
        Assert.Equal((9, new Vector3(1, 2, 3)), (hp, p));

        unit.master = false;
        s.BeginWrite(buffer, 0, buffer.Length);
        unit.OnStateStream(s);
        Assert.Equal(0, s.Count);
    }

    [Fact]
    public void The_first_record_sets_the_state_and_leaves_the_speed_estimate_at_zero()
    {
        var (w, unit) = Receiver();
        using var _ = w;
        unit.OnStateStream(Record(7, new Vector3(2, 0, 5), Turned));

        Assert.Equal((7, new Vector3(2, 0, 5), Turned), (unit.hitPoints, unit.position, unit.rotation));
        Assert.Equal(0f, unit.clientSpeed);
        Assert.Equal(w.World.Time, unit.lastSerializeTime);
        Assert.Equal(new Vector3(2, 0, 5), unit.lastPosition);

        w.RunFor(0.5f);
        unit.OnStateStream(Record(7, new Vector3(2, 0, 8), Turned));
        Assert.Equal(6f, unit.clientSpeed, 1);
    }

    public static TheoryData<object[], int, Vector3, bool> Malformed => new()
    {
        // values, hit points after, received position after, whether the record counted as applied
        { [1.5f, new Vector3(9, 9, 9), Turned], 4, Vector3.Zero, false },     // first value not an integer: nothing taken
        { [7, new Vector3(9, 0, 9)], 7, new Vector3(9, 0, 9), false },         // rotation missing: hit points and position only
        { [7, Turned, new Vector3(9, 0, 9)], 7, Vector3.Zero, false },         // out of order
        { [], 4, Vector3.Zero, false },                                        // empty
        { [7, new Vector3(float.NaN, 0, 0), Turned], 7, Vector3.Zero, false }, // not a number: no position from it
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_short_or_mistyped_record_keeps_what_was_read_and_logs_the_sync_error(object[] values, int hp, Vector3 position, bool applied)
    {
        var (w, unit) = Receiver();
        using var _ = w;
        unit.hitPoints = 4;
        unit.OnStateStream(Record(values));

        Assert.Equal((hp, position), (unit.hitPoints, unit.position));
        Assert.Equal(applied, unit.lastSerializeTime > 0f);
        Assert.Equal(1, w.World.Log.Count("initial error on MULTIPLAYER sync"));

        // The next record is handled normally.
        unit.OnStateStream(Record(3, new Vector3(1, 0, 1), Turned));
        Assert.Equal((3, new Vector3(1, 0, 1)), (unit.hitPoints, unit.position));
    }

    [Fact]
    public void The_master_takes_nothing_from_a_record()
    {
        using var w = new UnitsWorld();
        var unit = w.Unit<AI_Behavior>("Unit", Vector3.Zero);
        w.Step();
        unit.master = true;
        unit.hitPoints = 4;
        var record = Record(1, new Vector3(5, 5, 5), Turned);
        unit.OnStateStream(record);
        Assert.Equal((4, Vector3.Zero), (unit.hitPoints, unit.position));
        Assert.True(record.TryReceive(out int first) && first == 1); // left for the next observer
    }

    [Fact]
    public void A_full_record_refuses_more_values_rather_than_overrun()
    {
        var buffer = new byte[20];
        var s = new StateStream();
        s.BeginWrite(buffer, 2, 18);
        Assert.True(s.SendNext(new Vector3(1, 2, 3)));
        Assert.False(s.SendNext(Turned));
        Assert.Equal(13, s.Count);
    }
}

/// <summary>The client's sends of the stream: whole records, in packets the link carries in one datagram.</summary>
public class StateSendTests
{
    private sealed class RecordingLink(int maxState) : IRoomLink, IRoomLinkEvents
    {
        public readonly List<byte[]> State = new();
        private bool _up;
        private bool _joined;

        public int RoundTripMs => 0;
        public int MaxStatePacket => maxState;

        public void Connect(string host, int port, byte[] hello) { }

        public void Send(ReadOnlySpan<byte> packet, bool reliable)
        {
            if (packet[0] == (byte)Msg.State) State.Add(packet.ToArray());
        }

        public void Disconnect() { }

        public void Poll(IRoomLinkEvents events)
        {
            if (!_up)
            {
                _up = true;
                events.LinkUp();
                events.Packet([(byte)Msg.Welcome, Wire.ProtocolVersion]);
            }
            else if (!_joined)
            {
                _joined = true;
                // Joined room "r" as actor 1, the master, of a room for 2, epoch 0, no scene, one player, no owners.
                events.Packet([(byte)Msg.Joined, 1, (byte)'r', 1, 1, 2, 0, 0, 0xFF, 0xFF, 1, 1, 1, (byte)'a', 0, 0]);
            }
        }

        public void Dispose() { }

        void IRoomLinkEvents.LinkUp() { }
        void IRoomLinkEvents.LinkDown(string reason, bool unreachable) { }
        void IRoomLinkEvents.Packet(ReadOnlySpan<byte> packet) { }
    }

    [Fact]
    public void Forty_streamed_units_go_out_in_whole_records_within_the_links_datagram()
    {
        var link = new RecordingLink(maxState: 1000);
        using var w = new UnitsWorld();
        var client = new MultiplayerClient(w.World, new OnlineSettings { Key = "k" }, () => link);
        GameServices.Of(w.World).Online = client;
        client.ConnectUsingSettings();
        w.Step(3);
        Assert.True(client.IsMasterClient);
        // Units that start in the room: their first frame finds this game the master, so they stream.
        for (int i = 0; i < 40; i++)
        {
            var unit = w.Unit<AI_Behavior>("U" + i, new Vector3(i, 0, 0));
            unit.attackingTag = "nobody";
            unit.Object.AddComponent<NetworkView>().viewID = 100 + i;
        }
        w.Step(12);

        Assert.True(link.State.Count >= 2);
        Assert.All(link.State, p => Assert.InRange(p.Length, 3 + 38, 1000));
        // Whole records only: 38 bytes a unit after each packet's 3-byte header, every unit in every send.
        long records = link.State.Sum(p => (long)(p.Length - 3)) / 38;
        Assert.Equal(0, link.State.Sum(p => p.Length - 3) % 38);
        Assert.Equal(0, records % 40);
        Assert.Equal(records, client.RecordsSent);
    }
}
