using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Particles;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Tests.Scenes;

/// <summary>Notes its hooks in a journal and keeps state of its own that a life changes.</summary>
public class ShotLog : Component
{
    // Only the tests of this file use it, and those of one class run one after another.
    internal static List<string>? Journal;

    public float speed = 1f;
    public int hits;
    public string note = "new";
    public Vector3 start;
    private readonly List<int> _seen = new();
    private readonly float _madeWith = 2.5f; // a read-only value field: reset by the compiled copy as any other

    public int Seen => _seen.Count;
    public float MadeWith => _madeWith;

    public void See(int n) => _seen.Add(n);

    private void Note(string hook) => Journal?.Add($"{Object.Name}.{hook}");

    protected override void OnEdited() => Note("edited");
    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnFirstFrame()
    {
        start = Transform.Position;
        Note("first");
    }
    protected override void OnFrame() => hits++;
    protected override void OnDestroyed() => Note("destroyed");
}

/// <summary>A component with a map of its own: nothing can put it back as made without making it anew.</summary>
public class KeepsAMap : Component
{
    private readonly Dictionary<string, int> _counts = new();

    public int Count => _counts.Count;
}

/// <summary>
/// Templates that reuse their copies: a copy removed whole comes back, once the world and physics have let go of it, as
/// a fresh copy would be in every field and hook; anything else that was done to it keeps it out.
/// </summary>
public class ReusedCopyTests
{
    private const string Shot = """
        reuse: true
        object:
          name: Shot
          tag: shot
          layer: 2
          components:
            - { type: Rigidbody, mass: 0.1, useGravity: false }
            - { type: SphereCollider, radius: 0.2, isTrigger: true }
            - { type: ParticleEmitter, playOnAwake: true, burstCount: 3, maxParticles: 3, lifetime: 5 }
            - { type: ShotLog, speed: 2 }
          children:
            - name: Glow
              scale: [0.5, 0.5, 0.5]
              components:
                - { type: MeshRenderer, mesh: cube }
                - { type: ShotLog, enabled: false }
            - name: Trail
              active: false
        """;

    private static World ShotWorld(string shot = Shot)
    {
        var src = new MemoryAssetSource()
            .Add("scenes/build.yaml", "scenes: [main]")
            .Add("scenes/main.yaml", "objects:\n  - name: Ground\n    components:\n      - { type: BoxCollider, size: [20, 1, 20] }\n")
            .Add("templates/shot.yaml", shot)
            .Add("templates/spark.yaml", "reuse: true\nobject:\n  name: Spark\n  components:\n    - { type: ShotLog }\n");
        var world = TestWorlds.Create(src);
        world.LoadSceneNow("main");
        return world;
    }

