/*
 * Parses the command line, starts the UDP room service and blocks until Ctrl+C or process exit.
 * Run returns the exit code: 0 after help or a normal stop, 1 when the address cannot be opened, 2
 * for a bad option or a missing key. When loss or latency is asked for, a LossyRelay takes the
 * public address and the RoomServer moves to a free loopback port, so the server has to start
 * first for the relay to learn where to send.
 */
using System.Globalization;
using System.Net;

namespace Ravelmoor.Rooms;

/// <summary>The room service as a process of its own: <c>Ravelmoor.Server rooms --port N --key KEY</c>.</summary>
public static class RoomServiceCommand
{
    public const int DefaultPort = 7350;
    public const string KeyVariable = "RAVELMOOR_ROOM_KEY";

    public const string Usage = """
        Usage: Ravelmoor.Server rooms [options]

          --port N               UDP port (default 7350; 0 picks a free one, printed at start)
          --key KEY              the application key clients must present (else $RAVELMOOR_ROOM_KEY)
          --bind ADDRESS         address to listen on (default 127.0.0.1; 0.0.0.0 for other machines)
          --game-version V       the game version clients must present (default 1)
          --simulate-loss P      drop P percent of the datagrams each way (testing a poor network)
          --simulate-latency MS  delay datagrams by MS milliseconds round trip (testing)
        """;

    public static int Run(string[] args)
    {
        int port = DefaultPort, loss = 0, latency = 0;
        // The variable is only the starting value, so --key wins over it.
        string? key = Environment.GetEnvironmentVariable(KeyVariable);
        string version = "1";
        var bind = IPAddress.Loopback;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value as it reads it, so a failed guard reaches default with
            // args[i] already on the value: '--port abc' reports 'abc', while a trailing '--port'
            // has nothing to step to and reports itself.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                // NumberStyles.None takes digits only, so a minus sign or a space fails to parse
                // and just the upper bound needs checking.
                case "--port" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535: break;
                case "--key" when Next() is { Length: > 0 } k: key = k; break;
                case "--bind" when IPAddress.TryParse(Next() ?? "", out var a): bind = a; break;
                case "--game-version" when Next() is { Length: > 0 } v: version = v; break;
                case "--simulate-loss" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out loss) && loss <= 100: break;
                case "--simulate-latency" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out latency): break;
                default:
                    Console.Error.WriteLine($"rooms: bad option '{args[i]}' (or its value)");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (string.IsNullOrEmpty(key))
        {
            Console.Error.WriteLine($"rooms: no application key: give --key KEY or set {KeyVariable}");
            return 2;
        }

        void Log(string line) => Console.Out.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line);
        using var server = new RoomServer(new RoomServiceOptions { Key = key, GameVersion = version }, Log);
        bool simulate = loss > 0 || latency > 0;
        // A poor network is simulated by a relay on the public port, in front of the service on a port of its own.
        if (!server.Start(simulate ? IPAddress.Loopback : bind, simulate ? 0 : port))
        {
            Console.Error.WriteLine($"rooms: cannot listen on {bind}:{port} (in use?)");
            return 1;
        }
        LossyRelay? relay = null;
        if (simulate)
        {
            try
            {
                relay = new LossyRelay(bind, port, new IPEndPoint(IPAddress.Loopback, server.Port), loss, latency);
            }
            catch (System.Net.Sockets.SocketException e)
            {
                Console.Error.WriteLine($"rooms: cannot listen on {bind}:{port}: {e.Message}");
                return 1;
            }
            Log($"simulating a poor network: {loss.ToString(CultureInfo.InvariantCulture)}% of datagrams lost each way, {latency.ToString(CultureInfo.InvariantCulture)} ms round trip added");
        }
        // A null relay is fine for using. Disposal runs in reverse order, so the relay closes
        // before the server it forwards to.
        using var _ = relay;
        // With port 0 the number is known only now; the relay's port comes first because clients
        // connect there.
        Log($"room service listening on {bind}:{(relay?.Port ?? server.Port).ToString(CultureInfo.InvariantCulture)}");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this, Ctrl+C would end the process at once, before the last log line and the
            // disposals.
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        Log("room service stopped");
        return 0;
    }
}
