/*
 * Starts a private PostgreSQL server for tests and hands out databases on it. The constructor does
 * the whole start-up in order: find the programs, make the directory, choose a port, run initdb,
 * then pg_ctl. After that CreateDatabase gives each caller a connection string to a database of
 * its own, so callers share the server but no data. Dispose stops the server and deletes its
 * directory. External programs go through Run, which switches user when needed and turns a failure
 * or a timeout into an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Ravelmoor.Server.Tests.Web;

// Shared with the service benchmark (linked into it), so it needs nothing of xunit.

/// <summary>
/// A throw-away PostgreSQL server from the system's packages: a fresh cluster in a temporary directory, listening on a
/// free loopback port, stopped and removed afterwards. PostgreSQL will not run as root, so under root (CI) it runs as
/// the packages' "postgres" user.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    private readonly string _root;
    private readonly string _bin;
    private readonly string _data;
    private readonly bool _asPostgresUser;
    private int _databases;

    public PostgresServer()
    {
        _bin = FindBinaries() ?? throw new InvalidOperationException("PostgreSQL's server programs are not installed (bash tools/setup.sh installs them)");
        _root = Path.Combine(Path.GetTempPath(), "ravelmoor-pg-" + Guid.NewGuid().ToString("N"));
        _data = Path.Combine(_root, "data");
        Directory.CreateDirectory(_root);
        // Decides the user for every later Run that doesn't say otherwise, so it must be set
        // before the first one.
        _asPostgresUser = Environment.UserName == "root";
        // The postgres user has to create the data directory inside _root, so it must own _root
        // before initdb runs. The chown itself needs root, hence the override.
        if (_asPostgresUser) Run("chown", ["postgres", _root], asPostgres: false);
        Port = FreePort();
        // Trust authentication is why the connection strings carry no password.
        Run(Path.Combine(_bin, "initdb"), ["-D", _data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync"]);
        // With -w, pg_ctl returns only once the server accepts connections or 60 seconds have
        // passed, so CreateDatabase can connect straight after construction. The socket directory
        // is put in _root, which the server's user can write to. The sync settings trade crash
        // durability for speed, as the cluster is thrown away.
        Run(Path.Combine(_bin, "pg_ctl"), ["-D", _data, "-l", Path.Combine(_root, "server.log"), "-w", "-t", "60", "-o",
            $"-c listen_addresses=127.0.0.1 -p {Port} -k {_root} -c fsync=off -c synchronous_commit=off -c full_page_writes=off", "start"]);
        AdminConnectionString = $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=false";
    }

    public int Port { get; }
    public string AdminConnectionString { get; }

    /// <summary>A new empty database on the server, for one test.</summary>
    public string CreateDatabase()
    {
        // Atomic, so tests calling at once get distinct names: t1, t2 and so on.
        var name = "t" + Interlocked.Increment(ref _databases);
        using var c = new NpgsqlConnection(AdminConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c); // a name of our own making, not input
        cmd.ExecuteNonQuery();
        return $"Host=127.0.0.1;Port={Port};Username=postgres;Database={name}";
    }

    private static string? FindBinaries()
    {
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            // Version directories are compared as numbers, so 16 beats 9, which a text sort would
            // reverse. Names that aren't whole numbers count as 0 and come last.
            var newest = Directory.GetDirectories(debian)
                .Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
                .FirstOrDefault();
            if (newest is not null) return Path.Combine(newest, "bin");
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        return null;
    }

    private static int FreePort()
    {
        // Port 0 asks the system for an unused port. The listener is stopped again so that
        // PostgreSQL can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void Run(string program, string[] args, bool? asPostgres = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asPostgres ?? _asPostgresUser)
        {
            psi.FileName = "runuser";
            foreach (var a in (string[])["-u", "postgres", "--", program, .. args]) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = program;
            foreach (var a in args) psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while waiting; otherwise a program that fills one would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new TimeoutException($"{program} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {stderr.Result}{stdout.Result}");
    }

    public void Dispose()
    {
        try
        {
            Run(Path.Combine(_bin, "pg_ctl"), ["-D", _data, "-m", "immediate", "-w", "stop"]);
        }
        finally
        {
            // The directory goes even if pg_ctl failed, and a leftover that can't be deleted
            // doesn't fail the tests.
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
