/*
 * Takes its figures in three stages. Two game worlds first play over an in-memory hub, and the
 * master's counters give the bytes per unit. The room service is then started as a child process,
 * and one LoadClient times ownership requests through it. Last, pairs of LoadClients fill the
 * rooms and stream state for ten seconds, and the processor time the child used meanwhile is
 * scaled to rooms per core. Clients may connect only after the service has printed that it
 * listens, and they see arrivals only when polled.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;
using Ravelmoor.Game.Online;
using Ravelmoor.Game.Platform;
using Ravelmoor.Rooms;

// The online mode's figures: bytes a unit costs per send of the state stream (the online scene, as the master sends
// it), rooms the room service process holds on one core at 20 sends a second with 30 units a room, and the round trip
// through the service on loopback. Ends with one line "online: key=value ...".
if (args.Length == 0 || args[0] != "online")
{
    Console.Error.WriteLine("usage: Ravelmoor.Online.Bench online [rooms]");
    return 2;
}
// Only plain digits are accepted: a missing count, "abc" or "-5" gives 60.
int rooms = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : 60;
// Game and LoadClient spell out the same text themselves, so a change here has to be made there
// too.
const string Key = "bench-key";
var inv = CultureInfo.InvariantCulture;

// ---- bytes per unit per send, from the game's own client ----
double bytesPerUnit, unitsPerSend;
{
    var hub = new InMemoryRoomHub(Key);
    var games = new[] { Game(hub, 1), Game(hub, 2) };
    // Steps both worlds in turn, one frame each, so neither runs ahead of the other.
    void Step(int n)
    {
        for (int i = 0; i < n; i++)
            foreach (var g in games) g.World.Step(1f / 60f);
    }
    Step(1);
    // Game 0 starts its battle six frames before game 1, and it is the one read as master below.
    games[0].World.FindComponent<Connections>()!.Battle();
    Step(6);
    games[1].World.FindComponent<Connections>()!.Battle();
    Step(20);
    var master = games[0].Client;
    // Read after the joining frames, so that the differences cover just the next 120 frames, two
    // simulated seconds.
    long bytes0 = master.StateBytesSent, records0 = master.RecordsSent, packets0 = master.StatePacketsSent;
    Step(120);
    long bytes = master.StateBytesSent - bytes0, records = master.RecordsSent - records0, packets = master.StatePacketsSent - packets0;
    bytesPerUnit = (double)bytes / records;
    unitsPerSend = (double)records / packets;
    Console.WriteLine(string.Create(inv, $"state stream: {records} unit records in {packets} packets, {bytes} bytes: {bytesPerUnit:F1} bytes a unit ({unitsPerSend:F1} units a packet, the 3-byte header shared)"));
    foreach (var g in games) g.World.Dispose();
}

// ---- the service as a process ----
int port;
// Port 0 makes the system pick a free UDP port. The probe is closed at the end of this statement,
// which leaves the port for the service to bind.
using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
psi.ArgumentList.Add(ServerDll());
foreach (var a in new[] { "rooms", "--port", port.ToString(inv), "--key", Key }) psi.ArgumentList.Add(a);
using var service = Process.Start(psi)!;
var started = new ManualResetEventSlim();
// Attached before reading begins, so the line cannot be missed. The handler runs on another
// thread, hence the event; Data is null when the output ends.
service.OutputDataReceived += (_, e) => { if (e.Data?.Contains("listening", StringComparison.Ordinal) == true) started.Set(); };
// Reading goes on for the whole run, which also keeps the service from blocking on a full output
// pipe.
service.BeginOutputReadLine();
if (!started.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the room service did not start");

try
{
    // ---- round trip on loopback: an ownership request and its answer ----
    double rttMedian, rttP95;
    {
        using var a = new LoadClient(port, "rtt");
        a.WaitFor(Msg.Welcome);
        a.Send([(byte)Msg.CreateRoom, 2]);
        a.WaitFor(Msg.Joined);
        var samples = new List<double>();
        var pace = Stopwatch.StartNew();
        for (int i = 0; i < 300; i++)
        {
            // 50 requests a second: within what the service lets one client send.
            while (pace.Elapsed.TotalMilliseconds < i * 20) Thread.Yield();
            // Views run from 1 to 300 here and are sent low byte first: 300 goes out as 44, 1.
            ushort view = (ushort)(1 + i % 500);
            // Taken before sending: the answer is recognised only by this count going up, so one
            // request is in flight at a time.
            int before = a.Count(Msg.Owner);
            var t = Stopwatch.StartNew();
            a.Send([(byte)Msg.RequestOwnership, (byte)view, (byte)(view >> 8)]);
            // Polls without yielding, so that no wait of the client's own is added to the sample.
            while (a.Count(Msg.Owner) == before)
            {
                a.Poll();
                if (t.Elapsed > TimeSpan.FromSeconds(5)) throw new TimeoutException("no answer to an ownership request");
            }
            samples.Add(t.Elapsed.TotalMilliseconds);
        }
        samples.Sort();
        rttMedian = samples[samples.Count / 2];
        rttP95 = samples[samples.Count * 95 / 100];
        Console.WriteLine(string.Create(inv, $"round trip through the service on loopback: median {rttMedian:F2} ms, 95th percentile {rttP95:F2} ms"));
    }

    // ---- rooms on one core: masters stream 30 units at 20 sends a second, player 2 its own ----
    var clients = new List<(LoadClient Master, LoadClient Other)>();
    for (int i = 0; i < rooms; i++)
    {
        // The master must be in its room before the other client asks for a random one, and each
        // pair is complete before the next room is created.
        var m = new LoadClient(port, "m" + i);
        var o = new LoadClient(port, "o" + i);
        m.WaitFor(Msg.Welcome);
        o.WaitFor(Msg.Welcome);
        m.Send([(byte)Msg.CreateRoom, 2]);
        m.WaitFor(Msg.Joined);
        o.Send([(byte)Msg.JoinRandom]);
        o.WaitFor(Msg.Joined);
        // Asks for view 2, low byte first, the same view that otherPacket carries later.
        o.Send([(byte)Msg.RequestOwnership, 2, 0]);
        clients.Add((m, o));
    }
    // The 30 units go in one datagram once the path's MTU is found, as the game's client does.
    var mtuWait = Stopwatch.StartNew();
    // After 20 seconds the run goes on regardless, and masters whose limit is still too small send
    // two packets instead.
    while (clients.Any(c => c.Master.MaxState < 1200 || c.Other.MaxState < 1200) && mtuWait.Elapsed < TimeSpan.FromSeconds(20))
    {
        foreach (var (m, o) in clients)
        {
            m.Poll();
            o.Poll();
        }
        Thread.Yield();
    }
    // 30 records of 35 bytes (hit points, position, rotation with their type codes), as the client sends them.
    var record = new byte[35];
    // Three header bytes, then for each unit a two-byte view, a length byte and the record: 3 + 38
    // * count bytes. The view's high byte is fixed at 0, so views must stay below 256.
    byte[] Packet(int first, int count)
    {
        var p = new List<byte> { (byte)Msg.State, 0, 0 };
        for (int v = first; v < first + count; v++) p.AddRange([(byte)v, 0, (byte)record.Length, .. record]);
        return p.ToArray();
    }
    // 3 + 38 * 30 = 1143 bytes, below the 1200 waited for above.
    var whole = new[] { Packet(10, 30) };
    // The same views 10 to 39 as 877 and 269 bytes, for paths with a smaller limit.
    var split = new[] { Packet(10, 23), Packet(33, 7) };
    // Hands out one of the two shared arrays, so the count below can compare by reference. The
    // limit is read again at each call, so a master can change over during the run.
    byte[][] PacketsOf(LoadClient m) => m.MaxState >= whole[0].Length ? whole : split;
    int wholeRooms = clients.Count(c => PacketsOf(c.Master) == whole);
    Console.WriteLine($"30 units a send: in one packet in {wholeRooms} of {rooms} rooms (the path's MTU found in {mtuWait.Elapsed.TotalSeconds:F1} s), in two elsewhere");
    long masterPacketsSent = 0;
    var otherPacket = new List<byte> { (byte)Msg.State, 0, 0, 2, 0, 26 }.Concat(new byte[26]).ToArray();

    var cpu0 = service.TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    const double seconds = 10;
    long sends = 0;
    for (int tick = 0; wall.Elapsed.TotalSeconds < seconds; tick++)
    {
        foreach (var (m, o) in clients)
        {
            foreach (var p in PacketsOf(m))
            {
                m.SendState(p);
                masterPacketsSent++;
            }
            o.SendState(otherPacket);
            sends++;
        }
        foreach (var (m, o) in clients)
        {
            m.Poll();
            o.Poll();
        }
        // Deadlines count from the start (50 ms, 100 ms and so on), so a late tick does not push
        // back the ones after it.
        var next = TimeSpan.FromMilliseconds(50 * (tick + 1));
        while (wall.Elapsed < next) Thread.Yield();
    }
    // Process may keep values it has already read; Refresh drops them before the second reading.
    service.Refresh();
    double cpu = (service.TotalProcessorTime - cpu0).TotalSeconds;
    double elapsed = wall.Elapsed.TotalSeconds;
    foreach (var (m, o) in clients)
    {
        m.Poll();
        o.Poll();
    }
    // Only what the second players received is counted, to match masterPacketsSent, which leaves
    // out their own packets. Sequenced packets may be lost, so the share can be below 100%.
    long relayed = clients.Sum(c => (long)c.Other.Count(Msg.StateFrom));
    double delivered = relayed / (double)masterPacketsSent;
    double coreShare = cpu / elapsed;
    // Assumes that the cost grows evenly with rooms: 60 rooms using 1.5 s in 10 s take 0.15 of a
    // core, which gives 400.
    double roomsPerCore = rooms / coreShare;
    Console.WriteLine(string.Create(inv, $"{rooms} rooms for {elapsed:F1} s: the service used {cpu:F2} s of processor ({coreShare * 100:F1}% of a core), {delivered * 100:F1}% of the masters' packets relayed: {roomsPerCore:F0} rooms a core"));
    foreach (var (m, o) in clients)
    {
        m.Dispose();
        o.Dispose();
    }

    Console.WriteLine(string.Create(inv,
        $"online: bytes_per_unit={bytesPerUnit:F1} units_per_packet={unitsPerSend:F1} rooms_per_core={roomsPerCore:F0} rooms_measured={rooms} relayed_pct={delivered * 100:F1} rtt_ms={rttMedian:F2} rtt_p95_ms={rttP95:F2}"));
    return 0;
}
finally
{
    // Reached after a failure or timeout too, so the service does not outlive the benchmark.
    if (!service.HasExited) service.Kill(entireProcessTree: true);
}

// The room service's own build output, in this benchmark's configuration.
static string ServerDll()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    // Read before the loop below moves dir up to the repository root.
    var config = dir.Parent!.Name; // bin/CONFIG/net10.0
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ravelmoor.slnx"))) dir = dir.Parent;
    if (dir is null) throw new InvalidOperationException("repository root not found");
    // The path is only put together here; the server must already have been built in this
    // configuration.
    return Path.Combine(dir.FullName, "src", "Server", "bin", config, "net10.0", "Ravelmoor.Server.dll");
}

static (Ravelmoor.Engine.Core.World World, MultiplayerClient Client) Game(InMemoryRoomHub hub, int seed)
{
    var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName, seed, logToConsole: false);
    world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
    var client = new MultiplayerClient(world, new OnlineSettings { Key = "bench-key" }, hub.NewLink);
    // The client is in place before the online scene is loaded.
    GameServices.Of(world).Online = client;
    world.LoadSceneNow("Multiplayer_Survival");
    return (world, client);
}

/// <summary>A client of the room protocol on LiteNetLib, for load: it counts what arrives by message code.</summary>
internal sealed class LoadClient : INetEventListener, IDisposable
{
    private readonly NetManager _net;
    private readonly NetPeer _peer;
    /// <summary>
    /// One slot for each value of a byte, so no message code can fall outside.
    /// </summary>
    private readonly int[] _counts = new int[256];

    public LoadClient(int port, string nick)
    {
        _net = new NetManager(this) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false, MtuDiscovery = true };
        _net.Start();
        // Returns before the service has answered, so callers wait for Welcome before sending.
        _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), new Hello(Wire.ProtocolVersion, "bench-key", "1", nick).Encode());
    }

    public int Count(Msg code) => _counts[(byte)code];

    /// <summary>
    /// Grows as MTU discovery finds that larger packets get through.
    /// </summary>
    public int MaxState => _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);

    public void Send(byte[] packet)
    {
        _peer.Send(packet, Wire.ControlChannel, DeliveryMethod.ReliableOrdered);
        // Wakes the network thread to send now instead of at its next update, which would
        // otherwise add to the round trip.
        _net.TriggerUpdate();
    }

    public void SendState(byte[] packet)
    {
        // Sequenced packets are neither resent nor split, so one must fit within MaxState.
        _peer.Send(packet, Wire.StateChannel, DeliveryMethod.Sequenced);
        _net.TriggerUpdate();
    }

    /// <summary>
    /// The callbacks run inside this call on the caller's thread, so the counts need no lock.
    /// </summary>
    public void Poll() => _net.PollEvents();

    public void WaitFor(Msg code)
    {
        var t = Stopwatch.StartNew();
        // Counts are not reset, so this returns at once if such a message has arrived at any time
        // before.
        while (Count(code) == 0)
        {
            Poll();
            if (t.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"no {code}");
            Thread.Yield();
        }
    }

    public void OnPeerConnected(NetPeer peer) { }
    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { }
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (reader.AvailableBytes > 0) _counts[reader.PeekByte()]++;
    }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void Dispose() => _net.Stop();
}
