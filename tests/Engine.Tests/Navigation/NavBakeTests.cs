using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Tests.Physics;

namespace Ravelmoor.Engine.Tests.Navigation;

public class NavBakeTests
{
    private static SceneObject Placed(World world, string name, Vector3 position, Vector3 euler, Vector3? scale = null, int layer = 0)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.Euler(euler.X, euler.Y, euler.Z);
        if (scale is { } s) o.Transform.LocalScale = s;
        o.Layer = layer;
        return o;
    }

    /// <summary>Every collider shape the bake meets, turned and scaled: the shapes' own geometry gives the grid that
    /// ray casts through the physics shapes give.</summary>
    [Fact]
    public void The_bake_from_the_shapes_matches_ray_casts_cell_for_cell()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground(60f);
        // Boxes: turned about Y, a gentle ramp that stays walkable, a steep one that does not, tipped on two axes,
        // scaled with an off-centre collider, a thin plank, and a box on the water layer that the grid leaves out.
        Placed(world, "turned", new Vector3(-12, 0.5f, -12), new Vector3(0, 33, 0)).AddComponent<BoxCollider>().size = new Vector3(5, 1, 3);
        Placed(world, "ramp", new Vector3(0, 0.4f, -14), new Vector3(18, 0, 0)).AddComponent<BoxCollider>().size = new Vector3(4, 0.5f, 8);
        Placed(world, "steep", new Vector3(10, 1f, -14), new Vector3(0, 0, 55)).AddComponent<BoxCollider>().size = new Vector3(4, 0.5f, 4);
        Placed(world, "tipped", new Vector3(20, 1.2f, -12), new Vector3(25, 40, 12)).AddComponent<BoxCollider>().size = new Vector3(3, 2, 5);
        var offset = Placed(world, "offset", new Vector3(-20, 0, 5), new Vector3(0, -70, 10), new Vector3(2, 0.5f, 1.5f)).AddComponent<BoxCollider>();
        offset.size = new Vector3(2, 1, 2);
        offset.center = new Vector3(0.7f, 0.6f, -0.4f);
        Placed(world, "plank", new Vector3(-5, 1.1f, 10), new Vector3(0, 12, 0)).AddComponent<BoxCollider>().size = new Vector3(7, 0.05f, 0.6f);
        Placed(world, "pond", new Vector3(5, 0.3f, 20), Vector3.Zero, layer: Layers.Water).AddComponent<BoxCollider>().size = new Vector3(8, 1, 6);
        // Spheres: plain, scaled unevenly (the largest axis counts), half sunk.
        Placed(world, "ball", new Vector3(-14, 1.5f, 18), Vector3.Zero).AddComponent<SphereCollider>().radius = 1.5f;
        Placed(world, "big ball", new Vector3(14, -1f, 14), new Vector3(10, 0, 0), new Vector3(1, 2.5f, 1)).AddComponent<SphereCollider>().radius = 1.2f;
        // Capsules along each axis, one tipped, one too short for a side (a sphere), one stood upright.
        foreach (var (name, pos, euler, dir, height) in new[]
        {
            ("log x", new Vector3(0, 0.5f, 0), new Vector3(0, 20, 0), 0, 6f),
            ("log z", new Vector3(6, 0.8f, 4), Vector3.Zero, 2, 5f),
            ("post", new Vector3(-8, 1.5f, -2), Vector3.Zero, 1, 3f),
            ("leaning", new Vector3(12, 1.2f, 0), new Vector3(35, 0, 20), 1, 4f),
            ("pebble", new Vector3(-2, 0.3f, 22), Vector3.Zero, 0, 0.5f),
        })
        {
            var cap = Placed(world, name, pos, euler).AddComponent<CapsuleCollider>();
            cap.direction = dir;
            cap.height = height;
            cap.radius = 0.6f;
        }
        world.Steps(1);

        var settings = new NavSettings();
        Func<Collider, bool> include = c => !Layers.Contains(settings.ExcludedLayers, c.Object.Layer);
        var physics = PhysicsWorld.Of(world);
        var reference = BakeReference.ByRayCasts(physics, settings, include);
        var grid = NavGrid.Bake(physics, settings, include);

        Assert.Empty(BakeReference.Differences(reference, grid));
        // The fixture shows what it is meant to: slopes, obstacles and the water make a varied grid.
        Assert.InRange(grid.WalkableCount, grid.CellCount / 2, grid.CellCount - 500);
        Assert.True(grid.TryGetHeight(new Vector3(0, 0, -14), out var onRamp) && onRamp > 0.5f, $"ramp top {onRamp}");
        Assert.True(grid.IsWalkable(new Vector3(0, 0, -14)), "an 18° ramp is walkable");
        Assert.False(grid.IsWalkable(new Vector3(10, 0, -14)), "a 55° slope is not");
        Assert.True(grid.TryGetHeight(new Vector3(5, 0, 20), out var underPond) && MathF.Abs(underPond) < 1e-3f, "the water is left out");
    }
}
