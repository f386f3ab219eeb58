/*
 * Renders one small scene twice in a real window, with the sun's shadows on and then off, and
 * compares the ground's brightness at two points either side of a block. Each run builds its own
 * world, saves a screenshot and reads it back, finding the two points by projecting world
 * positions through the scene's camera. Both runs share one temporary folder, removed at the end
 * even when an assertion fails.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Resources;

namespace Ravelmoor.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class ShadowTests
{
    // Seen from straight above: a block on the ground, the sun behind it at 45 degrees, so that its shadow falls on
    // the ground on the far side (+Z), while the near side (-Z) is in the sun.
    private const string Scene = """
        objects:
          - name: Camera
            position: [0, 12, 0]
            rotation: [90, 0, 0]
            components:
              - type: Camera
          - name: Sun
            rotation: [45, 0, 0]
            components:
              - type: Light
          - name: Ground
            scale: [20, 1, 20]
            components:
              - type: MeshRenderer
                mesh: plane
                color: [0.8, 0.8, 0.8]
          - name: Block
            position: [0, 1, 0]
            scale: [2, 2, 2]
            components:
              - type: MeshRenderer
                mesh: cube
                color: [0.8, 0.2, 0.2]
        """;

    [DisplayFact]
    public void The_sun_casts_a_shadow_away_from_itself_and_the_lights_flag_turns_it_off()
    {
        var dir = Directory.CreateTempSubdirectory("ravelmoor-shadow-").FullName;
        try
        {
            var assets = new MemoryAssetSource().Add("scenes/build.yaml", "scenes:\n  - shadow\n").Add("scenes/shadow.yaml", Scene);
            (int Shadowed, int Lit) Shoot(bool shadows)
            {
                using var world = new World(new WorldOptions { Assets = assets, DataDirectory = Path.Combine(dir, "data"), LogToConsole = false });
                world.LoadSceneNow("shadow");
                // Set on the loaded light before the run starts, so both frames are drawn with the
                // same setting.
                world.Find("Sun")!.GetComponent<Light>()!.shadows = shadows;
                var shot = Path.Combine(dir, $"shadows-{shadows}.png");
                Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 2, ScreenshotPath = shot, FixedFrameTime = 1f / 60f, VSync = false, Audio = false }));
                var picture = new Picture(shot);
                var camera = Camera.Main(world)!;
                var screen = new Vector2(picture.Width, picture.Height);
                // The projection is given the picture's own size, so its X and Y are pixel
                // positions in the screenshot.
                Vector2 At(Vector3 p) { var s = camera.WorldToScreenPoint(p, screen); return new Vector2(s.X, s.Y); }
                // The block reaches from z -1 to 1 and is 2 high, so at 45 degrees its shadow
                // covers z 1 to 3 and the point at z 2 lies inside it. The ground is grey, so
                // green alone serves as brightness.
                return (picture.At(At(new Vector3(0, 0, 2))).G, picture.At(At(new Vector3(0, 0, -2))).G);
            }

            var on = Shoot(true);
            // With a lit value of 200, the shadowed one must be below 160.
            Assert.True(on.Shadowed < on.Lit - 40, $"ground behind the block {on.Shadowed}, in front {on.Lit}");
            var off = Shoot(false);
            Assert.InRange(off.Shadowed, off.Lit - 3, off.Lit + 3);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
