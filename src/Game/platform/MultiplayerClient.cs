using System.Globalization;
using System.Net;
using Ravelmoor.Engine.Core;
using Ravelmoor.Rooms;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// The realtime multiplayer service client: connection with the application key and a game version, rooms of two,
/// the master client, actor numbers and nicknames, room-wide scene loads, network views with ownership, and the typed
/// state stream at <see cref="SendRate"/>. A world module: it takes what arrived in the frame's network-receive phase
/// (on the main loop, before the components' hooks), delivers the notifications to the listening components there,
/// and sends the stream in the network-send phase, after the frame's late hooks.
/// <para>
/// With no server configured it tries the room service on this machine and, if nothing answers, starts one inside
/// the game (and logs it), so that two windows on one machine meet with nothing else to start.
/// </para>
/// </summary>
public sealed class MultiplayerClient : IMultiplayerQuery, IWorldModule, IRoomLinkEvents, IDisposable
{
    private readonly World _world;
    private readonly Func<IRoomLink> _newLink;
    private readonly List<NetworkBehaviour> _listeners = new();
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly Dictionary<int, int> _owners = new();
    private readonly StateStream _stream = new();
    private readonly byte[] _out = new byte[Wire.MaxPacket];
    private readonly byte[] _in = new byte[Wire.MaxPacket];
    private readonly byte[] _record = new byte[Wire.MaxRecord];
    private IRoomLink? _link;
    private Phase _phase;
    private bool _triedEmbedded;
    private RoomMatchAnswer? _match;
    private int _asking;
    private string _host = "";
    private int _port;
    private int _actor;
    private int _master;
    private int _epoch;
    private double _nextSend;
    private double _connectDeadline;

    /// <summary>Seconds to wait for the service's welcome before giving up.</summary>
    public const double ConnectTimeout = 10;

    private enum Phase { Offline, Connecting, Connected }

    public MultiplayerClient(World world, OnlineSettings settings, Func<IRoomLink>? newLink = null)
    {
        _world = world;
        Settings = settings;
        SendRate = settings.SendRate;
        _newLink = newLink ?? (() => new LiteNetRoomLink());
    }

    public OnlineSettings Settings { get; }

    /// <summary>Handed to the service when connecting; a service of another version refuses the connection.</summary>
    public string GameVersion { get; set; } = "1";

    /// <summary>This player's nickname (none until set; "" is a name), sent when connecting.</summary>
    public string? NickName { get; set; }

    /// <summary>State-stream sends per second.</summary>
    public int SendRate { get; set; }

    /// <summary>When the master client loads a scene for the room, this game loads it too.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Connected to the service (its welcome arrived, the connection is up).</summary>
    public bool IsConnected => _phase == Phase.Connected;

    public bool IsConnecting => _phase == Phase.Connecting;

    public bool InRoom => CurrentRoom is not null;

    public bool IsMasterClient => InRoom && _actor == _master;

    public RoomInfo? CurrentRoom { get; private set; }

    /// <summary>This player in the room (actor 0 outside one).</summary>
    public RoomPlayer LocalPlayer => new(_actor, NickName ?? "");

    public int MasterActorNumber => InRoom ? _master : 0;

    /// <summary>The last reason the service gave for refusing or ending the connection.</summary>
    public string? LastDisconnectCause { get; private set; }

    public int RoundTripMs => _link?.RoundTripMs ?? 0;

    /// <summary>State records sent and applied since the client was made (diagnostics, benchmarks).</summary>
    public long RecordsSent { get; private set; }
    public long RecordsApplied { get; private set; }
    public long BytesSent { get; private set; }
    public long StateBytesSent { get; private set; }
    public long StatePacketsSent { get; private set; }

    // ---- listeners ----

    internal void AddListener(NetworkBehaviour b)
    {
        if (!_listeners.Contains(b)) _listeners.Add(b);
    }

    internal void RemoveListener(NetworkBehaviour b) => _listeners.Remove(b);

    /// <summary>Notifications come from the network receive at the start of the frame, right after the work other
    /// threads handed over: between frames, before any component's hooks.</summary>
    private void Notify(Action<NetworkBehaviour> call)
    {
        foreach (var l in _listeners.ToArray())
            if (l.Exists() && l.IsActiveAndEnabled) call(l);
    }

