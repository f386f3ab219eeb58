namespace Ravelmoor.Engine.Core;

/// <summary>
/// A thing in the world: a name, a tag, an active flag, a transform and components.
/// Objects are created through <see cref="World"/> (directly, from scene files or from templates).
/// A removed object counts as none everywhere: test it with <see cref="Liveness.Exists(SceneObject?)"/>.
/// </summary>
public sealed class SceneObject
{
    // Objects without components (bones, containers) share one empty list until their first component comes.
    private static readonly List<Component> NoComponents = new(0);
    private List<Component> _components;
    private string _name;
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    internal SceneObject(World world, string name, int componentCapacity = 0)
    {
        _components = componentCapacity > 0 ? new List<Component>(componentCapacity) : NoComponents;
        World = world;
        _name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public Transform Transform { get; }

    /// <summary>Position in the world's stable order: scene file order, then creation order.</summary>
    public long Order { get; internal set; }

    /// <summary>True once the object is registered in the world (false while a scene is being staged).</summary>
    internal bool Registered { get; set; }

    /// <summary>Set once one of its components has started a routine or scheduled a call, and left set: an object
    /// without (most of a unit's) has nothing to end when it is switched off or removed.</summary>
    internal bool HasScheduled { get; set; }

    /// <summary>Marked by a destroy call; still present (found by tag and name) until the end of the frame.</summary>
    public bool IsMarkedForDestroy { get; internal set; }

    /// <summary>Gone from the world: every reference to it counts as none.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Kept when a scene load replaces the others (only root objects carry the flag meaningfully).</summary>
    public bool SurvivesLoads { get; set; }

    /// <summary>Back to the state of an object just made from the same data (its components stay on it, reset apart).</summary>
    internal void ResetForReuse(SceneObject from)
    {
        _name = from._name;
        _tag = from._tag;
        _activeSelf = from._activeSelf;
        _activeInHierarchy = false;
        _layer = from._layer;
        Order = 0;
        Registered = false;
        IsMarkedForDestroy = false;
        IsRemoved = false;
        SurvivesLoads = false;
        Transform.ResetForReuse();
    }

    /// <summary>The scene data this object was built from, when it came from a file; copies are built from it.</summary>
    internal Scenes.ObjectNode? SourceNode { get; set; }

    /// <summary>Children the data this object was built from lists as made when first asked for (shared by every object
    /// built from that data): an entry's own, or those of the template it places.</summary>
    internal Scenes.DeferredParts? Deferred
    {
        get
        {
            var node = SourceNode;
            for (int depth = 0; node is not null && depth < 16; depth++)
            {
                if (node.TemplatePath is null) return Scenes.DeferredParts.Of(node);
                node = World.Assets.LoadTemplate(node.TemplatePath)?.Root;
            }
            return null;
        }
    }

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            var old = _name;
            _name = value;
            if (Registered && !IsRemoved) World.Index.Rename(this, old);
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            var v = string.IsNullOrEmpty(value) ? "Untagged" : value;
            if (_tag == v) return;
            var old = _tag;
            _tag = v;
            if (Registered && !IsRemoved) World.Index.Retag(this, old);
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && Registered && !IsRemoved;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as the list itself, for the engine's own loops (no enumerator boxed).</summary>
    internal List<Component> ComponentList => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (Registered && !IsRemoved) World.RefreshActivation(this);
    }

    /// <summary>The components that hear this object's contacts, as the physics world last collected them (null: not
    /// collected since they may have changed). Kept here rather than in a table keyed by object: a crowd's contacts
    /// ask for it thousands of times a step.</summary>
    internal (Component Component, Physics.ContactHooks Hooks)[]? ContactListeners { get; set; }

    internal bool ActiveInHierarchyRaw => _activeInHierarchy;
    internal void SetActiveInHierarchyRaw(bool v)
    {
        if (_activeInHierarchy == v) return;
        _activeInHierarchy = v;
        World.ActivationVersion++;
        World.RendererActivationVersion++;
    }
    internal void SetActiveSelfRaw(bool v) => _activeSelf = v;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsRemoved) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) list.Add(t);
        return list;
    }

    /// <summary>This object's component of type T, else the first among its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (child.IsRemoved) continue;
            var hit = child.GetComponentInChildren<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) like the list-returning form, without allocating.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsRemoved || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) list.Add(t);
        // By index: the children as an interface would box an enumerator for every object visited.
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Object.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var hit = t.Object.GetComponent<T>();
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Adds a component; on an active object its creation and enabled hooks run at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsRemoved) throw new InvalidOperationException($"cannot add a component to removed object '{Name}'");
        var c = World.Create(type);
        AttachComponent(c);
        if (Registered) World.OnComponentAdded(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Bind(this);
        if (ReferenceEquals(_components, NoComponents)) _components = new List<Component>(1);
        _components.Add(c);
        ComponentsVersion++;
    }

    internal void DetachComponent(Component c)
    {
        _components.Remove(c);
        ComponentsVersion++;
    }

    /// <summary>Changes whenever a component joins or leaves the list, so that a component found here can be kept
    /// while the count stays (as long as it is not removed meanwhile).</summary>
    internal int ComponentsVersion { get; private set; }

    internal void OnParentChanged()
    {
        if (Registered && !IsRemoved) World.RefreshActivation(this);
    }

    public override string ToString() => $"SceneObject({_name})";
}

/// <summary>The one rule for "is this reference still something": destroyed or never set both count as none.</summary>
public static class Liveness
{
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsRemoved;

    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Component? component) => component is not null && !component.IsRemoved;

    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Transform? transform) => transform is not null && !transform.Object.IsRemoved;

    /// <summary>The object itself when it exists, else null: for use with ?. chains.</summary>
    public static SceneObject? Live(this SceneObject? obj) => obj.Exists() ? obj : null;

    public static T? Live<T>(this T? component) where T : Component => component.Exists() ? component : null;
}
