/*
 * Feeds malformed scenes, template chains and build lists, held as text, to test worlds and checks
 * where each failure comes out. A scene asked for with LoadScene fails into the error log and
 * leaves a scene running, while LoadSceneNow throws to its caller. A bad build list ends up in
 * BuildListError and the log, and the world is still made. Expected texts quote the loader's
 * messages, so rewording an error breaks rows here.
 */
using System.Text;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Tests.Scenes;

/// <summary>Scene and build files that used to crash the process: each is now an error naming where, and the game goes on.</summary>
public class BadSceneInputTests
{
    /// <summary>
    /// The caller must indent the fields by four spaces, in line with 'name', and end them with a
    /// line break, or the file fails for its layout and not for the value under test.
    /// </summary>
    private static string One(string fields) => "objects:\n  - name: A\n" + fields;

    /// <summary>
    /// Opens and closes the same number of lists, so Deep(2) gives the well-formed [[]] and depth
    /// alone is left as the reason to refuse.
    /// </summary>
    private static string Deep(int levels) => "objects:\n  - name: A\n    components: " + new string('[', levels) + new string(']', levels) + "\n";

    private static string AliasBomb()
    {
        // Each list holds the one before twice: 25 of them would be 2^25 objects once expanded.
        var sb = new StringBuilder("objects:\n  - name: a\n    children:\n      - &l0 { name: x }\n");
        // l1 holds l0 twice and so stands for 3 objects, itself included, and l2 for 7, while the
        // text grows by one line a step. Aliases point only backwards, which keeps this apart from
        // the cycle case.
        for (int i = 1; i <= 25; i++) sb.Append($"  - {{ name: b{i}, children: [ &l{i} {{ name: y, children: [*l{i - 1}, *l{i - 1}] }} ] }}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Each row is a label, the scene text and a fragment of the expected error. Some numbers
    /// follow from the value as parsed: 1e30 kept as a float prints as 1.0000000150474662E+30 once
    /// widened to a double, 1e39 exceeds the float range, and a row of 1000 with step 1000 ends at
    /// 999 × 1000 = 999000, since the first copy stands at the start.
    /// </summary>
    public static TheoryData<string, string, string> Reproductions() => new()
    {
        // YAML that the parser rejects with an exception other than its own
        { "a missing ] before the next object", "objects:\n  - name: a\n    position: [0, 1, 0\n  - name: b\n", "scenes/bad.yaml (after line" },
        { "an alias cycle", "objects:\n  - &a\n    name: a\n    children: [ *a ]\n", "(line 4): the alias '*a' is not allowed" },
        { "an alias bomb", AliasBomb(), "the alias '*l0' is not allowed" },
        { "flow lists 10,000 deep", Deep(10_000), $"nested deeper than {YamlReader.MaxDepth} levels" },
        // numbers the physics library or the navigation grid cannot take
        { "a box size of NaN", One("    components: [ { type: BoxCollider, size: [NaN, 1, 1] } ]\n"), "object 'A', component 'BoxCollider', field 'size': 'NaN' is not a finite number" },
        { "a box size of Infinity", One("    components: [ { type: BoxCollider, size: [1, .inf, 1] } ]\n"), "field 'size': '.inf' is not a number" },
        { "a box size of 1e30", One("    components: [ { type: BoxCollider, size: [1e30, 1, 1] } ]\n"), "field 'size': 1.0000000150474662E+30 is out of range (it must be from 0 to 10000)" },
        { "a NaN centre", One("    components: [ { type: BoxCollider, center: [0, NaN, 0] } ]\n"), "field 'center': 'NaN' is not a finite number" },
        { "a NaN sphere radius", One("    components: [ { type: SphereCollider, radius: NaN } ]\n"), "field 'radius': 'NaN' is not a finite number" },
        { "a NaN capsule height", One("    components: [ { type: CapsuleCollider, height: NaN } ]\n"), "field 'height': 'NaN' is not a finite number" },
        { "a capsule along a fourth axis", One("    components: [ { type: CapsuleCollider, direction: 3 } ]\n"), "field 'direction': 3 is out of range" },
        { "a scale of NaN", One("    scale: [NaN, 1, 1]\n"), "object 'A' scale: 'NaN' is not a finite number" },
        { "a scale of Infinity", One("    scale: [1, Infinity, 1]\n"), "object 'A' scale: 'Infinity' is not a finite number" },
        { "a scale of 1e30", One("    scale: [1, 1, 1e30]\n"), "object 'A' scale: (1, 1, 1E+30) goes beyond ±10000" },
        { "a collider at x = 1e30", One("    position: [1e30, 0, 0]\n    components: [ { type: BoxCollider } ]\n"), "object 'A' position: (1E+30, 0, 0) goes beyond ±100000" },
        { "a number beyond a float", One("    position: [1e39, 0, 0]\n"), "'1e39' is not a finite number" },
        { "a zero quaternion", One("    rotation: [0, 0, 0, 0]\n"), "object 'A' rotation: the quaternion (0, 0, 0, 0) has no direction" },
        { "layer 32", One("    layer: 32\n"), "object 'A' layer: '32' is not a whole number from 0 to 31" },
        { "layer -1", One("    layer: -1\n"), "'-1' is not a whole number from 0 to 31" },
        { "layer 2.5", One("    layer: 2.5\n"), "'2.5' is not a whole number from 0 to 31" },
        { "a mass of 0", One("    components: [ { type: Rigidbody, mass: 0 } ]\n"), "field 'mass': 0 is out of range (it must be above 0 and at most 1000000)" },
        { "a negative mass", One("    components: [ { type: Rigidbody, mass: -1 } ]\n"), "field 'mass': -1 is out of range" },
        { "an enum number with no member", One("    components: [ { type: Rigidbody, collisionDetection: 7 } ]\n"), "field 'collisionDetection': 7 is not a member of CollisionDetection" },
        // rows of objects: rows in rows multiply, and a long row walks off the map
        { "rows in rows in rows", "objects:\n  - name: a\n    row: { count: 1000, step: [0, 0, 0] }\n    children:\n      - name: b\n        row: { count: 1000, step: [0, 0, 0] }\n        children:\n          - { name: c, row: { count: 1000, step: [0, 0, 0] } }\n", $"object 'b' row: more than {SceneFile.MaxObjects} objects in one file" },
        { "a row beyond the placement limit", "objects:\n  - { name: a, row: { count: 1000, step: [1000, 0, 0] } }\n", "object 'a' row end: (999000, 0, 0) goes beyond ±100000" },
        { "a NaN float field", One("    components: [ { type: Everything, ratio: nan } ]\n"), "field 'ratio': 'nan' is not a finite number" },
    };

    [Theory]
    [MemberData(nameof(Reproductions))]
    public void Bad_scene_data_is_an_error_naming_where_and_the_scene_before_stays(string what, string yaml, string expected)
    {
        using var world = TestWorlds.WithScenes(("other", "objects:\n  - name: Other\n"), ("bad", yaml));
        world.LoadSceneNow("other");
        // The failure must stay inside the world: an exception from this call or from the frames
        // run below would fail the test.
        world.LoadScene("bad");
        world.Run(3, 0.02f);

        Assert.Equal("other", world.ActiveScene.Name);
        Assert.NotNull(world.Find("Other"));
        // Single also fails on a second entry, so one bad file must give one error, not a chain of
        // them.
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains("scenes/bad.yaml", error, StringComparison.Ordinal);
        Assert.True(error.Contains(expected, StringComparison.Ordinal), $"{what}: {error}");
    }

    [Fact]
    public void A_template_placed_in_templates_cannot_multiply_without_end()
    {
        // Ten copies of a template that holds ten copies of one that holds ten ... : 10^6 objects from three small files.
        var src = new MemoryAssetSource()
            .Add("scenes/build.yaml", "scenes: [big]")
            .Add("scenes/big.yaml", "objects:\n  - template: templates/t5\n");
        src.Add("templates/t0.yaml", "object:\n  name: leaf\n");
        // Each template is one object with ten copies of the one before: t1 makes 11 objects, t2
        // 111, and t5, which the scene places, 111,111. No file lists more than ten children, so a
        // count kept per file would not notice.
        for (int i = 1; i <= 6; i++)
            src.Add($"templates/t{i}.yaml", "object:\n  name: n\n  children:\n" + string.Concat(Enumerable.Repeat($"    - template: templates/t{i - 1}\n", 10)));
        using var world = TestWorlds.Create(src);
        var e = Assert.Throws<SceneLoadException>(() => world.LoadSceneNow("big"));
        // The words 'templates included' tell this limit from the one for rows within one file,
        // which uses the same constant.
        Assert.Contains($"more than {SceneFile.MaxObjects} objects, templates included", e.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> BadBuildLists() => new()
    {
        { "scenes: [a, b\n", "malformed YAML" },
        { "scenes:\n  - a\n  - [b\n", "malformed YAML" },
        { "scenes: 5\n", "expected 'scenes:' with a list of names" },
        { "", "found an empty file" },
        { "scenes: []\n", "the list of scenes is empty" },
        { "scenes: [a, b, a]\n", "scene 'a' is listed twice" },
        { "scenes: [a, ../x]\n", "'../x' is not a valid scene name" },
        { "scenes: [a, { b: c }]\n", "a scene is listed by its name alone" },
        { "scenes: [&n a, *n]\n", "the alias '*n' is not allowed" },
    };

    [Theory]
    [MemberData(nameof(BadBuildLists))]
    public void A_malformed_build_list_leaves_a_world_with_no_scenes_and_says_why(string yaml, string expected)
    {
        using var world = TestWorlds.Create(new MemoryAssetSource().Add("scenes/build.yaml", yaml).Add("scenes/a.yaml", "objects: []\n"));
        // One bad entry drops the whole list: [a, b, a] leaves 0 scenes, not the two distinct
        // names.
        Assert.Equal(0, world.BuildList.Count);
        Assert.Contains(expected, world.BuildListError, StringComparison.Ordinal);
        Assert.StartsWith("scenes/build.yaml", world.BuildListError, StringComparison.Ordinal);
        Assert.Contains(world.Log.Errors, l => l.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>Refuses, after the old scene is gone, the scenes it is told to (a subsystem failing on what a scene set up).</summary>
    private sealed class FailingModule(World world, params string[] failIn) : IWorldModule
    {
        public void SceneLoaded()
        {
            // ActiveScene is already the new scene when this hook runs. The throw repeats whenever
            // a listed scene arrives, so one module can fail both the first load and the way back.
            if (failIn.Contains(world.ActiveScene.Name)) throw new InvalidOperationException($"cannot take {world.ActiveScene.Name}");
        }
    }

    /// <summary>
    /// With only 'boom' failing, the return to 'other' succeeds. With 'other' failing as well, the
    /// world ends in 'menu', which neither row lists.
    /// </summary>
    [Theory]
    [InlineData(new[] { "boom" }, "other")]          // back to the scene the player was in
    [InlineData(new[] { "boom", "other" }, "menu")]  // that fails too: the fallback scene
    public void A_scene_that_fails_once_the_old_one_is_gone_leaves_the_player_somewhere_playable(string[] failing, string landed)
    {
        using var world = TestWorlds.WithScenes(("menu", "objects:\n  - name: Menu\n"), ("other", "objects:\n  - name: Other\n"), ("boom", "objects:\n  - name: Boom\n"));
        world.FallbackScene = "menu";
        world.LoadSceneNow("other");
        // Added only after 'other' has loaded, because in the second row the module refuses
        // 'other' too and would stop the test at its setup.
        world.AddModule(new FailingModule(world, failing));
        world.LoadScene("boom");
        world.Run(2, 0.02f);

        Assert.Equal(landed, world.ActiveScene.Name);
        Assert.Null(world.Find("Boom"));
        Assert.Contains(world.Log.Errors, l => l.Contains("scenes/boom.yaml: the scene could not be put in place: InvalidOperationException: cannot take boom", StringComparison.Ordinal));
        // Lines is a collection, so this compares a whole line, unlike the substring checks on
        // Errors around it.
        Assert.Contains($"back in scene '{landed}' after 'boom' failed to load", world.Log.Lines);

        // Asked for again (a controller sending the player on to the saved level): refused, the player stays.
        world.LoadScene("boom");
        world.Run(2, 0.02f);
        Assert.Equal(landed, world.ActiveScene.Name);
        // The first failure is still in the log, so only this wording shows that the second
        // request was turned down without another attempt.
        Assert.Contains(world.Log.Errors, l => l.Contains("'boom' could not be put in place earlier in this run; not tried again", StringComparison.Ordinal));
    }
}
