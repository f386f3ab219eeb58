using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Tests.Scenes;

/// <summary>Templates a scene names are parsed ahead on worker threads when the files are on disk: the scene loads,
/// and fails, as when each template is read where it is placed.</summary>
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

    public static TheoryData<string, string, string> BadTemplates => new()
    {
        // which file is bad, its text, what the message says
        { "templates/outer", "object:\n  name: [unclosed\n", "templates/outer.yaml" },
        { "templates/inner", "object:\n  name: Inner\n  components:\n    - { type: Everything, nosuch: 1 }\n", "has no field 'nosuch'" },
        { "templates/copied", "object:\n  name: Copied\n  components:\n    - { type: Everything, mood: Sulky }\n", "templates/copied.yaml" },
        { "templates/copied", "object:\n  name: Copied\n  components:\n    - { type: NoSuchType }\n", "unknown component type 'NoSuchType'" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_bad_template_fails_the_load_with_the_message_it_gives_when_read_in_place(string bad, string text, string expected)
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/s.yaml"] = Scene,
            ["templates/outer.yaml"] = "object:\n  name: Outer\n  children:\n    - template: templates/inner\n",
            ["templates/inner.yaml"] = Ok,
            ["templates/copied.yaml"] = Ok,
        };
        files[bad + ".yaml"] = text;
        var (disk, memory) = Files(files.Select(f => (f.Key, f.Value)).ToArray());
        string Failure(IAssetSource source)
        {
            using var world = Create(source);
            return Assert.Throws<SceneLoadException>(() => world.LoadSceneNow("s")).Message;
        }
        var inPlace = Failure(memory);
        Assert.Contains(expected, inPlace);
        Assert.Equal(inPlace, Failure(disk));
    }

    [Fact]
    public void A_template_read_ahead_and_changed_on_disk_before_it_is_used_is_read_again()
    {
        // A text naming "templates/later" is read ahead with the scene; the scene itself does not load it.
        var (disk, _) = Files(
            ("scenes/s.yaml", "objects:\n  - name: A\n    components:\n      - { type: Everything, text: templates/later }\n"),
            ("templates/later.yaml", "object:\n  name: Before\n"));
        using var world = Create(disk);
        world.LoadSceneNow("s");
        Assert.True(SpinWait.SpinUntil(() => world.Assets.IsReadAhead("templates/later.yaml"), 30_000), "never read ahead");

        File.WriteAllText(Path.Combine(_dir, "templates/later.yaml"), "object:\n  name: After\n");
        var copy = world.Instantiate(world.Assets.LoadTemplate("templates/later")!);
        Assert.Equal("After", copy.Name);
    }
}
