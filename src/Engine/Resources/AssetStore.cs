using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Resources;

/// <summary>
/// Loads assets by path and keeps them for the run. A path names a file under the assets folder without its ending
/// ("templates/bullet" reads templates/bullet.yaml); resources are assets under "resources/" ("mesh/heads/Head_01a").
/// Each asset type has a loader; subsystems register theirs (fonts, animation clips, ...).
/// </summary>
public sealed class AssetStore
{
    private readonly World _world;
    private readonly Dictionary<(Type, string), object?> _cache = new();
    private readonly HashSet<(Type, string)> _loading = new();
    private readonly Dictionary<Type, (string[] Endings, Func<string, AssetStore, object?> Load)> _loaders = new();
    private readonly Dictionary<string, (string Text, SceneFile File)> _scenes = new(StringComparer.Ordinal);

    internal AssetStore(World world, IAssetSource source)
    {
        _world = world;
        Source = source;
        Register<Template>([".yaml"], static (p, s) => s.ReadTemplate(p));
        Register<Material>([".yaml"], static (p, s) => Material.Parse(s.Source, p));
        Register<Texture>([".png", ".jpg"], static (p, _) => new Texture(p));
        Register<Mesh>([".obj", ".yaml"], static (p, _) => new Mesh(p));
    }

    public IAssetSource Source { get; }

    /// <summary>Adds (or replaces) how assets of type T are read: the endings tried in order, and the reader.</summary>
    public void Register<T>(string[] endings, Func<string, AssetStore, T?> load) where T : class =>
        _loaders[typeof(T)] = (endings, (p, s) => load(p, s));

    public bool IsAssetType(Type type) => _loaders.ContainsKey(type);

    /// <summary>The file path (with its ending) that an asset path names, or null.</summary>
    public string? Locate(Type type, string path)
    {
        if (!AssetPath.IsSafe(path) || !_loaders.TryGetValue(type, out var loader)) return null;
        foreach (var ending in loader.Endings)
            if (Source.Exists(path + ending)) return path + ending;
        return Source.Exists(path) ? path : null;
    }

    /// <summary>Loads an asset; null (with a logged error) when it is missing. Bad data throws a <see cref="SceneLoadException"/>.</summary>
    public object? Load(Type type, string path, bool logMissing = true)
    {
        if (_cache.TryGetValue((type, path), out var cached)) return cached;
        if (type == typeof(Mesh) && Mesh.TryPrimitive(path, out var primitive)) return _cache[(type, path)] = primitive;
        if (!_loaders.TryGetValue(type, out var loader)) throw new ArgumentException($"no loader for assets of type {type.Name}");
        if (!AssetPath.IsSafe(path))
        {
            _world.Log.Error($"asset path refused: '{path}'");
            return null;
        }
        var file = Locate(type, path);
        if (file is null)
        {
            if (logMissing) _world.Log.Error($"{type.Name} not found: {path}");
            return null;
        }
        if (!_loading.Add((type, path))) throw new SceneLoadException($"{file}: includes itself");
        try
        {
            var asset = loader.Load(file, this);
            _cache[(type, path)] = asset;
            return asset;
        }
        finally
        {
            _loading.Remove((type, path));
        }
    }

    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    /// <summary>A resource by its path under "resources/".</summary>
    public T? LoadResource<T>(string path) where T : class => Load<T>("resources/" + path);

    public Template? LoadTemplate(string path) => Load<Template>(path);

    /// <summary>A scene file, read from the source each time but parsed again only when its text changed: a reload
    /// (a retry of the level) builds from the entries already read, and the field values they hold ready.</summary>
    /// <exception cref="SceneLoadException">the file is missing or its data is bad.</exception>
    public SceneFile ReadScene(string path)
    {
        if (!Source.TryReadText(path, out var text)) throw new SceneLoadException($"{path}: file not found");
        if (_scenes.TryGetValue(path, out var known) && string.Equals(known.Text, text, StringComparison.Ordinal)) return known.File;
        _scenes.Remove(path);
        var file = SceneFile.Parse(path, text);
        _scenes[path] = (text, file);
        return file;
    }

    private Template ReadTemplate(string file)
    {
        var root = SceneFile.ParseTemplate(Source, file);
        var path = file.EndsWith(".yaml", StringComparison.Ordinal) ? file[..^5] : file;
        var template = new Template(path, root);
        // Build once and throw the copy away, so that bad template data shows at load, not at the first copy. References
        // the template does not hold are left for the scene that places it, which checks them.
        SceneBuilder.Build(_world, file, [root], leaveOutsideReferences: true);
        return template;
    }
}
