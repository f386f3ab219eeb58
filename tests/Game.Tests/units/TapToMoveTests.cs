/*
 * Tests that a new press of the pointer sends `playerController`'s agent to the ground point under
 * it, while a held button or a press over nothing leaves the destination as it was.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Units;

public class TapToMoveTests
{
    [Fact]
    public void A_tap_sends_the_agent_to_the_ground_point_under_the_pointer()
    {
        using var w = new UnitsWorld();
        var ground = w.Ground();
        var eye = w.Create("Eye", new Vector3(0, 10, 0));
        eye.Transform.Rotation = MathUtil.Euler(90, 0, 0); // straight down, screen right is world +X
        var cam = eye.AddComponent<Camera>();
        var walker = w.Create("Walker", new Vector3(-3, 0, -3));
        var tap = walker.AddComponent<playerController>();
        (tap.cam, tap.agent) = (cam, walker.AddComponent<NavAgent>());
        var input = w.World.Input;

        input.SetPointerPosition(new Vector2(960, 360)); // halfway to the right edge
        input.SetPointerButton(0, true);
        w.Step();
        // Height 10 times tan 30° is the half height of the view on the ground; the aspect ratio
        // makes that a half width, and the pointer is halfway along it: about 5.13.
        float expectedX = 10f * 0.5f * MathF.Tan(30f * MathUtil.Deg2Rad) * (1280f / 720f);
        Assert.True(Vector3.Distance(new Vector3(expectedX, 0, 0), tap.agent.destination) < 0.01f, $"{tap.agent.destination}");

        // Taken as a tap, the screen centre would give x = 0.
        input.SetPointerPosition(new Vector2(640, 360)); // held, not a new tap
        w.Step();
        Assert.Equal(expectedX, tap.agent.destination.X, 2);

        ground.GetComponent<BoxCollider>()!.Enabled = false; // a tap on nothing
        // The release needs a step of its own, or the next press would not count as new.
        input.SetPointerButton(0, false);
        w.Step();
        input.SetPointerButton(0, true);
        w.Step();
        Assert.Equal(expectedX, tap.agent.destination.X, 2);
    }
}
