/*
 * Checks children marked 'deferred' in a template: they are left out when the object is built and
 * made later by MakeDeferredChild. RackWorld builds a world whose scene places the Rack template,
 * and the tests then ask for its deferred children or alter the template text to break one rule at
 * a time. PartProbe, attached through the YAML, records which hooks ran and in what order.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Tests.Scenes;

/// <summary>Notes its own hooks (on the instance: tests run side by side).</summary>
public sealed class PartProbe : Component
{
    public readonly List<string> seen = new();
    /// <summary>
    /// Set from the YAML by field name; the reference leads to an object outside the rack, so it
    /// has to be resolved against the scene.
    /// </summary>
    public SceneObject? friend;

    protected override void OnEdited() => seen.Add("edited");
    protected override void OnCreated() => seen.Add("created");
    protected override void OnEnabled() => seen.Add("enabled");
}

/// <summary>Children listed as deferred are made only when asked for, in their place among the children.</summary>
public class DeferredChildTests
{
    /// <summary>
    /// The two deferred entries sit between ordinary ones, so a child merely appended at the end
    /// would show up in the order. Hat comes from another template and Cap is written in place with
    /// a child of its own, which covers both forms.
    /// </summary>
    private const string Rack = """
        object:
          name: Rack
          children:
            - name: Hook
              children:
                - name: First
                - template: templates/hat
                  active: false
                  deferred: true
                - name: Middle
                - name: Cap
                  active: false
                  deferred: true
                  position: [0, 2, 0]
                  components:
                    - { type: PartProbe, friend: { ref: Player } }
                  children:
                    - name: Brim
                - name: Last
        """;

    private const string Hat = """
        object:
          name: Hat
          scale: [2, 2, 2]
          components:
            - { type: PartProbe }
        """;

    /// <summary>
    /// Loads the scene before returning, so bad rack text makes this method itself throw. The
    /// caller disposes the world.
    /// </summary>
    private static World RackWorld(string rack = Rack)
    {
        var src = new MemoryAssetSource()
            .Add("scenes/build.yaml", "scenes: [main]")
            .Add("scenes/main.yaml", """
                objects:
                  - name: Player
                  - template: templates/rack
                    name: Placed
                """)
            .Add("templates/rack.yaml", rack)
            .Add("templates/hat.yaml", Hat);
        var world = TestWorlds.Create(src);
        world.LoadSceneNow("main");
        return world;
    }

    private static string[] Names(Transform t) => t.Children.Select(c => c.Object.Name).ToArray();

    [Fact]
    public void A_deferred_child_is_made_on_request_in_its_place_hidden_and_once()
    {
        using var world = RackWorld();
        var template = world.Assets.LoadTemplate("templates/rack")!;
        world.Instantiate(template, Vector3.Zero, Quaternion.Identity); // prepares the plan
        // A copy from the plan and the scene's own build from the data behave alike.
        foreach (var rack in new[] { world.Instantiate(template, Vector3.Zero, Quaternion.Identity), world.Find("Placed")! })
        {
            var hook = rack.Transform.Find("Hook")!;
            Assert.Equal(["First", "Middle", "Last"], Names(hook));
            Assert.Null(world.MakeDeferredChild(hook.Object, "Nothing"));
            Assert.Null(world.MakeDeferredChild(hook.Object, "Middle")); // there, but not deferred
            Assert.Null(world.MakeDeferredChild(rack, "Cap")); // deferred under another object

            var cap = world.MakeDeferredChild(hook.Object, "Cap")!;
            Assert.Equal(["First", "Middle", "Cap", "Last"], Names(hook));
            Assert.Equal(["Brim"], Names(cap.Transform));
            Assert.Equal(new Vector3(0, 2, 0), cap.Transform.LocalPosition);
            Assert.False(cap.ActiveSelf);
            var probe = cap.GetComponent<PartProbe>()!;
            Assert.Equal(["edited"], probe.seen); // created when first shown, as a hidden object is
            Assert.Same(world.Find("Player"), probe.friend);
            cap.SetActive(true);
            Assert.Equal(["edited", "created", "enabled"], probe.seen);

            var hat = world.MakeDeferredChild(hook.Object, "Hat")!; // named by its template
            // Hat was made after Cap yet stands before it: the place comes from the template's
            // order, not from the order of requests.
            Assert.Equal(["First", "Hat", "Middle", "Cap", "Last"], Names(hook));
            Assert.Equal(new Vector3(2, 2, 2), hat.Transform.LocalScale);
            Assert.Same(cap, world.MakeDeferredChild(hook.Object, "Cap"));
            // Three ordinary children and two made on request; the repeated request for Cap added
            // none.
            Assert.Equal(5, hook.ChildCount);

            // Gone, it can be made again.
            world.DestroyImmediate(cap);
            Assert.NotSame(cap, world.MakeDeferredChild(hook.Object, "Cap"));
            Assert.Equal(["First", "Hat", "Middle", "Cap", "Last"], Names(hook));
        }
    }

    /// <summary>
    /// Ends in 'position' so that it matches Cap alone. Hat carries the same two flags, and Replace
    /// would otherwise change both entries.
    /// </summary>
    private const string CapFlags = "          active: false\n          deferred: true\n          position";

    [Theory]
    [InlineData(CapFlags, "          deferred: true\n          position", "needs 'active: false'")]
    [InlineData(CapFlags, "          active: false\n          deferred: true\n          id: cap\n          position", "cannot carry an 'id'")]
    [InlineData("{ type: PartProbe, friend: { ref: Player } }", "{ type: NoSuchType }", "unknown component type 'NoSuchType'")]
    [InlineData("  name: Rack\n", "  name: Rack\n  deferred: true\n", "only a child can be deferred")]
    public void Bad_deferred_data_is_refused_when_the_template_is_read(string from, string to, string error)
    {
        // A raw string takes the line endings of its source file, so they are made uniform for the
        // patterns with \n to match.
        var rack = Rack.Replace("\r\n", "\n", StringComparison.Ordinal);
        // Replace returns the text unchanged when nothing matches; this shows a stale pattern as
        // such, not as a missing exception.
        Assert.Contains(from, rack);
        // Nobody asks for Cap here, so an unknown component type inside it must be found on
        // reading, not when the child is made.
        var e = Assert.Throws<SceneLoadException>(() => RackWorld(rack.Replace(from, to, StringComparison.Ordinal)));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void An_entry_added_under_a_template_s_object_cannot_be_deferred()
    {
        // Extra is inactive and has no id, so it meets the other rules for deferred children and
        // only its position under a template's object is left to refuse.
        const string over = """
            object:
              template: templates/rack
              name: Bigger
              children:
                - name: Extra
                  active: false
                  deferred: true
            """;
        var src = new MemoryAssetSource().Add("templates/rack.yaml", Rack).Add("templates/hat.yaml", Hat).Add("templates/bigger.yaml", over);
        using var world = TestWorlds.Create(src);
        var e = Assert.Throws<SceneLoadException>(() => world.Assets.LoadTemplate("templates/bigger"));
        Assert.Contains("not entries added under a template's object", e.Message);
    }
}
