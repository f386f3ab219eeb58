using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ravelmoor.Server.Tests.Matchmaking;

// Shared with the scale benchmark (linked into it), so it needs nothing of xunit.

/// <summary>A process of "Ravelmoor.Server" (a room node or a service), its settings in the environment, stopped or
/// killed by the test. It is ready once it prints its listening line, whose address it keeps.</summary>
public sealed partial class ServerProcess : IDisposable
{
    public const string Key = "scale-test-key";
    public const string TicketSecret = "scale-test-ticket-secret-0123456789";
    public const string WriteCode = "scale-write-code";
    public const string ReadCode = "scale-read-code";

    private readonly Process _process;
    private readonly List<string> _output = new();

    private ServerProcess(string service, IReadOnlyList<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ravelmoor.Server.dll"));
        psi.ArgumentList.Add(service);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        _process = Process.Start(psi)!;
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { ready.TrySetException(new InvalidOperationException($"{service} ended: {Output}")); return; }
            lock (_output) _output.Add(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m) ready.TrySetResult(m.Groups[1].Value);
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Ready = ready.Task;
    }

    /// <summary>The address it listens on, once it does.</summary>
    public Task<string> Ready { get; }

    public string Address => Ready.Result;

    public string Output
    {
        get { lock (_output) return string.Join("\n", _output); }
    }

    [GeneratedRegex(@"listening on (\S+?)/? ")]
    private static partial Regex Listening();

    /// <summary>A room node on a free loopback port, heartbeating every second.</summary>
    public static ServerProcess Node(string id, string postgres, int heartbeatSeconds = 1) =>
        new("node", [$"--Id={id}", "--Port=0", $"--HeartbeatSeconds={heartbeatSeconds}"], new Dictionary<string, string>
        {
            ["RAVELMOOR_NODE_Postgres"] = postgres,
            ["RAVELMOOR_NODE_Key"] = Key,
            ["RAVELMOOR_NODE_TicketSecret"] = TicketSecret,
        });

    /// <summary>A service process matching players through the directory; silent nodes are out after
    /// <paramref name="nodeTimeout"/> seconds and their rooms freed after <paramref name="freeAfter"/>.</summary>
    public static ServerProcess Service(string postgres, string dataDirectory, int nodeTimeout = 10, int freeAfter = 30) =>
        new("web", ["--Url=http://127.0.0.1:0", "--DataDirectory=" + dataDirectory, "--PostsPerMinute=0",
            $"--NodeTimeoutSeconds={nodeTimeout}", $"--FreeAfterSeconds={freeAfter}"], new Dictionary<string, string>
        {
            ["RAVELMOOR_SERVICE_Postgres"] = postgres,
            ["RAVELMOOR_SERVICE_WriteCode"] = WriteCode,
            ["RAVELMOOR_SERVICE_ReadCode"] = ReadCode,
            ["RAVELMOOR_SERVICE_TicketSecret"] = TicketSecret,
        });

    /// <summary>Asks the process to stop, as a service manager does (SIGTERM), and waits for it to end; returns its
    /// exit code.</summary>
    public int Terminate(int timeoutMs = 15_000)
    {
        if (!_process.HasExited)
        {
            using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
            kill.WaitForExit();
        }
        if (!_process.WaitForExit(timeoutMs)) throw new TimeoutException("the process did not stop: " + Output);
        _process.WaitForExit(); // the output read to its end
        return _process.ExitCode;
    }

    /// <summary>Ends the process at once, as a crash would: no goodbye to its clients, no last heartbeat.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
