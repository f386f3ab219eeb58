using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;

namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>
/// An assets folder on disk for a window test (the window loads fonts and textures by file name): the game's fonts,
/// a build list of one scene, and whatever files the test adds. Removed again when disposed.
/// </summary>
internal sealed class TempAssets : IDisposable
{
    private readonly string _scene;

    public TempAssets(string scene, string sceneYaml)
    {
        _scene = scene;
        Root = Directory.CreateTempSubdirectory("ravelmoor-assets-").FullName;
        Assets = Path.Combine(Root, "assets");
        Directory.CreateDirectory(Path.Combine(Assets, "fonts"));
        foreach (var font in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "fonts")))
            File.Copy(font, Path.Combine(Assets, "fonts", Path.GetFileName(font)));
        Write("scenes/build.yaml", $"scenes:\n  - {scene}\n");
        Write($"scenes/{scene}.yaml", sceneYaml);
    }

    public string Root { get; }
    public string Assets { get; }
    public string DataDirectory => Path.Combine(Root, "data");

    /// <summary>The full path of an asset file, its folder created.</summary>
    public string PathOf(string assetPath)
    {
        var full = Path.Combine(Assets, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    public void Write(string assetPath, string text) => File.WriteAllText(PathOf(assetPath), text);

    /// <summary>A world reading these assets, with the scene loaded.</summary>
    public World OpenWorld()
    {
        var world = new World(new WorldOptions { Assets = new DirectoryAssetSource(Assets), DataDirectory = DataDirectory, LogToConsole = false });
        world.LoadSceneNow(_scene);
        return world;
    }

    /// <summary>Runs the world in the window for <paramref name="frames"/> frames at a fixed 60 a second and reads back
    /// the last one's screenshot; the run must end cleanly with no error logged.</summary>
    public Picture Shoot(World world, int frames, Action<DesktopFrame>? beforeFrame = null, bool shadows = true,
        IReadOnlyList<Rendering.IWorldPass>? passes = null, Action<DesktopFrame>? afterFrame = null)
    {
        var shot = Path.Combine(Root, "shot.png");
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions
        {
            Frames = frames,
            ScreenshotPath = shot,
            FixedFrameTime = 1f / 60f,
            VSync = false,
            Audio = false,
            Shadows = shadows,
            BeforeFrame = beforeFrame,
            AfterFrame = afterFrame,
            WorldPasses = passes ?? [],
        }));
        Assert.Empty(world.Log.Errors);
        return new Picture(shot);
    }

    public void Dispose() => Directory.Delete(Root, true);
}
