using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Ravelmoor.Tests.Online;

/// <summary>A process of the test (the room service or a game) with its output collected as it comes.</summary>
internal sealed class Child : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    /// <param name="window">a game that opens its window: it gets a virtual X server of its own, so that it takes no
    /// input or focus from the windows of other tests.</param>
    public Child(string dll, IEnumerable<string> args, IDictionary<string, string>? env = null, bool window = false)
    {
        var psi = new ProcessStartInfo(window ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (window)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -noreset", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!window)
        {
            psi.Environment["DISPLAY"] = "";
            psi.Environment["WAYLAND_DISPLAY"] = "";
        }
        // The test says where the service is; the machine's own settings stay out of it.
        psi.Environment.Remove("RAVELMOOR_SERVER");
        psi.Environment.Remove("RAVELMOOR_ROOM_KEY");
        psi.Environment.Remove("RAVELMOOR_LOCAL_PORT");
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue("stderr: " + e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output => string.Join("\n", _lines);

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public int Id => _process.Id;

    public bool Said(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void WaitFor(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (!Said(text))
        {
            if (_process.HasExited || sw.Elapsed > timeout) throw new TimeoutException($"no '{text}' in:\n{Output}");
            Thread.Sleep(20);
        }
    }

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}

/// <summary>Where the test finds the game and the room service, and a free UDP port on loopback.</summary>
internal static class Programs
{
    public static string Game => Path.Combine(AppContext.BaseDirectory, "Ravelmoor.dll");

    /// <summary>The room service's own build output, same configuration as this test.</summary>
    public static string Server
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            var config = dir.Parent!.Name; // bin/CONFIG/net10.0
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ravelmoor.slnx"))) dir = dir.Parent;
            if (dir is null) throw new InvalidOperationException("repository root not found");
            return Path.Combine(dir.FullName, "src", "Server", "bin", config, "net10.0", "Ravelmoor.Server.dll");
        }
    }

    public static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}

/// <summary>One snapshot of a game's --state-out file.</summary>
internal sealed record Snapshot(JsonElement Root)
{
    public string? Room => Root.GetProperty("room").GetString();
    public int Actor => Root.GetProperty("actor").GetInt32();
    public bool Master => Root.GetProperty("master").GetBoolean();
    public int Players => Root.GetProperty("players").GetInt32();
    public string Result => Root.GetProperty("result").GetString()!;

    public JsonElement? Unit(int view)
    {
        foreach (var u in Root.GetProperty("units").EnumerateArray())
            if (u.GetProperty("view").GetInt32() == view) return u;
        return null;
    }

    public static Snapshot? Read(string path)
    {
        try
        {
            return new Snapshot(JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone());
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }
}
