using System.Diagnostics;
using System.Text;

namespace Ravelmoor.Game.Platform;

/// <summary>Shows a notification on the desktop, where the desktop has a notification service.</summary>
public interface IDesktopNotifier
{
    /// <summary>Whether the desktop offers a notification service (asked once; slow: run it off the main loop).</summary>
    Task<bool> IsAvailableAsync();

    Task ShowAsync(string title, string message, NotificationIcon icon);
}

/// <summary>
/// The freedesktop notification service on the session bus, reached through the system's gdbus tool. The texts go
/// as separate arguments in GVariant's quoted form, so nothing in them is read as anything but text.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier
{
    public const string NotificationService = "org.freedesktop.Notifications";
    private const string Tool = "gdbus";
    private readonly string? _busAddress;
    private readonly string _service;
    private Task<bool>? _available;

    /// <param name="busAddress">The bus to use; null: the desktop session's bus.</param>
    /// <param name="service">The bus name to deliver to (the desktop's notification service).</param>
    public FreedesktopNotifier(string? busAddress = null, string service = NotificationService)
    {
        _busAddress = busAddress;
        _service = service;
    }

    public Task<bool> IsAvailableAsync() => _available ??= Task.Run(CheckAsync);

    private string[] Bus => _busAddress is null ? ["--session"] : ["--address", _busAddress];

    private async Task<bool> CheckAsync()
    {
        if (_busAddress is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return false;
        var answer = await RunAsync(["call", .. Bus, "--dest", "org.freedesktop.DBus", "--object-path", "/org/freedesktop/DBus",
            "--method", "org.freedesktop.DBus.NameHasOwner", Quote(_service)]).ConfigureAwait(false);
        return answer is not null && answer.Contains("true", StringComparison.Ordinal);
    }

    public async Task ShowAsync(string title, string message, NotificationIcon icon)
    {
        var answer = await RunAsync(["call", .. Bus, "--dest", _service, "--object-path", "/org/freedesktop/Notifications",
            "--method", "org.freedesktop.Notifications.Notify", Quote("Ravelmoor"), "0", Quote(IconName(icon)), Quote(title), Quote(message),
            "[]", "{}", "-1"]).ConfigureAwait(false);
        if (answer is null) throw new IOException("the desktop's notification service did not take the notification");
    }

    /// <summary>The freedesktop icon names closest to the kinds.</summary>
    public static string IconName(NotificationIcon icon) => icon switch
    {
        NotificationIcon.Bell => "alarm-symbolic",
        NotificationIcon.Clock => "appointment-soon",
        NotificationIcon.Event => "x-office-calendar",
        NotificationIcon.Heart => "emblem-favorite",
        NotificationIcon.Star => "starred",
        _ => "mail-message-new",
    };

    /// <summary>A GVariant string literal: single quotes, with backslash and quote escaped.</summary>
    public static string Quote(string s)
    {
        var sb = new StringBuilder("'");
        foreach (var c in s)
        {
            if (c is '\\' or '\'') sb.Append('\\');
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.Append('\'').ToString();
    }

    /// <summary>Runs the tool; its output, or null when it is missing or fails.</summary>
    private static async Task<string?> RunAsync(string[] args)
    {
        var psi = new ProcessStartInfo(Tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            var output = await p.StandardOutput.ReadToEndAsync(timeout.Token).ConfigureAwait(false);
            await p.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or OperationCanceledException or IOException)
        {
            return null;
        }
    }
}
