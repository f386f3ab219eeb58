using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Tests.Physics;

/// <summary>Soldiers' bodies (rotation-locked upright boxes) and crates on boxes: what the exact box contacts must keep.</summary>
public sealed class UprightContactTests
{
    private static Rigidbody Soldier(World world, string name, Vector3 at, float turnDegrees = 0)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(0.7f, 2, 0.5f);
        box.center = new Vector3(0, 1, 0);
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = 60;
        rb.freezeRotation = true;
        return rb;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(45f, 9.95f)] // across the seam of two floor boxes
    [InlineData(90f, 10f)]
    public void A_soldier_rests_on_the_floor_without_jitter_or_drift(float turn, float x)
    {
        using var world = PhysicsFixture.NewWorld();
        world.StaticBox("floor west", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        world.StaticBox("floor east", new Vector3(20, -0.5f, 0), new Vector3(20, 1, 20));
        var soldier = Soldier(world, "soldier", new Vector3(x, 0.3f, 0.4f), turn);
        world.Steps(60);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            world.Steps(1);
            var p = soldier.Position;
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
            Assert.True(MathF.Abs(p.X - x) < 0.01f && MathF.Abs(p.Z - 0.4f) < 0.01f, $"slid to {p} at step {i}");
        }
        // Feet on the floor (within the solver's allowed sink) and the height steady over ten seconds.
        Assert.InRange(low, -0.03f, 0.005f);
        Assert.True(high - low < 0.002f, $"height wandered {low}..{high}");
    }

    [Fact]
    public void A_stack_of_crates_that_may_turn_stays_upright_and_in_place()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        // Free bodies (not rotation-locked): they need the whole touching face, a single point would let them tip.
        var crates = new[]
        {
            world.BodyBox("bottom", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1)),
            world.BodyBox("middle", new Vector3(0.2f, 1.5f, 0.1f), new Vector3(1, 1, 1)),
            world.BodyBox("top", new Vector3(-0.15f, 2.4f, 0.25f), new Vector3(0.6f, 0.8f, 0.6f)),
        };
        float tilt = 0f;
        for (int i = 0; i < 400; i++)
        {
            world.Steps(1);
            foreach (var c in crates) tilt = MathF.Max(tilt, 1f - Vector3.Transform(Vector3.UnitY, c.Rotation).Y);
        }
        // Held by their whole faces they never lean (1 - cos 0.36° = 2e-5); a single point under each would let
        // them rock by about a degree before they settle.
        Assert.True(tilt < 2e-5f, $"leaned by {tilt}");
        var expected = new[] { new Vector3(0, 0.5f, 0), new Vector3(0.2f, 1.5f, 0.1f), new Vector3(-0.15f, 2.4f, 0.25f) };
        for (int i = 0; i < crates.Length; i++)
        {
            Assert.True(Vector3.Distance(crates[i].Position, expected[i]) < 0.05f, $"{crates[i].Object.Name} at {crates[i].Position}");
        }
        Assert.True(crates.All(c => c.IsSleeping || c.velocity.Length() < 0.01f));
    }

    [Fact]
    public void A_crate_dropped_on_its_corner_settles_flat()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var crate = world.BodyBox("crate", new Vector3(0, 2, 0), new Vector3(1, 1, 1));
        crate.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.5f, 0.3f);
        world.Steps(300);
        Assert.InRange(crate.Position.Y, 0.47f, 0.52f);
        var r = crate.Rotation;
        // Some face points up again.
        float best = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ }.Max(a => MathF.Abs(Vector3.Transform(a, r).Y));
        Assert.True(best > 0.999f, $"resting tilted: {best}");
    }

    [Fact]
    public void A_walking_soldier_pushes_another_ahead_of_it_along_the_floor()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var walker = Soldier(world, "walker", new Vector3(0, 0, 0));
        var other = Soldier(world, "other", new Vector3(1.2f, 0, 0.1f), 30);
        var mover = walker.Object.AddComponent<Walker>();
        mover.perSecond = new Vector3(2, 0, 0);
        world.Steps(150); // 3 s at 2 units a second
        Assert.InRange(walker.Position.X, 5.8f, 6.05f);
        // The other is ahead, touching, still on the floor, pushed along the walk.
        float gap = other.Position.X - walker.Position.X;
        Assert.InRange(gap, 0.55f, 0.8f);
        Assert.InRange(other.Position.Y, -0.03f, 0.01f);
        Assert.InRange(walker.Position.Y, -0.03f, 0.01f);
        Assert.True(MathF.Abs(other.Position.Z - 0.1f) < 0.4f, $"pushed sideways to {other.Position}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void A_soldier_walking_into_a_wall_stops_at_it(float wallTurn)
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var wall = world.StaticBox("wall", new Vector3(4, 1.5f, 0), new Vector3(0.6f, 3, 12));
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wallTurn * MathF.PI / 180f);
        var soldier = Soldier(world, "soldier", Vector3.Zero);
        var mover = soldier.Object.AddComponent<Walker>();
        mover.perSecond = new Vector3(3, 0, 0);
        world.Steps(200);
        // None of the soldier's corners is more than the solver's allowed sink inside the wall.
        var wallSpace = Quaternion.Inverse(wall.Transform.Rotation);
        float deepest = float.MinValue;
        foreach (var sx in new[] { -0.35f, 0.35f })
            foreach (var sz in new[] { -0.25f, 0.25f })
            {
                var local = Vector3.Transform(soldier.Position + new Vector3(sx, 1, sz) - wall.Transform.Position, wallSpace);
                deepest = MathF.Max(deepest, 0.3f - MathF.Abs(local.X));
            }
        Assert.True(deepest < 0.03f, $"{deepest} into the wall at {soldier.Position}");
        Assert.True(deepest > -0.05f, $"stopped short at {soldier.Position} ({deepest})");
        Assert.InRange(soldier.Position.Y, -0.03f, 0.01f);
    }

    [Fact]
    public void The_exact_contacts_keep_a_soldier_where_the_general_test_does()
    {
        // The same scene with both tests: a soldier dropped onto a crate beside a wall ends up in the same place.
        var ends = new List<Vector3>();
        foreach (bool exact in new[] { true, false })
        {
            using var world = PhysicsFixture.NewWorld();
            world.Physics().UprightBoxContacts = exact;
            world.Ground();
            world.StaticBox("crate", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
            world.StaticBox("wall", new Vector3(1.5f, 2, 0), new Vector3(1, 4, 4));
            var soldier = Soldier(world, "soldier", new Vector3(0.7f, 2.5f, 0.3f), 20);
            world.Steps(200);
            ends.Add(soldier.Position);
        }
        Assert.True(Vector3.Distance(ends[0], ends[1]) < 0.02f, $"exact {ends[0]}, general {ends[1]}");
        Assert.InRange(ends[0].Y, 0.97f, 1.005f); // standing on the crate
    }

    private sealed class Walker : Component
    {
        public Vector3 perSecond;

        protected override void OnPhysicsStep()
        {
            var rb = Object.GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.Position + perSecond * World.FixedStep);
        }
    }
}
