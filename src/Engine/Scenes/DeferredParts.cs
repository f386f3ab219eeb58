using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Scenes;

/// <summary>
/// The children an entry lists as deferred: not built with their parent, but each made the first time it is asked for
/// (a unit could wear any of a dozen heads and shows one). One list per entry, shared by every object built from it;
/// each part keeps a copy plan of its own, so that making it costs a copy, not a build from the data.
/// </summary>
internal sealed class DeferredParts
{
    private DeferredParts(ObjectNode owner, Part[] parts)
    {
        Owner = owner;
        Parts = parts;
    }

    /// <summary>The entry whose children these are: its list of children fixes where a made part goes among them.</summary>
    public ObjectNode Owner { get; }

    public Part[] Parts { get; }

    public sealed class Part(ObjectNode node, int index)
    {
        /// <summary>The entry as written (its <see cref="ObjectNode.Deferred"/> flag set).</summary>
        public ObjectNode Node { get; } = node;

        /// <summary>Its place among the owner's children in the data.</summary>
        public int Index { get; } = index;

        /// <summary>The entry built like any other (a plan is prepared from this one).</summary>
        public ObjectNode Buildable { get; } = new()
        {
            File = node.File, Source = node.Source, Name = node.Name, Tag = node.Tag, Active = node.Active,
            ActiveGiven = node.ActiveGiven, Layer = node.Layer, Position = node.Position, Rotation = node.Rotation,
            Scale = node.Scale, TemplatePath = node.TemplatePath,
        };

        public CopyPlan? Plan { get; set; }

        /// <summary>The world where the part was last built straight from its data: a part made once there (most are:
        /// one look per unit kind) costs no plan; the second gets one.</summary>
        public World? BuiltIn { get; set; }

        private string? _name;
        private Resources.AssetStore? _nameFrom;

        /// <summary>The name the part's object gets: the entry's own, else its template's (read once per asset store).</summary>
        public string? NameIn(World world)
        {
            if (Node.Name.Length > 0 || Node.TemplatePath is null) return Node.Name;
            if (!ReferenceEquals(_nameFrom, world.Assets))
            {
                _name = world.Assets.LoadTemplate(Node.TemplatePath)?.Name;
                _nameFrom = world.Assets;
            }
            return _name;
        }

        public void Init()
        {
            Buildable.Components.AddRange(Node.Components);
            Buildable.Children.AddRange(Node.Children);
        }
    }

    /// <summary>The deferred children of <paramref name="node"/>, or null when it has none (found once per entry).</summary>
    public static DeferredParts? Of(ObjectNode node)
    {
        if (node.DeferredChildrenFound) return node.DeferredChildren;
        List<Part>? parts = null;
        for (int i = 0; i < node.Children.Count; i++)
        {
            var child = node.Children[i];
            if (!child.Deferred) continue;
            if (child.Active)
                throw SceneLoadException.At(child.File, child.Source, $"object '{child.Name}': a deferred object is made hidden; it needs 'active: false'");
            if (child.Id is not null)
                throw SceneLoadException.At(child.File, child.Source, $"object '{child.Name}': a deferred object cannot carry an 'id' (nothing can refer to it before it is made)");
            var part = new Part(child, i);
            part.Init();
            (parts ??= new List<Part>()).Add(part);
        }
        node.DeferredChildren = parts is null ? null : new DeferredParts(node, parts.ToArray());
        node.DeferredChildrenFound = true;
        return node.DeferredChildren;
    }

    /// <summary>The part of that exact name, or null.</summary>
    /// <exception cref="SceneLoadException">a part's template cannot be read.</exception>
    public Part? Find(World world, string name)
    {
        foreach (var p in Parts)
            if (string.Equals(p.NameIn(world), name, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>Where a made part goes among <paramref name="parent"/>'s children: before the first child that the data
    /// lists after it, so that the children keep the data's order whichever parts are made, and when.</summary>
    public int PlaceOf(Part part, Transform parent)
    {
        var children = parent.ChildList;
        for (int c = 0; c < children.Count; c++)
        {
            var source = children[c].Object.SourceNode;
            if (source is null) continue;
            int at = IndexInOwner(source);
            if (at > part.Index) return c;
        }
        return children.Count;
    }

    private int IndexInOwner(ObjectNode source)
    {
        var list = Owner.Children;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], source)) return i;
        foreach (var p in Parts)
            if (ReferenceEquals(p.Buildable, source)) return p.Index;
        return -1;
    }
}
