/*
 * Drives a RoomService directly, with no network: the tests hand it encoded packets and read its
 * replies from a recording output. Join takes a player through the hello check, the connection and
 * a ticket join, and Ticket signs tickets that are good unless an argument spoils them. The node's
 * clock is fixed at Now, so expiry does not depend on when the tests run.
 */
using System.Text;
using Ravelmoor.Rooms;

namespace Ravelmoor.Server.Tests.Matchmaking;

/// <summary>A node behind the matchmaker lets in only the holder of a good ticket for one of its rooms.</summary>
public class TicketTests
{
    private static readonly byte[] Secret = Encoding.UTF8.GetBytes("the-shared-ticket-secret");
    private const long Now = 1_800_000_000_000;

    /// <summary>
    /// Stands in for the transport and keeps what the node sends to each peer, in order.
    /// </summary>
    private sealed class Output : IRoomOutput
    {
        public readonly Dictionary<int, List<byte[]>> Sent = new();

        public void Send(int peer, ReadOnlySpan<byte> packet, bool reliable)
        {
            if (!Sent.TryGetValue(peer, out var list)) Sent[peer] = list = new();
            // Copied because a span cannot be kept after the call returns.
            list.Add(packet.ToArray());
        }

        public void Drop(int peer, string reason) { }

        /// <summary>
        /// The first byte of a packet is its message code; null means that nothing was sent to this
        /// peer.
        /// </summary>
        public byte? Last(int peer) => Sent.TryGetValue(peer, out var l) && l.Count > 0 ? l[^1][0] : null;
    }

    private readonly Output _out = new();
    private readonly RoomService _node;
    /// <summary>
    /// Last peer number given out; each connection takes the next, so replies to different players
    /// never mix.
    /// </summary>
    private int _peers;

    public TicketTests()
    {
        _node = new RoomService(new RoomServiceOptions { Key = "k", TicketSecret = Secret, NodeId = "n1", UnixNowMs = () => Now }, _out, _ => { });
    }

    /// <summary>Connects a player and sends its ticket join; returns the peer.</summary>
    private int Join(string nick, string room, string ticket)
    {
        int peer = ++_peers;
        // Check returns null when it accepts the hello, and hands back the decoded hello that
        // Connected needs before the node can receive from this peer.
        Assert.Null(_node.Check(new Hello(Wire.ProtocolVersion, "k", "1", nick).Encode(), out var hello));
        _node.Connected(peer, hello, 0);
        var w = new WireWriter(new byte[512]);
        w.Byte((byte)Msg.JoinWithTicket);
        w.String(room, Wire.MaxRoomName);
        w.String(ticket, RoomTicket.MaxLength);
        _node.Receive(peer, w.Written, 0);
        return peer;
    }

    /// <summary>
    /// The defaults make a ticket the node accepts for ann in r7, with 30 seconds left, so each
    /// case changes only what it is about.
    /// </summary>
    private static string Ticket(string node = "n1", string room = "r7", string player = "ann", long expires = Now + 30_000, byte[]? secret = null) =>
        new RoomTicket(node, room, player, expires).Sign(secret ?? Secret);

    /// <summary>
    /// The tampered case joins the part before the dot of an r8 ticket to the signature of an r7
    /// one and asks for r8, so the room agrees and only the signature is wrong. The expired case
    /// ends exactly at Now, which shows that the last millisecond is already too late.
    /// </summary>
    public static TheoryData<string, string, string, string> Refused() => new()
    {
        // case, player, room asked for, ticket
        { "forged: signed with another secret", "ann", "r7", Ticket(secret: Encoding.UTF8.GetBytes("not-the-shared-secret!!")) },
        { "tampered: another room written into a good ticket", "ann", "r8", Ticket(room: "r8").Split('.')[0] + "." + Ticket().Split('.')[1] },
        { "expired", "ann", "r7", Ticket(expires: Now) },
        { "for another room", "ann", "r8", Ticket() },
        { "for another node", "ann", "r7", Ticket(node: "n2") },
        { "for another player", "bob", "r7", Ticket() },
        { "not a ticket", "ann", "r7", "garbage" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_ticket_is_refused_and_opens_no_room(string why, string player, string room, string ticket)
    {
        int peer = Join(player, room, ticket);
        // A refused ticket join is answered with the same code as a failed random join; the case
        // name is shown if the assertion fails.
        Assert.True(_out.Last(peer) == (byte)Msg.JoinRandomFailed, why);
        Assert.Equal(0, _node.RoomCount);
    }

    [Fact]
    public void Good_tickets_pair_two_players_and_a_third_is_refused()
    {
        int ann = Join("ann", "r7", Ticket());
        Assert.Equal((byte)Msg.Joined, _out.Last(ann));
        int bob = Join("bob", "r7", Ticket(player: "bob"));
        Assert.Equal((byte)Msg.Joined, _out.Last(bob));
        // Bob's entry sent ann a further message, so her last one is no longer Joined.
        Assert.Equal((byte)Msg.PlayerEntered, _out.Last(ann));
        // Cid's ticket is good in itself; the refusal comes from the room already holding two, and
        // the member count below shows he was not added.
        int cid = Join("cid", "r7", Ticket(player: "cid"));
        Assert.Equal((byte)Msg.JoinRandomFailed, _out.Last(cid));
        Assert.Equal(new Dictionary<string, int> { ["r7"] = 2 }, _node.RoomMembers());
    }

    [Fact]
    public void Without_a_ticket_a_node_takes_no_random_join_or_new_room()
    {
        // Raw packets with the message code first. The hello is good in both, so the node refuses
        // the request and not the connection.
        foreach (byte[] ask in (byte[][])[[(byte)Msg.JoinRandom], [(byte)Msg.CreateRoom, 2]])
        {
            int peer = ++_peers;
            Assert.Null(_node.Check(new Hello(Wire.ProtocolVersion, "k", "1", "p" + peer).Encode(), out var hello));
            _node.Connected(peer, hello, 0);
            _node.Receive(peer, ask, 0);
            Assert.Equal((byte)Msg.JoinRandomFailed, _out.Last(peer));
        }
        Assert.Equal(0, _node.RoomCount);
    }
}
