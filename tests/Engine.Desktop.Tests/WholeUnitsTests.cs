using System.Globalization;
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Resources;

namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>Animated units drawn as one instance each, their parts' matrices and colours read from a texture: the
/// picture must be the one drawing every renderer on its own gives, whatever the units do, and a change to a part
/// must show in the very frame it is made although quiet units' parts are not looked at one by one.</summary>
[Collection(WindowCollection.Name)]
public class WholeUnitsTests
{
    // A unit of cubes (cubes have no coarser levels, so both ways draw the same triangles): a body on a hip bone, a
    // head stack (head, eye, two helmets, one worn) on a neck bone, an arm with a shield stack on a shoulder bone.
    private static string Unit(string name, float x) => $$"""
          - name: {{name}}
            position: [{{x.ToString(CultureInfo.InvariantCulture)}}, 0, 0]
            components:
              - type: AnimationPlayer
            children:
              - name: Hip
                position: [0, 1, 0]
                children:
                  - name: Body
                    scale: [0.8, 1, 0.5]
                    components:
                      - { type: MeshRenderer, mesh: cube, material: mats/cloth }
                  - name: Neck
                    position: [0, 0.8, 0]
                    children:
                      - name: Head
                        position: [0, 0.3, 0]
                        scale: [0.5, 0.5, 0.5]
                        components:
                          - { type: MeshRenderer, mesh: cube, color: [0.9, 0.75, 0.6] }
                        children:
                          - name: Eye
                            position: [0.25, 0.15, -0.55]
                            scale: [0.25, 0.2, 0.1]
                            components:
                              - { type: MeshRenderer, mesh: cube, color: [0.05, 0.05, 0.05] }
                          - name: HelmA
                            position: [0, 0.6, 0]
                            scale: [1.1, 0.3, 1.1]
                            components:
                              - { type: MeshRenderer, mesh: cube, color: [1, 0.5, 0] }
                          - name: HelmB
                            active: false
                            position: [0, 0.6, 0]
                            scale: [1.1, 0.3, 1.1]
                            components:
                              - { type: MeshRenderer, mesh: cube, color: [0.6, 0, 0.8] }
                  - name: Shoulder
                    position: [0.55, 0.4, 0]
                    children:
                      - name: Arm
                        position: [0, -0.35, 0]
                        scale: [0.25, 0.7, 0.25]
                        components:
                          - { type: MeshRenderer, mesh: cube, material: mats/cloth }
                      - name: Shield
                        position: [0.2, -0.4, -0.2]
                        scale: [0.1, 0.7, 0.7]
                        components:
                          - { type: MeshRenderer, mesh: cube, color: [0.2, 0.7, 0.3] }
                        children:
                          - name: Boss
                            position: [1.2, 0, 0]
                            scale: [1, 0.3, 0.3]
                            components:
                              - { type: MeshRenderer, mesh: cube, color: [0.95, 0.85, 0.2] }
        """;

    private static string Scene(bool shadows, params string[] units) => $$"""
        objects:
          - name: Camera
            position: [0, 3.2, -7]
            rotation: [18, 0, 0]
            components:
              - type: Camera
          - name: Sun
            rotation: [50, 30, 0]
            components:
              - { type: Light, shadows: {{(shadows ? "true" : "false")}} }
          - name: Ground
            scale: [30, 1, 30]
            components:
              - { type: MeshRenderer, mesh: plane, color: [0.45, 0.6, 0.4] }
        {{string.Join("\n", units)}}
        """;

    private static MemoryAssetSource Assets(string scene) => new MemoryAssetSource()
        .Add("scenes/build.yaml", "scenes:\n  - units\n")
        .Add("scenes/units.yaml", scene)
        .Add("mats/cloth.yaml", "color: [0.8, 0.15, 0.1]\n")
        .Add("mats/flash.yaml", "color: [1, 0.96, 0.9]\nemission: [0.5, 0.4, 0.3]\n");

    private sealed record Shot(Picture Picture, int Drawn);

