using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using LiteNetLib;
using Ravelmoor.Rooms;

namespace Ravelmoor.Server.Tests.Matchmaking;

/// <summary>What a service process answers a match request with.</summary>
public sealed record MatchAnswer(string Room, string Node, string Address, string Ticket, long Expires, bool Created);

/// <summary>
/// A simulated player: asks a service process for a match, goes to the node it names with the ticket, and waits there
/// until the room holds two. Its transport runs on its own threads; the test only reads what it saw.
/// </summary>
public sealed class MatchClient : INetEventListener, IDisposable
{
    private readonly NetManager _net;
    private readonly TaskCompletionSource<string> _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _paired = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _down = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private MatchAnswer? _answer;
    private volatile string? _refused;

    public MatchClient(string name)
    {
        Name = name;
        // A lost node is noticed within two seconds.
        _net = new NetManager(this) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false, UnsyncedEvents = true, DisconnectTimeout = 2000 };
        _net.Start();
    }

    public string Name { get; }
    public MatchAnswer Answer => _answer ?? throw new InvalidOperationException("not matched");

    /// <summary>The room name the node put this player in.</summary>
    public Task<string> Joined => _joined.Task;

    /// <summary>Done when a second player is in the room with this one.</summary>
    public Task Paired => _paired.Task;

    /// <summary>Done when the node's connection is lost.</summary>
    public Task Down => _down.Task;

    /// <summary>When this player asked, when the node let it in and when its room held two (stopwatch ticks).</summary>
    public long AskedAt { get; private set; }
    public long AnsweredAt { get; private set; }
    public long JoinedAt { get; private set; }
    public long PairedAt { get; private set; }

    public string? Refused => _refused;

    private static readonly JsonSerializerOptions WebJson = new(JsonSerializerDefaults.Web);

    public static async Task<MatchAnswer> AskAsync(HttpClient http, Uri service, string name, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(service, "/api/match")) { Content = JsonContent.Create(new { name }) };
        request.Headers.Add("X-Write-Code", ServerProcess.WriteCode);
        using var response = await http.SendAsync(request, cancel).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"match answered {(int)response.StatusCode}: {text}");
        return JsonSerializer.Deserialize<MatchAnswer>(text, WebJson)!;
    }

    /// <summary>Asks <paramref name="service"/> for a match, then goes to the room; done when joined (or refused).</summary>
    public async Task MatchAsync(HttpClient http, Uri service, CancellationToken cancel)
    {
        AskedAt = Stopwatch.GetTimestamp();
        _answer = await AskAsync(http, service, Name, cancel).ConfigureAwait(false);
        AnsweredAt = Stopwatch.GetTimestamp();
        var at = IPEndPoint.Parse(_answer.Address);
        _net.Connect(at, new Hello(Wire.ProtocolVersion, ServerProcess.Key, "1", Name).Encode());
        await _joined.Task.WaitAsync(cancel).ConfigureAwait(false);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        var buffer = new byte[512];
        var w = new WireWriter(buffer);
        w.Byte((byte)Msg.JoinWithTicket);
        w.String(_answer!.Room, Wire.MaxRoomName);
        w.String(_answer.Ticket, RoomTicket.MaxLength);
        peer.Send(w.Written, Wire.ControlChannel, DeliveryMethod.ReliableOrdered);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var packet = reader.GetRemainingBytesSpan();
        var r = new WireReader(packet);
        if (!r.Byte(out var code)) return;
        switch ((Msg)code)
        {
            case Msg.Joined:
                if (!r.String(Wire.MaxRoomName, out var room) || !r.Byte(out _) || !r.Byte(out _) || !r.Byte(out _) || !r.UShort(out _) || !r.Short(out _)
                    || !r.Byte(out var members)) return;
                JoinedAt = Stopwatch.GetTimestamp();
                if (members >= 2) Pair();
                _joined.TrySetResult(room);
                break;
            case Msg.PlayerEntered:
                Pair();
                break;
            case Msg.JoinRandomFailed:
                r.Byte(out _);
                r.String(Wire.MaxReason, out var reason);
                _refused = reason;
                _joined.TrySetException(new InvalidOperationException($"{Name} refused: {reason}"));
                break;
        }
    }

    private void Pair()
    {
        if (_paired.Task.IsCompleted) return;
        PairedAt = Stopwatch.GetTimestamp();
        _paired.TrySetResult();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _down.TrySetResult();
        _joined.TrySetException(new InvalidOperationException($"{Name} lost the node: {info.Reason}"));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void Dispose() => _net.Stop();
}
