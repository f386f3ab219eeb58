using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Core;

/// <summary>The scene now loaded: its exact name and its position in the build list (-1 when not in the list).</summary>
public readonly record struct SceneInfo(string Name, int BuildIndex)
{
    public static readonly SceneInfo None = new("", -1);
}

public sealed partial class World
{
    private string? _pendingScene;
    private int _placingScene;

    public SceneInfo ActiveScene { get; private set; } = SceneInfo.None;

    /// <summary>Raised after a scene has loaded and its creation hooks have run.</summary>
    public event Action<SceneInfo>? SceneLoaded;

    /// <summary>Asks for the scene of that exact name (letter case counts); it replaces the current one at the end of the frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    public void LoadScene(int buildIndex)
    {
        var name = BuildList.NameAt(buildIndex);
        if (name is null)
        {
            Log.Error($"scene load failed: no scene at build index {buildIndex}");
            return;
        }
        _pendingScene = name;
    }

    public bool HasPendingLoad => _pendingScene is not null;

    /// <summary>Reloads the build list from the assets (for tools and tests that change it).</summary>
    /// <exception cref="SceneLoadException">the build list is malformed; the old one stays.</exception>
    public void ReloadBuildList()
    {
        BuildList = BuildList.Load(Assets);
        BuildListError = null;
    }

    /// <summary>A copy of the template's objects placed in the world. The template is built once per world into a plan
    /// that copies are made from (see <see cref="CopyPlan"/>).</summary>
    private SceneObject PlaceCopy(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent)
    {
        var plan = template.Plan;
        if (plan is null || plan.World != this) template.Plan = plan = CopyPlan.Prepare(this, template);
        var staged = plan.Copy();
        var root = Place(staged, position, rotation, parent);
        plan.Recycle(staged);
        return root;
    }

