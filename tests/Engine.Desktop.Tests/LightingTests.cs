using System.Numerics;
using Raylib_cs;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>
/// The colours the mesh pass gives, against the light's own formula: colour × (ambient + sun × max(n·−L, 0) × sunlit)
/// + emission. Each kind of surface goes through its own shader program (hard-edged or round, plain or textured,
/// with or without the shadow map), so each is looked at once with shadows on and once with them off.
/// </summary>
[Collection(WindowCollection.Name)]
public class LightingTests
{
    // Seen from above and in front (+Z); the sun shines down at 45 degrees toward +Z, so the block's front face is
    // turned from it and its shadow falls on the ground in front of it.
    private const string Scene = """
        objects:
          - name: Camera
            position: [0, 7, 9]
            rotation: [37.875, 180, 0]
            components:
              - type: Camera
                clearColor: "#000000"
          - name: Sun
            rotation: [45, 0, 0]
            components:
              - type: Light
                color: [1, 1, 1]
                intensity: 1
                ambient: [0.2, 0.2, 0.2]
          - name: Ground
            scale: [20, 1, 20]
            components:
              - type: MeshRenderer
                mesh: plane
                color: [0.5, 0.5, 0.5]
          - name: Block
            position: [0, 1, 0]
            scale: [2, 2, 2]
            components:
              - type: MeshRenderer
                mesh: cube
                color: [0.8, 0.2, 0.2]
          - name: Painted
            position: [-4, 0.5, 0]
            components:
              - type: MeshRenderer
                mesh: cube
                material: materials/painted
          - name: Glowing
            position: [4, 0.5, 0]
            components:
              - type: MeshRenderer
                mesh: cube
                material: materials/glowing
          - name: Ball
            position: [-4, 1, 4]
            scale: [2, 2, 2]
            components:
              - type: MeshRenderer
                mesh: sphere
                color: [0.3, 0.6, 0.9]
        """;

    private const float Ambient = 0.2f;

    [DisplayFact]
    public void Faces_in_the_sun_turned_from_it_in_shadow_textured_glowing_and_round_get_the_lights_colour()
    {
        using var files = new TempAssets("lighting", Scene);
        files.Write("materials/painted.yaml", "color: [1, 1, 1]\ntexture: textures/paint.png\n");
        files.Write("materials/glowing.yaml", "color: [0.2, 0.2, 0.8]\nemission: [0.5, 0.3, 0]\n");
        var paint = Raylib.GenImageColor(8, 8, new Raylib_cs.Color(128, 255, 64, 255));
        Assert.True(Raylib.ExportImage(paint, files.PathOf("textures/paint.png")));
        Raylib.UnloadImage(paint);
        var up = Vector3.UnitY;
        var front = Vector3.UnitZ;
        var textured = new Vector3(128, 255, 64) / 255f;

        foreach (bool shadows in new[] { true, false })
        {
            using var world = files.OpenWorld();
            var picture = files.Shoot(world, 2, shadows: shadows);
            var camera = Camera.Main(world)!;
            var eye = camera.Transform.Position;
            var toSun = -Vector3.Normalize(world.Find("Sun")!.Transform.Forward);
            void Check(string what, Vector3 at, Vector3 color, Vector3 normal, float sunlit = 1f, Vector3 emission = default, int tolerance = 3)
            {
                var s = camera.WorldToScreenPoint(at, new Vector2(picture.Width, picture.Height));
                var seen = picture.At(new Vector2(s.X, s.Y));
                var light = Ambient + MathF.Max(Vector3.Dot(Vector3.Normalize(normal), toSun), 0f) * sunlit;
                var want = Vector3.Clamp(color * light + emission, Vector3.Zero, Vector3.One) * 255f;
                bool near = Math.Abs(seen.R - want.X) <= tolerance && Math.Abs(seen.G - want.Y) <= tolerance && Math.Abs(seen.B - want.Z) <= tolerance;
                Assert.True(near, $"{what} (shadows {(shadows ? "on" : "off")}): {seen}, want ({want.X:F0}, {want.Y:F0}, {want.Z:F0})");
            }

            var block = new Vector3(0.8f, 0.2f, 0.2f);
            var ground = new Vector3(0.5f);
            Check("the block's top, in the sun", new Vector3(0, 2, 0), block, up);
            Check("the block's front, turned from the sun", new Vector3(0, 1, 1), block, front);
            Check("the ground in the sun", new Vector3(-2, 0, 2), ground, up);
            Check("the ground in the block's shadow", new Vector3(0, 0, 2), ground, up, sunlit: shadows ? 0f : 1f);
            Check("the textured cube's top", new Vector3(-4, 1, 0), textured, up);
            Check("the glowing cube's front", new Vector3(4, 0.5f, 0.5f), new Vector3(0.2f, 0.2f, 0.8f), front, emission: new Vector3(0.5f, 0.3f, 0));
            // On the ball, the point nearest the eye faces the eye; a polygon's surface lies a little inside the
            // sphere, hence the wider tolerance.
            var ball = new Vector3(-4, 1, 4);
            var towardEye = Vector3.Normalize(eye - ball);
            Check("the ball, where it faces the eye", ball + towardEye * 0.995f, new Vector3(0.3f, 0.6f, 0.9f), towardEye, tolerance: 6);
        }
    }
}
