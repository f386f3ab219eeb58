using System.ComponentModel;
using System.Diagnostics;
using Ravelmoor.Engine.Logging;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// Opens web addresses through the desktop's own opener (xdg-open on Linux, open on macOS, the shell on Windows).
/// Only absolute http and https addresses are opened: anything else (files, other schemes, text with spaces or control
/// characters) is refused with a log line, so a bad setting cannot make the opener run or open something local.
/// </summary>
public sealed class SystemBrowser(EngineLog log) : IBrowser
{
    public bool Open(string? address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            log.Warning($"browser: refused to open '{address}': only http and https addresses are opened");
            return false;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            log.Info($"browser: opened {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            log.Error($"browser: {uri.AbsoluteUri} could not be opened: {e.Message}");
            return false;
        }
    }

    /// <summary>An absolute http or https address with a host and no spaces or control characters.</summary>
    public static bool IsWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        foreach (var c in address)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}
