using System.Collections.Concurrent;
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
    // Keyed and valued by reference types only: the framework's dictionaries over them are precompiled, while one over
    // a tuple would be compiled method by method during the first scene's load.
    private readonly Dictionary<Type, Dictionary<string, object?>> _cache = new();
    private readonly Dictionary<Type, HashSet<string>> _loading = new();
    private readonly Dictionary<Type, Loader> _loaders = new();
    private readonly Dictionary<string, SceneText> _scenes = new(StringComparer.Ordinal);

    private sealed record Loader(string[] Endings, Func<string, AssetStore, object?> Load);

    private sealed record SceneText(string Text, SceneFile File);

    // Templates loaded while a scene was parsed, by path, with the text they were read from, until something asks for
    // them: the scene being built, or later the game. One whose file has changed by then is read anew, as it would have
    // been had it not been loaded ahead.
    private readonly Dictionary<string, string> _unclaimed = new(StringComparer.Ordinal);

    // Templates read ahead on worker threads while the scene that names them is read and built: by file, the text read
    // and what it parsed to. Used only if the file still holds that text when the template is loaded.
    // (Reference types only here: the framework's code for them is precompiled; over a value type it would be compiled
    // at the first load.)
    private readonly ConcurrentDictionary<string, ReadAheadJob> _readAhead = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ReadAheadJob> _readAheadAsked = new(StringComparer.Ordinal);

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
        _loaders[typeof(T)] = new Loader(endings, (p, s) => load(p, s));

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
        var cache = CacheOf(type);
        if (cache.TryGetValue(path, out var cached))
        {
            if (_unclaimed.Count == 0 || type != typeof(Template) || !_unclaimed.Remove(path, out var was)) return cached;
            // Loaded ahead for a scene that then did not ask for it: it stands if its file still holds the same text.
            if (Locate(type, path) is { } at && Source.TryReadText(at, out var now) && string.Equals(now, was, StringComparison.Ordinal)) return cached;
            cache.Remove(path);
        }
        if (type == typeof(Mesh) && Mesh.TryPrimitive(path, out var primitive)) return cache[path] = primitive;
        if (!_loaders.TryGetValue(type, out var loader)) throw new ArgumentException($"no loader for assets of type {type.Name}");
        if (!AssetPath.IsSafe(path))
        {
            LogError($"asset path refused: '{path}'");
            return null;
        }
        var file = Locate(type, path);
        if (file is null)
        {
            if (logMissing) LogError($"{type.Name} not found: {path}");
            return null;
        }
        if (!_loading.TryGetValue(type, out var loading)) _loading[type] = loading = new HashSet<string>(StringComparer.Ordinal);
        if (!loading.Add(path)) throw new SceneLoadException($"{file}: includes itself");
        try
        {
            var asset = loader.Load(file, this);
            cache[path] = asset;
            return asset;
        }
        finally
        {
            loading.Remove(path);
        }
    }

    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    // While a template is loaded ahead of its scene, what loading it would log waits here: logged if it loads, dropped if
    // it fails (it is loaded again in its place, which logs it then), so that no line is written twice.
    private List<string>? _heldErrors;

    private void LogError(string message)
    {
        if (_heldErrors is not null) _heldErrors.Add(message);
        else _world.Log.Error(message);
    }

    private Dictionary<string, object?> CacheOf(Type type)
    {
        if (!_cache.TryGetValue(type, out var cache)) _cache[type] = cache = new Dictionary<string, object?>(StringComparer.Ordinal);
        return cache;
    }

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
        SceneFile file;
        if (Source.ReadsInParallel)
        {
            // The scene is parsed on a worker while this thread loads the templates it names (which needs the world):
            // the two longest parts of a first load, side by side.
            // The parse is queued first: it is what this thread waits for at the end, while a template that is not
            // parsed ahead in time is parsed here instead.
            var parse = new SceneParse(path, text);
            ThreadPool.UnsafeQueueUserWorkItem(parse, preferLocal: false);
            ReadTemplatesAhead(text);
            LoadTemplatesNamedIn(text);
            file = parse.Take();
        }
        else file = SceneFile.Parse(path, text);
        _scenes[path] = new SceneText(text, file);
        return file;
    }

    /// <summary>
    /// Loads (and so checks) the templates a scene's text names, before the scene is built. One that fails is left
    /// unloaded, to fail again where the scene places or names it, so that a bad scene reports what it reported before,
    /// in the same order.
    /// </summary>
    private void LoadTemplatesNamedIn(string text)
    {
        var cache = CacheOf(typeof(Template));
        foreach (var path in TemplatePathsIn(text))
        {
            if (cache.ContainsKey(path)) continue;
            var held = _heldErrors = new List<string>();
            try
            {
                _lastTemplateText = null;
                // A word that names no template file is not one: nothing is logged for it.
                if (Load(typeof(Template), path, logMissing: false) is null || _lastTemplateText is not { } was) continue;
                _unclaimed[path] = was;
                _heldErrors = null;
                foreach (var message in held) _world.Log.Error(message);
            }
            catch (Exception)
            {
                // loaded again in its place, which reports it
            }
            finally
            {
                _heldErrors = null;
            }
        }
    }

    /// <summary>A scene's text parsed by whichever thread comes first: a worker, or the loading thread when it asks
    /// before any worker has begun (it then waits for no one).</summary>
    private sealed class SceneParse(string path, string text) : IThreadPoolWorkItem
    {
        private readonly object _gate = new();
        private int _claimed;
        private bool _finished;
        private SceneFile? _file;
        private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _error;

        public void Execute()
        {
            if (Interlocked.Exchange(ref _claimed, 1) == 0) Run();
        }

        private void Run()
        {
            try
            {
                _file = SceneFile.Parse(path, text);
            }
            catch (Exception e)
            {
                _error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                lock (_gate)
                {
                    _finished = true;
                    Monitor.PulseAll(_gate);
                }
            }
        }

        /// <summary>The parsed scene, or what parsing it threw.</summary>
        public SceneFile Take()
        {
            if (Interlocked.Exchange(ref _claimed, 1) == 0) Run();
            else
            {
                lock (_gate)
                {
                    while (!_finished) Monitor.Wait(_gate);
                }
            }
            _error?.Throw();
            return _file!;
        }
    }

    // The text of the template whose loading ended last (for the templates loaded ahead of their scene: set after the
    // check build, so that the templates it places, read during it, do not leave theirs).
    private string? _lastTemplateText;

    private Template ReadTemplate(string file)
    {
        if (!Source.TryReadText(file, out var text)) throw new SceneLoadException($"{file}: file not found");
        var root = _readAhead.TryRemove(file, out var ahead) && string.Equals(ahead.Text, text, StringComparison.Ordinal)
            ? ahead.Root!
            : SceneFile.ParseTemplate(file, text);
        var path = file.EndsWith(".yaml", StringComparison.Ordinal) ? file[..^5] : file;
        var template = new Template(path, root);
        // Build once and throw the copy away, so that bad template data shows at load, not at the first copy. References
        // the template does not hold are left for the scene that places it, which checks them.
        var check = SceneBuilder.Build(_world, file, [root], leaveOutsideReferences: true);
        if (root.ReusesCopies && CopyPlan.WhyNotReusable(check) is { } why) throw SceneLoadException.At(file, root.Source, why);
        _lastTemplateText = text;
        return template;
    }

    // ---- reading ahead ----

    /// <summary>
    /// Starts parsing, on worker threads, the templates that a scene's text names and that are not loaded yet (and the
    /// ones those name in turn), while this thread loads them one by one. Only the parsing moves: a template is still
    /// loaded, checked and cached on this thread, and one whose reading ahead failed or whose file changed since is read
    /// again here, so that its errors are reported as before.
    /// </summary>
    private void ReadTemplatesAhead(string sceneText)
    {
        // What an earlier scene read ahead and never used is dropped (a late worker may still add some: checked on use).
        _readAhead.Clear();
        _readAheadAsked.Clear();
        foreach (var path in TemplatePathsIn(sceneText))
            if (!CacheOf(typeof(Template)).ContainsKey(path)) ReadAhead(path);
    }

    /// <summary>Whether <paramref name="file"/> has been parsed ahead and not used yet (for tests).</summary>
    internal bool IsReadAhead(string file) => _readAhead.ContainsKey(file);

    private void ReadAhead(string path)
    {
        if (!AssetPath.IsSafe(path)) return;
        var job = new ReadAheadJob(this, path);
        if (_readAheadAsked.TryAdd(path, job)) ThreadPool.UnsafeQueueUserWorkItem(job, preferLocal: false);
    }

    /// <summary>One template's file parsed on a worker, then what it names read ahead too.</summary>
    private sealed class ReadAheadJob(AssetStore store, string path) : IThreadPoolWorkItem
    {
        public string? Text { get; private set; }
        public ObjectNode? Root { get; private set; }

        public void Execute()
        {
            try
            {
                var file = path + ".yaml";
                if (!store.Source.TryReadText(file, out var text)) return;
                Root = SceneFile.ParseTemplate(file, text);
                Text = text;
                store._readAhead[file] = this;
                foreach (var named in TemplatePathsIn(text)) store.ReadAhead(named);
            }
            catch (Exception)
            {
                // Whatever it was (this work is only a guess), the template is read again where it is loaded, which
                // reports what is wrong; a worker must never take the process down.
            }
        }
    }

    /// <summary>
    /// The asset paths a scene or template text may place or name as templates: every value of a <c>template:</c> key,
    /// and every word starting "templates/". A guess from the text alone: what is not a template is simply not found.
    /// </summary>
    internal static List<string> TemplatePathsIn(string text)
    {
        var found = new List<string>();
        var span = text.AsSpan();
        for (int i = 0; i < span.Length; i++)
        {
            char ch = span[i];
            if (ch != 't' || (i > 0 && IsPathChar(span[i - 1]))) continue;
            var rest = span[i..];
            int start;
            if (rest.StartsWith("template:", StringComparison.Ordinal))
            {
                start = i + "template:".Length;
                while (start < span.Length && span[start] is ' ' or '"' or '\'') start++;
            }
            else if (rest.StartsWith("templates/", StringComparison.Ordinal)) start = i;
            else continue;
            int end = start;
            while (end < span.Length && IsPathChar(span[end])) end++;
            if (end > start) found.Add(span[start..end].ToString());
            i = Math.Max(i, end - 1);
        }
        return found;
    }

    private static bool IsPathChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '/' or '.';
}
