using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>Keeps the world's mesh renderers, cameras and lights at hand, so that drawing a frame walks no tree.</summary>
internal sealed class RenderScene : IWorldModule
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly Dictionary<MeshRenderer, int> _rendererIndex = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<ModelView> _views = new();
    private readonly World _world;

    // The active, enabled renderers, in the order of _renderers; rebuilt only after a renderer joins or leaves, an
    // object is switched on or off or a renderer enabled or disabled (equipment variants that stay hidden then cost
    // nothing a frame, and neither does another component switched off).
    private readonly List<MeshRenderer> _active = new();
    private bool _activeStale = true;
    private int _activeAt;

    private RenderScene(World world)
    {
        _world = world;
        foreach (var c in world.FindComponents<Component>(includeInactive: true)) Attach(c);
    }

    public static RenderScene Of(World world) => world.GetOrAddModule(static w => new RenderScene(w));

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>What the window's renderer kept on renderers that left the world, for it to use again on new ones
    /// (a replacement unit then costs no new records). Capped: a scene's end leaves many at once.</summary>
    public List<object> LeftSlots { get; } = new();

    private const int MaxLeftSlots = 8192;

    /// <summary>Counts rebuilds of the active list: while it stays, the same renderers are active in the same order.</summary>
    public int ActiveVersion { get; private set; }

    /// <summary>The renderers that are active and enabled now, in the order of <see cref="Renderers"/>.</summary>
    public IReadOnlyList<MeshRenderer> ActiveRenderers()
    {
        if (!_activeStale && _activeAt == _world.RendererActivationVersion) return _active;
        _active.Clear();
        Joined.Clear();
        // As much room as the list of all renderers has: a unit that comes before the fallen leave grows that list
        // (once), and would otherwise grow this one too.
        if (_active.Capacity < _renderers.Capacity) _active.Capacity = _renderers.Capacity;
        int was = ActiveVersion, now = was + 1;
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            if (r.ActiveMark != was || was == 0) Joined.Add(r);
            r.ActiveMark = now;
            r.ActiveIndex = _active.Count;
            _active.Add(r);
        }
        _activeStale = false;
        _activeAt = _world.RendererActivationVersion;
        ActiveVersion = now;
        JoinedExact = _joinedExactNext;
        _joinedExactNext = true;
        return _active;
    }

    /// <summary>Of the active renderers, those the rebuild before did not find active (all of them at the first).
    /// A renderer is in the active list of version <see cref="ActiveVersion"/> exactly when
    /// <see cref="IsActiveNow"/>; those of the version before that are not now have left.</summary>
    public List<MeshRenderer> Joined { get; } = new();

    /// <summary>Whether <see cref="Joined"/> holds every renderer the last rebuild added to the list before it: false
    /// when a renderer that had been active left the world and came back in between (it may be in both).</summary>
    public bool JoinedExact { get; private set; }

    private bool _joinedExactNext = true;

    /// <summary>Whether the renderer is in the current active list.</summary>
    public bool IsActiveNow(MeshRenderer r) => r.ActiveMark == ActiveVersion && ActiveVersion != 0;

    /// <summary>The 3D stages in UI rects; their meshes are drawn there and not in the world's view.</summary>
    public IReadOnlyList<ModelView> Views => _views;

    void IWorldModule.ComponentAttached(Component component) => Attach(component);

    void IWorldModule.ComponentDetached(Component component)
    {
        switch (component)
        {
            case MeshRenderer r when _rendererIndex.Remove(r, out var i):
                _activeStale = true;
                if (r.DrawSlot is { } slot && LeftSlots.Count < MaxLeftSlots) LeftSlots.Add(slot);
                r.DrawSlot = null;
                // Swap-remove: drawing order among renderers does not matter.
                var last = _renderers[^1];
                _renderers[i] = last;
                _renderers.RemoveAt(_renderers.Count - 1);
                if (!ReferenceEquals(last, r)) _rendererIndex[last] = i;
                break;
            case Camera c: _cameras.Remove(c); break;
            case Light l: _lights.Remove(l); break;
            case ModelView v: _views.Remove(v); break;
        }
    }

    private void Attach(Component component)
    {
        switch (component)
        {
            case MeshRenderer r when !_rendererIndex.ContainsKey(r):
                _activeStale = true;
                if (r.ActiveMark != 0) _joinedExactNext = false;
                _rendererIndex[r] = _renderers.Count;
                _renderers.Add(r);
                // Room for every renderer to leave at once, made as they join rather than when units fall together.
                if (LeftSlots.Capacity < _renderers.Count && LeftSlots.Capacity < MaxLeftSlots)
                    LeftSlots.Capacity = Math.Min(Math.Max(_renderers.Count, LeftSlots.Capacity * 2), MaxLeftSlots);
                break;
            case Camera c when !_cameras.Contains(c): _cameras.Add(c); break;
            case Light l when !_lights.Contains(l): _lights.Add(l); break;
            case ModelView v when !_views.Contains(v): _views.Add(v); break;
        }
    }

    /// <summary>The view: the enabled, active camera with the highest depth; on a tie the one first in scene order.</summary>
    public Camera? MainCamera()
    {
        Camera? best = null;
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best is null || c.depth > best.depth || (c.depth == best.depth && c.Object.Order < best.Object.Order)) best = c;
        }
        return best;
    }

    /// <summary>The sun: the first enabled, active light in scene order.</summary>
    public Light? MainLight()
    {
        Light? best = null;
        foreach (var l in _lights)
            if (l.IsActiveAndEnabled && (best is null || l.Object.Order < best.Object.Order)) best = l;
        return best;
    }
}
