using System.Reflection;
using Ravelmoor.Engine.Core;
using YamlDotNet.RepresentationModel;

namespace Ravelmoor.Engine.Scenes;

/// <summary>Hears every field value that building sets, in order: what a template copy must repeat.</summary>
internal interface IBindRecorder
{
    /// <summary>A value that is the same in every copy (a plain value, a shared asset, or none).</summary>
    void Fixed(Component component, FieldInfo field, object? value);

    /// <summary>Any other value: a reference, or data that each copy needs its own of (a list, a map, bound calls).</summary>
    void Converted(Component component, FieldInfo field, object? value, YamlNode node, FileContext ctx, string objectName);
}

/// <summary>
/// A template made ready to copy: it is built once, through the same builder as any scene data, into objects that
/// never join the world, and what the build did is kept as a flat list. A copy then makes its objects and components
/// from that list and sets the fields again in the order the build set them: plain values and assets through
/// compiled setters; references to the template's own objects by their place in the list, so that they land on the
/// copy's own objects; lists, maps and nested data of plain values made anew for each copy from a plan of them. Only
/// what must be looked up per copy (references into the running scene, bound calls) is converted again from its
/// scene value, with the template's objects among the results swapped for the copy's.
/// </summary>
internal sealed class CopyPlan : IBindRecorder
{
    private enum OpKind { Fixed, Made, OwnObject, OwnTransform, OwnComponent, Convert }

    private readonly record struct Op(
        OpKind Kind, int Object, int Component, FieldInfo Field, Action<object, object?> Set, object? Value, int Target,
        ValuePlan? Made,
        YamlNode? Node, FileContext? Context, string? ObjectName);

    private readonly record struct Recorded(
        Component Component, FieldInfo Field, object? Value, bool IsFixed, YamlNode? Node, FileContext? Context, string? ObjectName);

    private readonly string _file;
    private readonly List<Recorded> _recorded = new();
    private SceneObject[] _prototype = [];
    private int[] _parents = [];
    private int[] _childCounts = [];
    private int[] _componentStart = [];
    private int _componentCount;
    private Component[]? _scratch;
    private Type[][] _componentTypes = [];
    // Each component type's constructor compiled once (the types were checked when the template was built).
    private Func<object>[][] _componentMakers = [];
    private bool[][] _componentEnabled = [];
    private Op[] _ops = [];
    private Dictionary<SceneObject, int> _indexOf = new();
    private bool _remaps;

    private CopyPlan(World world, string file)
    {
        World = world;
        _file = file;
    }

    /// <summary>The world whose assets and scene the prepared objects were built against.</summary>
    public World World { get; }

    /// <summary>Builds <paramref name="template"/> once, as a copy would be built in <paramref name="world"/> now.</summary>
    /// <exception cref="SceneLoadException">the template's data is bad or names what the scene does not hold.</exception>
    public static CopyPlan Prepare(World world, Template template) => Prepare(world, template.Path, template.Root, template.ReusesCopies);

    /// <summary>Builds one entry of a file once (a deferred part), as a copy of it would be built in <paramref name="world"/> now.</summary>
    /// <exception cref="SceneLoadException">the entry's data is bad or names what the scene does not hold.</exception>
    public static CopyPlan Prepare(World world, string file, ObjectNode node) => Prepare(world, file, node, reuse: false);

    private static CopyPlan Prepare(World world, string file, ObjectNode node, bool reuse)
    {
        var plan = new CopyPlan(world, file);
        var staged = SceneBuilder.Build(world, file, [node], FileContext.OfWorld(world), recorder: plan);
        plan.Settle(staged);
        if (reuse)
        {
            if (WhyNotReusable(staged) is { } why) throw SceneLoadException.At(node.File, node.Source, why);
            node.ReusePlan = plan;
            plan._resets = new ComponentReset[plan._componentCount];
            for (int i = 0; i < plan._componentTypes.Length; i++)
                for (int k = 0; k < plan._componentTypes[i].Length; k++)
                    plan._resets[plan._componentStart[i] + k] = ComponentReset.For(plan._componentTypes[i][k]);
        }
        return plan;
    }

