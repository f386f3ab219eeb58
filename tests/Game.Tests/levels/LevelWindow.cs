using Raylib_cs;
using Ravelmoor.Engine.Desktop;
using Xunit.Abstractions;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>
/// A level in the game's real window (under a virtual X server in CI): run it for a number of frames at the fixed
/// frame time, take the screenshot of the last one and look at it. The picture is kept when a look fails (the run's own
/// folder is removed), and always when RAVELMOOR_KEEP_PICTURES names a folder.
/// </summary>
internal static class LevelWindow
{
    public static Shot Shoot(LevelRun run, string name, int frames, Action<DesktopFrame>? beforeFrame = null,
        Action<DesktopFrame>? afterFrame = null, int width = 1280, int height = 720, bool overlay = false)
    {
        Assert.True(DesktopHost.DisplayAvailable(out var why), $"this test opens a window and needs a display ({why}): run it under xvfb-run, as tools/test.sh does");
        var file = Path.Combine(run.DataDir, name + ".png");
        int code = DesktopHost.Run(run.World, new DesktopOptions
        {
            Width = width,
            Height = height,
            Frames = frames,
            ScreenshotPath = file,
            FixedFrameTime = LevelRun.Frame,
            VSync = false,
            Audio = false,
            ShowOverlay = overlay,
            BeforeFrame = beforeFrame,
            AfterFrame = afterFrame,
        });
        Assert.Equal(0, code);
        return new Shot(name, file);
    }
}

/// <summary>A screenshot loaded for a look; unloaded when disposed.</summary>
internal sealed class Shot(string name, string file) : IDisposable
{
    public Image Image { get; } = Raylib.LoadImage(file);

    /// <summary>Runs the checks on the picture, keeping a copy of it when one fails (the failure is passed on).</summary>
    public void Look(ITestOutputHelper output, Action<Image> checks)
    {
        var folder = Environment.GetEnvironmentVariable("RAVELMOOR_KEEP_PICTURES");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            output.WriteLine($"the screenshot is kept at {Copy(Path.Combine(folder, name + ".png"))}");
        }
        try
        {
            checks(Image);
        }
        catch (Xunit.Sdk.XunitException)
        {
            output.WriteLine($"the screenshot is kept at {Copy(Path.Combine(Path.GetTempPath(), $"ravelmoor-{name}-failed.png"))}");
            throw;
        }
    }

    private string Copy(string to)
    {
        File.Copy(file, to, overwrite: true);
        return to;
    }

    public void Dispose() => Raylib.UnloadImage(Image);
}
