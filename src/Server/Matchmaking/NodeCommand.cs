using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Ravelmoor.Rooms;

namespace Ravelmoor.Server.Matchmaking;

/// <summary>
/// One room node of many: the room service, admitting ticket holders only, registered in the room directory with its
/// public address and kept there by a heartbeat. <c>Ravelmoor.Server node --Id=NAME --Port=N --PublicAddress=HOST:PORT</c>;
/// the directory (<c>Postgres</c>, else the SQLite file in <c>DataDirectory</c>), the application <c>Key</c> and the
/// <c>TicketSecret</c> come from the environment (<c>RAVELMOOR_NODE_Name</c>), never a command line that others can list.
/// </summary>
public static class NodeCommand
{
    public const string EnvironmentPrefix = "RAVELMOOR_NODE_";

    public static async Task<int> RunAsync(string[] args)
    {
        var c = new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix).AddCommandLine(args).Build();
        string id = c["Id"] ?? Environment.MachineName;
        int port, capacity, heartbeat;
        MatchSettings match;
        try
        {
            port = MatchSettings.Whole(c, "Port", RoomServiceCommand.DefaultPort);
            capacity = MatchSettings.Whole(c, "Capacity", 500);
            heartbeat = MatchSettings.Whole(c, "HeartbeatSeconds", 2);
            match = MatchSettings.From(c);
        }
        catch (FormatException e)
        {
            return Fail(e.Message);
        }
        if (!IPAddress.TryParse(c["Bind"] ?? "127.0.0.1", out var bind)) return Fail("Bind must be an IP address");
        if (string.IsNullOrWhiteSpace(c["Key"])) return Fail("no application key: set " + EnvironmentPrefix + "Key");
        if (!match.Enabled) return Fail("no ticket secret: set " + EnvironmentPrefix + "TicketSecret");
        if (match.Problem() is { } problem) return Fail(problem);
        if (id.Length is 0 or > 32 || port > 65535 || capacity < 1 || heartbeat < 1) return Fail("Id (1 to 32 characters), Port, Capacity or HeartbeatSeconds out of range");

        void Log(string line) => Console.Out.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " node " + id + ": " + line);
        using var server = new RoomServer(new RoomServiceOptions { Key = c["Key"]!, GameVersion = c["GameVersion"] ?? "1", TicketSecret = match.SecretBytes, NodeId = id }, Log);
        if (!server.Start(bind, port)) return Fail($"cannot listen on {bind}:{port} (in use?)");
        string address = c["PublicAddress"] ?? $"{bind}:{server.Port.ToString(CultureInfo.InvariantCulture)}";

        var settings = new Web.WebServiceSettings { Postgres = string.IsNullOrWhiteSpace(c["Postgres"]) ? null : c["Postgres"], DataDirectory = c["DataDirectory"] ?? ".", Match = match };
        await using var directory = settings.CreateDirectory();
        using var stop = new CancellationTokenSource();
        void Stop()
        {
            try { stop.Cancel(); } catch (ObjectDisposedException) { } // already on the way out
        }
        // Ctrl+C and SIGTERM end the loop below instead of the process, so that the node leaves the directory
        // before it goes rather than being trusted until its heartbeat times out.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; Stop(); };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, s => { s.Cancel = true; Stop(); });
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        try
        {
            await directory.InitializeAsync(stop.Token).ConfigureAwait(false);
            await directory.RegisterNodeAsync(new RoomNode(id, address, capacity), stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
        {
            return Fail("the room directory cannot be reached: " + e.Message);
        }
        Log($"room node listening on {address} ({(settings.Postgres is null ? "SQLite" : "PostgreSQL")} directory, {capacity.ToString(CultureInfo.InvariantCulture)} rooms)");

        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(heartbeat));
        bool failing = false;
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                try
                {
                    await directory.HeartbeatAsync(id, server.RoomMembers(), stop.Token).ConfigureAwait(false);
                    if (failing) Log("the room directory answers again");
                    failing = false;
                }
                catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
                {
                    // The rooms play on; the directory takes the node out if this lasts.
                    if (!failing) Log("heartbeat failed: " + e.Message);
                    failing = true;
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        try
        {
            using var leaving = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            int freed = await directory.LeaveAsync(id, leaving.Token).ConfigureAwait(false);
            Log($"left the room directory ({freed.ToString(CultureInfo.InvariantCulture)} rooms closed)");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException or OperationCanceledException)
        {
            Log("could not leave the room directory (it takes the node out when the heartbeat times out): " + e.Message);
        }
        Log("room node stopped");
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("ravelmoor-server node: " + message);
        return 2;
    }
}
