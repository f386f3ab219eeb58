using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Scenes;

/// <summary>Objects built and bound from scene data but not yet in the world: nothing has run on them.</summary>
internal sealed class StagedObjects(int capacity = 0)
{
    public List<SceneObject> Roots { get; } = new(1);

    /// <summary>Every object, in file order, depth first.</summary>
    public List<SceneObject> AllObjects { get; } = new(capacity);
}

/// <summary>
/// The objects one file built: a reference resolves by id, then by a path of names from the file's roots, and failing
/// that in the file that placed this one (a template placed in a scene reaches the scene's objects), up to the scene.
/// </summary>
internal sealed class FileContext(string file, FileContext? placedBy = null)
{
    private readonly List<(string Name, SceneObject Object)> _roots = new();

    public string File { get; } = file;

    /// <summary>The file whose entry placed this one (a template's instance in a scene or another template).</summary>
    public FileContext? PlacedBy { get; } = placedBy;
    public Dictionary<string, SceneObject> Ids { get; } = new(StringComparer.Ordinal);

    /// <summary>A root of this file, found by the name the file gives it (a template's root keeps its template name
    /// here even when the instance renames it).</summary>
    public void AddRoot(string name, SceneObject root) => _roots.Add((name, root));

    /// <summary>The world's root objects as a context of their own, for copies made while the game runs.</summary>
    public static FileContext OfWorld(World world) => new("the running scene") { _world = world };

    // Read when a reference asks, not copied per copy made: nothing joins the world's roots while a copy is built.
    private World? _world;

    /// <summary>
    /// Set when a template is checked on its own at load: a reference it does not hold may be meant for the scene that
    /// will place it, so it is left unset there and checked where the template is placed or copied.
    /// </summary>
    public bool LeavesOutsideReferences { get; init; }

    // Set on a context that stands for another one within a copy: what that one resolves to among the prepared
    // objects becomes the copy's own object.
    private FileContext? _inner;
    private Func<SceneObject, SceneObject>? _remap;

    /// <summary>References resolved as <paramref name="inner"/> resolves them, the prepared objects among the results
    /// swapped for a copy's own by <paramref name="remap"/>.</summary>
    public static FileContext Remapped(FileContext inner, Func<SceneObject, SceneObject> remap) =>
        new(inner.File, inner.PlacedBy) { _inner = inner, _remap = remap };

    public SceneObject? Resolve(string reference)
    {
        if (_inner is not null) return _inner.Resolve(reference) is { } found ? _remap!(found) : null;
        return ResolveHere(reference) ?? PlacedBy?.Resolve(reference);
    }

    private SceneObject? ResolveHere(string reference)
    {
        if (Ids.TryGetValue(reference, out var byId)) return byId;
        var parts = reference.Split('/');
        SceneObject? current = null;
        if (_world is not null)
        {
            foreach (var r in _world.Roots)
                if (!r.IsRemoved && r.Name == parts[0]) { current = r; break; }
        }
        else
        {
            foreach (var (name, root) in _roots)
                if (name == parts[0]) { current = root; break; }
        }
        return current is null ? null : SceneBuilder.FindBelow(current, parts, 1);
    }
}

/// <summary>Builds objects from scene data in two passes: every object and component first, then every field value.</summary>
internal static class SceneBuilder
{
    private const int MaxTemplateDepth = 16;

    private sealed record BindJob(Component Component, ComponentNode Node, FileContext Context, string ObjectName)
    {
        /// <summary>Fields a later override replaces: the template's own values for them are not bound at all, so that an
        /// override can replace a reference the placing scene could not satisfy (<c>player: ~</c>).</summary>
        public HashSet<string>? Replaced { get; set; }
    }

