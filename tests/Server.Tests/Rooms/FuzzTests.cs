/*
 * Starts the room service as a child process on a free loopback port and throws junk at it. The
 * order matters: wait for the line that says it listens, let two good clients play, read its
 * memory, send junk over a real connection, flood the port with raw UDP, then let a new good pair
 * play and read memory again. Client wraps a LiteNetLib manager whose callbacks run inside Poll,
 * so PollUntil drives delivery as well as waiting. Failures surface as asserts or timeouts, and
 * the finally block ends the process either way.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Ravelmoor.Rooms;

namespace Ravelmoor.Server.Tests.Rooms;

/// <summary>The room service as a process, under a million malformed datagrams: it stays up, its memory stays
/// bounded, and good clients still meet and stream through it.</summary>
public class FuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Key = "fuzz-key";

    /// <summary>A client speaking the room protocol over LiteNetLib, polled by the test.</summary>
    private sealed class Client : INetEventListener, IDisposable
    {
        private readonly NetManager _net;
        /// <summary>
        /// Grows for the client's whole life and is not cleared, so once Got is true for a code it
        /// stays true.
        /// </summary>
        public readonly List<byte[]> Received = new();
        public NetPeer? Peer;
        /// <summary>
        /// Set by the disconnect callback, so it changes only during a Poll; a loop that watches it
        /// has to keep polling.
        /// </summary>
        public bool Down;

        public Client(int port, string nick)
        {
            _net = new NetManager(this) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false };
            _net.Start();
            Peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), new Hello(Wire.ProtocolVersion, Key, "1", nick).Encode());
        }

        public void Send(byte[] packet, bool reliable = true)
        {
            // Reliable and unreliable packets travel on separate channels, which is why the
            // manager is created with two.
            Peer?.Send(packet, reliable ? Wire.ControlChannel : Wire.StateChannel, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
            _net.TriggerUpdate();
        }

        public bool Got(Msg code) => Received.Any(p => p[0] == (byte)code);

        public void Poll() => _net.PollEvents();

        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => Down = true;
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        /// <summary>
        /// AutoRecycle takes the reader back after this callback, so the bytes are copied out here
        /// rather than keeping the reader.
        /// </summary>
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) => Received.Add(reader.GetRemainingBytes());
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void Dispose() => _net.Stop();
    }

    private static void PollUntil(Func<bool> done, Client[] clients, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            // Polls all the clients passed in, since a condition on one may depend on what another
            // receives; a client left out of the array would never see its packets.
            foreach (var c in clients) c.Poll();
            if (sw.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException(what);
            Thread.Sleep(5);
        }
    }

    /// <summary>Two good clients meet in a room and a state record goes from one to the other.</summary>
    private static void GoodPairPlays(int port, string tag)
    {
        using var a = new Client(port, "a" + tag);
        using var b = new Client(port, "b" + tag);
        Client[] both = [a, b];
        PollUntil(() => a.Got(Msg.Welcome) && b.Got(Msg.Welcome), both, "no welcome");
        a.Send([(byte)Msg.CreateRoom, 2]);
        PollUntil(() => a.Got(Msg.Joined), both, "no room for the first");
        b.Send([(byte)Msg.JoinRandom]);
        PollUntil(() => b.Got(Msg.Joined) && a.Got(Msg.PlayerEntered), both, "the second did not join");
        // Epoch 0, then one record: view 10 (low byte first), length 2, payload 7 7. The sender
        // created the room and so is its master, which may stream a room view nobody else owns.
        a.Send([(byte)Msg.State, 0, 0, 10, 0, 2, 7, 7], reliable: false);
        PollUntil(() => b.Got(Msg.StateFrom), both, "no state relayed");
    }

    private static long ResidentKiB(int pid)
    {
        // Linux only. A line such as "VmRSS: 51200 kB" splits on spaces so that item 1 is the
        // number, already in KiB; 0 means no such line was found.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }

    [Fact]
    public void A_million_malformed_datagrams_neither_stop_the_service_nor_grow_it_and_good_clients_still_play()
    {
        // Binding to port 0 lets the system pick a free port. The probe is disposed before the
        // service starts, or the service could not bind the same port.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        probe.Dispose();

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ravelmoor.Server.dll"));
        foreach (var a in new[] { "rooms", "--port", port.ToString(CultureInfo.InvariantCulture), "--key", Key }) psi.ArgumentList.Add(a);
        using var service = Process.Start(psi)!;
        var lines = new List<string>();
        // Runs on another thread than the test, hence the lock on each use of the list; null data
        // marks the end of the stream.
        service.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        service.BeginOutputReadLine();
        try
        {
            var sw = Stopwatch.StartNew();
            while (true)
            {
                lock (lines) if (lines.Any(l => l.Contains("listening", StringComparison.Ordinal))) break;
                // Checked on each turn so that a crash at startup fails at once instead of after
                // the 30 seconds.
                Assert.False(service.HasExited, "the service did not start");
                Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "the service did not start");
                Thread.Sleep(20);
            }
            GoodPairPlays(port, "1");
            // Read after a first pair has played, so that memory taken by startup and first use is
            // not counted as growth.
            long before = ResidentKiB(service.Id);

            // A connected client that sends nothing but junk: it is dropped, the service is not.
            using var junk = new Client(port, "junk");
            PollUntil(() => junk.Got(Msg.Welcome), [junk], "no welcome for the junk client");
            var rng = new Random(11);
            for (int i = 0; i < 500 && !junk.Down; i++)
            {
                var bytes = new byte[rng.Next(1, 400)];
                rng.NextBytes(bytes);
                junk.Send(bytes, reliable: i % 2 == 0);
                junk.Poll();
            }

            // A million datagrams of every shape at the service's port, from a few sockets.
            var target = new IPEndPoint(IPAddress.Loopback, port);
            var senders = Enumerable.Range(0, 4).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)).ToArray();
            var datagram = new byte[1400];
            int sent = 0;
            var flood = Stopwatch.StartNew();
            for (int i = 0; i < 1_000_000; i++)
            {
                // Every hundredth datagram may be up to 1,399 bytes, the others at most 63, as the
                // upper bound of Next is exclusive.
                int n = rng.Next(1, i % 100 == 0 ? datagram.Length : 64);
                rng.NextBytes(datagram.AsSpan(0, n));
                try
                {
                    senders[i & 3].SendTo(datagram.AsSpan(0, n), SocketFlags.None, target);
                    sent++;
                }
                catch (SocketException)
                {
                    // a full send buffer: the datagram is lost, as on any network
                }
                if (i % 50_000 == 0) Assert.False(service.HasExited, "the service stopped under the flood");
            }
            flood.Stop();
            foreach (var s in senders) s.Dispose();
            // Allows at most 10,000 failed sends, so that the flood cannot pass by hardly having
            // happened.
            Assert.True(sent >= 990_000, $"only {sent} datagrams sent");

            Assert.False(service.HasExited, "the service stopped");
            GoodPairPlays(port, "2");
            long after = ResidentKiB(service.Id);
            // Both readings are in KiB, so the allowed growth is 64 MiB.
            Assert.True(after - before < 64 * 1024, $"resident memory grew from {before} KiB to {after} KiB");
            output.WriteLine($"{sent} datagrams sent in {flood.Elapsed.TotalSeconds:F1} s; resident memory {before} KiB before, {after} KiB after");
            lock (lines) Assert.Contains(lines, l => l.Contains("dropped a client: too many bad or excess packets", StringComparison.Ordinal));
        }
        finally
        {
            if (!service.HasExited) service.Kill(entireProcessTree: true);
            service.WaitForExit(5000);
        }
    }
}
