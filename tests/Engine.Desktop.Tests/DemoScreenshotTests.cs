using System.Numerics;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class DemoScreenshotTests
{

    [DisplayFact]
    public void The_demo_shows_its_sky_ground_shapes_on_their_sides_label_and_marker()
    {
        using var demo = new DemoWindow();
        var file = Path.Combine(demo.TempDir, "shots", "demo.png");
        Assert.Equal(0, demo.Run(frames: 3, screenshot: file));
        var picture = new Picture(file);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        var world = demo.World;
        var camera = Camera.Main(world)!;
        var screen = new Vector2(picture.Width, picture.Height);
        Vector2 Project(string name, Vector3 offset = default)
        {
            var p = camera.WorldToScreenPoint(world.Find(name)!.Transform.Position + offset, screen);
            return new Vector2(p.X, p.Y);
        }

        // The clear colour #2E4A6B above the ground.
        Assert.True(Picture.Near(picture.At(new Vector2(60, 200)), 0x2E, 0x4A, 0x6B, 2), $"sky: {picture.At(new Vector2(60, 200))}");

        // The red cube at -X shows left of the middle, the blue sphere at +X right of it, each where the camera puts it.
        var cube = Project("Red Cube");
        var sphere = Project("Blue Sphere");
        Assert.True(cube.X < screen.X / 2 && sphere.X > screen.X / 2);
        var red = picture.At(cube);
        Assert.True(red.R > 140 && red.G < 70 && red.B < 70, $"cube: {red}");
        var blue = picture.At(sphere);
        Assert.True(blue.B > 140 && blue.R < 90 && blue.G < 120, $"sphere: {blue}");
        // A lit sphere: the side toward the sun (up and to the right here) is brighter than the side away.
        var lit = picture.At(sphere + new Vector2(25, -25));
        var dark = picture.At(sphere + new Vector2(-25, 25));
        Assert.True(lit.B > dark.B + 30, $"lit {lit} vs shaded {dark}");

        // The ground (green) in front of the shapes.
        var ground = picture.At(camera.WorldToScreenPoint(new Vector3(6, 0, -3), screen) is var g ? new Vector2(g.X, g.Y) : default);
        Assert.True(ground.G > ground.R + 30 && ground.G > ground.B + 30, $"ground: {ground}");

        // The title's text: light pixels inside its rect over the sky, and the same-sized patch of sky beside it has none.
        var title = world.Find("Title")!.GetComponent<Label>()!.ReferenceRect;
        int textPixels = picture.Count(title, c => c.R > 200 && c.G > 200 && c.B > 200);
        int area = (int)(title.Width * title.Height);
        Assert.InRange(textPixels, 800, area / 3);
        var besideSky = title with { Y = title.Y + 120 };
        Assert.Equal(0, picture.Count(besideSky, c => c.R > 200 && c.G > 200 && c.B > 200));

        // The beacon is out of view to the right: its marker's arrow sits at the right edge in its colour.
        var marker = world.Find("Beacon")!.GetComponent<TargetMarker>()!;
        var arrow = marker.Evaluate(camera, screen);
        Assert.True(arrow.OffScreen && arrow.Position.X > screen.X * 0.9f);
        var yellow = picture.At(arrow.Position);
        Assert.True(yellow.R > 200 && yellow.G > 150 && yellow.B < 80, $"marker: {yellow}");
    }
}
