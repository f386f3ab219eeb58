using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Ravelmoor.Engine.Scenes;

/// <summary>One object as written in a scene or template file, before it is built.</summary>
public sealed class ObjectNode
{
    public required string File { get; init; }
    public required string Name { get; set; }
    public string? Id { get; set; }
    public string? Tag { get; set; }
    public bool Active { get; set; } = true;

    /// <summary>The entry says <c>active</c> itself (an override of a template's object sets it only then).</summary>
    public bool ActiveGiven { get; set; }
    public int? Layer { get; set; }

    /// <summary>Not built with its parent: made when first asked for (<see cref="Core.World.MakeDeferredChild"/>), e.g.
    /// the look of an item a unit could wear but does not.</summary>
    public bool Deferred { get; set; }

    /// <summary>The entries under this one marked deferred, found once and shared by every object built from it.</summary>
    internal DeferredParts? DeferredChildren { get; set; }
    internal bool DeferredChildrenFound { get; set; }
    /// <summary>On a template's root (<c>reuse: true</c> beside <c>object:</c>): a removed copy may be made as new
    /// again for a later copy, rather than dropped (a shot fired by the dozen).</summary>
    public bool ReusesCopies { get; set; }

    /// <summary>The plan that takes back removed copies of this template root, once prepared (in its world).</summary>
    internal CopyPlan? ReusePlan { get; set; }
    public Vector3? Position { get; set; }
    public Quaternion? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public string? TemplatePath { get; set; }
    public List<ComponentNode> Components { get; } = new();
    public List<ObjectNode> Children { get; } = new();
    public YamlNode? Source { get; init; }

    /// <summary>This entry under another name and position (one object of a row); components and children are shared.</summary>
    internal ObjectNode CopyAs(string name, Vector3? position)
    {
        var copy = new ObjectNode
        {
            File = File, Source = Source, Name = name, Tag = Tag, Active = Active, ActiveGiven = ActiveGiven, Layer = Layer,
            Position = position, Rotation = Rotation, Scale = Scale, TemplatePath = TemplatePath, Deferred = Deferred,
        };
        copy.Components.AddRange(Components);
        copy.Children.AddRange(Children);
        return copy;
    }
}

/// <summary>One component entry: its type name, enabled flag and raw field values (bound when the object is built).</summary>
public sealed class ComponentNode
{
    public required string TypeName { get; init; }
    public bool Enabled { get; set; } = true;
    public List<KeyValuePair<string, YamlNode>> Fields { get; } = new();
    public YamlNode? Source { get; init; }

    /// <summary>Per field, the value as converted the first time this entry was built, where it cannot differ between
    /// copies (set once filled; copies of a template then skip the reading and checking).</summary>
    internal PreparedField?[]? Prepared { get; set; }
}

/// <summary>A field's converted value, ready to set on another component of that type (from that asset store).</summary>
internal sealed record PreparedField(Type ComponentType, System.Reflection.FieldInfo Field, object? Value, Resources.AssetStore? Store);
