using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Scenes;

/// <summary>Objects built and bound from scene data but not yet in the world: nothing has run on them.</summary>
internal sealed class StagedObjects
{
    public List<SceneObject> Roots { get; } = new();

    /// <summary>Every object, in file order, depth first.</summary>
    public List<SceneObject> AllObjects { get; } = new();
}

/// <summary>The objects one file built: reference look-ups resolve by id, then by a path of names from its roots.</summary>
internal sealed class FileContext(string file)
{
    public string File { get; } = file;
    public List<SceneObject> Roots { get; } = new();
    public Dictionary<string, SceneObject> Ids { get; } = new(StringComparer.Ordinal);

    public SceneObject? Resolve(string reference)
    {
        if (Ids.TryGetValue(reference, out var byId)) return byId;
        var parts = reference.Split('/');
        SceneObject? current = null;
        foreach (var r in Roots)
            if (r.Name == parts[0]) { current = r; break; }
        for (int i = 1; i < parts.Length && current is not null; i++)
        {
            SceneObject? next = null;
            foreach (var c in current.Transform.Children)
                if (c.Object.Name == parts[i]) { next = c.Object; break; }
            current = next;
        }
        return current;
    }
}

/// <summary>Builds objects from scene data in two passes: every object and component first, then every field value.</summary>
internal static class SceneBuilder
{
    private const int MaxTemplateDepth = 16;

    private sealed record BindJob(Component Component, ComponentNode Node, FileContext Context, string ObjectName);

    public static StagedObjects Build(World world, string file, IReadOnlyList<ObjectNode> nodes)
    {
        var staged = new StagedObjects();
        var ctx = new FileContext(file);
        var jobs = new List<BindJob>();
        var templateStack = new Stack<string>();
        foreach (var n in nodes)
        {
            var o = BuildObject(world, n, null, ctx, jobs, staged, templateStack);
            ctx.Roots.Add(o);
            staged.Roots.Add(o);
        }
        foreach (var job in jobs)
            FieldBinder.BindComponent(world, job.Component, job.Node, job.Context, job.ObjectName);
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
            var tctx = new FileContext(template.Path);
            obj = BuildObject(world, template.Root, parent, tctx, jobs, staged, templateStack);
            tctx.Roots.Add(obj);
            templateStack.Pop();
            if (node.Name.Length > 0) obj.Name = node.Name;
            ApplyObjectValues(obj, node, overridesOnly: true);
            foreach (var cn in node.Components)
            {
                var type = ResolveType(world, cn, node);
                var existing = obj.GetComponent(type);
                if (existing is not null && existing.GetType() == type)
                {
                    if (!cn.Enabled) existing.SetEnabledRaw(false);
                    jobs.Add(new BindJob(existing, cn, ctx, obj.Name));
                }
                else AddComponent(world, obj, cn, type, ctx, jobs);
            }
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
        }
        obj.SourceNode = node;
        if (node.Id is not null) ctx.Ids[node.Id] = obj;
        foreach (var child in node.Children) BuildObject(world, child, obj, ctx, jobs, staged, templateStack);
        return obj;
    }

    private static void ApplyObjectValues(SceneObject obj, ObjectNode node, bool overridesOnly)
    {
        if (node.Tag is not null) obj.Tag = node.Tag;
        if (!overridesOnly || !node.Active) obj.SetActiveSelfRaw(node.Active);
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
