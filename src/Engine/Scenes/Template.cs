namespace Ravelmoor.Engine.Scenes;

/// <summary>An object to copy at run time (a soldier, a projectile), read from a template file.</summary>
public sealed class Template
{
    internal Template(string path, ObjectNode root)
    {
        Path = path;
        Root = root;
    }

    /// <summary>The asset path, e.g. "templates/bullet".</summary>
    public string Path { get; }

    public string Name => Root.Name;

    internal ObjectNode Root { get; }

    public override string ToString() => $"Template({Path})";
}
