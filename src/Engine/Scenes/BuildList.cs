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

    public BuildList(IEnumerable<string> names) => _names = names.ToList();

    public IReadOnlyList<string> Names => _names;
    public int Count => _names.Count;

    public int IndexOf(string name) => _names.IndexOf(name);

    public string? NameAt(int index) => index >= 0 && index < _names.Count ? _names[index] : null;

    public string PathOf(string name) => $"scenes/{name}.yaml";

    public static BuildList Load(AssetStore assets)
    {
        if (!assets.Source.TryReadText(FilePath, out var text)) return new BuildList([]);
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(text));
            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map ||
                SceneFile.Child(map, "scenes") is not YamlSequenceNode seq)
                throw new SceneLoadException($"{FilePath}: expected 'scenes:' with a list of names");
            var names = new List<string>();
            foreach (var n in seq)
            {
                var name = SceneFile.Scalar(FilePath, n);
                if (!AssetPath.IsSafeName(name)) throw SceneLoadException.At(FilePath, n, $"'{name}' is not a valid scene name");
                if (names.Contains(name)) throw SceneLoadException.At(FilePath, n, $"scene '{name}' is listed twice");
                names.Add(name);
            }
            return new BuildList(names);
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new SceneLoadException($"{FilePath}: malformed YAML: {e.Message}", e);
        }
    }
}
