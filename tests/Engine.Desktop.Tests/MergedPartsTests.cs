/*
 * Checks two savings in mesh drawing by running scenes through the desktop host and comparing
 * pictures, draw counts and triangle counts. The first test renders the same animated scene twice,
 * with merging on and off, and compares the last frames pixel by pixel. The second measures one
 * sphere at four distances. The third moves 300 spheres from far to near and requires the change
 * of level to allocate nothing. Each test works in its own temporary directory and deletes it at
 * the end.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>Stacks of rigid parts drawn as one mesh, and meshes drawn coarser by their shown size: the picture must be
/// the one that drawing every renderer on its own, in full, gives.</summary>
[Collection(WindowCollection.Name)]
public class MergedPartsTests
{
    // A "head" on a moving bone: a cube with a hat, an eye and two helmets under it (one worn). A "shield" on a second
    // bone, with a boss fixed to it and a spinner turning under it every frame. Cubes only, so that both ways draw the
    // same triangles.
    private const string Scene = """
        objects:
          - name: Camera
            position: [0, 5, -9]
            rotation: [25, 0, 0]
            components:
              - type: Camera
          - name: Sun
            rotation: [50, 30, 0]
            components:
              - { type: Light, shadows: false }
          - name: Ground
            scale: [30, 1, 30]
            components:
              - { type: MeshRenderer, mesh: plane, color: [0.45, 0.6, 0.4] }
          - name: Bone
            position: [-2, 1, 0]
            children:
              - name: Head
                scale: [1.2, 1.2, 1.2]
                components:
                  - { type: MeshRenderer, mesh: cube, color: [0.9, 0.75, 0.6] }
                children:
                  - name: Eye
                    position: [0.25, 0.15, -0.5]
                    scale: [0.2, 0.2, 0.1]
                    components:
                      - { type: MeshRenderer, mesh: cube, color: [0.05, 0.05, 0.05] }
                  - name: Hat
                    position: [0, 0.6, 0]
                    scale: [1.1, 0.2, 1.1]
                    components:
                      - { type: MeshRenderer, mesh: cube, color: [0.2, 0.3, 0.9] }
                  - name: HelmA
                    position: [0, 0.85, 0]
                    scale: [0.6, 0.3, 0.6]
                    components:
                      - { type: MeshRenderer, mesh: cube, color: [1, 0.5, 0] }
                  - name: HelmB
                    active: false
                    position: [0, 0.85, 0]
                    scale: [0.6, 0.3, 0.6]
                    components:
                      - { type: MeshRenderer, mesh: cube, color: [0.6, 0, 0.8] }
          - name: Arm
            position: [2, 1.2, 0]
            children:
              - name: Shield
                scale: [1.4, 1.4, 0.2]
                components:
                  - { type: MeshRenderer, mesh: cube, color: [0.2, 0.7, 0.3] }
                children:
                  - name: Boss
                    position: [0, 0, -0.8]
                    scale: [0.3, 0.3, 1]
                    components:
                      - { type: MeshRenderer, mesh: cube, color: [0.95, 0.85, 0.2] }
                  - name: Spinner
                    position: [0, 0.6, -1]
                    scale: [0.8, 0.15, 1]
                    components:
                      - { type: MeshRenderer, mesh: cube, color: [0.95, 0.95, 0.95] }
        """;

    /// <summary>
    /// The switch comes halfway, after 19 frames with the old helmet and hat colour, so a merged
    /// mesh already in use has to take the change; 20 more frames follow before the picture is
    /// compared.
    /// </summary>
    private const int Frames = 40, SwitchAt = 20;

    [DisplayFact]
    public void Merged_parts_follow_their_bone_switch_equipment_and_change_colour_exactly_as_parts_drawn_alone()
    {
        var dir = Directory.CreateTempSubdirectory("ravelmoor-merge-").FullName;
        try
        {
            // Both runs depend only on the frame number and the fixed time step, so their last
            // frames show the same pose and can be compared pixel by pixel.
            var merged = Shoot(dir, merge: true);
            var alone = Shoot(dir, merge: false);
            // Without this check the comparison could pass with merging never taking place, since
            // two unmerged runs would look alike too.
            Assert.True(merged.Drawn < alone.Drawn, $"merged drew {merged.Drawn} meshes, parts alone {alone.Drawn}");

            int differing = 0;
            var everything = new UiRect(0, 0, merged.Picture.Width, merged.Picture.Height);
            for (int y = 0; y < merged.Picture.Height; y++)
                for (int x = 0; x < merged.Picture.Width; x++)
                {
                    var a = merged.Picture.At(new Vector2(x, y));
                    var b = alone.Picture.At(new Vector2(x, y));
                    // A pixel counts as differing only beyond a tolerance of 12, so slight shading
                    // differences between the two ways are let through.
                    if (!Picture.Near(a, b.R, b.G, b.B, 12)) differing++;
                }
            // Only edge pixels may differ (the merged mesh's corners are placed on the CPU, the others' on the GPU).
            Assert.True(differing < 400, $"{differing} pixels differ between merged and separate drawing");

            // The helmet worn after the switch shows, the one taken off does not, and the hat took its new colour.
            Assert.True(merged.Picture.Count(everything, c => c.B > c.R && c.R > 80 && c.G < 50) > 300, "the new helmet does not show");
            // Orange is the colour of HelmA, taken off at the switch: its 1, 0.5, 0 is about 255,
            // 127, 0 before lighting. Not one such pixel may remain.
            Assert.Equal(0, merged.Picture.Count(everything, c => c.R > 180 && c.G > 70 && c.G < 170 && c.B < 50));
            // The hat began blue (0.2, 0.3, 0.9), so strong red pixels can only come from the
            // colour set at the switch.
            Assert.True(merged.Picture.Count(everything, c => c.R > 200 && c.G < 60 && c.B < 60) > 300, "the hat's new colour does not show");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Plays the scene once from a new world and returns the last frame's picture with the number
    /// of meshes drawn in it.
    /// </summary>
    private static (Picture Picture, int Drawn) Shoot(string dir, bool merge)
    {
        var assets = new MemoryAssetSource().Add("scenes/build.yaml", "scenes:\n  - parts\n").Add("scenes/parts.yaml", Scene);
        using var world = new World(new WorldOptions { Assets = assets, DataDirectory = Path.Combine(dir, "data"), LogToConsole = false });
        world.LoadSceneNow("parts");
        var bone = world.Find("Bone")!.Transform;
        var arm = world.Find("Arm")!.Transform;
        var head = world.Find("Head")!;
        // HelmB is inactive at this point, so the lookup through the head's transform has to
        // return inactive children as well.
        var helmA = head.Transform.Find("HelmA")!.Object;
        var helmB = head.Transform.Find("HelmB")!.Object;
        var hat = world.Find("Hat")!.GetComponent<MeshRenderer>()!;
        var spinner = world.Find("Spinner")!.Transform;
        // Overwritten after every frame, so the value returned is the last frame's, the same frame
        // that the picture shows.
        int drawn = 0;
        // The flag is part of the name (parts-True.png, parts-False.png), which keeps the second
        // run from overwriting the first one's picture in the shared directory.
        var shot = Path.Combine(dir, $"parts-{merge}.png");
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions
        {
            Frames = Frames,
            ScreenshotPath = shot,
            FixedFrameTime = 1f / 60f,
            VSync = false,
            Audio = false,
            MergeParts = merge,
            BeforeFrame = f =>
            {
                // The bones walk and turn as an animation would turn them; the spinner turns under its shield.
                bone.LocalPosition = new Vector3(-2.5f + f.Number * 0.02f, 1f, 0);
                // All angles are computed from the frame number rather than added up, so both runs
                // reach the same pose: at frame 40 the bone stands at x = -1.7, turned by 60, 120
                // and 28 degrees.
                bone.LocalEulerAngles = new Vector3(f.Number * 1.5f, f.Number * 3f, f.Number * 0.7f);
                arm.LocalEulerAngles = new Vector3(0, -f.Number * 2f, f.Number);
                spinner.LocalEulerAngles = new Vector3(0, 0, f.Number * 9f);
                if (f.Number == SwitchAt)
                {
                    helmA.SetActive(false);
                    helmB.SetActive(true);
                    hat.color = new Color(0.95f, 0.1f, 0.1f);
                }
            },
            AfterFrame = f => drawn = f.DrawnObjects,
        }));
        return (new Picture(shot), drawn);
    }

    [DisplayFact]
    public void A_mesh_is_drawn_coarser_the_smaller_it_shows_and_not_at_all_below_a_pixel()
    {
        var dir = Directory.CreateTempSubdirectory("ravelmoor-lod-").FullName;
        try
        {
            // Builds a new world for each distance and returns the triangles drawn in its second
            // and last frame, so no level chosen at one distance carries over to the next.
            long Triangles(float distance)
            {
                // With two dollar signs only double braces interpolate, which leaves the single
                // braces to YAML. The invariant culture writes 1.5 with a point on every machine.
                // The far clip of 5000 keeps the ball at 3000 inside the view depth, so a count of
                // 0 there comes from its size and not from clipping.
                var assets = new MemoryAssetSource().Add("scenes/build.yaml", "scenes:\n  - lod\n").Add("scenes/lod.yaml", $$"""
                    objects:
                      - name: Camera
                        components:
                          - { type: Camera, farClip: 5000 }
                      - name: Ball
                        position: [0, 0, {{distance.ToString(System.Globalization.CultureInfo.InvariantCulture)}}]
                        components:
                          - { type: MeshRenderer, mesh: sphere }
                    """);
                using var world = new World(new WorldOptions { Assets = assets, DataDirectory = Path.Combine(dir, "data"), LogToConsole = false });
                world.LoadSceneNow("lod");
                // Starts at -1 so that a run whose callback never fired cannot pass for a ball
                // that was not drawn.
                long triangles = -1;
                Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions
                {
                    Frames = 2, FixedFrameTime = 1f / 60f, VSync = false, Audio = false,
                    AfterFrame = f => triangles = f.DrawnTriangles,
                }));
                return triangles;
            }

            // A unit ball fills much of the view at 1.5, is a few dozen pixels at 20, a few at 150, none at 3000.
            long near = Triangles(1.5f), middle = Triangles(20f), far = Triangles(150f), gone = Triangles(3000f);
            // Close up, the count must equal the whole sphere's, so no detail is dropped where it
            // would show.
            Assert.Equal(MeshDataFull(), near);
            // The range includes both ends: near - 1 demands strictly fewer triangles than before,
            // and 1 demands that the ball is still drawn.
            Assert.InRange(middle, 1, near - 1);
            Assert.InRange(far, 1, middle - 1);
            Assert.Equal(0, gone);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [DisplayFact]
    public void Meshes_that_come_near_after_being_far_move_to_their_full_level_without_allocating()
    {
        var dir = Directory.CreateTempSubdirectory("ravelmoor-lod-").FullName;
        try
        {
            var assets = new MemoryAssetSource().Add("scenes/build.yaml", "scenes:\n  - balls\n").Add("scenes/balls.yaml", """
                objects:
                  - name: Camera
                    components:
                      - { type: Camera, farClip: 5000 }
                  - name: Sun
                    rotation: [50, 30, 0]
                    components:
                      - { type: Light, shadows: true }
                """);
            using var world = new World(new WorldOptions { Assets = assets, DataDirectory = Path.Combine(dir, "data"), LogToConsole = false });
            world.LoadSceneNow("balls");
            // More balls than a list starts with room for, so that moving them all to another level would grow it.
            var balls = new List<Transform>();
            // The 300 balls share one mesh and form a grid of 20 columns and 15 rows.
            for (int i = 0; i < 300; i++)
            {
                var o = world.CreateObject($"Ball {i}");
                o.AddComponent<MeshRenderer>().mesh = Mesh.Sphere;
                balls.Add(o.Transform);
            }
            // Multiplying x, y and z by the same depth keeps each ball's direction from the
            // camera. Ball 0 goes from (-128.25, -73.5, 150) to (-5.13, -2.94, 6) and stays at the
            // same place on screen, so only the shown size changes and not which balls are in
            // view.
            void Place(float depth)
            {
                // The same grid on screen at any depth: near they show large, far a few pixels each.
                for (int i = 0; i < balls.Count; i++)
                    balls[i].LocalPosition = new Vector3((i % 20 - 9.5f) * 0.09f, (i / 20 - 7f) * 0.07f, 1f) * depth;
            }
            const int FarUntil = 20, Frames = 40;
            long before = 0, allocated = 0, farTriangles = 0, nearTriangles = 0;
            Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions
            {
                Frames = Frames, FixedFrameTime = 1f / 60f, VSync = false, Audio = false,
                BeforeFrame = f =>
                {
                    // Frames 1 to 20 are far and 21 to 40 near, so all the balls change level
                    // together in frame 21.
                    Place(f.Number <= FarUntil ? 150f : 6f);
                    // Taken after the balls are placed, so that only the frame's own work is
                    // measured.
                    before = GC.GetAllocatedBytesForCurrentThread();
                },
                AfterFrame = f =>
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (f.Number == FarUntil) farTriangles = f.DrawnTriangles;
                    // The far frames serve as warm-up. Frame 21, in which the levels change, is
                    // the first one counted, and it is the one most likely to make a list grow.
                    if (f.Number <= FarUntil) return;
                    allocated += bytes;
                    nearTriangles = f.DrawnTriangles;
                },
            }));
            // The far picture must need at most a quarter of the near one's triangles; otherwise
            // the zero below could come from balls that never changed level.
            Assert.InRange(farTriangles, 1, nearTriangles / 4); // the balls did change level
            Assert.Equal(0, allocated);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Read from the mesh data instead of written as a number, so the test holds if the sphere is
    /// built with a different number of triangles.
    /// </summary>
    private static long MeshDataFull() => Ravelmoor.Engine.Desktop.Rendering.MeshData.Primitive(PrimitiveShape.Sphere).TriangleCount;
}
