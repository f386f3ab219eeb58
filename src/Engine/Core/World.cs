using System.Numerics;
using System.Reflection;
using Ravelmoor.Engine.Input;
using Ravelmoor.Engine.Logging;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Engine.Storage;

namespace Ravelmoor.Engine.Core;

public sealed class WorldOptions
{
    /// <summary>Where scenes, templates and resources are read from.</summary>
    public IAssetSource? Assets { get; init; }

    /// <summary>The persistent data directory; resolved from the environment when null.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Assemblies whose component types scene files may name (the engine's own is always included).</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    public int? RandomSeed { get; init; }

    /// <summary>Echo log lines to standard output.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Write the log file into the data directory.</summary>
    public bool LogToFile { get; init; } = true;
}

/// <summary>
/// The running game world: every scene object, the frame loop, game time, routines, scene loading, look-ups.
/// Everything runs on the thread that calls <see cref="Step"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    public const float DefaultFixedStep = 0.02f;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _lateList = new();
    private readonly List<Component> _stepList = new();
    // Room for a crowd's worth of removals at once from the start: the first units to fall in a level, and the first
    // burst of shots, would otherwise grow these in the middle of play.
    private readonly List<SceneObject> _destroyQueue = new(64);
    private readonly List<(SceneObject Obj, double Due)> _delayedDestroy = new(64);
    private readonly List<Component> _componentRemovals = new(64);
    private readonly List<IWorldModule> _modules = new();

    /// <summary>Bumped whenever an object's active state in the hierarchy or a component's enabled flag changes, so
    /// that a module can keep its list of active components and rebuild it only after a change.</summary>
    internal int ActivationVersion { get; set; }

    /// <summary>Of those changes, the ones that can change which mesh renderers are active: an object's active state and
    /// a mesh renderer's enabled flag (a unit's brain switched off as it falls does not make the renderer list again).</summary>
    internal int RendererActivationVersion { get; set; }

    /// <summary>Counts changes to any transform of this world; a transform checked since the last one is up to date.</summary>
    internal long TransformChanges;

    /// <summary>Bumped whenever an object changes its parent.</summary>
    internal int HierarchyChanges { get; set; }
    private long _nextOrder = 1;

    /// <summary>Objects that have joined this world so far (made, copied from a template or loaded): a benchmark tells
    /// the frames that made objects from those that made none.</summary>
    public long ObjectsMade => _nextOrder - 1;
    private bool _listsNeedCompaction;
    private bool _inStep;
    private bool _inEditedPass;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        DataDirectory = new DataDirectory(options.DataDirectory);
        Log = new EngineLog(options.LogToConsole, options.LogToFile ? DataDirectory.PathOf("/ravelmoor.log") : null);
        Input = new InputState();
        Random = new EngineRandom(options.RandomSeed);
        Routines = new RoutineScheduler(this);
        MainLoop = new MainLoopQueue(e => Log.Exception(e, "main-loop work"));
        Types = new ComponentTypes([typeof(World).Assembly, .. options.ComponentAssemblies]);
        Assets = new AssetStore(this, options.Assets ?? new MemoryAssetSource());
        Animation.AnimationClip.RegisterLoader(Assets);
        Index = new ObjectIndex();
        try
        {
            BuildList = BuildList.Load(Assets);
        }
        catch (SceneLoadException e)
        {
            // The world still comes up, with no scenes to load; the executable reports this and stops.
            BuildList = new BuildList([]);
            BuildListError = e.Message;
            Log.Error("build list: " + e.Message);
        }
        AddModule(new Ui.UiSystem(this));
    }

    public EngineLog Log { get; }
    public InputState Input { get; }
    public EngineRandom Random { get; }
    public RoutineScheduler Routines { get; }

    /// <summary>Hands work from other threads to this world's frame loop (drained once a frame, before first-frame hooks).</summary>
    public MainLoopQueue MainLoop { get; }
    public AssetStore Assets { get; }
    public DataDirectory DataDirectory { get; }
    public ComponentTypes Types { get; }
    public BuildList BuildList { get; private set; }

    /// <summary>Why the build list could not be read (it is then empty), or null.</summary>
    public string? BuildListError { get; private set; }
    internal ObjectIndex Index { get; }

    /// <summary>Flags given at launch (e.g. "no-redirect"), for components that behave differently in development runs.</summary>
    public HashSet<string> LaunchFlags { get; } = new(StringComparer.Ordinal);

    // ---- time ----

    /// <summary>Game time in seconds: scaled, standing still at time scale 0.</summary>
    public double TimeD { get; private set; }
    public float Time => (float)TimeD;

    /// <summary>Scaled time of this frame; the fixed step inside physics steps; 0 at time scale 0.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Templates that ask for it (<see cref="Scenes.Template.ReusesCopies"/>) get their removed copies back
    /// for later copies, and physics keeps the bodies and trigger shapes of removed shots for later ones. Off, every
    /// copy and body is made anew: to measure a fresh copy, or to compare a run with one without.</summary>
    public bool ReuseCopies { get; set; } = true;
    public float FixedStep { get; set; } = DefaultFixedStep;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 10;
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; private set; }
    private double _accumulator;

    /// <summary>Sees each frame begin (a replay being recorded or played); null in a plain run.</summary>
    public IFrameTap? FrameTap { get; set; }

    /// <summary>Called once a frame at the drawing point of the loop (after late hooks, before removals).</summary>
    public event Action<World>? Drawing;

    // ---- modules ----

    /// <summary>Adds an engine module; it runs in the phases it declares (see <see cref="FramePhase"/>).</summary>
    public void AddModule(IWorldModule module)
    {
        _modules.Add(module);
        if (module is IHoldsRemoved holder) _holders.Add(holder);
        var (attach, detach) = ModuleHearing.Of(module.GetType());
        if (attach) _attachListeners.Add(module);
        if (detach) _detachListeners.Add(module);
        IndexPhases(module);
    }

    // The modules that hear components join and leave, in joining order: most keep the interface's empty default,
    // and a copy of a unit would otherwise call each of them for each of its components.
    private readonly List<IWorldModule> _attachListeners = new();
    private readonly List<IWorldModule> _detachListeners = new();

    private static class ModuleHearing
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Attach, bool Detach)> Known = new();

        public static (bool Attach, bool Detach) Of(Type type) => Known.GetOrAdd(type, static t =>
        {
            var map = t.GetInterfaceMap(typeof(IWorldModule));
            bool attach = false, detach = false;
            for (int i = 0; i < map.InterfaceMethods.Length; i++)
            {
                // A method the type does not implement maps to the interface's own default body.
                bool own = map.TargetMethods[i] is { } target && target.DeclaringType != typeof(IWorldModule);
                if (map.InterfaceMethods[i].Name == nameof(IWorldModule.ComponentAttached)) attach = own;
                else if (map.InterfaceMethods[i].Name == nameof(IWorldModule.ComponentDetached)) detach = own;
            }
            return (attach, detach);
        });
    }

    public T? GetModule<T>() where T : class, IWorldModule
    {
        // Components ask for their module as they come (physics, particles, sound): once found, a module is kept in
        // a slot of its own type. Modules only join, so the first one of a type stays the first.
        int slot = ModuleSlot<T>.Index;
        var found = _moduleSlots;
        if (slot < found.Length && found[slot] is T known) return known;
        foreach (var m in _modules)
        {
            if (m is not T t) continue;
            if (slot >= found.Length) Array.Resize(ref _moduleSlots, Math.Max(slot + 1, found.Length * 2));
            _moduleSlots[slot] = t;
            return t;
        }
        return null;
    }

    private IWorldModule?[] _moduleSlots = new IWorldModule?[16];

    private static class ModuleSlots
    {
        public static int Count;
    }

    private static class ModuleSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref ModuleSlots.Count) - 1;
    }

    public T GetOrAddModule<T>(Func<World, T> create) where T : class, IWorldModule
    {
        var m = GetModule<T>();
        if (m is not null) return m;
        m = create(this);
        AddModule(m);
        return m;
    }

    internal Component Create(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type");
        return (Component)Activator.CreateInstance(type, nonPublic: true)!;
    }

    // ---- objects ----

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates an empty active object at the origin (under <paramref name="parent"/> when given).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent is not null) o.Transform.AttachLocal(parent);
        Register(o);
        RunCreationHooks(o);
        return o;
    }

    /// <summary>Makes a copy of a template at a position and rotation, under an optional parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        PlaceCopy(template, position, rotation, parent);

    public SceneObject Instantiate(Template template) =>
        PlaceCopy(template, template.Root.Position ?? Vector3.Zero, template.Root.Rotation ?? Quaternion.Identity, null);

    /// <summary>Copies an object that came from scene or template data: the copy is built from that data.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var node = original.SourceNode ?? throw new InvalidOperationException($"'{original.Name}' was not built from scene data and cannot be copied");
        // What the copied data does not hold itself resolves among the running scene's objects.
        return Place(SceneBuilder.Build(this, node.File, [node], FileContext.OfWorld(this)), position, rotation, parent);
    }

    private SceneObject Place(StagedObjects staged, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var root = staged.Roots[0];
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        if (parent is not null)
        {
            root.Transform.AttachLocal(parent);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        foreach (var o in staged.AllObjects) Register(o);
        RunEdited(staged.AllObjects);
        RunCreationHooks(root);
        return root;
    }

    internal void Register(SceneObject o)
    {
        o.Order = _nextOrder++;
        o.Registered = true;
        if (o.Transform.Parent is null) _roots.Add(o);
        Index.Add(o);
        var parent = o.Transform.Parent?.Object;
        o.SetActiveInHierarchyRaw(o.ActiveSelf && (parent is null || parent.ActiveInHierarchyRaw));
        foreach (var c in o.ComponentList)
            foreach (var m in _attachListeners) m.ComponentAttached(c);
    }

    // ---- look-ups: active objects only, in stable order ----

    /// <summary>The first active object with this exact name.</summary>
    public SceneObject? Find(string name)
    {
        var list = Index.WithName(name);
        if (list is null) return null;
        foreach (var o in list) if (o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        var list = Index.WithTag(tag);
        if (list is null) return null;
        foreach (var o in list) if (o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = Index.WithTag(tag);
        if (list is null) return [];
        int n = 0;
        foreach (var o in list) if (o.ActiveInHierarchy) n++;
        var result = new SceneObject[n];
        int i = 0;
        foreach (var o in list) if (o.ActiveInHierarchy) result[i++] = o;
        return result;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public int FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        var list = Index.WithTag(tag);
        if (list is null) return 0;
        foreach (var o in list) if (o.ActiveInHierarchy) results.Add(o);
        return results.Count;
    }

    public int CountWithTag(string tag)
    {
        var list = Index.WithTag(tag);
        if (list is null) return 0;
        int n = 0;
        foreach (var o in list) if (o.ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>The first active and enabled component of type T in the world (a scan: for set-up, not per frame).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in _roots)
        {
            if (r.IsRemoved || !r.ActiveInHierarchy) continue;
            foreach (var c in r.GetComponentsInChildren<Component>())
                if (c is T t && c.Enabled) return t;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots)
        {
            if (r.IsRemoved) continue;
            list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        }
        return list;
    }

    // ---- destruction ----

    /// <summary>Marks the object; it is removed at the end of the frame and is still found until then.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsRemoved || obj.IsMarkedForDestroy) return;
        obj.IsMarkedForDestroy = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Marks the object once <paramref name="delay"/> seconds of game time have passed.</summary>
    public void Destroy(SceneObject? obj, float delay)
    {
        if (obj is null || obj.IsRemoved) return;
        if (delay <= 0f) { Destroy(obj); return; }
        _delayedDestroy.Add((obj, TimeD + delay));
    }

    /// <summary>Removes the object and its children now. For the few cases that cannot wait for the end of the frame.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsRemoved) return;
        RemoveTree(obj);
    }

    /// <summary>Removes one component at the end of the frame (or now with <paramref name="immediate"/>).</summary>
    public void RemoveComponent(Component? component, bool immediate = false)
    {
        if (component is null || component.IsRemoved) return;
        if (immediate) { RemoveComponentNow(component); return; }
        if (!_componentRemovals.Contains(component)) _componentRemovals.Add(component);
    }

    private void RemoveComponentNow(Component c)
    {
        if (c.IsRemoved) return;
        var obj = c.Object;
        if (c.IsActiveAndEnabled && c.EnabledHookRan) { c.EnabledHookRan = false; if ((c.Hooks & HookMask.Disabled) != 0) Guard(c, static x => x.InvokeDisabled(), "OnDisabled"); }
        if (c.Created && (c.Hooks & HookMask.Destroyed) != 0) Guard(c, static x => x.InvokeDestroyed(), "OnDestroyed");
        c.IsRemoved = true;
        Routines.EndForComponent(c);
        obj.DetachComponent(c);
        foreach (var m in _detachListeners) m.ComponentDetached(c);
        _listsNeedCompaction = true;
    }

    private void RemoveTree(SceneObject obj)
    {
        if (obj.IsRemoved) return;
        // The tree's objects leave the name and tag lists together once it is gone.
        Index.BeginRemoval();
        try
        {
            RemoveTreeObjects(obj);
        }
        finally
        {
            Index.EndRemoval();
        }
    }

    private void RemoveTreeObjects(SceneObject obj)
    {
        if (obj.IsRemoved) return;
        // A whole copy of a template that reuses its copies is kept to be made as new again.
        var plan = ReuseCopies && obj.SourceNode?.ReusePlan is { } p && p.World == this ? p : null;
        var spare = plan?.Collect(obj);
        // Children first leave the world while their parent is still there to be read.
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) RemoveTreeObjects(obj.Transform.GetChild(i).Object);
        bool wasActive = obj.ActiveInHierarchy;
        // By index: an enumerator of the read-only list would be a new object per removed object.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved) continue;
            if (wasActive && c.Enabled && c.EnabledHookRan) { c.EnabledHookRan = false; if ((c.Hooks & HookMask.Disabled) != 0) Guard(c, static x => x.InvokeDisabled(), "OnDisabled"); }
            if (c.Created && (c.Hooks & HookMask.Destroyed) != 0) Guard(c, static x => x.InvokeDestroyed(), "OnDestroyed");
        }
        Routines.EndForObject(obj);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved) continue;
            c.IsRemoved = true;
            foreach (var m in _detachListeners) m.ComponentDetached(c);
        }
        Index.Remove(obj);
        if (obj.Transform.Parent is null) _roots.Remove(obj);
        obj.Transform.DetachFromParent();
        obj.IsRemoved = true;
        obj.IsMarkedForDestroy = true;
        _listsNeedCompaction = true;
        if (spare is not null) plan!.TakeBack(spare);
    }

    /// <summary>Whether a module still keeps <paramref name="c"/>, removed (see <see cref="IHoldsRemoved"/>).</summary>
    internal bool ModuleHolds(Component c)
    {
        foreach (var m in _holders) if (m.Holds(c)) return true;
        return false;
    }

    private readonly List<IHoldsRemoved> _holders = new();

    /// <summary>How many times the frame's lists have dropped what was removed: what was removed before a count has
    /// left them once the count has moved on.</summary>
    internal long Compactions { get; private set; }

    // ---- activation ----

    internal void RefreshActivation(SceneObject obj)
    {
        var parent = obj.Transform.Parent?.Object;
        bool now = obj.ActiveSelf && (parent is null || parent.ActiveInHierarchyRaw);
        if (obj.Transform.Parent is null) { if (!_roots.Contains(obj)) _roots.Add(obj); }
        else _roots.Remove(obj);
        if (now == obj.ActiveInHierarchyRaw) return;
        if (_inEditedPass) { SetActiveRaw(obj, now); return; } // the creation pass that follows brings them up
        if (now) Activate(obj); else Deactivate(obj);
    }

    private static void SetActiveRaw(SceneObject obj, bool parentActive)
    {
        obj.SetActiveInHierarchyRaw(parentActive && obj.ActiveSelf);
        foreach (var child in obj.Transform.Children) SetActiveRaw(child.Object, obj.ActiveInHierarchyRaw);
    }

    private void Activate(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsRemoved) return;
        obj.SetActiveInHierarchyRaw(true);
        Each(obj.ComponentList, static (w, c) => w.BringUp(c));
        Each(obj.Transform.ChildList, static (w, child) => w.Activate(child.Object));
    }

    private void Deactivate(SceneObject obj)
    {
        if (!obj.ActiveInHierarchyRaw) return;
        Each(obj.ComponentList, static (w, c) =>
        {
            if (c.IsRemoved || !c.Enabled || !c.EnabledHookRan) return;
            c.EnabledHookRan = false;
            if ((c.Hooks & HookMask.Disabled) != 0) w.Guard(c, static x => x.InvokeDisabled(), "OnDisabled");
        });
        obj.SetActiveInHierarchyRaw(false);
        Routines.EndRoutinesForObject(obj);
        Each(obj.Transform.ChildList, static (w, child) => w.Deactivate(child.Object));
    }

    /// <summary>Creation (once) and enabled hooks of a component whose object is active.</summary>
    private void BringUp(Component c)
    {
        if (c.IsRemoved || !c.Object.ActiveInHierarchy) return;
        if (!c.Created)
        {
            c.Created = true;
            if ((c.Hooks & HookMask.Created) != 0) Guard(c, static x => x.InvokeCreated(), "OnCreated");
            if (c.IsRemoved || !c.Object.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledHookRan)
        {
            c.EnabledHookRan = true;
            if ((c.Hooks & HookMask.Enabled) != 0) Guard(c, static x => x.InvokeEnabled(), "OnEnabled");
            if (!c.Started && !c.StartQueued && !c.IsRemoved) { c.StartQueued = true; _startQueue.Add(c); }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        foreach (var m in _attachListeners) m.ComponentAttached(c);
        BringUp(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Object.ActiveInHierarchy) return;
        if (c.Enabled) BringUp(c);
        else if (c.EnabledHookRan)
        {
            c.EnabledHookRan = false;
            if ((c.Hooks & HookMask.Disabled) != 0) Guard(c, static x => x.InvokeDisabled(), "OnDisabled");
        }
    }

    /// <summary>Creation hooks for a freshly registered tree, object by object, depth first.</summary>
    internal void RunCreationHooks(SceneObject root)
    {
        if (root.IsRemoved) return;
        if (root.ActiveInHierarchyRaw)
            Each(root.ComponentList, static (w, c) => w.BringUp(c));
        Each(root.Transform.ChildList, static (w, child) => w.RunCreationHooks(child.Object));
    }

    internal void RunEdited(IReadOnlyList<SceneObject> objects)
    {
        bool outer = _inEditedPass;
        _inEditedPass = true;
        try
        {
            // By index: the list as an interface would box an enumerator for every copy made. Most of a unit's objects
            // have no component with the hook, and are passed over without copying their lists.
            for (int i = 0; i < objects.Count; i++)
            {
                var components = objects[i].ComponentList;
                if (!AnyWith(components, HookMask.Edited)) continue;
                Each(components, static (w, c) =>
                {
                    if ((c.Hooks & HookMask.Edited) != 0) w.Guard(c, static x => x.InvokeEdited(), "OnEdited");
                });
            }
        }
        finally
        {
            _inEditedPass = outer;
        }
    }

    private static bool AnyWith(List<Component> components, HookMask hook)
    {
        for (int i = 0; i < components.Count; i++)
            if ((components[i].Hooks & hook) != 0) return true;
        return false;
    }

    /// <summary>Visits the list as it is now, so that a hook may add to it or take from it on the way; the copy is
    /// borrowed from a shared pool, not allocated.</summary>
    private void Each<T>(List<T> list, Action<World, T> visit)
    {
        int n = list.Count;
        if (n == 0) return;
        if (n == 1) { visit(this, list[0]); return; }
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(n);
        list.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++) visit(this, copy[i]);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<T>.Shared.Return(copy);
        }
    }

    // ---- guarded calls: a failing component logs and the frame goes on ----

    private void Guard(Component c, Action<Component> hook, string what)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name}.{what} on '{c.Object.Name}'");
        }
    }

    internal void RunGuarded(Action action, Component owner, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{owner.GetType().Name} '{what}' on '{owner.Object.Name}'");
        }
    }

    public void Dispose()
    {
        foreach (var r in _roots.ToArray()) RemoveTree(r);
        _roots.Clear();
        Routines.Clear();
        // Modules may hold unmanaged memory (the physics engine does).
        foreach (var m in _modules) (m as IDisposable)?.Dispose();
        Log.Dispose();
    }
}
