using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Desktop;

public sealed class DesktopOptions
{
    /// <summary>Stop after this many frames (with a screenshot, the frame to save).</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
}

/// <summary>Runs a world in a native window.</summary>
public static class DesktopHost
{
    /// <summary>Whether a window can be opened here; raylib ends the process when it cannot reach a display.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsLinux())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
            {
                reason = "no display (DISPLAY is not set)";
                return false;
            }
        }
        return true;
    }

    public static int Run(World world, DesktopOptions options)
    {
        Console.Error.WriteLine("Ravelmoor: the window backend is not part of this build yet; use --headless --frames N");
        return 2;
    }
}
