using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Ravelmoor.Rooms;

namespace Ravelmoor.Game.Platform;

/// <summary>What the link to the room service tells the client, on the thread that polls it.</summary>
public interface IRoomLinkEvents
{
    void LinkUp();

    /// <summary>The link is down. <paramref name="unreachable"/>: nothing answered at the address.</summary>
    void LinkDown(string reason, bool unreachable);

    void Packet(ReadOnlySpan<byte> packet);
}

/// <summary>The transport under the multiplayer client: UDP to a room service, or an in-process hub in tests.</summary>
public interface IRoomLink : IDisposable
{
    void Connect(string host, int port, byte[] hello);

    void Send(ReadOnlySpan<byte> packet, bool reliable);

    void Disconnect();

    /// <summary>Delivers what arrived since the last poll, on the caller's thread.</summary>
    void Poll(IRoomLinkEvents events);

    /// <summary>Round-trip time to the service in milliseconds, as last measured.</summary>
    int RoundTripMs { get; }

    /// <summary>Largest state packet that goes out in one datagram now (the path's MTU, once discovered, less the
    /// byte the service adds when it relays it).</summary>
    int MaxStatePacket => Wire.MaxPacket - 1;
}

/// <summary>The UDP link (LiteNetLib, its own network thread; events are taken on the game's thread by polling).</summary>
public sealed class LiteNetRoomLink : IRoomLink, INetEventListener
{
    private readonly NetManager _net;
    private NetPeer? _peer;
    private IRoomLinkEvents? _events;
    private bool _started;

    public LiteNetRoomLink()
    {
        _net = new NetManager(this)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            IPv6Enabled = false,
            // A service that is there answers within a few round trips; give up on a silent address in about a second.
            MaxConnectAttempts = 6,
            ReconnectDelay = 200,
            DisconnectTimeout = 5000,
            MaxFragmentsCount = 2,
            // Until the path's MTU is known a datagram holds about 1000 bytes; a LAN or loopback takes the 30 units
            // of a busy room in one.
            MtuDiscovery = true,
        };
    }

    public int RoundTripMs => _peer?.RoundTripTime ?? 0;

    public int MaxStatePacket =>
        Math.Min(Wire.MaxPacket, _peer?.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) ?? Wire.MaxPacket) - 1;

    public void Connect(string host, int port, byte[] hello)
    {
        if (!_started) _started = _net.Start();
        var address = IPAddress.TryParse(host, out var a) ? a : Dns.GetHostAddresses(host).First(x => x.AddressFamily == AddressFamily.InterNetwork);
        _peer = _net.Connect(new IPEndPoint(address, port), hello);
        _net.TriggerUpdate();
    }

    public void Send(ReadOnlySpan<byte> packet, bool reliable)
    {
        var peer = _peer;
        if (peer is null || peer.ConnectionState != ConnectionState.Connected) return;
        if (reliable) peer.Send(packet, Wire.ControlChannel, DeliveryMethod.ReliableOrdered);
        // A datagram the path cannot take whole is not sent (the library would throw); the stream's next send comes.
        else if (packet.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)) peer.Send(packet, Wire.StateChannel, DeliveryMethod.Sequenced);
        // Without this the packet waits for the library's next update tick.
        _net.TriggerUpdate();
    }

    public void Disconnect()
    {
        if (_peer is null) return;
        _peer.Disconnect();
        _net.TriggerUpdate();
    }

    public void Poll(IRoomLinkEvents events)
    {
        _events = events;
        try
        {
            _net.PollEvents();
        }
        finally
        {
            _events = null;
        }
    }

    public void Dispose() => _net.Stop(sendDisconnectMessages: true);

    void INetEventListener.OnPeerConnected(NetPeer peer) => _events?.LinkUp();

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        _peer = null;
        string reason = info.Reason.ToString();
        if (info.AdditionalData is { AvailableBytes: > 0 and <= Wire.MaxReason * 2 } extra)
            reason = Encoding.UTF8.GetString(extra.GetRemainingBytesSpan());
        bool unreachable = info.Reason is DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable
            or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost;
        _events?.LinkDown(reason, unreachable);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer == _peer) _events?.Packet(reader.GetRemainingBytesSpan());
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
}

/// <summary>
/// A room service inside the process with links that reach it without sockets: the unit tests' stand-in for the UDP
/// service, with the same rules (it is the same <see cref="RoomService"/>). Answers wait in each link until polled.
/// </summary>
public sealed class InMemoryRoomHub : IRoomOutput
{
    private readonly Dictionary<int, Link> _links = new();
    private int _nextPeer;

    public InMemoryRoomHub(string key, string gameVersion = "1")
        : this(new RoomServiceOptions { Key = key, GameVersion = gameVersion })
    {
    }

    /// <summary>A hub with options of its own (a room node behind the matchmaker, in tests).</summary>
    public InMemoryRoomHub(RoomServiceOptions options)
    {
        Service = new RoomService(options, this, line => Log.Add(line));
    }

    public RoomService Service { get; }

    /// <summary>The service's log lines (rooms opened and closed).</summary>
    public List<string> Log { get; } = new();

    public IRoomLink NewLink() => new Link(this);

    void IRoomOutput.Send(int peer, ReadOnlySpan<byte> packet, bool reliable)
    {
        if (_links.TryGetValue(peer, out var link)) link.Inbox.Enqueue(packet.ToArray());
    }

    void IRoomOutput.Drop(int peer, string reason)
    {
        if (_links.TryGetValue(peer, out var link)) link.Close(reason);
    }

    private sealed class Link(InMemoryRoomHub hub) : IRoomLink
    {
        public readonly Queue<byte[]> Inbox = new();
        private readonly Queue<(bool Up, string Reason)> _changes = new();
        private int _peer = -1;

        public int RoundTripMs => 0;

        public void Connect(string host, int port, byte[] hello)
        {
            var refusal = hub.Service.Check(hello, out var parsed);
            if (refusal is not null)
            {
                _changes.Enqueue((false, refusal));
                return;
            }
            _peer = ++hub._nextPeer;
            hub._links[_peer] = this;
            _changes.Enqueue((true, ""));
            hub.Service.Connected(_peer, parsed, Environment.TickCount64);
        }

        public void Send(ReadOnlySpan<byte> packet, bool reliable)
        {
            if (_peer >= 0) hub.Service.Receive(_peer, packet, Environment.TickCount64);
        }

        public void Disconnect() => Close("DisconnectPeerCalled");

        public void Close(string reason)
        {
            if (_peer < 0) return;
            hub._links.Remove(_peer);
            hub.Service.Disconnected(_peer);
            _peer = -1;
            Inbox.Clear();
            _changes.Enqueue((false, reason));
        }

        public void Poll(IRoomLinkEvents events)
        {
            // The connection is up before the first packet (the welcome) is read, as on the wire.
            while (_changes.TryPeek(out var c) && c.Up)
            {
                _changes.Dequeue();
                events.LinkUp();
            }
            while (Inbox.TryDequeue(out var p)) events.Packet(p);
            while (_changes.TryDequeue(out var c))
            {
                if (c.Up) events.LinkUp();
                else events.LinkDown(c.Reason, unreachable: false);
            }
        }

        public void Dispose() => Disconnect();
    }
}