    /// <summary>Why copies of these objects could not be handed out again once removed (a component whose state
    /// cannot be put back as made), or null when they can.</summary>
    public static string? WhyNotReusable(StagedObjects staged)
    {
        foreach (var o in staged.AllObjects)
            foreach (var c in o.ComponentList)
                if (ComponentReset.For(c.GetType()).Refusal is { } refusal)
                    return $"object '{o.Name}': the template reuses its copies, but component '{c.GetType().Name}' cannot be made as new again: {refusal}";
        return null;
    }

    void IBindRecorder.Fixed(Component component, FieldInfo field, object? value) =>
        _recorded.Add(new Recorded(component, field, value, true, null, null, null));

    void IBindRecorder.Converted(Component component, FieldInfo field, object? value, YamlNode node, FileContext ctx, string objectName) =>
        _recorded.Add(new Recorded(component, field, value, false, node, ctx, objectName));

    private void Settle(StagedObjects staged)
    {
        var all = staged.AllObjects;
        _prototype = all.ToArray();
        _parents = new int[all.Count];
        _childCounts = new int[all.Count];
        _componentStart = new int[all.Count];
        _componentTypes = new Type[all.Count][];
        _componentMakers = new Func<object>[all.Count][];
        _componentEnabled = new bool[all.Count][];
        _indexOf = new Dictionary<SceneObject, int>(all.Count);
        for (int i = 0; i < all.Count; i++) _indexOf[all[i]] = i;
        var componentAt = new Dictionary<Component, (int Object, int Slot)>();
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            _parents[i] = o.Transform.Parent is { } p ? _indexOf[p.Object] : -1;
            _childCounts[i] = o.Transform.ChildCount;
            var cs = o.Components;
            _componentStart[i] = _componentCount;
            _componentCount += cs.Count;
            _componentTypes[i] = new Type[cs.Count];
            _componentMakers[i] = new Func<object>[cs.Count];
            _componentEnabled[i] = new bool[cs.Count];
            for (int k = 0; k < cs.Count; k++)
            {
                _componentTypes[i][k] = cs[k].GetType();
                _componentMakers[i][k] = Factories.For(cs[k].GetType());
                _componentEnabled[i][k] = cs[k].Enabled;
                componentAt[cs[k]] = (i, k);
            }
        }
        var ops = new Op[_recorded.Count];
        for (int n = 0; n < _recorded.Count; n++)
        {
            var r = _recorded[n];
            var (oi, ci) = componentAt[r.Component];
            var set = FieldSetters.For(r.Field);
            if (r.IsFixed)
            {
                ops[n] = new Op(OpKind.Fixed, oi, ci, r.Field, set, r.Value, -1, null, null, null, null);
                continue;
            }
            var (kind, target) = r.Value switch
            {
                SceneObject so when _indexOf.TryGetValue(so, out var t) => (OpKind.OwnObject, t),
                Transform tr when _indexOf.TryGetValue(tr.Object, out var t) => (OpKind.OwnTransform, t),
                Component c when _indexOf.TryGetValue(c.Object, out var t) => (OpKind.OwnComponent, t),
                _ => (OpKind.Convert, -1),
            };
            ValuePlan? made = null;
            if (kind == OpKind.Convert)
            {
                made = FieldBinder.TryPlan(World, r.Field, r.Node!, r.Context!, r.ObjectName!, r.Component.GetType());
                if (made is not null) kind = OpKind.Made;
                else _remaps = true;
            }
            ops[n] = new Op(kind, oi, ci, r.Field, set, null, target, made, r.Node, r.Context, r.ObjectName);
        }
        _ops = ops;
        _recorded.Clear();
    }

    /// <summary>A new copy's objects, built and bound but not in the world: nothing has run on them.</summary>
    /// <exception cref="SceneLoadException">a reference into the running scene no longer resolves.</exception>
    public StagedObjects Copy()
    {
        // The oldest removed copy goes out again once nothing holds it; the queue is in the order they were removed.
        if (_spares is { Count: > 0 } spares && World.ReuseCopies && Ready(spares.Peek())) return Reuse(spares.Dequeue().Objects);
        var world = World;
        int n = _prototype.Length;
        var staged = _spareStaged ?? new StagedObjects(n);
        _spareStaged = null;
        var copies = staged.AllObjects;
        // One array for every component of the copy, kept for the next copy (one that fails leaves it to be made anew).
        var components = _scratch ?? new Component[_componentCount];
        _scratch = null;
        for (int i = 0; i < n; i++)
        {
            var p = _prototype[i];
            var types = _componentTypes[i];
            var makers = _componentMakers[i];
            var o = new SceneObject(world, p.Name, types.Length);
            if (_childCounts[i] > 0) o.Transform.ReserveChildren(_childCounts[i]);
            if (_parents[i] >= 0) o.Transform.AttachLocal(copies[_parents[i]].Transform);
            else staged.Roots.Add(o);
            o.Tag = p.Tag;
            o.SetActiveSelfRaw(p.ActiveSelf);
            o.Layer = p.Layer;
            o.Transform.CopyLocalValues(p.Transform);
            o.SourceNode = p.SourceNode;
            var enabled = _componentEnabled[i];
            int first = _componentStart[i];
            for (int k = 0; k < types.Length; k++)
            {
                var c = (Component)makers[k]();
                c.SetEnabledRaw(enabled[k]);
                o.AttachComponent(c);
                components[first + k] = c;
            }
            copies.Add(o);
        }
        Bind(copies, components);
        return staged;
    }

    /// <summary>Sets every recorded field on a copy's components (<paramref name="components"/>, in the plan's order,
    /// is cleared afterwards and kept for the next copy).</summary>
    private void Bind(List<SceneObject> copies, Component[] components)
    {
        var world = World;
        // Made apart: a lambda here would have its captures allocated on every call, remapping or not.
        var remap = _remaps ? RemapTo(copies) : null;
        foreach (ref readonly var op in _ops.AsSpan())
        {
            var c = components[_componentStart[op.Object] + op.Component];
            switch (op.Kind)
            {
                case OpKind.Fixed: op.Set(c, op.Value); break;
                case OpKind.Made: op.Set(c, op.Made!.Make(op.Made.UsesExisting ? op.Field.GetValue(c) : null)); break;
                case OpKind.OwnObject: op.Set(c, copies[op.Target]); break;
                case OpKind.OwnTransform: op.Set(c, copies[op.Target].Transform); break;
                case OpKind.OwnComponent: op.Set(c, copies[op.Target].GetComponent(op.Field.FieldType)); break;
                default:
                    FieldBinder.BindField(world, c, op.Field, op.Node!, FileContext.Remapped(op.Context!, remap!), op.ObjectName!);
                    break;
            }
        }
        Array.Clear(components);
        _scratch = components;
    }

    private Func<SceneObject, SceneObject> RemapTo(List<SceneObject> copies) =>
        found => _indexOf.TryGetValue(found, out var at) ? copies[at] : found;

    // ---- copies handed out again (templates that ask for it) ----

    // A reset per component, in the plan's order; null when the template's copies are not reused.
    private ComponentReset[]? _resets;
    private Queue<(SceneObject[] Objects, long RemovedBefore)>? _spares;

    /// <summary>Removed copies kept at most: more than a burst of shots has alive at once.</summary>
    public const int MaxSpares = 512;

    /// <summary>
    /// A copy about to be removed, as its objects in the plan's order, when it is still as this plan made it: the same
    /// objects under the same parents in the same order, nothing added under them, none of its components removed.
    /// Only then can it be made as new again; null otherwise. Read before the removal takes the tree apart.
    /// </summary>
    internal SceneObject[]? Collect(SceneObject root)
    {
        if (_resets is null) return null;
        var objects = _freeArrays is { Count: > 0 } free ? free.Pop() : new SceneObject[_prototype.Length];
        int next = 0;
        if (CollectTree(root, -1, objects, ref next) && next == objects.Length) return objects;
        Array.Clear(objects);
        (_freeArrays ??= new Stack<SceneObject[]>()).Push(objects);
        return null;
    }

    private bool CollectTree(SceneObject o, int parent, SceneObject[] objects, ref int next)
    {
        int i = next++;
        if (i >= objects.Length || _parents[i] != parent || o.IsRemoved) return false;
        objects[i] = o;
        var cs = o.ComponentList;
        var types = _componentTypes[i];
        if (cs.Count != types.Length) return false;
        for (int k = 0; k < types.Length; k++)
            if (cs[k].IsRemoved || cs[k].GetType() != types[k]) return false;
        var children = o.Transform.ChildList;
        if (children.Count != _childCounts[i]) return false;
        for (int c = 0; c < children.Count; c++)
            if (!CollectTree(children[c].Object, i, objects, ref next)) return false;
        return true;
    }

    /// <summary>Keeps a whole copy (from <see cref="Collect"/>) that has just been removed, to hand out once the world
    /// and its modules are done with it.</summary>
    internal void TakeBack(SceneObject[] objects)
    {
        _spares ??= new Queue<(SceneObject[], long)>();
        if (_spares.Count < MaxSpares) _spares.Enqueue((objects, World.Compactions));
    }

    // The arrays of copies handed out again, for the next copies removed.
    private Stack<SceneObject[]>? _freeArrays;

    /// <summary>Removed copies waiting to be handed out again (for tests and diagnostics).</summary>
    internal int SpareCount => _spares?.Count ?? 0;

    // The frame's lists drop removed components when the world compacts them; physics lets go of removed bodies at
    // its next step. Until both happened a removed copy would still be met there.
    private bool Ready((SceneObject[] Objects, long RemovedBefore) spare)
    {
        if (World.Compactions <= spare.RemovedBefore) return false;
        foreach (var o in spare.Objects)
            foreach (var c in o.ComponentList)
                if (World.ModuleHolds(c)) return false;
        return true;
    }

    private StagedObjects Reuse(SceneObject[] objects)
    {
        int n = _prototype.Length;
        var staged = _spareStaged ?? new StagedObjects(n);
        _spareStaged = null;
        var copies = staged.AllObjects;
        var components = _scratch ?? new Component[_componentCount];
        _scratch = null;
        for (int i = 0; i < n; i++)
        {
            var p = _prototype[i];
            var o = objects[i];
            o.ResetForReuse(p);
            if (_parents[i] >= 0) o.Transform.AttachLocal(copies[_parents[i]].Transform);
            else staged.Roots.Add(o);
            o.Transform.CopyLocalValues(p.Transform);
            var cs = o.ComponentList;
            var enabled = _componentEnabled[i];
            int first = _componentStart[i];
            for (int k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                c.ResetForReuse(enabled[k]);
                _resets![first + k].Apply(c);
                components[first + k] = c;
            }
            copies.Add(o);
        }
        Array.Clear(objects);
        (_freeArrays ??= new Stack<SceneObject[]>()).Push(objects);
        Bind(copies, components);
        return staged;
    }

    private StagedObjects? _spareStaged;

    /// <summary>Takes back the lists of a copy now placed in the world, for the next copy (cleared: they hold nothing).</summary>
    public void Recycle(StagedObjects staged)
    {
        staged.Roots.Clear();
        staged.AllObjects.Clear();
        _spareStaged = staged;
    }

    public override string ToString() => $"CopyPlan({_file}, {_prototype.Length} objects, {_ops.Length} fields)";
}
