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
    public void ReloadBuildList() => BuildList = BuildList.Load(Assets);

    private void ApplyPendingLoad()
    {
        if (_pendingScene is null) return;
        var name = _pendingScene;
        _pendingScene = null;
        try
        {
            LoadSceneNow(name);
        }
        catch (SceneLoadException e)
        {
            Log.Error($"scene load failed: {e.Message}");
        }
    }

    /// <summary>
    /// Loads a scene at once, replacing every object not marked to survive loads. The file is read and every object
    /// built and bound before anything is replaced: on any error the current scene stays as it was.
    /// </summary>
    /// <exception cref="SceneLoadException">the scene is missing or its data is bad.</exception>
    public void LoadSceneNow(string name)
    {
        int index = BuildList.IndexOf(name);
        if (index < 0) throw new SceneLoadException($"scene '{name}' is not in the build list");
        var path = BuildList.PathOf(name);
        var file = SceneFile.Parse(Assets.Source, path);
        var staged = SceneBuilder.Build(this, path, file.Objects);

        foreach (var r in _roots.ToArray())
            if (!r.SurvivesLoads && !r.IsRemoved) RemoveTree(r);
        _destroyQueue.RemoveAll(static o => o.IsRemoved);
        _startQueue.RemoveAll(static c => c.IsRemoved);
        _listsNeedCompaction = true;

        ActiveScene = new SceneInfo(name, index);
        foreach (var o in staged.AllObjects) Register(o);
        RunEdited(staged.AllObjects);
        foreach (var root in staged.Roots) RunCreationHooks(root);
        for (int i = 0; i < _modules.Count; i++) _modules[i].SceneLoaded();
        Log.Info($"scene loaded: {name} (index {index})");
        SceneLoaded?.Invoke(ActiveScene);
    }
}
