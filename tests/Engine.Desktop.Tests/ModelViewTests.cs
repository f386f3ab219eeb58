using System.Numerics;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class ModelViewTests
{
    // The world camera looks at the origin, where a red box stands in a 3D view's stage (drawn in the view only) and
    // a blue ball stands in the world. The view's rect is at the top left; a grey panel drawn after it covers its right half.
    private const string Scene = """
        objects:
          - name: Camera
            position: [0, 0, -5]
            components:
              - { type: Camera, clearColor: "#000000" }
          - name: Ball
            position: [2, 0, 0]
            components:
              - { type: MeshRenderer, mesh: sphere, color: [0, 0, 1] }
          - name: View
            components:
              - { type: ModelView, anchor: [0, 0], pivot: [0, 0], position: [20, 20], size: [200, 200], yaw: 0, pitch: 0, ambient: [1, 1, 1], lightColor: [0, 0, 0] }
            children:
              - name: Box
                scale: [1, 2, 1]
                components:
                  - { type: MeshRenderer, mesh: cube, color: [1, 0, 0] }
          - name: Cover
            components:
              - { type: Image, anchor: [0, 0], pivot: [0, 0], position: [120, 20], size: [100, 200], color: [0.5, 0.5, 0.5] }
        """;

    [DisplayFact]
    public void A_stage_is_drawn_framed_in_its_rect_in_the_widgets_order_and_not_in_the_world()
    {
        using var files = new TempAssets("stage", Scene);
        using var world = files.OpenWorld();
        var picture = files.Shoot(world, 2);
        var screen = new Vector2(picture.Width, picture.Height);
        var camera = Camera.Main(world)!;
        bool IsRed((int R, int G, int B) c) => c.R > 200 && c.G < 60 && c.B < 60;
        bool IsBlue((int R, int G, int B) c) => c.B > 150 && c.R < 60 && c.G < 60;
        bool IsGrey((int R, int G, int B) c) => Math.Abs(c.R - 128) < 8 && Math.Abs(c.G - 128) < 8 && Math.Abs(c.B - 128) < 8;

        // The world shows the ball but not the staged box, which stands at the origin in front of its camera.
        var middle = camera.WorldToScreenPoint(Vector3.Zero, screen);
        Assert.Equal(0, picture.Count(new UiRect(middle.X - 30, middle.Y - 30, 60, 60), IsRed));
        var ball = camera.WorldToScreenPoint(new Vector3(2, 0, 0), screen);
        Assert.True(picture.Count(new UiRect(ball.X - 10, ball.Y - 10, 20, 20), IsBlue) > 300, "the world's own mesh is missing");

        // The view frames the box, twice as tall as wide, in its rect: the left half shows it, upright and centred;
        // the panel drawn after the view covers the right half.
        var rect = world.Find("View")!.GetComponent<ModelView>()!.ReferenceRect;
        var left = new UiRect(rect.X, rect.Y, rect.Width / 2, rect.Height);
        int red = picture.Count(left, IsRed);
        Assert.True(red > 4000, $"the box is not in its rect ({red} red pixels)");
        Assert.True(picture.Count(new UiRect(rect.X + 60, rect.Y + 20, 30, 160), IsRed) > 4300, "the box is not centred and upright");
        Assert.Equal(0, picture.Count(new UiRect(rect.X, rect.Y, 40, rect.Height), IsRed));
        Assert.True(picture.Count(new UiRect(rect.X + 100, rect.Y, 100, rect.Height), IsGrey) > 19000, "the later widget does not cover the view");
    }
}
