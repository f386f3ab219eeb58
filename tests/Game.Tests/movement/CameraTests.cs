/*
 * Drives the follow camera and the free camera in a small test world and checks where they end up.
 * Input axes and time scale are set by hand, then the world is stepped, because both cameras take
 * up their settings on a frame. A new world for each test keeps state from passing between them.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Movement;
using Ravelmoor.Game.Tests.Units;

namespace Ravelmoor.Game.Tests.Movement;

public class CameraTests
{
    [Fact]
    public void The_follow_camera_starts_at_18_18_and_switches_near_then_far_then_near()
    {
        using var w = new UnitsWorld();
        var cam = w.Create(Camera_Movement.ObjectName, Vector3.Zero).AddComponent<Camera_Movement>();
        cam.distance = 7; // overwritten on the first frame
        w.Step();
        Assert.Equal((18, 18), (cam.distance, cam.distanceUp));

        var seen = new List<(int, int)>();
        for (int i = 0; i < 3; i++)
        {
            cam.switchDistance();
            seen.Add((cam.distance, cam.distanceUp));
        }
        Assert.Equal([(7, 12), (45, 45), (7, 12)], seen);
    }

    [Fact]
    public void The_follow_camera_stands_behind_along_minus_x_at_a_fixed_height_and_keeps_its_turn()
    {
        using var w = new UnitsWorld();
        var turn = MathUtil.Euler(40, 90, 0);
        var camObject = w.Create(Camera_Movement.ObjectName, new Vector3(1, 2, 3));
        camObject.Transform.Rotation = turn;
        var cam = camObject.AddComponent<Camera_Movement>();
        w.Step(3);
        Assert.Equal(new Vector3(1, 2, 3), camObject.Transform.Position); // nobody to follow

        cam.player = w.Create("Soldier", new Vector3(5, 30, -2)); // on a hill: the camera stays at 18, below it
        w.Step();
        // x is 5 - 18 = -13 and z is the soldier's own -2. The height is 18 itself, not 18 added
        // to the soldier's 30.
        Assert.Equal(new Vector3(-13, 18, -2), camObject.Transform.Position);
        Assert.True(MathUtil.Angle(turn, camObject.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void The_free_camera_turns_with_the_pointer_even_in_frozen_time_but_flies_only_in_game_time()
    {
        using var w = new UnitsWorld();
        var cam = w.Create("Free", Vector3.Zero).AddComponent<cameraMove>();
        var input = w.World.Input;
        input.SetAxis("Mouse X", 10f);
        input.SetAxis("Vertical", 1f);
        w.World.TimeScale = 0f;
        w.Step();
        // An axis value of 10 turns 30 degrees, a factor of three, so forward has x = sin 30 and z
        // = cos 30.
        Assert.Equal(30f, cam.X);
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(new Vector3(0.5f, 0, MathF.Sqrt(3) / 2))) > 0.9999f);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);

        input.SetAxis("Mouse X", 0f);
        input.SetAxis("Mouse Y", 15f); // 45 degrees up, once
        w.World.TimeScale = 1f;
        w.Step();
        input.SetAxis("Mouse Y", 0f);
        w.Step(29);
        var forward = cam.Transform.Forward;
        Assert.Equal(MathF.Sqrt(0.5f), forward.Y, 4);
        // 1 + 29 frames are half a second, so 20 units a second give 10 units. One frame covers a
        // third of a unit, so a lost frame would exceed the limit of 0.3.
        Assert.True(Vector3.Distance(forward * 20f * 0.5f, cam.Transform.Position) < 0.3f);
    }
}