    /// <summary>Runs the scene for <paramref name="frames"/> frames, <paramref name="act"/> before each, and takes the last.</summary>
    private static Shot Run(string dir, string scene, bool whole, int frames, Action<World, int> act, string name)
    {
        using var world = new World(new WorldOptions { Assets = Assets(scene), DataDirectory = Path.Combine(dir, "data"), LogToConsole = false });
        world.LoadSceneNow("units");
        int drawn = 0;
        var shot = Path.Combine(dir, $"{name}-{whole}.png");
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions
        {
            Frames = frames,
            ScreenshotPath = shot,
            FixedFrameTime = 1f / 60f,
            VSync = false,
            Audio = false,
            MergeParts = whole,
            BeforeFrame = f => act(world, f.Number),
            AfterFrame = f => drawn = f.DrawnObjects,
        }));
        return new Shot(new Picture(shot), drawn);
    }

    private static int Differing(Picture a, Picture b, int tolerance = 3)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.At(new Vector2(x, y));
                var q = b.At(new Vector2(x, y));
                if (!Picture.Near(p, q.R, q.G, q.B, tolerance)) n++;
            }
        return n;
    }

    private static void Pose(World world, string unit, int f)
    {
        var u = world.Find(unit);
        if (u is null || !u.ActiveInHierarchy) return;
        // The unit walks and turns; its bones turn under it as a clip would pose them.
        var t = u.Transform;
        t.LocalPosition = new Vector3(t.LocalPosition.X, 0, f * 0.02f);
        t.LocalEulerAngles = new Vector3(0, f * 2.5f, 0);
        t.Find("Hip")!.LocalEulerAngles = new Vector3(f * 0.4f, 0, MathF.Sin(f * 0.2f) * 8f);
        t.Find("Hip/Neck")!.LocalEulerAngles = new Vector3(MathF.Sin(f * 0.3f) * 20f, f * 3f, 0);
        t.Find("Hip/Shoulder")!.LocalEulerAngles = new Vector3(-f * 2f, 0, f);
    }

    [DisplayFact]
    public void Whole_units_look_as_their_parts_drawn_alone_while_they_move_switch_equipment_flash_leave_and_join()
    {
        var dir = Directory.CreateTempSubdirectory("ravelmoor-whole-").FullName;
        try
        {
            var scene = Scene(shadows: true, Unit("A", -2.2f), Unit("B", 0), Unit("C", 2.2f));
            const int Frames = 36;
            Action<World, int> Script()
            {
                SceneObject? joined = null;
                return (world, f) =>
                {
                    foreach (var u in new[] { "A", "B", "C" }) Pose(world, u, f);
                    var a = world.Find("A")!.Transform;
                    if (f == 12)
                    {
                        // A switches helmets; B flashes (every part takes a glowing material); C leaves.
                        a.Find("Hip/Neck/Head/HelmA")!.Object.SetActive(false);
                        a.Find("Hip/Neck/Head/HelmB")!.Object.SetActive(true);
                        var flash = world.Assets.Load<Material>("mats/flash");
                        foreach (var r in world.Find("B")!.GetComponentsInChildren<MeshRenderer>()) r.material = flash;
                        world.Destroy(world.Find("C"));
                    }
                    // A copy of A joins where C was, and is posed its own way; its body changes colour every frame, its
                    // eye (in the head's stack) once.
                    if (f == 20) joined = world.Instantiate(world.Find("A")!, new Vector3(2.2f, 0, 0), Quaternion.Identity);
                    if (joined is not null)
                    {
                        joined.Transform.Find("Hip/Neck")!.LocalEulerAngles = new Vector3(0, -f * 4f, 10f);
                        var body = joined.Transform.Find("Hip/Body")!.Object.GetComponent<MeshRenderer>()!;
                        body.material = null;
                        body.color = new Color(f * 0.02f, 0.1f, 0.9f);
                        if (f == 28) joined.Transform.Find("Hip/Neck/Head/Eye")!.Object.GetComponent<MeshRenderer>()!.color = new Color(1f, 1f, 0f);
                    }
                    // A part's own colour changes in place now and then.
                    if (f % 7 == 0) a.Find("Hip/Neck/Head")!.Object.GetComponent<MeshRenderer>()!.color = new Color(0.5f + f * 0.01f, 0.6f, 0.7f);
                };
            }
            // The frames right after a part left and one joined (sorted in on their own), and one long after.
            foreach (int at in new[] { 13, 21 })
            {
                var wholeThen = Run(dir, scene, whole: true, at, Script(), $"units{at}");
                var aloneThen = Run(dir, scene, whole: false, at, Script(), $"units{at}");
                Assert.True(Differing(wholeThen.Picture, aloneThen.Picture) == 0, $"frame {at} differs");
            }
            var whole = Run(dir, scene, whole: true, Frames, Script(), "units");
            var alone = Run(dir, scene, whole: false, Frames, Script(), "units");
            // Three units of 8 parts against the ground: 3 instances and the ground, against 25 draws.
            Assert.Equal(4, whole.Drawn);
            Assert.True(alone.Drawn > 16, $"parts alone drew {alone.Drawn} meshes");
            Assert.Equal(0, Differing(whole.Picture, alone.Picture));
            // The picture does show what happened: the new helmet and the flash.
            var all = new Ui.UiRect(0, 0, whole.Picture.Width, whole.Picture.Height);
            Assert.True(whole.Picture.Count(all, c => c.B > c.R && c.R > 80 && c.G < 50) > 200, "the new helmet does not show");
            Assert.True(whole.Picture.Count(all, c => c.R > 240 && c.G > 230 && c.B > 200) > 500, "the flash does not show");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Eight units drawn whole for <paramref name="frames"/> frames, <paramref name="act"/> before each (with the
    /// units' names); the bytes the frames from <paramref name="from"/> on allocate. <paramref name="after"/> looks at
    /// the world once the frames are done.</summary>
    private static long BytesWhileDrawn(int frames, int from, Action<World, string[], int> act, Action<World, string[]>? after = null)
    {
        var dir = Directory.CreateTempSubdirectory("ravelmoor-whole-").FullName;
        try
        {
            var names = Enumerable.Range(0, 8).Select(i => $"U{i}").ToArray();
            var scene = Scene(shadows: true, [.. names.Select((n, i) => Unit(n, (i - 3.5f) * 1.6f))]);
            using var world = new World(new WorldOptions { Assets = Assets(scene), DataDirectory = Path.Combine(dir, "data"), LogToConsole = false });
            world.LoadSceneNow("units");
            long before = 0, measured = 0;
            Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions
            {
                Frames = frames, FixedFrameTime = 1f / 60f, VSync = false, Audio = false,
                BeforeFrame = f =>
                {
                    act(world, names, f.Number);
                    before = GC.GetAllocatedBytesForCurrentThread();
                },
                AfterFrame = f =>
                {
                    if (f.Number >= from) measured += GC.GetAllocatedBytesForCurrentThread() - before;
                },
            }));
            after?.Invoke(world, names);
            return measured;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [DisplayFact]
    public void Units_switching_looks_a_little_past_their_last_high_grow_no_list_while_drawn()
    {
        // Eight units; four put on the other helmet and back, then the other four (that look now has room for four and
        // every helmet has been drawn), then five at once: one more than before, which a draw list sized exactly would
        // have to grow for in the middle of play.
        static void Helmets(World world, string[] names, int from, int units, bool other)
        {
            for (int i = from; i < from + units; i++)
            {
                var head = world.Find(names[i])!.Transform.Find("Hip/Neck/Head")!;
                head.Find("HelmA")!.Object.SetActive(!other);
                head.Find("HelmB")!.Object.SetActive(other);
            }
        }
        long measured = BytesWhileDrawn(70, from: 35, (world, names, f) =>
        {
            if (f == 10) Helmets(world, names, 0, 4, other: true);
            if (f == 16) Helmets(world, names, 0, 4, other: false);
            if (f == 22) Helmets(world, names, 4, 4, other: true);
            if (f == 28) Helmets(world, names, 4, 4, other: false);
            if (f == 40) Helmets(world, names, 0, 5, other: true);
            if (f == 55) Helmets(world, names, 0, 5, other: false);
        });
        Assert.Equal(0, measured);
    }

    [DisplayFact]
    public void Units_falling_together_leave_the_drawing_without_growing_a_list()
    {
        // One unit goes alone (what any first removal sets up), then seven in one frame.
        long measured = BytesWhileDrawn(23, from: 20,
            (world, names, f) =>
            {
                if (f == 10) world.Destroy(world.Find(names[0]));
                if (f == 20) foreach (var n in names[1..]) world.Destroy(world.Find(n));
            },
            after: (world, names) => Assert.All(names, n => Assert.Null(world.Find(n))));
        Assert.Equal(0, measured);
    }

    [DisplayFact]
    public void A_change_to_a_quiet_units_part_shows_in_the_frame_it_is_made()
    {
        var dir = Directory.CreateTempSubdirectory("ravelmoor-whole-").FullName;
        try
        {
            // Shadows only where the change is to them: a unit's shadow casters take their level by the unit's size
            // in the sun's map, which may differ from each part's own choice.
            string SceneWith(bool shadows) => Scene(shadows, Unit("A", -1.2f), Unit("B", 1.2f));
            const int Frames = 14;
            // Each change is made before the last frame only, after the units stood still long enough to be quiet.
            var changes = new (string Name, bool Shadows, Action<World> Make)[]
            {
                ("material colour", false, w => w.Assets.Load<Material>("mats/cloth")!.Color = new Color(0.1f, 0.3f, 0.9f)),
                ("material emission", false, w => w.Assets.Load<Material>("mats/cloth")!.Emission = new Color(0.4f, 0.4f, 0f)),
                ("material swap", false, w => Part(w, "A", "Hip/Body").material = w.Assets.Load<Material>("mats/flash")),
                ("own colour", false, w => Part(w, "B", "Hip/Shoulder/Shield").color = new Color(0.9f, 0.1f, 0.9f)),
                ("shadow flag", true, w => { foreach (var r in w.Find("A")!.GetComponentsInChildren<MeshRenderer>()) r.castShadows = false; }),
                // Meshes with no coarser levels, so that both ways draw the same triangles.
                ("mesh", false, w => Part(w, "B", "Hip/Body").mesh = Mesh.Plane),
            };
            var quiet = new[] { false, true }.ToDictionary(s => s, s => Run(dir, SceneWith(s), whole: true, Frames, (_, _) => { }, "quiet").Picture);
            foreach (var (name, shadows, make) in changes)
            {
                var scene = SceneWith(shadows);
                void Act(World w, int f)
                {
                    if (f == Frames) make(w);
                }
                var whole = Run(dir, scene, whole: true, Frames, Act, "changed");
                var alone = Run(dir, scene, whole: false, Frames, Act, "changed");
                Assert.True(Differing(whole.Picture, quiet[shadows]) > 100, $"{name}: the change does not show at all");
                int d = Differing(whole.Picture, alone.Picture);
                Assert.True(d == 0, $"{name}: the whole units do not show the change as the parts drawn alone do ({d} pixels differ)");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static MeshRenderer Part(World world, string unit, string path) =>
        world.Find(unit)!.Transform.Find(path)!.Object.GetComponent<MeshRenderer>()!;

    [DisplayFact]
    public void A_unit_is_drawn_coarser_the_smaller_it_shows_and_not_at_all_when_tiny()
    {
        var dir = Directory.CreateTempSubdirectory("ravelmoor-whole-").FullName;
        try
        {
            (long Triangles, int Drawn) At(float distance)
            {
                // Round parts (spheres and capsules have coarser levels), the camera looking at the unit from afar.
                var scene = $$"""
                    objects:
                      - name: Camera
                        position: [0, 1, {{(-distance).ToString(CultureInfo.InvariantCulture)}}]
                        components:
                          - { type: Camera, farClip: 5000 }
                      - name: U
                        components:
                          - type: AnimationPlayer
                        children:
                          - name: Body
                            position: [0, 1, 0]
                            scale: [0.7, 1, 0.5]
                            components:
                              - { type: MeshRenderer, mesh: capsule }
                            children:
                              - name: Head
                                position: [0, 0.8, 0]
                                scale: [0.6, 0.4, 0.8]
                                components:
                                  - { type: MeshRenderer, mesh: sphere }
                          - name: Arm
                            position: [0.5, 1, 0]
                            scale: [0.2, 0.8, 0.2]
                            components:
                              - { type: MeshRenderer, mesh: capsule }
                    """;
                using var world = new World(new WorldOptions { Assets = Assets(scene), DataDirectory = Path.Combine(dir, "data"), LogToConsole = false });
                world.LoadSceneNow("units");
                long triangles = -1;
                int drawn = -1;
                Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions
                {
                    Frames = 2, FixedFrameTime = 1f / 60f, VSync = false, Audio = false,
                    AfterFrame = f => (triangles, drawn) = (f.DrawnTriangles, f.DrawnObjects),
                }));
                return (triangles, drawn);
            }

            long full = 2 * MeshTriangles(PrimitiveShape.Capsule) + MeshTriangles(PrimitiveShape.Sphere);
            var near = At(2f);
            var middle = At(30f);
            var far = At(200f);
            var gone = At(4000f);
            Assert.Equal((full, 1), near); // one instance, every part in full
            Assert.Equal(1, middle.Drawn);
            Assert.InRange(middle.Triangles, 1, near.Triangles - 1);
            Assert.InRange(far.Triangles, 1, middle.Triangles - 1);
            Assert.Equal((0L, 0), gone);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static long MeshTriangles(PrimitiveShape shape) => Ravelmoor.Engine.Desktop.Rendering.MeshData.Primitive(shape).TriangleCount;
}
