using System.Numerics;
using Raylib_cs;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class AssetDrawingTests
{
    // A camera looking along +Z under flat white light (no sun's share), so surfaces show their own colours:
    // a cube with a textured material on the left, a quad from an OBJ file on the right, the texture as a UI image.
    private const string Scene = """
        objects:
          - name: Camera
            position: [0, 0, -5]
            components:
              - type: Camera
                clearColor: "#000000"
          - name: Sun
            components:
              - type: Light
                intensity: 0
                ambient: [1, 1, 1]
          - name: Checker
            position: [-1.5, 0, 0]
            scale: [2, 2, 2]
            components:
              - type: MeshRenderer
                mesh: cube
                material: materials/checker
          - name: Quad
            position: [1.5, -0.5, 0]
            scale: [1.5, 1.5, 1.5]
            components:
              - type: MeshRenderer
                mesh: meshes/quad
                color: [0, 1, 0]
          - name: Picture
            components:
              - type: Image
                anchor: [1, 0]
                pivot: [1, 0]
                size: [128, 128]
                texture: textures/checker
        """;

    // Facing -Z (toward the camera), written counter-clockwise as a right-handed tool writes it.
    private const string QuadObj = """
        v 0 0 0
        v 0 1 0
        v 1 1 0
        v 1 0 0
        f 1 2 3 4
        """;

    [DisplayFact]
    public void Textured_materials_obj_meshes_and_ui_images_from_assets_are_drawn()
    {
        using var files = Shapes();
        using var world = files.OpenWorld();
        var picture = files.Shoot(world, 2);
        UiRect Around(Vector3 p, float half) => AroundPoint(world, picture, p, half);
        bool IsRed((int R, int G, int B) c) => c.R > 200 && c.G < 60 && c.B < 60;
        bool IsWhite((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;

        // The cube's face shows both colours of the texture.
        var face = Around(new Vector3(-1.5f, 0, -1), 60);
        Assert.True(picture.Count(face, IsRed) > 500 && picture.Count(face, IsWhite) > 500, "the checker texture is not on the cube");

        // The OBJ quad spans x 0..1.5 after the mirror into the left-handed world: right of the middle, green.
        var quad = Around(new Vector3(0.75f, 0.25f, 0), 20);
        Assert.True(quad.X > picture.Width / 2f);
        Assert.Equal((int)(quad.Width * quad.Height), picture.Count(quad, c => c.G > 200 && c.R < 40 && c.B < 40));

        // The UI image in the top right corner.
        var image = world.Find("Picture")!.GetComponent<Ravelmoor.Engine.Ui.Image>()!.ReferenceRect;
        Assert.True(picture.Count(image, IsRed) > 4000 && picture.Count(image, IsWhite) > 4000, "the UI image is not drawn");
    }

    [DisplayFact]
    public void What_a_renderer_draws_follows_a_change_of_material_or_activation_between_frames()
    {
        // The renderer keeps each mesh's draw group and the list of active renderers from frame to frame; a change
        // after the first frame must still show in the next.
        using var files = Shapes();
        using var world = files.OpenWorld();
        var picture = files.Shoot(world, 3, f =>
        {
            if (f.Number != 3) return;
            var cube = world.Find("Checker")!.GetComponent<MeshRenderer>()!;
            cube.material = null;
            cube.color = new Core.Color(0, 0, 1);
            world.Find("Quad")!.SetActive(false);
        });
        UiRect Around(Vector3 p, float half) => AroundPoint(world, picture, p, half);
        var face = Around(new Vector3(-1.5f, 0, -1), 60);
        Assert.Equal(0, picture.Count(face, c => c.R > 200 && c.G < 60));
        Assert.True(picture.Count(face, c => c.B > 200 && c.R < 40 && c.G < 40) > 5000, "the cube did not turn blue");
        var quad = Around(new Vector3(0.75f, 0.25f, 0), 20);
        Assert.Equal(0, picture.Count(quad, c => c.G > 200 && c.R < 40 && c.B < 40));
    }

    /// <summary>The scene's assets: the checker material and texture, the quad's OBJ file.</summary>
    private static TempAssets Shapes()
    {
        var files = new TempAssets("shapes", Scene);
        files.Write("materials/checker.yaml", "color: [1, 1, 1]\ntexture: textures/checker.png\n");
        files.Write("meshes/quad.obj", QuadObj);
        var checker = Raylib.GenImageChecked(64, 64, 16, 16, new Raylib_cs.Color(255, 0, 0, 255), new Raylib_cs.Color(255, 255, 255, 255));
        Assert.True(Raylib.ExportImage(checker, files.PathOf("textures/checker.png")));
        Raylib.UnloadImage(checker);
        return files;
    }

    /// <summary>The square of the picture <paramref name="half"/> pixels around where the main camera shows a point.</summary>
    private static UiRect AroundPoint(World world, Picture picture, Vector3 p, float half)
    {
        var s = Camera.Main(world)!.WorldToScreenPoint(p, new Vector2(picture.Width, picture.Height));
        return new UiRect(s.X - half, s.Y - half, half * 2, half * 2);
    }
}