    // ---- connection ----

    /// <summary>Connects with the configured settings; false when a connection is already up or under way, or the
    /// configured server is not HOST:PORT.</summary>
    public bool ConnectUsingSettings()
    {
        if (_phase != Phase.Offline) return false;
        if (Matchmaker is not null)
        {
            AskForMatch(Matchmaker);
            return true;
        }
        if (Settings.Server is { } server)
        {
            if (!OnlineSettings.TryParseServer(server, out _host, out _port))
            {
                _world.Log.Error($"online: the server setting '{server}' is not HOST:PORT");
                return false;
            }
        }
        else
        {
            _host = "127.0.0.1";
            _port = Settings.LocalPort;
        }
        Open();
        return true;
    }

    /// <summary>
    /// When set, connecting first asks the matchmaker (any of the service's processes) for a room: the game then goes
    /// to the room node it names, and its random join enters that room with the ticket. A ticket serves once; the next
    /// match takes a new connection (the node admits ticket holders only).
    /// </summary>
    public Func<string, CancellationToken, Task<RoomMatchAnswer>>? Matchmaker { get; set; }

    private void AskForMatch(Func<string, CancellationToken, Task<RoomMatchAnswer>> ask)
    {
        _phase = Phase.Connecting;
        _connectDeadline = _world.UnscaledTime + ConnectTimeout;
        LastDisconnectCause = null;
        int attempt = ++_asking;
        string name = NickName ?? "";
        _world.Log.Info("online: asking the matchmaker for a room");
        _ = Task.Run(async () =>
        {
            RoomMatchAnswer? match = null;
            string? problem = null;
            try
            {
                match = await ask(name, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ServiceRefusedException or IOException or InvalidOperationException)
            {
                problem = e.Message;
            }
            _world.MainLoop.Post(() => Matched(attempt, match, problem));
        });
    }

    private void Matched(int attempt, RoomMatchAnswer? match, string? problem)
    {
        // A late answer to a search the game has since dropped (or started again) is not used.
        if (attempt != _asking || _phase != Phase.Connecting) return;
        if (match is null || !OnlineSettings.TryParseServer(match.address, out _host, out _port))
        {
            Down("the matchmaker found no room: " + (problem ?? "its answer names no node"), unreachable: false);
            return;
        }
        _world.Log.Info($"online: the matchmaker placed us in {match}");
        _match = match;
        Open();
    }

    private void Open()
    {
        _link?.Dispose();
        _link = _newLink();
        _phase = Phase.Connecting;
        _connectDeadline = _world.UnscaledTime + ConnectTimeout;
        LastDisconnectCause = null;
        var hello = new Hello(Wire.ProtocolVersion, Settings.Key, GameVersion, NickName ?? "").Encode();
        try
        {
            _link.Connect(_host, _port, hello);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            Down($"cannot reach {_host}: {e.Message}", unreachable: false);
        }
        _world.Log.Info($"online: connecting to {_host}:{_port.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <param name="notify">false when the game connects again at once (a new match): the listeners are not told of a
    /// disconnection they would take for a lost connection.</param>
    public void Disconnect(bool notify = true)
    {
        if (_phase == Phase.Offline) return;
        _link?.Disconnect();
        Down("disconnected by the game", unreachable: false, notify);
    }

    public void JoinRandomRoom()
    {
        if (_match is not { } match)
        {
            SendControl(Msg.JoinRandom);
            return;
        }
        _match = null;
        var w = new WireWriter(_out);
        w.Byte((byte)Msg.JoinWithTicket);
        w.String(match.room, Wire.MaxRoomName);
        w.String(match.ticket, RoomTicket.MaxLength);
        Send(w.Written, reliable: true);
    }

    /// <summary>Creates a room (the service names it; a name of our own is not used) for at most <paramref name="maxPlayers"/>.</summary>
    public void CreateRoom(string? name, int maxPlayers)
    {
        Span<byte> b = [(byte)Msg.CreateRoom, (byte)Math.Clamp(maxPlayers, 1, Wire.MaxPlayersPerRoom)];
        Send(b, reliable: true);
    }

    public void LeaveRoom() => SendControl(Msg.LeaveRoom);

    /// <summary>Loads the scene of <paramref name="buildIndex"/> for the whole room (master client only).</summary>
    public void LoadLevel(int buildIndex)
    {
        if (!IsMasterClient || buildIndex is < 0 or > short.MaxValue) return;
        var w = new WireWriter(_out);
        w.Byte((byte)Msg.LoadScene);
        w.Short((short)buildIndex);
        Send(w.Written, reliable: true);
    }

    private void SendControl(Msg code)
    {
        Span<byte> b = [(byte)code];
        Send(b, reliable: true);
    }

    private void Send(ReadOnlySpan<byte> packet, bool reliable)
    {
        if (_phase != Phase.Connected || _link is null) return;
        _link.Send(packet, reliable);
        BytesSent += packet.Length;
    }

    // ---- views and ownership ----

    internal void Register(NetworkView view)
    {
        if (view.viewID is < 1 or >= Wire.MaxViews) return;
        if (_views.TryGetValue(view.viewID, out var other) && other != view && other.Exists())
        {
            _world.Log.Error($"online: view id {view.viewID} of '{view.Object.Name}' is taken by '{other.Object.Name}'; the object stays local");
            return;
        }
        _views[view.viewID] = view;
    }

    internal void Unregister(NetworkView view)
    {
        if (_views.TryGetValue(view.viewID, out var v) && v == view) _views.Remove(view.viewID);
    }

    public int OwnerOf(NetworkView view) => _owners.TryGetValue(view.viewID, out var o) ? o : view.ownerActor;

    public bool IsMine(NetworkView view)
    {
        if (!InRoom) return true;
        int owner = OwnerOf(view);
        return owner == _actor || (owner == 0 && IsMasterClient);
    }

    public bool OwnsView(SceneObject unit) => unit.GetComponent<NetworkView>() is not { } view || IsMine(view);

    public void RequestOwnership(NetworkView view)
    {
        if (!InRoom || view.viewID is < 1 or >= Wire.MaxViews) return;
        var w = new WireWriter(_out);
        w.Byte((byte)Msg.RequestOwnership);
        w.UShort((ushort)view.viewID);
        Send(w.Written, reliable: true);
    }

    public void TransferOwnership(NetworkView view, int actorNumber)
    {
        if (!InRoom || view.viewID is < 1 or >= Wire.MaxViews || actorNumber is < 0 or > 255) return;
        var w = new WireWriter(_out);
        w.Byte((byte)Msg.TransferOwnership);
        w.UShort((ushort)view.viewID);
        w.Byte((byte)actorNumber);
        Send(w.Written, reliable: true);
    }

    // ---- the frame ----

    FramePhase IWorldModule.Phases => FramePhase.NetworkReceive | FramePhase.NetworkSend;

    void IWorldModule.Run(FramePhase phase, float dt)
    {
        if (phase == FramePhase.NetworkReceive)
        {
            _link?.Poll(this);
            if (_phase == Phase.Connecting && _world.UnscaledTime > _connectDeadline)
            {
                _link?.Disconnect();
                Down("the room service did not answer", unreachable: false);
            }
        }
        else if (phase == FramePhase.NetworkSend && InRoom && _world.UnscaledTime >= _nextSend)
        {
            _nextSend = _world.UnscaledTime + 1.0 / Math.Max(1, SendRate);
            SendState();
        }
    }

    /// <summary>One send of the stream: a record for each view this game owns whose observers wrote something.</summary>
    private void SendState()
    {
        int at = WriteStateHeader();
        int limit = Math.Min(_out.Length, _link?.MaxStatePacket ?? 0);
        foreach (var view in _views.Values)
        {
            if (!view.Exists() || !view.Object.ActiveInHierarchy || view.Observers.Count == 0 || !IsMine(view)) continue;
            _stream.BeginWrite(_record, 0, Wire.MaxRecord);
            foreach (var o in view.Observers)
                if (o is Component c && c.Exists()) o.OnStateStream(_stream);
            int size = _stream.Count;
            if (size == 0) continue;
            // Whole records only: one that does not fit starts the next packet.
            if (at + 3 + size > limit && at > 3)
            {
                SendStatePacket(at);
                at = WriteStateHeader();
            }
            _out[at] = (byte)view.viewID;
            _out[at + 1] = (byte)(view.viewID >> 8);
            _out[at + 2] = (byte)size;
            _record.AsSpan(0, size).CopyTo(_out.AsSpan(at + 3));
            at += 3 + size;
            RecordsSent++;
        }
        if (at > 3) SendStatePacket(at);
    }

    private void SendStatePacket(int length)
    {
        if (_phase != Phase.Connected) return;
        Send(_out.AsSpan(0, length), reliable: false);
        StateBytesSent += length;
        StatePacketsSent++;
    }

    private int WriteStateHeader()
    {
        _out[0] = (byte)Msg.State;
        _out[1] = (byte)_epoch;
        _out[2] = (byte)(_epoch >> 8);
        return 3;
    }

    // ---- the link's events ----

    void IRoomLinkEvents.LinkUp() { }

    void IRoomLinkEvents.LinkDown(string reason, bool unreachable)
    {
        if (_phase == Phase.Offline) return;
        Down(reason, unreachable);
    }

    private void Down(string reason, bool unreachable, bool notify = true)
    {
        bool wasConnecting = _phase == Phase.Connecting;
        if (wasConnecting && unreachable && Settings.Server is null && Matchmaker is null && !_triedEmbedded)
        {
            // Nothing answers on this machine: become the room service.
            _triedEmbedded = true;
            bool started = EmbeddedRoomService.Start(Settings.Key, _port, _world.Log.Info);
            _world.Log.Info(started
                ? $"online: no room service answered on {_host}:{_port.ToString(CultureInfo.InvariantCulture)}; started one inside this game"
                : "online: no room service answered; another game is starting one, trying again");
            Open();
            return;
        }
        _phase = Phase.Offline;
        _match = null;
        _asking++;
        LastDisconnectCause = reason;
        CurrentRoom = null;
        _actor = _master = 0;
        _owners.Clear();
        _world.Log.Info(wasConnecting ? $"online: could not connect: {reason}" : $"online: disconnected: {reason}");
        if (notify) Notify(l => l.OnDisconnected(reason));
    }

    void IRoomLinkEvents.Packet(ReadOnlySpan<byte> packet)
    {
        if (packet.Length == 0 || packet.Length > _in.Length) return;
        var r = new WireReader(packet);
        r.Byte(out var code);
        switch ((Msg)code)
        {
            case Msg.Welcome:
                if (_phase != Phase.Connecting) return;
                _phase = Phase.Connected;
                _world.Log.Info("online: connected to the room service");
                Notify(l => l.OnConnectedToMaster());
                break;
            case Msg.JoinRandomFailed:
                if (!r.Byte(out var failCode) || !r.String(Wire.MaxReason, out var message)) return;
                if (failCode == RoomService.TicketRefused)
                {
                    // A node behind the matchmaker makes no room of its own: the game finds a new match instead.
                    _link?.Disconnect();
                    Down("the room node refused the ticket: " + message, unreachable: false);
                    return;
                }
                Notify(l => l.OnJoinRandomFailed(failCode, message));
                break;
            case Msg.Joined:
                ReadJoined(ref r);
                break;
            case Msg.PlayerEntered:
                if (CurrentRoom is null || !r.Byte(out var actor) || !r.String(Wire.MaxNickname, out var nick)) return;
                var player = new RoomPlayer(actor, nick);
                CurrentRoom.PlayerList.Add(player);
                Notify(l => l.OnPlayerEnteredRoom(player));
                break;
            case Msg.PlayerLeft:
                if (CurrentRoom is null || !r.Byte(out var left) || !r.Byte(out var master)) return;
                PlayerLeft(left, master);
                break;
            case Msg.SceneLoad:
                if (!r.Short(out var index) || !r.UShort(out var epoch) || !r.Byte(out var from)) return;
                _epoch = epoch;
                _owners.Clear();
                if (AutomaticallySyncScene || from == _actor)
                {
                    _world.Log.Info($"online: loading scene {index.ToString(CultureInfo.InvariantCulture)} for the room");
                    _world.LoadScene(index);
                }
                break;
            case Msg.Owner:
                if (!r.UShort(out var view) || !r.Byte(out var owner)) return;
                if (owner == 0) _owners.Remove(view);
                else _owners[view] = owner;
                break;
            case Msg.StateFrom:
                ReadState(packet);
                break;
        }
    }

    private void ReadJoined(ref WireReader r)
    {
        if (!r.String(Wire.MaxRoomName, out var name) || !r.Byte(out var actor) || !r.Byte(out var master) || !r.Byte(out var max)
            || !r.UShort(out var epoch) || !r.Short(out _) || !r.Byte(out var count)) return;
        var room = new RoomInfo(name, max);
        for (int i = 0; i < count; i++)
        {
            if (!r.Byte(out var a) || !r.String(Wire.MaxNickname, out var nick)) return;
            room.PlayerList.Add(new RoomPlayer(a, nick));
        }
        if (!r.UShort(out var owners)) return;
        _owners.Clear();
        for (int i = 0; i < owners; i++)
        {
            if (!r.UShort(out var view) || !r.Byte(out var owner)) return;
            _owners[view] = owner;
        }
        CurrentRoom = room;
        _actor = actor;
        _master = master;
        _epoch = epoch;
        _world.Log.Info($"online: joined room {name} as player {actor.ToString(CultureInfo.InvariantCulture)} of {room.PlayerCount.ToString(CultureInfo.InvariantCulture)}");
        Notify(l => l.OnJoinedRoom());
    }

    private void PlayerLeft(byte left, byte master)
    {
        var room = CurrentRoom!;
        var player = room.PlayerList.FirstOrDefault(p => p.ActorNumber == left) ?? new RoomPlayer(left, "");
        room.PlayerList.Remove(player);
        _master = master;
        // What the leaver owned leaves with it.
        foreach (var view in _views.Values.ToList())
            if (view.Exists() && OwnerOf(view) == left) _world.Destroy(view.Object);
        foreach (var v in _owners.Where(kv => kv.Value == left).Select(kv => kv.Key).ToList()) _owners.Remove(v);
        _world.Log.Info($"online: player {left.ToString(CultureInfo.InvariantCulture)} ('{player.NickName}') left the room");
        Notify(l => l.OnPlayerLeftRoom(player));
    }

    private void ReadState(ReadOnlySpan<byte> packet)
    {
        var r = new WireReader(packet[1..]);
        if (!r.Byte(out _) || !r.UShort(out var epoch) || epoch != _epoch) return;
        packet.CopyTo(_in);
        while (!r.AtEnd)
        {
            if (!r.UShort(out var id) || !r.Byte(out var length) || !r.Bytes(length, out _)) return;
            int start = 1 + r.Position - length;
            if (!_views.TryGetValue(id, out var view) || !view.Exists() || IsMine(view)) continue;
            // The observers read in turn from one record, each taking what it wrote.
            _stream.BeginRead(_in, start, length);
            foreach (var o in view.Observers)
                if (o is not Component c || c.Exists()) o.OnStateStream(_stream);
            RecordsApplied++;
        }
    }

    public void Dispose()
    {
        _link?.Dispose();
        _link = null;
        _phase = Phase.Offline;
    }
}

/// <summary>The room service started inside the game when none answers on this machine; one per process.</summary>
public static class EmbeddedRoomService
{
    private static readonly object Gate = new();
    private static RoomServer? _server;

    public static bool IsRunning
    {
        get { lock (Gate) return _server is not null; }
    }

    /// <summary>Starts it on loopback; false when the port is taken (another game's service).</summary>
    public static bool Start(string key, int port, Action<string> log)
    {
        lock (Gate)
        {
            if (_server is not null) return true;
            var server = new RoomServer(new RoomServiceOptions { Key = key }, line => log("room service: " + line));
            if (!server.Start(IPAddress.Loopback, port))
            {
                server.Dispose();
                return false;
            }
            _server = server;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return true;
        }
    }

    public static void Stop()
    {
        lock (Gate)
        {
            _server?.Dispose();
            _server = null;
        }
    }
}