    /// <summary>
    /// The child named <paramref name="name"/> that the data lists under <paramref name="parent"/> as deferred, made now
    /// in its place among the children, hidden as the data has it and with its edited hooks run (its creation waits for
    /// its first activation, as for any hidden object). Null when the data lists no deferred child of that name under
    /// it; the child already made from that entry when it is still there.
    /// </summary>
    /// <exception cref="SceneLoadException">the part's data names what the scene does not hold.</exception>
    public SceneObject? MakeDeferredChild(SceneObject parent, string name)
    {
        if (!parent.Exists() || parent.Deferred is not { } deferred || deferred.Find(this, name) is not { } part) return null;
        var children = parent.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].Object;
            if (!c.IsRemoved && ReferenceEquals(c.SourceNode, part.Buildable)) return c;
        }
        var plan = part.Plan;
        StagedObjects staged;
        if (plan is not null && plan.World == this) staged = plan.Copy();
        else if (part.BuiltIn != this || _placingScene > 0)
        {
            // Built from the data, as it would have been with its unit: the first one (a plan would cost a second build),
            // and every one of a scene being put in place (a load stays as quick as before, with no plan to compile).
            staged = SceneBuilder.Build(this, part.Node.File, [part.Buildable], FileContext.OfWorld(this));
            part.BuiltIn = this;
        }
        else staged = (part.Plan = plan = CopyPlan.Prepare(this, part.Node.File, part.Buildable)).Copy();
        var made = staged.Roots[0];
        made.Transform.AttachLocalAt(parent.Transform, deferred.PlaceOf(part, parent.Transform));
        foreach (var o in staged.AllObjects) Register(o);
        RunEdited(staged.AllObjects);
        RunCreationHooks(made);
        plan?.Recycle(staged);
        return made;
    }

    private static string EngineLogEscape(string text) => Logging.EngineLog.Escape(text);

    /// <summary>Failures that bad data can cause in the engine or a library; not those that mean the process is done.</summary>
    private static bool IsDataFault(Exception e) =>
        e is not (StackOverflowException or AccessViolationException or ThreadAbortException or ThreadInterruptedException);

    /// <summary>
    /// Where the player lands when a scene fails after the old one is gone and the old one cannot be loaded again
    /// either (the game names its menu or first scene); null to stay with no scene.
    /// </summary>
    public string? FallbackScene { get; set; }

    // Scenes that broke after the old scene was gone: asked for again (a controller sending the player back to the
    // saved level on every first frame), they would tear down the scene the player was brought back to, each frame.
    private readonly HashSet<string> _brokenScenes = new(StringComparer.Ordinal);

    private void ApplyPendingLoad()
    {
        if (_pendingScene is null) return;
        var name = _pendingScene;
        _pendingScene = null;
        if (_brokenScenes.Contains(name))
        {
            Log.Error($"scene load failed: '{name}' could not be put in place earlier in this run; not tried again");
            return;
        }
        var previous = ActiveScene.Name;
        try
        {
            LoadSceneNow(name);
            return;
        }
        catch (SceneLoadException e)
        {
            Log.Error($"scene load failed: {e.Message}");
            if (!e.SceneReplaced) return; // the current scene is as it was
            _brokenScenes.Add(name);
        }
        // The old scene is gone and the new one half there: somewhere playable again, the old scene or the fallback.
        foreach (var refuge in new[] { previous, FallbackScene })
        {
            if (string.IsNullOrEmpty(refuge) || refuge == name) continue;
            try
            {
                LoadSceneNow(refuge);
                Log.Info($"back in scene '{refuge}' after '{name}' failed to load");
                return;
            }
            catch (SceneLoadException e)
            {
                Log.Error($"scene load failed: {e.Message}");
                if (e.SceneReplaced) _brokenScenes.Add(refuge);
            }
        }
        ClearScene();
        Log.Error($"no scene could be loaded after '{name}' failed");
    }

    private void ClearScene()
    {
        foreach (var r in _roots.ToArray())
            if (!r.SurvivesLoads && !r.IsRemoved) RemoveTree(r);
        _destroyQueue.RemoveAll(static o => o.IsRemoved);
        _startQueue.RemoveAll(static c => c.IsRemoved);
        _listsNeedCompaction = true;
        ActiveScene = SceneInfo.None;
    }

    /// <summary>
    /// Loads a scene at once, replacing every object not marked to survive loads. The file is read and every object
    /// built and bound before anything is replaced: on an error there the current scene stays as it was. An error
    /// once the scene is being put in place (a subsystem refusing what the data set up) is reported with
    /// <see cref="SceneLoadException.SceneReplaced"/> set: the old scene is gone by then.
    /// </summary>
    /// <exception cref="SceneLoadException">the scene is missing or its data is bad.</exception>
    public void LoadSceneNow(string name)
    {
        int index = BuildList.IndexOf(name);
        if (index < 0) throw new SceneLoadException($"scene '{EngineLogEscape(name)}' is not in the build list");
        var path = BuildList.PathOf(name);
        StagedObjects staged;
        try
        {
            var file = Assets.ReadScene(path);
            staged = SceneBuilder.Build(this, path, file.Objects);
        }
        catch (Exception e) when (e is not SceneLoadException && IsDataFault(e))
        {
            throw new SceneLoadException($"{path}: {e.GetType().Name}: {e.Message}", e);
        }

        ClearScene();
        _placingScene++;
        try
        {
            ActiveScene = new SceneInfo(name, index);
            foreach (var o in staged.AllObjects) Register(o);
            RunEdited(staged.AllObjects);
            foreach (var root in staged.Roots) RunCreationHooks(root);
            for (int i = 0; i < _modules.Count; i++) _modules[i].SceneLoaded();
        }
        catch (Exception e) when (IsDataFault(e))
        {
            throw new SceneLoadException($"{path}: the scene could not be put in place: {e.GetType().Name}: {e.Message}", e) { SceneReplaced = true };
        }
        finally
        {
            _placingScene--;
        }
        Log.Info($"scene loaded: {name} (index {index})");
        SceneLoaded?.Invoke(ActiveScene);
    }
}
