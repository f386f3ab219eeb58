using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Tests.Physics;

/// <summary>The body and trigger shape of a removed shot, kept for the next shot: it must act as a new one would.</summary>
public class KeptShotBodyTests
{
    private static (Rigidbody Body, SphereCollider Sphere, HookLog Log) Shot(World world, Vector3 at)
    {
        var o = world.CreateObject("Shot");
        o.Transform.Position = at;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = false;
        return (rb, sphere, o.AddComponent<HookLog>());
    }

    [Fact]
    public void A_shot_taken_up_again_sleeps_senses_and_owns_its_shape_as_a_new_one()
    {
        using var world = PhysicsFixture.NewWorld();
        var first = Shot(world, new Vector3(0, 5, 0));
        world.Steps(45); // still for 0.9 s, short of the second it takes to fall asleep
        var keptBody = first.Body.Body;
        var keptShape = first.Sphere.Shape;
        Assert.False(first.Body.IsSleeping);
        world.Destroy(first.Body.Object);
        world.Steps(2);

        var second = Shot(world, new Vector3(0, 5, 0));
        world.Steps(25);
        Assert.Same(keptBody, second.Body.Body);
        Assert.Same(keptShape, second.Sphere.Shape);
        Assert.Same(second.Sphere, second.Sphere.Shape!.Owner);
        Assert.False(second.Body.IsSleeping); // 0.5 s of its own stillness, not 1.4 s
        world.Steps(50);
        Assert.True(second.Body.IsSleeping);

        var box = world.BodyBox("box", new Vector3(0, 5, 0), gravity: false); // solid, inside the shot's sphere
        world.Steps(2);
        Assert.Equal(1, second.Log.Count("trigger", "box"));
        Assert.NotSame(keptBody, box.Body); // a solid body never takes a shot's

        world.Destroy(second.Body.Object);
        world.Steps(100); // kept long enough to fall asleep
        var third = Shot(world, new Vector3(3, 5, 0));
        third.Body.velocity = new Vector3(0, 0, 2);
        world.Steps(10);
        Assert.Same(keptBody, third.Body.Body);
        Assert.False(third.Body.IsSleeping);
        Assert.Equal(0.4f, third.Body.Object.Transform.Position.Z, 2); // 10 steps of 0.02 s at 2 units a second
        Assert.Equal(5f, third.Body.Object.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_solid_body_is_not_kept_and_reuse_off_keeps_none()
    {
        using var world = PhysicsFixture.NewWorld();
        var solid = world.BodyBox("box", new Vector3(0, 5, 0), gravity: false);
        world.Steps(2);
        var solidBody = solid.Body;
        world.Destroy(solid.Object);
        world.Steps(2);
        var shot = Shot(world, new Vector3(0, 5, 0));
        world.Steps(2);
        Assert.NotSame(solidBody, shot.Body.Body);

        world.ReuseCopies = false;
        var shotBody = shot.Body.Body;
        world.Destroy(shot.Body.Object);
        world.Steps(2);
        var next = Shot(world, new Vector3(0, 5, 0));
        world.Steps(2);
        Assert.NotSame(shotBody, next.Body.Body);
    }
}