    private static SceneObject Fire(World world, Vector3 at)
    {
        var shot = world.Instantiate(world.Assets.LoadTemplate("templates/shot")!, at, Quaternion.Identity);
        shot.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 5);
        return shot;
    }

    /// <summary>A shot after a busy life: renamed, moved, its fields and its child changed, its body stepped.</summary>
    private static SceneObject Worn(World world)
    {
        var shot = Fire(world, new Vector3(1, 3, 1));
        world.Run(5);
        shot.Name = "Renamed";
        shot.Tag = "spent";
        shot.Layer = 7;
        shot.Transform.LocalScale = new Vector3(3, 3, 3);
        var log = shot.GetComponent<ShotLog>()!;
        (log.speed, log.note) = (9f, "old");
        log.See(1);
        shot.GetComponent<ParticleEmitter>()!.Emit(2);
        var glow = shot.Transform.Find("Glow")!;
        glow.LocalPosition = new Vector3(0, 4, 0);
        glow.Object.GetComponent<ShotLog>()!.Enabled = true;
        shot.Transform.Find("Trail")!.Object.SetActive(true);
        world.Run(3);
        return shot;
    }

    [Fact]
    public void A_removed_copy_comes_back_field_for_field_and_hook_for_hook_as_a_fresh_copy()
    {
        // The same play twice, the copies reused in one and made anew in the other.
        (SceneObject Worn, SceneObject Next, List<string> Hooks, string Made, string Flown) Play(bool reuse)
        {
            using var world = ShotWorld();
            world.ReuseCopies = reuse;
            var worn = Worn(world);
            world.Destroy(worn);
            world.Run(3); // the lists compact at the end of the frame, physics lets go at its next step
            ShotLog.Journal = new List<string>();
            var next = Fire(world, new Vector3(-2, 3, 0));
            var made = Describe(next);
            world.Run(20);
            var hooks = ShotLog.Journal;
            ShotLog.Journal = null;
            return (worn, next, hooks, made, Describe(next));
        }
        var reused = Play(reuse: true);
        var fresh = Play(reuse: false);

        Assert.Same(reused.Worn, reused.Next);
        Assert.NotSame(fresh.Worn, fresh.Next);
        Assert.Equal(["Shot.edited", "Glow.edited", "Shot.created", "Shot.enabled", "Glow.created", "Shot.first"], fresh.Hooks);
        Assert.Equal(fresh.Hooks, reused.Hooks);
        Assert.Equal(fresh.Made, reused.Made);
        Assert.Equal(fresh.Flown, reused.Flown); // the same body, the same moves, the same particles
        Assert.NotEqual(reused.Made, reused.Flown);
    }

    [Theory]
    [InlineData("a component removed")]
    [InlineData("a component added")]
    [InlineData("an object added under it")]
    [InlineData("its child removed first")]
    [InlineData("its child moved elsewhere")]
    public void A_copy_changed_in_its_make_up_is_not_made_again(string change)
    {
        using var world = ShotWorld();
        var shot = Fire(world, Vector3.Zero);
        world.Run(2);
        switch (change)
        {
            case "a component removed": world.RemoveComponent(shot.GetComponent<Rigidbody>(), immediate: true); break;
            case "a component added": shot.AddComponent<ShotLog>(); break;
            case "an object added under it": world.CreateObject("Extra", shot.Transform); break;
            case "its child removed first": world.DestroyImmediate(shot.Transform.Find("Glow")!.Object); break;
            case "its child moved elsewhere": shot.Transform.Find("Glow")!.SetParent(world.Find("Ground")!.Transform); break;
        }
        world.Destroy(shot);
        world.Run(3);
        Assert.NotSame(shot, Fire(world, Vector3.Zero));
        Assert.True(shot.IsRemoved);
    }

    [Fact]
    public void A_removed_copy_waits_until_the_frame_and_physics_are_done_with_it_and_reuse_can_be_turned_off()
    {
        using var world = ShotWorld();
        var first = Fire(world, Vector3.Zero);
        world.Run(3); // its body is in the simulation
        world.DestroyImmediate(first);
        var second = Fire(world, Vector3.Zero); // same frame: the frame's lists and physics still hold the first
        Assert.NotSame(first, second);
        world.Step(1f / 60f); // compacted, but no physics step yet in a frame shorter than the step
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Same(first, Fire(world, Vector3.Zero));

        world.ReuseCopies = false;
        world.DestroyImmediate(second);
        world.Run(3);
        Assert.NotSame(second, Fire(world, Vector3.Zero));
    }

    [Fact]
    public void A_copy_removed_in_the_middle_of_a_frame_and_made_again_gets_one_frame_hook_a_frame()
    {
        using var world = ShotWorld();
        var spark = world.Assets.LoadTemplate("templates/spark")!;
        var first = world.Instantiate(spark);
        world.Run(2); // in the frame's lists
        world.DestroyImmediate(first);
        var again = world.Instantiate(spark); // no physics to wait for: only the frame's lists still hold the first
        world.Run(2);
        Assert.Equal(2, again.GetComponent<ShotLog>()!.hits);
        world.DestroyImmediate(again);
        world.Run(1);
        var third = world.Instantiate(spark);
        Assert.True(ReferenceEquals(third, first) || ReferenceEquals(third, again));
        world.Run(2);
        Assert.Equal(2, third.GetComponent<ShotLog>()!.hits);
    }

    [Fact]
    public void A_delayed_removal_of_an_earlier_life_does_not_reach_the_copy_made_from_it()
    {
        using var world = ShotWorld();
        var shot = Fire(world, Vector3.Zero);
        world.Destroy(shot, 1f); // a lifetime, as a fired bolt gets
        world.Run(2);
        world.Destroy(shot); // struck something first
        world.Run(3);
        var again = Fire(world, Vector3.Zero);
        Assert.Same(shot, again);
        world.Destroy(again, 1f);
        world.RunFor(0.9f); // past the first life's end, short of the second's
        Assert.True(again.Exists());
        world.RunFor(0.3f);
        Assert.False(again.Exists());
    }

    [Fact]
    public void A_template_whose_components_cannot_be_made_as_new_cannot_ask_for_reuse()
    {
        var shot = Shot.Replace("- { type: ShotLog, speed: 2 }", "- { type: KeepsAMap }");
        using var world = ShotWorld(shot);
        var e = Assert.Throws<SceneLoadException>(() => world.Assets.LoadTemplate("templates/shot"));
        Assert.Contains("KeepsAMap", e.Message);
        Assert.Contains("_counts", e.Message);
    }

    /// <summary>Every object with its flags and transform, every field of every component below the engine's base (the
    /// numbers that count creations left out: two copies differ there by nature).</summary>
    private static string Describe(SceneObject root)
    {
        var text = new StringBuilder();
        void Walk(SceneObject o)
        {
            var t = o.Transform;
            text.Append(CultureInfo.InvariantCulture,
                $"{o.Name} tag={o.Tag} layer={o.Layer} self={o.ActiveSelf} live={o.ActiveInHierarchy} p={t.LocalPosition} r={t.LocalRotation} s={t.LocalScale} world={t.Position}\n");
            foreach (var c in o.Components)
            {
                text.Append(CultureInfo.InvariantCulture, $"  {c.GetType().Name} enabled={c.Enabled} active={c.IsActiveAndEnabled}");
                for (var type = c.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
                    foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (f.Name is not ("Order" or "SimId" or "TransformVersion"))
                            text.Append(CultureInfo.InvariantCulture, $" {f.Name}={Show(f.GetValue(c), root)}");
                text.Append('\n');
            }
            foreach (var child in t.Children) Walk(child.Object);
        }
        Walk(root);
        return text.ToString();
    }

    private static string Show(object? v, SceneObject root) => v switch
    {
        null => "null",
        SceneObject o => o.Transform.IsChildOf(root.Transform) ? "own:" + o.Name : "scene:" + o.Name,
        Component c => (c.Transform.IsChildOf(root.Transform) ? "own:" : "scene:") + c.Object.Name + "." + c.GetType().Name,
        _ when v.GetType().Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) == true => v.GetType().Name, // numbered across worlds
        System.Collections.ICollection items => $"{v.GetType().Name}[{items.Count}]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        string or bool => v.ToString()!,
        _ => v.GetType().Name, // shapes and bodies of the physics library, meshes: one of a kind per copy
    };
}
