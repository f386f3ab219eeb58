/*
 * Exercises one crate template copied again and again into a small running scene. CrateWorld loads
 * a scene that holds a single Player, and Copy instantiates the crate there. The crate nests the
 * post template and refers both to its own objects and to that Player, so a copy can succeed only
 * while a Player is in the world. The tests compare later copies with the data, with each other
 * and with a copy of a scene object, the last through the hook names that Recorder writes to its
 * static Journal. Others take the Player away or start without one, and check that copying works
 * again once it is there.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Engine.Tests.Core;

namespace Ravelmoor.Engine.Tests.Scenes;

/// <summary>Copies of a template are made from a plan prepared on the first copy: each must come out as a build from
/// the template's data would, with its own values and its own objects, whatever the copies before it went through.</summary>
public class TemplateCopyTests
{
    // A crate holding a nested template (overridden), references by id and by path into itself and into the scene,
    // bound calls aimed at itself and at the scene, a map, a list, an array, nested data, a disabled component and an
    // inactive child.
    private const string Crate = """
        object:
          name: Crate
          tag: crate
          layer: 3
          components:
            - type: Everything
              number: 4
              mood: Angry
              tint: "#336699"
              friend: { ref: Player }
              friendTransform: { ref: lid }
              friendComponent: { ref: Crate/Lid/Post }
              prefab: templates/post
              counts: { keys: [Calm, Angry], values: [1, 2] }
              numbers: [5, 6]
              words: [a, b]
              nested: { a: 9 }
              onPoke:
                - { target: { ref: lid }, component: Everything, operation: Poke, argument: inside }
                - { target: Player, component: Everything, operation: Poke, argument: outside }
            - { type: Recorder, label: crate }
          children:
            - name: Lid
              id: lid
              rotation: [0, 33, 0]
              scale: [1, 0.5, 1]
              components:
                - { type: Everything, text: lid, words: [c] }
                - { type: Recorder, label: lid, enabled: false }
              children:
                - template: templates/post
                  components:
                    - { type: Everything, number: 8 }
                - name: Hidden
                  active: false
                  components:
                    - { type: Recorder, label: hidden }
        """;

    /// <summary>
    /// The crate's instance of this overrides number (3 becomes 8) and says nothing of nested, so b
    /// still being "post" in a copy shows that the override merges into the component and does not
    /// replace it.
    /// </summary>
    private const string Post = """
        object:
          name: Post
          components:
            - { type: Everything, number: 3, nested: { b: post } }
            - { type: Recorder, label: post }
        """;

    /// <summary>
    /// Player needs its Everything because the crate's second bound call is aimed at that
    /// component, not just at the object.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Player
            components:
              - type: Everything
        """;

    /// <summary>
    /// Hands back a world with main already loaded, since the crate names a Player. The caller
    /// disposes of the world.
    /// </summary>
    private static World CrateWorld()
    {
        var src = new MemoryAssetSource()
            .Add("scenes/build.yaml", "scenes: [main]")
            .Add("scenes/main.yaml", Scene)
            .Add("templates/crate.yaml", Crate)
            .Add("templates/post.yaml", Post);
        var world = TestWorlds.Create(src);
        world.LoadSceneNow("main");
        return world;
    }

    /// <summary>
    /// Throws SceneLoadException when the world has no object named Player, because the crate's
    /// friend field names one.
    /// </summary>
    private static SceneObject Copy(World world) =>
        world.Instantiate(world.Assets.LoadTemplate("templates/crate")!, new Vector3(1, 0, 2), Quaternion.Identity);

    [Fact]
    public void A_copy_holds_what_the_data_says_with_references_to_its_own_objects_and_to_the_scene()
    {
        using var world = CrateWorld();
        Copy(world); // the first copy prepares the plan; the second is made from it
        var crate = Copy(world);
        var e = crate.GetComponent<Everything>()!;
        var lid = crate.Transform.Find("Lid")!;
        var post = lid.Find("Post")!.Object;

        Assert.Equal(("crate", 3, true), (crate.Tag, crate.Layer, crate.ActiveSelf));
        Assert.Equal(33f, lid.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(1, 0.5f, 1), lid.LocalScale);
        Assert.Equal(["Lid"], crate.Transform.Children.Select(c => c.Object.Name));
        // Post comes from the nested template and Hidden is written in the crate itself, yet both
        // keep the order of the data.
        Assert.Equal(["Post", "Hidden"], lid.Children.Select(c => c.Object.Name));
        Assert.False(lid.Find("Hidden")!.Object.ActiveSelf);
        Assert.False(lid.Object.GetComponent<Recorder>()!.Enabled);

        Assert.Equal((4, Mood.Angry, new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f)), (e.number, e.mood, e.tint));
        // The crate holds no object called Player, so the name is looked up in the scene.
        Assert.Same(world.Find("Player"), e.friend);
        Assert.Same(lid, e.friendTransform);
        // Crate/Lid/Post is a path from the template's root, and its last step is an object that
        // the nested template supplies.
        Assert.Same(post.GetComponent<Everything>(), e.friendComponent);
        Assert.Equal(8, e.friendComponent!.number); // the instance's override, not the post template's own 3
        Assert.Equal("post", e.friendComponent.nested.b);
        Assert.Equal("templates/post", e.prefab!.Path);
        Assert.Equal([(Mood.Calm, 1), (Mood.Angry, 2)], e.counts.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal([5, 6], e.numbers);
        Assert.Equal(["a", "b"], e.words);
        // The data gives nested only an a, so b keeps the null it has in a new Nested.
        Assert.Equal((9, (string?)null), (e.nested.a, e.nested.b));
        Assert.Equal(["c"], lid.Object.GetComponent<Everything>()!.words);

        // The first call finds its target by id in this copy and the second by name in the scene,
        // so one Invoke leaves a mark in both places.
        e.onPoke.Invoke();
        Assert.Equal("inside", lid.Object.GetComponent<Everything>()!.lastPoke);
        Assert.Equal("outside", world.Find("Player")!.GetComponent<Everything>()!.lastPoke);
    }

    [Fact]
    public void Copies_share_no_list_map_array_nested_value_or_bound_call_with_each_other()
    {
        using var world = CrateWorld();
        var first = Copy(world).GetComponent<Everything>()!;
        var second = Copy(world).GetComponent<Everything>()!;
        // The changes fall after the second copy is made and before the third. A value shared
        // between copies would show in the second, and one shared with the plan would show in the
        // third.
        first.counts[Mood.Calm] = 100;
        first.numbers[0] = 100;
        first.words.Add("mine");
        first.nested.a = 100;
        first.onPoke.Calls.Clear();
        // This reaches the nested post's component, two levels down, so the check covers more than
        // the crate's root.
        first.friendComponent!.number = 100;
        first.friendComponent.nested.b = "changed";
        var third = Copy(world).GetComponent<Everything>()!;

        foreach (var e in new[] { second, third })
        {
            Assert.NotSame(first.counts, e.counts);
            Assert.Equal(1, e.counts[Mood.Calm]);
            Assert.Equal([5, 6], e.numbers);
            Assert.Equal(["a", "b"], e.words);
            Assert.Equal(9, e.nested.a);
            Assert.Equal(2, e.onPoke.Calls.Count);
            Assert.Equal((8, "post"), (e.friendComponent!.number, e.friendComponent.nested.b));
        }
        Assert.NotSame(second.onPoke.Calls[0].Target, third.onPoke.Calls[0].Target); // each aims at its own lid
    }

    [Fact]
    public void A_copy_meets_the_same_hooks_in_the_same_order_as_a_build_from_the_data()
    {
        using var world = CrateWorld();
        var template = world.Assets.LoadTemplate("templates/crate")!;
        // This copy has two uses: making it prepares the plan that the next copy of the template
        // is built from, and it is itself the scene object copied for the build from data.
        var first = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        first.SetActive(false); // its own hooks stay out of the journals

        // Collects the hooks of one whole life: making, one step, switching on the hidden child,
        // destroying. The journal is static, so finally clears it even when make throws; otherwise
        // recorders that run later would go on writing to this list.
        List<string> Journal(Func<SceneObject> make)
        {
            Recorder.Journal = new List<string>();
            try
            {
                var made = make();
                world.Step(0.02f);
                made.Transform.Find("Lid/Hidden")!.Object.SetActive(true);
                world.DestroyImmediate(made);
                // The list is taken as the result before finally sets the field to null, so the
                // caller still receives it.
                return Recorder.Journal;
            }
            finally
            {
                Recorder.Journal = null;
            }
        }

        var fromPlan = Journal(() => world.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        // The object copied here is switched off, but its copy comes up active, because the data
        // says nothing of that change.
        var fromData = Journal(() => world.Instantiate(first, Vector3.Zero, Quaternion.Identity)); // built from its data
        Assert.Equal(fromData, fromPlan);
        // The comparison above would pass if both builds were wrong in the same way, so the order
        // itself is fixed here. The lid's recorder is disabled: it is created and destroyed but
        // not enabled, and it gets no step. Hidden is inactive: it is edited with the others but
        // created only once it is switched on. On destruction children come before their parents,
        // the reverse of creation.
        Assert.Equal(
            ["crate.edited", "lid.edited", "post.edited", "hidden.edited", "crate.created", "crate.enabled", "lid.created",
             "post.created", "post.enabled", "crate.first", "post.first", "crate.step", "post.step", "crate.frame",
             "post.frame", "crate.late", "post.late", "hidden.created", "hidden.enabled", "hidden.disabled",
             "hidden.destroyed", "post.disabled", "post.destroyed", "lid.destroyed", "crate.disabled", "crate.destroyed"],
            fromPlan);
    }

    [Fact]
    public void A_reference_into_the_scene_is_looked_up_for_each_copy_and_a_missing_one_fails_every_copy_alike()
    {
        using var world = CrateWorld();
        var player = world.Find("Player")!;
        Assert.Same(player, Copy(world).GetComponent<Everything>()!.friend);

        // The plan exists by now, from the copy above. The failure must therefore come from
        // looking Player up again, and has to name the field as a first copy's failure would.
        world.DestroyImmediate(player);
        var gone = Assert.Throws<SceneLoadException>(() => Copy(world));
        Assert.Contains("field 'friend'", gone.Message, StringComparison.Ordinal);
        Assert.Contains("no object 'Player'", gone.Message, StringComparison.Ordinal);

        // The lookup goes by name, so a different object called Player will do. It is given an
        // Everything for the outside call to land on.
        var next = world.CreateObject("Player");
        next.AddComponent<Everything>();
        var copy = Copy(world).GetComponent<Everything>()!;
        Assert.Same(next, copy.friend);
        copy.onPoke.Invoke();
        Assert.Equal("outside", next.GetComponent<Everything>()!.lastPoke);
    }

    [Fact]
    public void A_template_whose_first_copy_fails_is_prepared_again_once_the_scene_holds_what_it_names()
    {
        // Built here and not with CrateWorld, because the scene must start without a Player for
        // the first copy to fail.
        var src = new MemoryAssetSource()
            .Add("scenes/build.yaml", "scenes: [empty]")
            .Add("scenes/empty.yaml", "objects: []")
            .Add("templates/crate.yaml", Crate)
            .Add("templates/post.yaml", Post);
        using var world = TestWorlds.Create(src);
        world.LoadSceneNow("empty");
        Assert.Throws<SceneLoadException>(() => Copy(world));
        Assert.Empty(world.FindAllWithTag("crate")); // nothing half-made joined the world

        world.CreateObject("Player").AddComponent<Everything>();
        Assert.Equal(world.Find("Player"), Copy(world).GetComponent<Everything>()!.friend);
        // One crate in all: the second try succeeded and the failed one added nothing, even
        // afterwards.
        Assert.Single(world.FindAllWithTag("crate"));
    }
}
