/*
 * Loads the "demo" scene into a world whose data goes to a fresh temporary directory, then drives
 * it through the desktop host at a fixed 1/60 s per frame, so a frame count means the same
 * simulated time on any machine.
 */
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;

namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>A world with the game's demo scene loaded, from the assets beside the tests, with its own data directory.</summary>
internal sealed class DemoWindow : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ravelmoor-desktop-").FullName;

    public DemoWindow()
    {
        var assets = new DirectoryAssetSource(Path.Combine(AppContext.BaseDirectory, "assets"));
        World = new World(new WorldOptions { Assets = assets, DataDirectory = Path.Combine(_dir, "data"), LogToConsole = false });
        World.LoadSceneNow("demo");
    }

    public World World { get; }
    public string TempDir => _dir;

    public int Run(int frames, Action<DesktopFrame>? beforeFrame = null, string? screenshot = null) =>
        DesktopHost.Run(World, new DesktopOptions
        {
            Frames = frames,
            ScreenshotPath = screenshot,
            FixedFrameTime = 1f / 60f,
            VSync = false,
            Audio = false,
            BeforeFrame = beforeFrame,
        });

    public void Dispose()
    {
        // The world goes first because its data directory lies inside the one deleted next; an
        // IOException there is swallowed, so a leftover directory fails no test.
        World.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
