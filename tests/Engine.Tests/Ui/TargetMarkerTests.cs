/*
 * Checks where TargetMarker.Evaluate puts a marker for a target in view, out of view and behind
 * the camera, and when it hides it. Each test builds its own world with a camera left at its
 * starting pose, which looks along +Z, and reads the result without drawing. The last test also
 * follows the marker in UiSystem's list until its object is destroyed.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Tests.Ui;

public class TargetMarkerTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// Edge positions lie 48 pixels inside the 1280 x 720 screen: 1280 - 48 = 1232 on the right,
    /// 720 - 48 = 672 at the bottom. Screen y grows downward, so a target far up gives y 48.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, false, 640, 360)]                     // straight ahead: over the object
    [InlineData(100, 0, 10, true, 1232, 360)]                  // far right: at the right edge, pointing right
    [InlineData(0, 100, 10, true, 640, 48)]                    // far up: at the top edge
    [InlineData(0, 0, -10, true, 640, 672)]                    // straight behind: at the bottom
    [InlineData(-5, 0, -10, true, 48, 360)]                    // behind on the left: at the left edge, not the right
    public void The_marker_sits_over_a_visible_object_and_at_the_edge_toward_one_out_of_view(float x, float y, float z, bool off, float sx, float sy)
    {
        using var world = new World(new WorldOptions { LogToConsole = false, LogToFile = false, DataDirectory = Path.GetTempPath() });
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var target = world.CreateObject("Target");
        target.Transform.Position = new Vector3(x, y, z);
        var marker = target.AddComponent<TargetMarker>();
        // Without this the marker would aim at a point offset from the object, and the expected
        // positions would not hold.
        marker.worldOffset = Vector3.Zero;

        var ind = marker.Evaluate(camera, Screen);
        Assert.True(ind.Shown);
        Assert.Equal(off, ind.OffScreen);
        Assert.Equal(sx, ind.Position.X, 1);
        Assert.Equal(sy, ind.Position.Y, 1);
        // Skipped for a visible target: straight ahead, the marker sits on the centre, and a zero
        // vector has no direction to normalise.
        if (off)
        {
            // The arrow points from the screen's centre toward where it sits.
            var toward = Vector2.Normalize(ind.Position - Screen / 2);
            // Comparing cosine and sine accepts the angle whichever full turn it is given in.
            Assert.Equal(toward.X, MathF.Cos(ind.Angle), 3);
            Assert.Equal(toward.Y, MathF.Sin(ind.Angle), 3);
        }

        marker.Enabled = false;
        Assert.False(marker.Evaluate(camera, Screen).Shown);
        // Switched on again first, so the next check can fail only because of the camera.
        marker.Enabled = true;
        camera.Enabled = false;
        Assert.False(marker.Evaluate(Camera.Main(world), Screen).Shown);
    }

    [Fact]
    public void The_edge_margin_scales_with_the_canvas_and_markers_are_listed_while_they_exist()
    {
        using var world = new World(new WorldOptions { LogToConsole = false, LogToFile = false, DataDirectory = Path.GetTempPath() });
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var target = world.CreateObject("Target");
        target.Transform.Position = new Vector3(100, 0, 10);
        var marker = target.AddComponent<TargetMarker>();
        // The 48 pixel margin doubles with uiScale to 96, giving x = 2464 on the 2560 wide screen.
        Assert.Equal(2560 - 96, marker.Evaluate(camera, Screen * 2, uiScale: 2).Position.X, 1);
        Assert.Contains(marker, UiSystem.Of(world)!.Markers);
        world.Destroy(target);
        // The list is checked after a step has run, not directly after Destroy.
        world.Step(0.02f);
        Assert.Empty(UiSystem.Of(world)!.Markers);
    }
}
