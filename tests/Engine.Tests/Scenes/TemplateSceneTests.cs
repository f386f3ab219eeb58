/*
 * Tests templates that a scene places, nests or copies. WorldWith makes a world whose main scene
 * is the text the test passes in, next to a fixed set of templates, and the test loads it before
 * looking objects up by name. The panel template names a Player and a Controller that it does not
 * hold, so whatever places it must supply both or override those references. Tests that need a
 * different panel replace its text in the source before loading main. Bad placements are checked
 * through the exception from LoadSceneNow, with the scene loaded before still in place.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Tests.Scenes;

/// <summary>Templates shared between scenes: overrides of their nested objects, references into the placing scene,
/// rows, and the errors of each.</summary>
public class TemplateSceneTests
{
    // A panel shared by scenes: its title is set per scene, its button calls the scene's controller, and its
    // friend field points at the scene's player.
    private const string Panel = """
        object:
          name: Panel
          components:
            - type: Everything
              friend: { ref: Player }
              friendComponent: { ref: Panel/Body/Title }
              onPoke:
                - { target: Controller, component: Everything, operation: Poke, argument: panel }
          children:
            - name: Body
              children:
                - name: Title
                  components:
                    - { type: Everything, text: "untitled", number: 1 }
                - name: Hidden
                  active: false
        """;

    /// <summary>
    /// The placement in the Fence gives neither scale nor number, so the row test can tell that
    /// both come from here.
    /// </summary>
    private const string Post = """
        object:
          name: Post
          scale: [0.5, 1.6, 0.5]
          components:
            - { type: Everything, number: 3 }
        """;

    /// <summary>
    /// The holder template does nothing but place the panel, which puts a second template between
    /// the panel's references and the scene. Nothing is loaded yet, so a test can still replace a
    /// file through src.
    /// </summary>
    private static World WorldWith(string scene, out MemoryAssetSource src)
    {
        src = new MemoryAssetSource()
            .Add("scenes/build.yaml", "scenes: [main, other]")
            .Add("scenes/main.yaml", scene)
            .Add("scenes/other.yaml", "objects:\n  - name: Other\n")
            .Add("templates/panel.yaml", Panel)
            .Add("templates/post.yaml", Post)
            .Add("templates/holder.yaml", "object:\n  name: Holder\n  children:\n    - template: templates/panel\n");
        return TestWorlds.Create(src);
    }

    /// <summary>
    /// Overrides reach nested objects in two ways: by a path in one entry (Body/Title) and by
    /// entries nested in each other (Body, then Hidden). Extra and Badge match nothing in the panel
    /// and are added as new objects. Only a plain name can add: a path that matches nothing is an
    /// error, as the first row of BadPlacements shows.
    /// </summary>
    private const string Placing = """
        objects:
          - name: Controller
            components:
              - type: Everything
          - name: Player
          - template: templates/panel
            name: Menu
            children:
              - name: Body/Title
                components:
                  - { type: Everything, text: "Village road" }
              - name: Body
                position: [0, 2, 0]
                children:
                  - name: Hidden
                    active: true
                  - name: Extra
                    components:
                      - { type: Everything, friend: { ref: Controller } }
              - name: Badge
          - name: Fence
            children:
              - template: templates/post
                name: Post
                position: [-3, 0.8, 0]
                row: { count: 3, step: [3, 0, 0] }
        """;

    [Fact]
    public void An_instance_overrides_nested_objects_by_path_or_name_and_adds_what_it_does_not_name()
    {
        using var world = WorldWith(Placing, out _);
        world.LoadSceneNow("main");
        var menu = world.Find("Menu")!;
        var body = menu.Transform.Find("Body")!.Object;
        var title = body.Transform.Find("Title")!.Object.GetComponent<Everything>()!;

        Assert.Equal(("Village road", 1), (title.text, title.number)); // one field overridden, the other kept
        // The override names a component type that Title already has, so it must change that
        // component and not add a second one.
        Assert.Single(title.Object.GetComponents<Everything>());
        Assert.Equal(new Vector3(0, 2, 0), body.Transform.LocalPosition);
        // Objects from the template keep their order, whatever order the overrides are written in,
        // and added ones follow them.
        Assert.Equal(["Title", "Hidden", "Extra"], body.Transform.Children.Select(c => c.Object.Name));
        Assert.True(body.Transform.Find("Hidden")!.Object.ActiveInHierarchy); // an override can switch an object on
        Assert.Equal(["Body", "Badge"], menu.Transform.Children.Select(c => c.Object.Name));
        // Extra is written in the scene, so its reference finds the scene's Controller although
        // Extra hangs inside the panel.
        Assert.Same(world.Find("Controller"), body.Transform.Find("Extra")!.Object.GetComponent<Everything>()!.friend);
    }

    [Fact]
    public void A_template_reaches_the_placing_scene_for_references_and_bound_calls_and_keeps_its_own_paths_when_renamed()
    {
        using var world = WorldWith(Placing, out _);
        world.LoadSceneNow("main");
        var panel = world.Find("Menu")!.GetComponent<Everything>()!;

        Assert.Same(world.Find("Player"), panel.friend);
        Assert.Same(world.Find("Title")!.GetComponent<Everything>(), panel.friendComponent); // "Panel/..." though renamed
        // The panel holds no Controller, so the call was bound to the scene's one, and the mark
        // has to be found there and not on the panel.
        panel.onPoke.Invoke();
        Assert.Equal("panel", world.Find("Controller")!.GetComponent<Everything>()!.lastPoke);
    }

    [Fact]
    public void A_template_inside_a_template_reaches_the_scene_through_the_one_placing_it_and_a_copy_made_later_reaches_the_running_scene()
    {
        // Neither the holder nor the panel contains a Player, so the panel's reference must pass
        // through the holder to be found here.
        const string scene = """
            objects:
              - name: Controller
                components:
                  - type: Everything
              - name: Player
              - template: templates/holder
            """;
        using var world = WorldWith(scene, out _);
        world.LoadSceneNow("main");
        var nested = world.Find("Holder")!.Transform.Find("Panel")!.Object;
        Assert.Same(world.Find("Player"), nested.GetComponent<Everything>()!.friend);

        // No file places this copy, so the world as it runs answers for Player and Controller
        // instead.
        var copy = world.Instantiate(world.Assets.LoadTemplate("templates/panel")!, Vector3.Zero, Quaternion.Identity);
        Assert.Same(world.Find("Player"), copy.GetComponent<Everything>()!.friend);
    }

    [Fact]
    public void Later_copies_of_a_template_get_their_own_values_and_resolve_references_in_the_scene_as_it_is_then()
    {
        const string scene = """
            objects:
              - name: Controller
                components:
                  - type: Everything
              - name: Player
            """;
        using var world = WorldWith(scene, out var src);
        // Gives the panel's own component a position and a list. The search text counts on the
        // four spaces left once the raw string's indentation is stripped, and on plain line feeds.
        // Title's component is written in braces and is not matched. If nothing matched, Replace
        // would return the text unchanged and the checks of where and words would fail.
        src.Add("templates/panel.yaml", Panel.Replace("    - type: Everything\n", "    - type: Everything\n      where: [1, 2, 3]\n      words: [a, b]\n", StringComparison.Ordinal));
        world.LoadSceneNow("main");
        var template = world.Assets.LoadTemplate("templates/panel")!;
        var first = world.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Everything>()!;
        first.where = Vector3.Zero;
        first.words.Add("mine");
        first.friendComponent!.text = "changed";

        // The first Player goes; a copy made after that must find the one now in the scene, not the one the first copy saw.
        var oldPlayer = world.Find("Player")!;
        world.DestroyImmediate(oldPlayer);
        var newPlayer = world.CreateObject("Player");
        var second = world.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Everything>()!;

        // A reference is settled when the copy is made: the first copy still holds the old object
        // although it has been destroyed.
        Assert.Same(oldPlayer, first.friend);
        Assert.Same(newPlayer, second.friend);
        Assert.Equal(new Vector3(1, 2, 3), second.where);
        Assert.Equal(["a", "b"], second.words);
        Assert.NotSame(first.friendComponent, second.friendComponent);
        // The first copy's Title was changed to "changed" above; the second has a Title of its own
        // with the template's text.
        Assert.Equal(("untitled", 1), (second.friendComponent!.text, second.friendComponent.number));
    }

    [Fact]
    public void A_row_places_an_entry_count_times_a_step_apart_named_by_index()
    {
        using var world = WorldWith(Placing, out _);
        world.LoadSceneNow("main");
        var posts = world.Find("Fence")!.Transform.Children.Select(c => c.Object).ToList();

        // The index is added to the entry's name and starts at 0, so Post with a count of 3 gives
        // Post0 to Post2.
        Assert.Equal(["Post0", "Post1", "Post2"], posts.Select(p => p.Name));
        // The entry's position is that of the first post, and post i stands i steps further: -3 +
        // 0 * 3 = -3, -3 + 1 * 3 = 0, -3 + 2 * 3 = 3.
        Assert.Equal([-3f, 0f, 3f], posts.Select(p => p.Transform.LocalPosition.X));
        Assert.All(posts, p => Assert.Equal((0.8f, 1.6f, 3), (p.Transform.LocalPosition.Y, p.Transform.LocalScale.Y, p.GetComponent<Everything>()!.number)));
        posts[0].GetComponent<Everything>()!.number = 9;
        Assert.Equal(3, posts[1].GetComponent<Everything>()!.number); // each its own object
    }

    [Fact]
    public void An_override_replaces_a_template_reference_the_scene_cannot_satisfy_and_nested_data_merges_field_by_field()
    {
        // This scene has no Player and no Controller: the instance replaces the template's references to them.
        const string scene = """
            objects:
              - template: templates/panel
                components:
                  - { type: Everything, friend: ~, onPoke: [], nested: { b: "mine" } }
            """;
        using var world = WorldWith(scene, out var src);
        // The template now sets both fields of nested and the instance only b. A merge by field
        // gives a = 9 and b = "mine"; replacing the whole value would lose the 9.
        src.Add("templates/panel.yaml", Panel.Replace("components:\n    - type: Everything\n", "components:\n    - type: Everything\n      nested: { a: 9, b: theirs }\n", StringComparison.Ordinal));
        world.LoadSceneNow("main");
        var panel = world.Find("Panel")!.GetComponent<Everything>()!;

        // In YAML ~ is null. The load gets this far only because an overridden reference is not
        // looked up: the template's own would fail for want of a Player.
        Assert.Null(panel.friend);
        // A list in an override takes the place of the template's list, so an empty one removes
        // the bound call to Controller.
        Assert.Empty(panel.onPoke.Calls);
        Assert.Equal((9, "mine"), (panel.nested.a, panel.nested.b));
        Assert.Same(world.Find("Title")!.GetComponent<Everything>(), panel.friendComponent); // the rest as the template says
    }

    public static TheoryData<string, string> BadPlacements => new()
    {
        // an override path that names nothing in the template
        { "  - template: templates/panel\n    children:\n      - name: Body/Titel\n", "scenes/main.yaml (line 4): object 'Panel' (template 'templates/panel') has no object 'Body/Titel' to override" },
        // an override of a field the component does not have
        { "  - name: Player\n  - name: Controller\n    components:\n      - type: Everything\n  - template: templates/panel\n    children:\n      - name: Body/Title\n        components:\n          - { type: Everything, colour: 1 }\n", "scenes/main.yaml (line 10): object 'Title', component 'Everything', field 'colour'" },
        // the template's reference finds nothing in the template or the scene
        { "  - name: Controller\n    components:\n      - type: Everything\n  - template: templates/panel\n", "templates/panel.yaml (line 5): object 'Panel', component 'Everything', field 'friend': no object 'Player' in this file nor in scenes/main.yaml, which places it" },
        // a bound call whose target is not in the scene
        { "  - name: Player\n  - template: templates/panel\n", "field 'onPoke.[0]': no object 'Controller' in this file nor in scenes/main.yaml" },
        { "  - name: P\n    row: { count: 0, step: [1, 0, 0] }\n", "object 'P' row count: '0' is not a whole number from 1 to 1000" },
        { "  - name: P\n    row: { count: 2 }\n", "object 'P' row: needs a 'step'" },
        { "  - name: P\n    id: p\n    row: { count: 2, step: [1, 0, 0] }\n", "a row cannot carry an 'id'" },
        { "  - template: templates/post\n    row: { count: 2, step: [1, 0, 0] }\n", "a row needs a 'name'" },
    };

    [Theory]
    [MemberData(nameof(BadPlacements))]
    public void A_bad_override_reference_or_row_is_a_clear_error_naming_file_object_and_field(string objects, string expected)
    {
        using var world = WorldWith("objects:\n" + objects, out _);
        // A good scene is loaded first, so that there is something to be left standing when main
        // fails.
        world.LoadSceneNow("other");
        var e = Assert.Throws<SceneLoadException>(() => world.LoadSceneNow("main"));
        // The message is passed along so that a failing row prints the text it really got.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), e.Message);
        Assert.Equal("other", world.ActiveScene.Name);
        Assert.NotNull(world.Find("Other"));
    }
}
