using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Ravelmoor.Rooms;

/// <summary>
/// The room service on UDP (LiteNetLib): connection requests are checked (key, protocol, game version) and refused
/// with a reason; packets go to <see cref="RoomService"/> under one lock, and answers are flushed at once.
/// </summary>
public sealed class RoomServer : IDisposable, INetEventListener, IRoomOutput
{
    private readonly NetManager _net;
    private readonly RoomService _service;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<int, NetPeer> _peers = new();
    private bool _flush;

    public RoomServer(RoomServiceOptions options, Action<string> log)
    {
        _log = log;
        _service = new RoomService(options, this, log);
        _net = new NetManager(this)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            UnsyncedEvents = true,
            // Our packets are never fragmented; a peer's fragments would only hold memory.
            MaxFragmentsCount = 2,
            DisconnectTimeout = 5000,
            // The state stream goes out on the library's own tick (at most this late); control answers at once.
            UpdateTime = StateFlushMs,
            MtuDiscovery = true,
        };
    }

    /// <summary>Longest wait of a relayed state packet before it is sent, in milliseconds: waking the network thread for
    /// each of them would cost the service most of its processor time.</summary>
    public const int StateFlushMs = 10;

    /// <summary>The UDP port listened on (the one chosen when started on port 0).</summary>
    public int Port => _net.LocalPort;

    public int RoomCount
    {
        get { lock (_gate) return _service.RoomCount; }
    }

    public int PeerCount
    {
        get { lock (_gate) return _service.PeerCount; }
    }

    /// <summary>The rooms open now, with the players in each.</summary>
    public Dictionary<string, int> RoomMembers()
    {
        lock (_gate) return _service.RoomMembers();
    }

    /// <summary>Starts listening; false when the port is taken or cannot be bound.</summary>
    public bool Start(IPAddress bind, int port)
    {
        var v6 = bind.Equals(IPAddress.Loopback) ? IPAddress.IPv6Loopback : IPAddress.IPv6Any;
        _net.IPv6Enabled = false;
        return _net.Start(bind, v6, port);
    }

    public void Dispose() => _net.Stop(sendDisconnectMessages: true);

    // ---- LiteNetLib events (its threads) ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data.GetRemainingBytesSpan();
        string? reason;
        Hello hello = default;
        lock (_gate) reason = data.Length > 256 ? "unreadable connection request" : _service.Check(data, out hello);
        if (reason is not null)
        {
            request.Reject(Encoding.UTF8.GetBytes(reason));
            return;
        }
        // The library may report the peer connected inside Accept; the welcome goes out once it is known here.
        var peer = request.Accept();
        lock (_gate)
        {
            _peers[peer.Id] = peer;
            _service.Connected(peer.Id, hello, _clock.ElapsedMilliseconds);
        }
        Flush();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_gate)
        {
            if (!_peers.Remove(peer.Id)) return;
            _service.Disconnected(peer.Id);
        }
        Flush();
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        lock (_gate)
        {
            if (!_peers.ContainsKey(peer.Id)) return;
            _service.Receive(peer.Id, reader.GetRemainingBytesSpan(), _clock.ElapsedMilliseconds);
        }
        Flush();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    // ---- IRoomOutput (called under the lock) ----

    void IRoomOutput.Send(int peer, ReadOnlySpan<byte> packet, bool reliable)
    {
        if (!_peers.TryGetValue(peer, out var p)) return;
        if (reliable)
        {
            p.Send(packet, Wire.ControlChannel, DeliveryMethod.ReliableOrdered);
            _flush = true;
        }
        else if (packet.Length <= p.GetMaxSinglePacketSize(DeliveryMethod.Sequenced))
        {
            p.Send(packet, Wire.StateChannel, DeliveryMethod.Sequenced);
        }
    }

    int IRoomOutput.MaxStatePacket(int peer) =>
        _peers.TryGetValue(peer, out var p) ? p.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) : Wire.MaxPacket;

    void IRoomOutput.Drop(int peer, string reason)
    {
        if (!_peers.TryGetValue(peer, out var p)) return;
        _log($"dropped a client: {reason}");
        p.Disconnect(Encoding.UTF8.GetBytes(reason));
    }

    private void Flush()
    {
        bool flush;
        lock (_gate)
        {
            flush = _flush;
            _flush = false;
        }
        // Without this every answer waits for the library's next update tick.
        if (flush) _net.TriggerUpdate();
    }
}
