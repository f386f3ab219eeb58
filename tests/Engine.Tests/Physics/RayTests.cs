/*
 * Checks ray queries and collider bounds against positions worked out by hand. Lane sets up a row
 * of thin boxes along +Z that differ in layer, trigger flag and body, and the ray tests shoot down
 * it with different lengths, masks and origins. Whoever calls Lane disposes the world. The bounds
 * test builds its own world, and Vector3Tolerance lets the vector assertions accept rounding.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Tests.Physics;

public class RayTests
{
    /// <summary>Thin boxes across the +Z axis, added out of order; near faces at z = 0.5, 1.2, 1.9 and 2.5.</summary>
    private static (World World, PhysicsWorld Physics) Lane()
    {
        // Each box is 0.2 thick, so its near face is 0.1 before its centre: 2.0 gives 1.9. They
        // are added out of distance order so that sorted hits can't come from creation order.
        var world = PhysicsFixture.NewWorld();
        world.StaticBox("at 1.9", new Vector3(0, 0, 2.0f), new Vector3(1, 1, 0.2f));
        world.StaticBox("beyond", new Vector3(0, 0, 2.6f), new Vector3(1, 1, 0.2f));
        // The one box with a Rigidbody, which lets a test check that a hit reports the body as
        // well as the collider.
        var enemy = world.BodyBox("at 0.5", new Vector3(0, 0, 0.6f), new Vector3(1, 1, 0.2f), gravity: false);
        enemy.Object.Tag = "enemy";
        var pickup = world.StaticBox("at 1.2", new Vector3(0, 0, 1.3f), new Vector3(1, 1, 0.2f));
        pickup.GetComponent<BoxCollider>()!.isTrigger = true;
        // Its near face is at z = 1.5, between "at 1.2" and "at 1.9", where it shows up once the
        // mask includes its layer.
        var hidden = world.StaticBox("ignored", new Vector3(0, 0, 1.6f), new Vector3(1, 1, 0.2f));
        hidden.Layer = Layers.IgnoreRaycast;
        return (world, world.Physics());
    }

    [Fact]
    public void An_all_hits_ray_of_length_2_returns_every_collider_in_order_and_none_beyond()
    {
        var (world, physics) = Lane();
        // The deconstructed world can't be declared with using directly, so a second variable
        // takes over its disposal.
        using var owned = world;
        // The direction is 5 long on purpose: distances must still come out in world units, and
        // the length of 2 must still cut off "beyond" at 2.5.
        var hits = physics.RaycastAll(Vector3.Zero, Vector3.UnitZ * 5f, 2f);

        Assert.Equal(["at 0.5", "at 1.2", "at 1.9"], hits.Select(h => h.Object.Name));
        Assert.Equal([0.5f, 1.2f, 1.9f], hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.All(hits, h => Assert.Equal(new Vector3(0, 0, h.Distance), h.Point, new Vector3Tolerance(1e-3f)));
        Assert.All(hits, h => Assert.Equal(-Vector3.UnitZ, h.Normal, new Vector3Tolerance(1e-3f)));
        Assert.Same(world.Find("at 0.5")!.GetComponent<Rigidbody>(), hits[0].Rigidbody);
    }

    [Theory]
    [InlineData(Layers.DefaultRaycastMask, true, new[] { "at 0.5", "at 1.2", "at 1.9" })]
    [InlineData(Layers.DefaultRaycastMask, false, new[] { "at 0.5", "at 1.9" })]
    [InlineData(Layers.All, true, new[] { "at 0.5", "at 1.2", "ignored", "at 1.9" })]
    [InlineData(1 << Layers.IgnoreRaycast, true, new[] { "ignored" })]
    public void Rays_take_a_layer_mask_and_a_choice_of_triggers(int mask, bool triggers, string[] expected)
    {
        var (world, physics) = Lane();
        using var owned = world;
        Assert.Equal(expected, physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 2f, mask, triggers).Select(h => h.Object.Name));

        // The single-hit query has to agree with the first entry of the full list under the same
        // mask and trigger choice.
        bool any = physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var first, 2f, mask, triggers);
        Assert.True(any);
        Assert.Equal(expected[0], first.Object.Name);
    }

    [Fact]
    public void The_closest_hit_respects_the_length_and_a_collider_holding_the_origin_is_passed()
    {
        var (world, physics) = Lane();
        using var owned = world;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 0.4f));
        Assert.True(physics.Raycast(new Vector3(0, 0, 0.6f), Vector3.UnitZ, out var hit, 2f)); // starts inside "at 0.5"
        Assert.Equal("at 1.2", hit.Object.Name);
        // From z = 0.6 to the face at 1.2 is 0.6; the distance counts from the origin of the ray,
        // not from the box it started in.
        Assert.Equal(0.6f, hit.Distance, 3);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, out _)); // no direction, no hit
    }

    [Fact]
    public void Collider_bounds_follow_position_rotation_scale_and_centre()
    {
        using var world = PhysicsFixture.NewWorld();
        var o = world.CreateObject("crate");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 2, 4);
        box.center = new Vector3(0, 1, 0);
        // Scale comes first: (1, 2, 4) times (2, 1, 1) is (2, 2, 4). The quarter turn swaps x and
        // z, giving (4, 2, 2). The centre offset lies on the turning axis, so it only lifts the
        // middle from y = 2 to 3.
        var b = box.Bounds;
        Assert.Equal(new Vector3(1, 3, 3), b.Center, new Vector3Tolerance(1e-4f));
        Assert.Equal(new Vector3(4, 2, 2), b.Size, new Vector3Tolerance(1e-4f)); // x 2 wide scaled, turned onto z

        var s = world.CreateObject("ball");
        s.Transform.LocalScale = new Vector3(1, 3, 1);
        var sphere = s.AddComponent<SphereCollider>();
        sphere.radius = 0.5f;
        // A sphere stays round under uneven scale by taking the largest axis: 0.5 times 3 is a
        // radius of 1.5, so 3 across on all axes.
        Assert.Equal(new Vector3(3), sphere.Bounds.Size, new Vector3Tolerance(1e-4f));

        var c = world.CreateObject("pill").AddComponent<CapsuleCollider>();
        c.direction = 2;
        // Only the direction is set, so this also pins the default capsule at 1 wide and 2 long,
        // here lying along z.
        Assert.Equal(new Vector3(1, 1, 2), c.Bounds.Size, new Vector3Tolerance(1e-4f));
    }
}

internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and must then share a hash, which a constant
    /// guarantees.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
