/*
 * Reads the scene build file into an ordered list and answers lookups by name or position. Load
 * checks each entry before it calls the constructor, which itself checks nothing. No method here
 * changes the list afterwards, so a scene keeps its index.
 */
using Ravelmoor.Engine.Resources;
using YamlDotNet.RepresentationModel;

namespace Ravelmoor.Engine.Scenes;

/// <summary>
/// The ordered list of scenes, from <c>scenes/build.yaml</c> (<c>scenes: [name, ...]</c>); a scene named N lives in
/// <c>scenes/N.yaml</c>. Names are exact: "Level2" and "level2" are two scenes.
/// </summary>
public sealed class BuildList
{
    public const string FilePath = "scenes/build.yaml";
    private readonly List<string> _names;

    /// <summary>
    /// Copies the sequence, so later changes to the caller's collection do not reach this list.
    /// </summary>
    public BuildList(IEnumerable<string> names) => _names = names.ToList();

    public IReadOnlyList<string> Names => _names;
    public int Count => _names.Count;

    public int IndexOf(string name) => _names.IndexOf(name);

    /// <summary>
    /// Out of range gives null, not an exception: with three names, 2 gives the last, while 3 and
    /// -1 give null, so a failed IndexOf can be passed straight in.
    /// </summary>
    public string? NameAt(int index) => index >= 0 && index < _names.Count ? _names[index] : null;

    public string PathOf(string name) => $"scenes/{name}.yaml";

    public static BuildList Load(AssetStore assets)
    {
        // No readable file means an empty list, whereas a file with an empty list throws below.
        if (!assets.Source.TryReadText(FilePath, out var text)) return new BuildList([]);
        var stream = YamlReader.Read(FilePath, text);
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map)
            throw new SceneLoadException($"{FilePath}: expected 'scenes:' with a list of names, found an empty file");
        var scenes = SceneFile.Child(map, "scenes");
        // Without a 'scenes' node to point at, the error points at the whole map.
        if (scenes is not YamlSequenceNode seq)
            throw SceneLoadException.At(FilePath, scenes ?? map, "expected 'scenes:' with a list of names");
        if (seq.Children.Count == 0) throw SceneLoadException.At(FilePath, seq, "the list of scenes is empty");
        var names = new List<string>();
        foreach (var n in seq)
        {
            if (n is not YamlScalarNode) throw SceneLoadException.At(FilePath, n, "a scene is listed by its name alone");
            var name = SceneFile.Scalar(FilePath, n);
            if (!AssetPath.IsSafeName(name) || name.Length > MaxNameLength || name.Any(char.IsControl))
                throw SceneLoadException.At(FilePath, n, $"'{name}' is not a valid scene name");
            // IndexOf finds only the first match, so a repeated name would make its later position
            // unreachable by name.
            if (names.Contains(name)) throw SceneLoadException.At(FilePath, n, $"scene '{name}' is listed twice");
            names.Add(name);
        }
        return new BuildList(names);
    }

    private const int MaxNameLength = 100;
}
