/*
 * Runs the built service as a child process and makes it usable from a test. The constructor
 * starts it, collects its output, and blocks until a printed line tells the address it listens on,
 * so Address is valid as soon as construction ends. Output can be read at any time for checks or
 * error messages, and Dispose kills the process.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ravelmoor.Server.Tests.Web;

/// <summary>The service as its own process ("Ravelmoor.Server web"), on a free loopback port, stopped afterwards.</summary>
public sealed partial class ServiceProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = new();

    public ServiceProcess(string dataDirectory, string? postgres = null, int postsPerMinute = 60)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ravelmoor.Server.dll"));
        psi.ArgumentList.Add("web");
        // Port 0 lets the system choose, so the real port is known only from the service's own
        // "listening on" line.
        psi.ArgumentList.Add("--Url=http://127.0.0.1:0");
        psi.ArgumentList.Add("--DataDirectory=" + dataDirectory);
        psi.ArgumentList.Add("--PostsPerMinute=" + postsPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The codes through the environment, as the service's settings say they should come.
        psi.Environment["RAVELMOOR_SERVICE_WriteCode"] = InProcessService.WriteCode;
        psi.Environment["RAVELMOOR_SERVICE_ReadCode"] = InProcessService.ReadCode;
        if (postgres is not null) psi.Environment["RAVELMOOR_SERVICE_Postgres"] = postgres;
        _process = Process.Start(psi)!;
        var ready = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process.OutputDataReceived += (_, e) =>
        {
            // A null line means that standard output has closed. Before the address was seen, this
            // fails the wait at once instead of letting it run for 60 seconds; afterwards the task
            // is already completed and the Try call does nothing.
            if (e.Data is null) { ready.TrySetException(new InvalidOperationException("the service ended: " + Output)); return; }
            lock (_output) _output.Add(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m) ready.TrySetResult(new Uri(m.Groups[1].Value));
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // Wait throws by itself if the service ended early; false means only that the time ran
        // out.
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the service did not start: " + Output);
        Address = ready.Task.Result;
    }

    public Uri Address { get; }

    public string Output
    {
        // The output handlers add lines on other threads, so reading the list takes the same lock.
        get { lock (_output) return string.Join("\n", _output); }
    }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+/?)")]
    private static partial Regex Listening();

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }
}