    /// <param name="placedBy">Where references that this data does not hold resolve next (the running scene, for
    /// copies made at run time); none for a scene being loaded.</param>
    /// <param name="recorder">Told of every field value set, in binding order (a template being prepared for copying).</param>
    public static StagedObjects Build(World world, string file, IReadOnlyList<ObjectNode> nodes, FileContext? placedBy = null,
        bool leaveOutsideReferences = false, IBindRecorder? recorder = null)
    {
        var staged = new StagedObjects();
        var ctx = new FileContext(file, placedBy) { LeavesOutsideReferences = leaveOutsideReferences };
        var jobs = new List<BindJob>();
        var templateStack = new Stack<string>();
        foreach (var n in nodes)
        {
            if (n.Deferred) throw SceneLoadException.At(n.File, n.Source, $"object '{n.Name}': only a child can be deferred");
            var o = BuildObject(world, n, null, ctx, jobs, staged, templateStack);
            ctx.AddRoot(o.Name, o);
            staged.Roots.Add(o);
        }
        foreach (var job in jobs)
            FieldBinder.BindComponent(world, job.Component, job.Node, job.Context, job.ObjectName, job.Replaced, recorder);
        return staged;
    }

    private static SceneObject BuildObject(World world, ObjectNode node, SceneObject? parent, FileContext ctx,
        List<BindJob> jobs, StagedObjects staged, Stack<string> templateStack)
    {
        SceneObject obj;
        if (node.TemplatePath is not null)
        {
            if (templateStack.Contains(node.TemplatePath) || templateStack.Count >= MaxTemplateDepth)
                throw SceneLoadException.At(node.File, node.Source, $"template '{node.TemplatePath}' includes itself");
            var template = world.Assets.LoadTemplate(node.TemplatePath)
                ?? throw SceneLoadException.At(node.File, node.Source, $"template '{node.TemplatePath}' not found");
            templateStack.Push(node.TemplatePath);
            // The template's own references resolve in the template first, then in the file placing it.
            if (template.Root.Deferred)
                throw SceneLoadException.At(template.Root.File, template.Root.Source, $"object '{template.Root.Name}': only a child can be deferred");
            var tctx = new FileContext(template.Root.File, ctx) { LeavesOutsideReferences = ctx.LeavesOutsideReferences };
            obj = BuildObject(world, template.Root, parent, tctx, jobs, staged, templateStack);
            tctx.AddRoot(template.Root.Name, obj);
            if (node.Name.Length > 0) obj.Name = node.Name;
            ApplyOverride(world, obj, node, ctx, jobs);
            // Entries under an instance merge into the template's objects; what they do not name is added.
            foreach (var child in node.Children) MergeChild(world, obj, child, ctx, jobs, staged, templateStack, node.TemplatePath);
            templateStack.Pop();
        }
        else
        {
            // Templates placed in templates multiply: the count of what one build makes is capped, not just each file.
            if (staged.AllObjects.Count >= SceneFile.MaxObjects)
                throw SceneLoadException.At(node.File, node.Source, $"more than {SceneFile.MaxObjects} objects, templates included");
            obj = new SceneObject(world, node.Name);
            if (parent is not null) obj.Transform.AttachLocal(parent.Transform);
            staged.AllObjects.Add(obj);
            ApplyObjectValues(obj, node, overridesOnly: false);
            foreach (var cn in node.Components) AddComponent(world, obj, cn, ResolveType(world, cn, node), ctx, jobs);
            // Deferred children are made when asked for; the check of a template on its own builds them all the same,
            // so that bad data in them shows at load.
            DeferredParts.Of(node); // checks them
            foreach (var child in node.Children)
                if (!child.Deferred || ctx.LeavesOutsideReferences) BuildObject(world, child, obj, ctx, jobs, staged, templateStack);
        }
        obj.SourceNode = node;
        if (node.Id is not null) ctx.Ids[node.Id] = obj;
        return obj;
    }

    /// <summary>Applies an entry onto an object a template built: its values, then its components (a component of a
    /// type the object has binds onto that one; another type is added).</summary>
    private static void ApplyOverride(World world, SceneObject obj, ObjectNode node, FileContext ctx, List<BindJob> jobs)
    {
        ApplyObjectValues(obj, node, overridesOnly: true);
        foreach (var cn in node.Components)
        {
            var type = ResolveType(world, cn, node);
            var existing = obj.GetComponent(type);
            if (existing is not null && existing.GetType() == type)
            {
                if (!cn.Enabled) existing.SetEnabledRaw(false);
                foreach (var earlier in jobs)
                {
                    if (earlier.Component != existing) continue;
                    earlier.Replaced ??= new HashSet<string>(StringComparer.Ordinal);
                    foreach (var (field, value) in cn.Fields)
                        if (!MergesIntoExisting(value)) earlier.Replaced.Add(field);
                }
                jobs.Add(new BindJob(existing, cn, ctx, obj.Name));
            }
            else AddComponent(world, obj, cn, type, ctx, jobs);
        }
    }

