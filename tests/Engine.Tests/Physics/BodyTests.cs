/*
 * Checks how a rigid body answers gravity, moves, forces, teleports and rotations, with expected
 * values worked out from a physics step of 0.02 s. Each test builds its own world, sets up bodies,
 * advances a counted number of steps and reads back position, rotation or velocity. Two small
 * components at the end act from inside the step hook, where a move or a force has to take effect
 * in the step being run.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_body_falls_under_gravity_and_rests_on_the_ground()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var rb = world.BodyBox("crate", new Vector3(0, 5, 0));

        world.Steps(25); // 0.5 s of free fall: 5 - g t^2 / 2
        // About 3.77. The margin of 0.06 leaves room for stepwise integration, which can differ
        // from the formula by about g * 0.02 * 0.5 / 2 = 0.05.
        Assert.InRange(rb.Transform.Position.Y, 5f - 0.5f * 9.81f * 0.25f - 0.06f, 5f - 0.5f * 9.81f * 0.25f + 0.06f);
        Assert.True(rb.velocity.Y < -4f);

        world.Steps(150);
        Assert.InRange(rb.Transform.Position.Y, 0.47f, 0.52f); // half its size above the floor
        Assert.InRange(rb.velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void A_physics_move_into_a_wall_stops_at_the_wall_and_a_free_move_covers_its_distance()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        world.StaticBox("wall", new Vector3(5.5f, 1.5f, 0), new Vector3(1, 3, 10)); // face at x = 5
        var rb = world.BodyBox("soldier", new Vector3(0, 0.5f, 0));
        rb.freezeRotation = true;
        var mover = rb.Object.AddComponent<StepMover>();
        mover.body = rb;
        mover.perSecond = new Vector3(2, 0, 0);
        world.Steps(70); // 1.4 s of moves on the floor: the whole distance, friction or not
        // 70 steps * 0.02 s * 2 a second = 2.8.
        Assert.InRange(rb.Transform.Position.X, 2.77f, 2.83f);

        mover.perSecond = new Vector3(6, 0, 0);
        // Unhindered, 2 s at 6 a second would carry the body 12 units, far through the wall. Its
        // centre has to stop half a box before the face, at 5 - 0.5 = 4.5.
        world.Steps(100);
        Assert.InRange(rb.Transform.Position.X, 4.45f, 4.53f);
        Assert.InRange(rb.Transform.Position.Y, 0.46f, 0.53f);

        // Moves stop: the body stays where it is, the move left no velocity behind.
        mover.enabledMoves = false;
        var rest = rb.Transform.Position;
        world.Steps(25);
        Assert.True(Vector3.Distance(rest, rb.Transform.Position) < 0.02f);
    }

    [Fact]
    public void A_moved_body_still_falls_under_gravity()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var rb = world.BodyBox("jumper", new Vector3(0, 10.5f, 0));
        var mover = rb.Object.AddComponent<StepMover>();
        mover.body = rb;
        mover.perSecond = new Vector3(1, 0, 0);

        world.Steps(50);
        // One second of fall is 4.905, so the body is near 5.6 and still in the air. The mover
        // asks for the current height in each step, and that must not cancel the fall.
        Assert.InRange(rb.Transform.Position.Y, 10.5f - 0.5f * 9.81f - 0.1f, 10.5f - 0.5f * 9.81f + 0.1f);
        Assert.InRange(rb.Transform.Position.X, 0.95f, 1.05f);
    }

    /// <summary>
    /// Force and Acceleration are multiplied by the 0.02 s step, Impulse and VelocityChange are
    /// not; Force and Impulse are divided by mass. So 10 / 2 * 0.02 = 0.1 as a Force, but 10 / 2 =
    /// 5 as an Impulse.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 1f, 0.2f)]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 10f, 5f, 0.2f)]
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 3f, 4f, 3f)]
    public void A_force_acts_for_the_next_step_only(ForceMode mode, float amount, float mass, float expected)
    {
        using var world = PhysicsFixture.NewWorld();
        var rb = world.BodyBox("shot", new Vector3(0, 10, 0), gravity: false);
        rb.mass = mass;
        world.Steps(1);

        rb.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(0f, rb.velocity.X); // nothing before the step
        world.Steps(1);
        Assert.Equal(expected, rb.velocity.X, 4);
        world.Steps(3);
        Assert.Equal(expected, rb.velocity.X, 4); // it acted once
    }

    [Fact]
    public void A_force_given_in_a_step_hook_acts_in_that_same_step()
    {
        using var world = PhysicsFixture.NewWorld();
        var rb = world.BodyBox("shot", new Vector3(0, 10, 0), gravity: false);
        world.Steps(1);
        var pusher = rb.Object.AddComponent<StepPusher>();
        pusher.body = rb;
        world.Steps(1);
        Assert.Equal(10f * 0.02f, rb.velocity.Z, 4);
        // The new velocity of 0.2 already moves the body in the same step: 0.2 * 0.02 = 0.004.
        Assert.Equal(10f * 0.02f * 0.02f, rb.Transform.Position.Z, 4);
    }

    [Fact]
    public void Moving_the_transform_by_code_teleports_the_body()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var rb = world.BodyBox("crate", new Vector3(0, 0.5f, 0));
        world.Steps(100); // at rest, asleep

        // Written to the transform, not the body: the step has to notice the change, wake the
        // sleeping body and carry on from the new place.
        rb.Transform.Position = new Vector3(8, 3, -2);
        world.Steps(1);
        Assert.InRange(rb.Transform.Position.X, 7.99f, 8.01f);
        Assert.InRange(rb.Transform.Position.Y, 2.9f, 3.0f); // and it falls from there
        // The ray shows that the collider went along, not just the transform.
        Assert.True(world.Physics().Raycast(new Vector3(8, 10, -2), -Vector3.UnitY, out var hit));
        Assert.Same(rb.Object, hit.Object);

        // Setting the body's own position shows in the transform at once, with no step between.
        rb.Position = new Vector3(-4, 0.5f, 0);
        Assert.Equal(new Vector3(-4, 0.5f, 0), rb.Transform.Position);
        Assert.Equal(new Vector3(-4, 0.5f, 0), rb.Position);
    }

    [Fact]
    public void A_physics_rotation_turns_the_body_in_one_step()
    {
        using var world = PhysicsFixture.NewWorld();
        var rb = world.BodyBox("boat", new Vector3(0, 5, 0), gravity: false);
        var target = MathUtil.Euler(0, 30, 0);
        rb.MoveRotation(target);
        world.Steps(1);
        Assert.InRange(MathUtil.Angle(target, rb.Transform.Rotation), 0f, 0.5f);
        world.Steps(5);
        Assert.InRange(MathUtil.Angle(target, rb.Transform.Rotation), 0f, 0.5f); // no spin left over

        // Freezing holds off turning caused by the simulation; a rotation asked for by code still
        // goes through.
        rb.freezeRotation = true;
        target = MathUtil.Euler(0, 75, 0);
        rb.MoveRotation(target);
        world.Steps(1);
        Assert.InRange(MathUtil.Angle(target, rb.Transform.Rotation), 0f, 0.5f);
    }

    [Fact]
    public void The_same_scene_runs_the_same_twice()
    {
        static string Run()
        {
            using var world = PhysicsFixture.NewWorld();
            world.Ground();
            var bodies = new List<Rigidbody>();
            // Neighbouring columns are 0.7 and 0.4 apart, less than a box's width, so the boxes
            // land on each other's edges and tumble. Such a pile magnifies any difference in order
            // or rounding between the runs.
            for (int i = 0; i < 12; i++)
                bodies.Add(world.BodyBox("b" + i, new Vector3(i % 3 * 0.7f, 1 + i * 1.1f, i % 2 * 0.4f)));
            bodies[0].AddForce(new Vector3(300, 0, 80));
            world.Steps(200);
            // The R format writes a float so that it reads back exactly, which makes equal strings
            // mean equal values, with no tolerance.
            return string.Join(";", bodies.Select(b => $"{b.Transform.Position.X:R},{b.Transform.Position.Y:R},{b.Transform.Position.Z:R},{b.Transform.Rotation.W:R}"));
        }

        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Moves a body at a steady speed by asking, in each physics step, for its current position
    /// plus one step's share: 6 a second gives 0.12 a step. Starting from the current position
    /// means that a blocked body does not build up a distance to catch up on.
    /// </summary>
    private sealed class StepMover : Component
    {
        public Rigidbody? body;
        public Vector3 perSecond;
        /// <summary>
        /// Stops the moves while the component itself stays enabled.
        /// </summary>
        public bool enabledMoves = true;

        protected override void OnPhysicsStep()
        {
            if (enabledMoves && body is not null) body.MovePosition(body.Position + perSecond * World.FixedStep);
        }
    }

    /// <summary>
    /// Pushes once, from inside the first step hook it gets; the flag keeps later steps from adding
    /// to the velocity under test. The body must be set before that step.
    /// </summary>
    private sealed class StepPusher : Component
    {
        public Rigidbody? body;
        private bool _done;

        protected override void OnPhysicsStep()
        {
            if (_done) return;
            _done = true;
            body!.AddForce(new Vector3(0, 0, 10));
        }
    }
}
