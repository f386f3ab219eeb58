namespace Ravelmoor.Engine.Scenes;

/// <summary>Bad scene or template data: the message names the file, and where it applies the object and the field.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message) : base(message) { }
    public SceneLoadException(string message, Exception inner) : base(message, inner) { }

    /// <summary>The failure came after the previous scene had been removed: nothing of it is left to go back to.</summary>
    public bool SceneReplaced { get; init; }

    public static SceneLoadException At(string file, YamlDotNet.RepresentationModel.YamlNode? node, string message)
    {
        var line = node is null ? "" : $" (line {node.Start.Line})";
        return new SceneLoadException($"{file}{line}: {message}");
    }
}

/// <summary>Marks a non-public field that scene data may set (public fields are always bindable).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute;

/// <summary>Marks a public field that scene data must not set (runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotInSceneAttribute : Attribute;
