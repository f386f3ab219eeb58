namespace Ravelmoor.Engine.Resources;

/// <summary>Where asset files come from: a folder beside the game, or memory in tests. Paths use '/'.</summary>
public interface IAssetSource
{
    bool TryReadText(string path, out string text);
    bool TryReadBytes(string path, out byte[] bytes);
    bool Exists(string path);

    /// <summary>The file on disk for backends that load by file name (textures, fonts), else null.</summary>
    string? FullPathOf(string path);

    /// <summary>Whether files may be read from several threads at once while the source is not being changed (the
    /// asset store then reads a scene's templates ahead on worker threads).</summary>
    bool ReadsInParallel => false;
}

/// <summary>Asset paths are relative, '/'-separated, with no "..", no rooted or drive parts and no backslashes.</summary>
public static class AssetPath
{
    public static bool IsSafe(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Length > 512) return false;
        if (path.StartsWith('/') || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    /// <summary>A single name fit to be part of a path (scene names in the build list).</summary>
    public static bool IsSafeName(string name) => IsSafe(name) && !name.Contains('/');
}

public sealed class DirectoryAssetSource : IAssetSource
{
    private readonly string _root;

    public DirectoryAssetSource(string root) => _root = Path.GetFullPath(root);

    public string Root => _root;

    /// <summary>Files on disk are read by each caller on its own.</summary>
    public bool ReadsInParallel => true;

    /// <summary>The game's assets folder beside the running binaries.</summary>
    public static DirectoryAssetSource BesideBinaries() => new(Path.Combine(AppContext.BaseDirectory, "assets"));

    public string? FullPathOf(string path)
    {
        if (!AssetPath.IsSafe(path)) return null;
        var full = Path.GetFullPath(Path.Combine(_root, path));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public bool Exists(string path) => FullPathOf(path) is { } f && File.Exists(f);

    public bool TryReadText(string path, out string text)
    {
        text = "";
        if (FullPathOf(path) is not { } f || !File.Exists(f)) return false;
        text = File.ReadAllText(f);
        return true;
    }

    public bool TryReadBytes(string path, out byte[] bytes)
    {
        bytes = [];
        if (FullPathOf(path) is not { } f || !File.Exists(f)) return false;
        bytes = File.ReadAllBytes(f);
        return true;
    }
}

/// <summary>Assets held in memory, for tests and tools.</summary>
public sealed class MemoryAssetSource : IAssetSource
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public MemoryAssetSource Add(string path, string text)
    {
        _files[path] = System.Text.Encoding.UTF8.GetBytes(text);
        return this;
    }

    public MemoryAssetSource Add(string path, byte[] bytes)
    {
        _files[path] = bytes;
        return this;
    }

    public bool Exists(string path) => _files.ContainsKey(path);

    public string? FullPathOf(string path) => null;

    public bool TryReadText(string path, out string text)
    {
        text = "";
        if (!_files.TryGetValue(path, out var b)) return false;
        text = System.Text.Encoding.UTF8.GetString(b);
        return true;
    }

    public bool TryReadBytes(string path, out byte[] bytes) => _files.TryGetValue(path, out bytes!);
}

/// <summary>Files held in memory over another source: tools and tests change a few shipped files and keep the rest.</summary>
public sealed class OverlayAssetSource(IAssetSource below) : IAssetSource
{
    private readonly MemoryAssetSource _over = new();
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);

    public OverlayAssetSource Add(string path, string text)
    {
        _over.Add(path, text);
        _paths.Add(path);
        return this;
    }

    public bool Exists(string path) => _paths.Contains(path) || below.Exists(path);

    public string? FullPathOf(string path) => _paths.Contains(path) ? null : below.FullPathOf(path);

    public bool TryReadText(string path, out string text) =>
        _paths.Contains(path) ? _over.TryReadText(path, out text) : below.TryReadText(path, out text);

    public bool TryReadBytes(string path, out byte[] bytes) =>
        _paths.Contains(path) ? _over.TryReadBytes(path, out bytes) : below.TryReadBytes(path, out bytes);
}
