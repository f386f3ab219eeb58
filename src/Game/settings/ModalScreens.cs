using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Settings;

/// <summary>
/// Screens shown over everything else (the settings screen): while one is open, the keyboard and pad shortcuts of
/// the buttons beneath it do nothing, so that escape or Start closes the open screen and not the pause menu under it.
/// </summary>
public sealed class ModalScreens : IWorldModule
{
    private readonly World _world;
    private readonly List<SceneObject> _open = new();
    private long _closedInFrame = -1;

    private ModalScreens(World world) => _world = world;

    public static ModalScreens Of(World world) => world.GetOrAddModule(static w => new ModalScreens(w));

    public void Opened(SceneObject screen)
    {
        if (!_open.Contains(screen)) _open.Add(screen);
    }

    /// <summary>The screen closed: what lies beneath takes keys again from the next frame (the key that closed it
    /// must not also work the pause menu under it).</summary>
    public void Closed(SceneObject screen)
    {
        if (_open.Remove(screen)) _closedInFrame = _world.FrameCount;
    }

    /// <summary>Whether an open screen covers this object (it is not one of them, nor inside the top one).</summary>
    public bool Covers(SceneObject obj)
    {
        _open.RemoveAll(o => !o.Exists() || !o.ActiveInHierarchy);
        if (_open.Count == 0) return _closedInFrame == _world.FrameCount;
        var top = _open[^1];
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.Object, top)) return false;
        return true;
    }

    void IWorldModule.SceneLoaded() => _open.Clear();
}
