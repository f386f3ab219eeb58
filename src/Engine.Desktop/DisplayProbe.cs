using System.Runtime.InteropServices;

namespace Ravelmoor.Engine.Desktop;

/// <summary>
/// Asks whether a window can be opened before any raylib call: raylib ends the process when it cannot reach a display.
/// On Linux it connects to the X display. <see cref="Hold"/> keeps that connection open while the window is being
/// opened: a display server started with its default reset (a virtual one, as tests use) resets when its last client
/// leaves, and a probe that let go just before <c>InitWindow</c> left raylib to crash inside it.
/// </summary>
public sealed class DisplayProbe : IDisposable
{
    private nint _library;
    private nint _connection;

    private DisplayProbe(nint library, nint connection)
    {
        _library = library;
        _connection = connection;
    }

    /// <summary>Whether a window can be opened here (connects once and lets go).</summary>
    public static bool Available(out string reason)
    {
        using var held = Hold(out reason);
        return held is not null;
    }

    /// <summary>Connects to the display and keeps the connection until disposed; null (with the reason) when there is
    /// no display. Off Linux there is nothing to hold and an empty hold is returned.</summary>
    public static DisplayProbe? Hold(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(0, 0);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set)"
                : "no X display (DISPLAY is not set; the window needs X or XWayland)";
            return null;
        }
        return ConnectX(display, out reason);
    }

    private static unsafe DisplayProbe? ConnectX(string display, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "the X library (libX11.so.6) is not installed";
            return null;
        }
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
        // A display server that was just started (a virtual one for tests) may refuse the first attempts. This runs
        // before any window or frame loop exists, so waiting on the calling thread holds nothing up.
        nint connection = 0;
        for (int attempt = 0; attempt < 10 && connection == 0; attempt++)
        {
#pragma warning disable RS0030 // Thread.Sleep is banned in the frame loop; the probe runs before there is one.
            if (attempt > 0) Thread.Sleep(200);
#pragma warning restore RS0030
            connection = open(null);
        }
        if (connection == 0)
        {
            NativeLibrary.Free(lib);
            reason = $"cannot connect to the X display '{display}'";
            return null;
        }
        return new DisplayProbe(lib, connection);
    }

    public unsafe void Dispose()
    {
        if (_connection != 0)
        {
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_library, "XCloseDisplay");
            close(_connection);
            _connection = 0;
        }
        if (_library != 0)
        {
            NativeLibrary.Free(_library);
            _library = 0;
        }
    }
}
