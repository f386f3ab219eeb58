/*
 * Tests the loading of YAML scenes held in memory: field binding, reloads, template copies, scene
 * switches and the errors for bad data. A test builds its own world, mostly through RichWorld, and
 * loads a scene in one of two ways. LoadSceneNow takes effect at once and throws
 * SceneLoadException on failure, while LoadScene waits for the end of the next Step and leaves
 * failures in the world's log. The test then finds objects by name and reads the Everything
 * component that the data filled.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    /// <summary>
    /// References come in both forms the loader takes: a path that starts at the root's name
    /// (Root/Child) and an id (kid). The child carries a bare Everything so that the component
    /// reference and the bound call have something to land on. The reload test replaces pieces of
    /// this text, such as "number: -7" and "ref: Root/Child"; if they are reworded here, its
    /// replacements match nothing and change nothing.
    /// </summary>
    private const string Rich = """
        objects:
          - name: Root
            id: root
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            components:
              - type: Everything
                number: -7
                ratio: 0.25
                text: "lëvel"
                flag: true
                mood: Angry
                where: [4, 5, 6]
                turn: [0, 0, 0, 1]
                tint: "#FF8000"
                friend: { ref: Root/Child }
                friendTransform: { ref: kid }
                friendComponent: { ref: kid }
                prefab: templates/thing
                counts: { keys: [Angry, Calm, Angry], values: [1, 2, 3] }
                numbers: [1, 2, 3]
                words: [x, y]
                nested: { a: 9, b: hi }
                _hidden: 42
                onPoke:
                  - { target: { ref: kid }, component: Everything, operation: Poke, argument: button }
            children:
              - name: Child
                id: kid
                components:
                  - type: Everything
        """;

    private const string Thing = """
        object:
          name: Thing
          tag: enemy
          components:
            - type: Everything
              number: 5
        """;

    /// <summary>
    /// The order in build.yaml gives the scenes their indexes: rich 0, other 1, Level2 2. No scene
    /// is loaded yet, so the test chooses when and how. The source is handed out so that a test can
    /// replace a file by adding its path again.
    /// </summary>
    private static World RichWorld(out MemoryAssetSource src)
    {
        src = new MemoryAssetSource()
            .Add("scenes/build.yaml", "scenes: [rich, other, Level2]")
            .Add("scenes/rich.yaml", Rich)
            .Add("scenes/other.yaml", "objects:\n  - name: Other\n")
            .Add("scenes/Level2.yaml", "objects:\n  - name: Dev\n")
            .Add("templates/thing.yaml", Thing);
        return TestWorlds.Create(src);
    }

    [Fact]
    public void Every_kind_of_field_value_binds_by_name()
    {
        using var world = RichWorld(out _);
        world.LoadSceneNow("rich");
        var root = world.Find("Root")!;
        var child = world.Find("Child")!;
        var e = root.GetComponent<Everything>()!;
        Assert.Equal((-7, 0.25f, "lëvel", true, Mood.Angry), (e.number, e.ratio, e.text, e.flag, e.mood));
        Assert.Equal(new Vector3(4, 5, 6), e.where);
        // The hex pairs are divided by 255: FF is 255 and gives 1, 80 is 128 and gives 128/255, 00
        // gives 0. Alpha is left out of both the data and the expected colour.
        Assert.Equal(new Color(1f, 128 / 255f, 0f), e.tint);
        Assert.Same(child, e.friend);
        Assert.Same(child.Transform, e.friendTransform);
        Assert.Same(child.GetComponent<Everything>(), e.friendComponent);
        Assert.Equal("templates/thing", e.prefab!.Path);
        Assert.Equal([Mood.Angry, Mood.Calm], e.counts.Keys); // a repeated key keeps its first place and the later value
        // Keys and values pair up by position: Angry takes 1, Calm takes 2, then the second Angry
        // overwrites the 1 with 3.
        Assert.Equal(3, e.counts[Mood.Angry]);
        Assert.Equal([1, 2, 3], e.numbers);
        Assert.Equal(["x", "y"], e.words);
        Assert.Equal((9, "hi"), (e.nested.a, e.nested.b));
        Assert.Equal(42, e.Hidden);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        Assert.Equal(90f, root.Transform.EulerAngles.Y, 3);

        // The event belongs to the root but its target is the id kid, so Poke has to run on the
        // child's component.
        e.onPoke.Invoke();
        Assert.Equal("button", child.GetComponent<Everything>()!.lastPoke);
    }

    /// <summary>A reload builds from the entries read the first time: fresh objects with the file's values, not the
    /// changes the last run made, and the file read again once it changed.</summary>
    [Fact]
    public void A_reload_builds_fresh_objects_and_reads_the_file_again_after_a_change()
    {
        using var world = RichWorld(out var src);
        world.LoadSceneNow("rich");
        var first = world.Find("Root")!.GetComponent<Everything>()!;
        // A plain value, a list and a map are changed, because a list or map shared with the kept
        // entries would carry the change into the next load even where plain values came out
        // right.
        first.number = 99;
        first.words.Add("changed");
        first.counts[Mood.Calm] = 7;

        world.LoadSceneNow("rich");
        var again = world.Find("Root")!.GetComponent<Everything>()!;
        Assert.NotSame(first, again);
        Assert.Equal((-7, "lëvel", Mood.Angry), (again.number, again.text, again.mood));
        Assert.Equal(["x", "y"], again.words);
        Assert.Equal(2, again.counts[Mood.Calm]);
        Assert.Same(world.Find("Child"), again.friend); // references point into the new copy

        // The reference is renamed along with the child: a friend still naming Root/Child would
        // find no object and fail the whole load. The references by id need no change, since kid
        // stays the same.
        src.Add("scenes/rich.yaml", Rich.Replace("number: -7", "number: 12").Replace("name: Child", "name: Kid").Replace("ref: Root/Child", "ref: Root/Kid"));
        world.LoadSceneNow("rich");
        var changed = world.Find("Root")!.GetComponent<Everything>()!;
        Assert.Equal(12, changed.number);
        Assert.NotNull(world.Find("Kid"));
        Assert.Null(world.Find("Child"));
    }

    [Fact]
    public void Template_copies_take_position_rotation_and_parent_and_are_independent()
    {
        using var world = RichWorld(out _);
        world.LoadSceneNow("rich");
        var template = world.Find("Root")!.GetComponent<Everything>()!.prefab!;
        var parent = world.Find("Child")!.Transform;
        var a = world.Instantiate(template, new Vector3(10, 0, 0), MathUtil.Euler(0, 90, 0), parent);
        var b = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        a.GetComponent<Everything>()!.number = 99;
        Assert.Equal(5, b.GetComponent<Everything>()!.number);
        // The position given is a world position. The copy hangs under Child, whose own parent
        // Root stands at (1, 2, 3) turned by 90 degrees, so the result passes through that
        // rotation and is compared with a tolerance.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), a.Transform.Position) < 1e-4f);
        Assert.Same(parent, a.Transform.Parent);
        // Only the thing template carries this tag, so the two copies are the whole answer, in the
        // order they were made.
        Assert.Equal([a, b], world.FindAllWithTag("enemy"));
    }

    [Fact]
    public void Scene_load_replaces_everything_but_the_survivors_at_the_end_of_the_frame()
    {
        using var world = RichWorld(out _);
        world.LoadSceneNow("rich");
        var keeper = world.CreateObject("keeper");
        // Keeper marks its object in OnCreated, which must have run before the load drops the old
        // objects.
        keeper.AddComponent<Keeper>();
        var root = world.Find("Root")!;
        world.LoadScene("other");
        Assert.True(root.Exists()); // not before the end of the frame
        // The queued load is carried out within this step, so the old root goes and Other appears
        // in the same call.
        world.Step(0.02f);
        Assert.False(root.Exists());
        Assert.True(keeper.Exists());
        Assert.NotNull(world.Find("Other"));
        // The index is the scene's place in the build list, counted from 0.
        Assert.Equal(new SceneInfo("other", 1), world.ActiveScene);
        Assert.Contains("scene loaded: other (index 1)", world.Log.Lines);

        // A load by index: 2 is the third entry of the build list.
        world.LoadScene(2);
        world.Step(0.02f);
        Assert.Equal("Level2", world.ActiveScene.Name);
    }

    /// <summary>
    /// An unknown name does not throw from LoadScene. By the end of the step the error is in the
    /// log and the scene loaded before is still whole.
    /// </summary>
    [Theory]
    [InlineData("level2")] // names are exact: letter case counts
    [InlineData("missing")]
    public void Unknown_scene_names_are_an_error_and_the_current_scene_stays(string name)
    {
        using var world = RichWorld(out _);
        world.LoadSceneNow("other");
        world.LoadScene(name);
        world.Step(0.02f);
        Assert.Equal("other", world.ActiveScene.Name);
        Assert.NotNull(world.Find("Other"));
        Assert.Contains(world.Log.Errors, l => l.Contains($"scene '{name}' is not in the build list"));
    }

    public static TheoryData<string, string> BadScenes => new()
    {
        { "objects:\n  - name: A\n    components:\n      - type: NoSuchType\n", "scenes/bad.yaml (line 4): object 'A': unknown component type 'NoSuchType'" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        nosuch: 1\n", "object 'A', component 'Everything', field 'nosuch'" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        friend: { ref: Ghost }\n", "field 'friend': no object 'Ghost' in this file" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        number: lots\n", "field 'number': 'lots' is not a valid Int32" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        mood: angry\n", "field 'mood': 'angry' is not a member of Mood" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        where: [1, 2]\n", "field 'where': expected 3 numbers, got 2" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        prefab: templates/none\n", "field 'prefab': Template 'templates/none' not found" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        onPoke: [{ target: A, component: Everything, operation: Nope }]\n", "has no public operation 'Nope'" },
        { "objects:\n  - name: [unclosed\n", "malformed YAML" },
        { "objects:\n  - nam: A\n", "unknown object key 'nam'" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void Bad_scene_data_is_a_clear_error_and_nothing_is_loaded_half_done(string yaml, string expected)
    {
        using var world = RichWorld(out var src);
        src.Add("scenes/bad.yaml", yaml).Add("scenes/build.yaml", "scenes: [rich, other, bad]");
        // The world was created with the first build list. Without this call "bad" would be
        // reported as a name missing from the list, and its file would not be tested at all.
        world.ReloadBuildList();
        world.LoadSceneNow("other");
        // Taken before the failing load, so that an object built ahead of the error and left in
        // the world would show as a higher count.
        int rootsBefore = world.Roots.Count;
        world.LoadScene("bad");
        world.Step(0.02f);
        Assert.Equal("other", world.ActiveScene.Name);
        Assert.Equal(rootsBefore, world.Roots.Count);
        Assert.NotNull(world.Find("Other"));
        // One failed load must give exactly one error, and that one line has to hold both the
        // file's path and the expected detail.
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains("scenes/bad.yaml", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Missing_scene_file_is_an_error_too()
    {
        var src = new MemoryAssetSource().Add("scenes/build.yaml", "scenes: [ghost]");
        using var world = TestWorlds.Create(src);
        // The build list does name ghost, so the failure comes from the absent file and not from
        // an unknown scene name.
        var e = Assert.Throws<SceneLoadException>(() => world.LoadSceneNow("ghost"));
        Assert.Equal("scenes/ghost.yaml: file not found", e.Message);
    }

    /// <summary>
    /// Instantiate also takes a scene object. The copy is built from the entry that Root came from,
    /// children included, so number is -7 again and the friend path Root/Child is resolved afresh
    /// within the copy.
    /// </summary>
    [Fact]
    public void Copy_of_a_scene_object_is_built_from_its_scene_data()
    {
        using var world = RichWorld(out _);
        world.LoadSceneNow("rich");
        var root = world.Find("Root")!;
        root.GetComponent<Everything>()!.number = 1000; // runtime state is not copied
        var copy = world.Instantiate(root, new Vector3(0, 5, 0), Quaternion.Identity);
        Assert.Equal(-7, copy.GetComponent<Everything>()!.number);
        Assert.Equal("Child", copy.Transform.GetChild(0).Object.Name);
        Assert.Same(copy.Transform.GetChild(0).Object, copy.GetComponent<Everything>()!.friend); // references point into the copy
    }
}
