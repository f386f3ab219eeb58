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

    /// <summary>The template made ready to copy in one world (prepared on the first copy made there).</summary>
    internal CopyPlan? Plan { get; set; }

    public override string ToString() => $"Template({Path})";
}