    // Plain nested data written as a mapping is set field by field onto the template's value, which must be bound first;
    // any other value (a number, a list, a reference, a bound call list) replaces it whole.
    private static bool MergesIntoExisting(YamlDotNet.RepresentationModel.YamlNode value) =>
        value is YamlDotNet.RepresentationModel.YamlMappingNode m && SceneFile.Child(m, "ref") is null;

    /// <summary>
    /// A child entry under a template instance (or under an object merged into one): when its name, or its path of
    /// names (<c>Controls/Stick</c>), names an object of the instance, the entry is applied onto that object and its
    /// own children merge the same way; a plain name that names nothing adds a new child. A path must name an object,
    /// and an entry that places a template is always a new child.
    /// </summary>
    private static void MergeChild(World world, SceneObject target, ObjectNode node, FileContext ctx, List<BindJob> jobs,
        StagedObjects staged, Stack<string> templateStack, string templatePath)
    {
        if (node.Deferred)
            throw SceneLoadException.At(node.File, node.Source,
                $"object '{node.Name}': only an object's own children can be deferred, not entries added under a template's object");
        SceneObject? existing = null;
        if (node.TemplatePath is null)
        {
            var parts = node.Name.Split('/');
            existing = FindBelow(target, parts, 0);
            if (existing is null && parts.Length > 1)
                throw SceneLoadException.At(node.File, node.Source,
                    $"object '{target.Name}' (template '{templatePath}') has no object '{node.Name}' to override");
        }
        if (existing is null)
        {
            BuildObject(world, node, target, ctx, jobs, staged, templateStack);
            return;
        }
        ApplyOverride(world, existing, node, ctx, jobs);
        if (node.Id is not null) ctx.Ids[node.Id] = existing;
        foreach (var child in node.Children) MergeChild(world, existing, child, ctx, jobs, staged, templateStack, templatePath);
    }

    /// <summary>The object reached from <paramref name="from"/> by the names <paramref name="parts"/>[start..], one per level.</summary>
    internal static SceneObject? FindBelow(SceneObject from, string[] parts, int start)
    {
        var current = from;
        for (int i = start; i < parts.Length && current is not null; i++)
        {
            SceneObject? next = null;
            foreach (var c in current.Transform.Children)
                if (c.Object.Name == parts[i]) { next = c.Object; break; }
            current = next;
        }
        return current;
    }

    private static void ApplyObjectValues(SceneObject obj, ObjectNode node, bool overridesOnly)
    {
        if (node.Tag is not null) obj.Tag = node.Tag;
        if (!overridesOnly || node.ActiveGiven) obj.SetActiveSelfRaw(node.Active);
        if (node.Layer is int layer) obj.Layer = layer;
        if (node.Position is { } p) obj.Transform.LocalPosition = p;
        if (node.Rotation is { } r) obj.Transform.LocalRotation = r;
        if (node.Scale is { } s) obj.Transform.LocalScale = s;
    }

    private static Type ResolveType(World world, ComponentNode cn, ObjectNode node)
    {
        if (world.Types.IsAmbiguous(cn.TypeName))
            throw SceneLoadException.At(node.File, cn.Source, $"object '{node.Name}': component type '{cn.TypeName}' is ambiguous; write its full name");
        return world.Types.Find(cn.TypeName)
            ?? throw SceneLoadException.At(node.File, cn.Source, $"object '{node.Name}': unknown component type '{cn.TypeName}'");
    }

    private static void AddComponent(World world, SceneObject obj, ComponentNode cn, Type type, FileContext ctx, List<BindJob> jobs)
    {
        Component c;
        try
        {
            c = world.Create(type);
        }
        catch (Exception e) when (e is not SceneLoadException)
        {
            throw SceneLoadException.At(ctx.File, cn.Source, $"object '{obj.Name}': component '{type.Name}' could not be created: {(e.InnerException ?? e).Message}");
        }
        c.SetEnabledRaw(cn.Enabled);
        obj.AttachComponent(c);
        jobs.Add(new BindJob(c, cn, ctx, obj.Name));
    }
}
