using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Tests.Scenes;

/// <summary>When the files are on disk, a scene is parsed on a worker while the templates it names are loaded, and
/// those templates are parsed ahead on other workers: the scene loads, and fails, as when everything is read in place.</summary>
public sealed class ReadAheadTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ravelmoor-tests", "read-ahead-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private const string Ok = "object:\n  name: Ok\n  components:\n    - { type: Everything, number: 3 }\n";

    private static World Create(IAssetSource assets) =>
        new(new WorldOptions
        {
            Assets = assets,
            DataDirectory = Path.Combine(Path.GetTempPath(), "ravelmoor-tests", Guid.NewGuid().ToString("N")),
            ComponentAssemblies = [typeof(ReadAheadTests).Assembly],
            LogToConsole = false,
            LogToFile = false,
        });

    /// <summary>The same files on disk (read ahead) and in memory (read in place).</summary>
    private (DirectoryAssetSource Disk, MemoryAssetSource Memory) Files(params (string Path, string Text)[] files)
    {
        var memory = new MemoryAssetSource();
        foreach (var (path, text) in files.Append(("scenes/build.yaml", "scenes: [s]")))
        {
            var full = Path.Combine(_dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
            memory.Add(path, text);
        }
        return (new DirectoryAssetSource(_dir), memory);
    }

    private const string Scene =
        "objects:\n" +
        "  - template: templates/outer\n" +
        "  - name: Holder\n" +
        "    components:\n" +
        "      - { type: Everything, prefab: templates/copied }\n";

    public static TheoryData<string, string, string> BadFiles => new()
    {
        // which file is bad, its text, what the message says
        { "templates/outer", "object:\n  name: [unclosed\n", "templates/outer.yaml" },
        { "templates/inner", "object:\n  name: Inner\n  components:\n    - { type: Everything, nosuch: 1 }\n", "has no field 'nosuch'" },
        { "templates/copied", "object:\n  name: Copied\n  components:\n    - { type: Everything, mood: Sulky }\n", "templates/copied.yaml" },
        { "templates/copied", "object:\n  name: Copied\n  components:\n    - { type: NoSuchType }\n", "unknown component type 'NoSuchType'" },
        // What loading it logs on the way (a template it names is missing) is logged once, as in place.
        { "templates/outer", "object:\n  name: Outer\n  children:\n    - template: templates/none\n", "template 'templates/none' not found" },
        // A scene that does not parse says so, even with a bad template that is loaded while it is parsed.
        { "scenes/s", Scene + "  - nam: Typo\n", "unknown object key 'nam'" },
        { "scenes/s", Scene + "  - name: [unclosed\n", "scenes/s.yaml" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_data_fails_the_load_with_the_message_it_gives_when_read_in_place(string bad, string text, string expected)
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/s.yaml"] = Scene,
            ["templates/outer.yaml"] = "object:\n  name: Outer\n  children:\n    - template: templates/inner\n",
            ["templates/inner.yaml"] = Ok,
            ["templates/copied.yaml"] = bad.StartsWith("scenes/", StringComparison.Ordinal)
                ? "object:\n  name: Copied\n  components:\n    - { type: Everything, mood: Sulky }\n"
                : Ok,
        };
        files[bad + ".yaml"] = text;
        var (disk, memory) = Files(files.Select(f => (f.Key, f.Value)).ToArray());
        (string Message, List<string> Logged) Failure(IAssetSource source)
        {
            using var world = Create(source);
            var message = Assert.Throws<SceneLoadException>(() => world.LoadSceneNow("s")).Message;
            return (message, world.Log.Errors.ToList());
        }
        var inPlace = Failure(memory);
        Assert.Contains(expected, inPlace.Message);
        var ahead = Failure(disk);
        Assert.Equal(inPlace.Message, ahead.Message);
        Assert.Equal(inPlace.Logged, ahead.Logged);
    }

    [Theory]
    [InlineData(false)] // loaded while the scene was parsed
    [InlineData(true)] // only parsed ahead (named by a template the scene places)
    public void A_template_changed_on_disk_before_anything_asks_for_it_is_read_again(bool namedByATemplate)
    {
        // A text naming "templates/later" is read with the scene; nothing in the scene loads it as a template.
        const string naming = "components:\n      - { type: Everything, text: templates/later }\n";
        var (disk, _) = Files(
            ("scenes/s.yaml", namedByATemplate ? "objects:\n  - template: templates/outer\n" : "objects:\n  - name: A\n    " + naming),
            ("templates/outer.yaml", "object:\n  name: Outer\n  " + naming.Replace("\n    ", "\n  ", StringComparison.Ordinal)),
            ("templates/later.yaml", "object:\n  name: Before\n"));
        using var world = Create(disk);
        world.LoadSceneNow("s");
        if (namedByATemplate)
            Assert.True(SpinWait.SpinUntil(() => world.Assets.IsReadAhead("templates/later.yaml"), 30_000), "never read ahead");

        File.WriteAllText(Path.Combine(_dir, "templates/later.yaml"), "object:\n  name: After\n");
        var copy = world.Instantiate(world.Assets.LoadTemplate("templates/later")!);
        Assert.Equal("After", copy.Name);
    }
}
