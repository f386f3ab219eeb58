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

    /// <summary>Its copies, once removed whole, are made as new again for later copies (the file's <c>reuse: true</c>).
    /// A reference to a copy must then not be kept past its removal: it may stand for a later copy.</summary>
    public bool ReusesCopies => Root.ReusesCopies;

    /// <summary>The template made ready to copy in one world (prepared on the first copy made there).</summary>
    internal CopyPlan? Plan { get; set; }

    public override string ToString() => $"Template({Path})";
}
