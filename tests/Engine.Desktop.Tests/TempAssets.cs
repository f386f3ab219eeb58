namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>
/// An assets folder on disk for a window test (the window loads fonts and textures by file name): the game's fonts,
/// a build list of one scene, and whatever files the test adds. Removed again when disposed.
/// </summary>
internal sealed class TempAssets : IDisposable
{
    public TempAssets(string scene, string sceneYaml)
    {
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

    public void Dispose() => Directory.Delete(Root, true);
}
