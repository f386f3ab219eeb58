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
    public int? Layer { get; set; }
    public Vector3? Position { get; set; }
    public Quaternion? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public string? TemplatePath { get; set; }
    public List<ComponentNode> Components { get; } = new();
    public List<ObjectNode> Children { get; } = new();
    public YamlNode? Source { get; init; }
}

/// <summary>One component entry: its type name, enabled flag and raw field values (bound when the object is built).</summary>
public sealed class ComponentNode
{
    public required string TypeName { get; init; }
    public bool Enabled { get; set; } = true;
    public List<KeyValuePair<string, YamlNode>> Fields { get; } = new();
    public YamlNode? Source { get; init; }
}
