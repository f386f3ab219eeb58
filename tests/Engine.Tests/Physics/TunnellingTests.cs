/*
 * Fires a fast box at something thinner than the distance it covers in one step, and checks where
 * it ends up. The wall test runs the same shot unguarded, with a ray-casting component and with
 * continuous detection; the trigger test checks that the component reports a pickup the body
 * jumped over. TunnelGuard remembers where the body was at its previous physics step, casts a ray
 * over the way covered since, and corrects the position or passes on the trigger entry.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Tests.Physics;

public class TunnellingTests
{
    public enum Guard { None, RayGuard, Continuous }

    /// <summary>A unit box at x = 0 flying +X at 3 units per step toward a wall 0.1 thick whose face is at x = 1.5.</summary>
    [Theory]
    [InlineData(Guard.None)]
    [InlineData(Guard.RayGuard)]
    [InlineData(Guard.Continuous)]
    public void A_fast_body_is_stopped_by_a_thin_wall_only_when_guarded(Guard guard)
    {
        using var world = PhysicsFixture.NewWorld();
        world.StaticBox("wall", new Vector3(1.55f, 0, 0), new Vector3(0.1f, 4, 4));
        var rb = world.BodyBox("shot", Vector3.Zero, gravity: false);
        if (guard == Guard.RayGuard) rb.Object.AddComponent<TunnelGuard>();
        if (guard == Guard.Continuous) rb.collisionDetection = CollisionDetection.Continuous;
        rb.velocity = new Vector3(150, 0, 0);

        world.Steps(1);
        if (guard == Guard.None)
        {
            world.Steps(3);
            // Four free steps of 3 units would reach x = 12, so 9 leaves room while still being
            // far behind the wall.
            Assert.True(rb.Position.X > 9f, $"an unguarded body passes the wall: x = {rb.Position.X}");
            return;
        }
        if (guard == Guard.RayGuard)
        {
            Assert.InRange(rb.Position.X, 2.9f, 3.1f); // the step itself jumped the wall
            world.Steps(1); // the guard puts it back at the start of the next step
            // The guard stops the centre 0.45 before the face at 1.5, so the box, 0.5 deep on that
            // side, overlaps the wall by 0.05 and the solver has a contact to work with.
            Assert.InRange(rb.Position.X, 1.5f - 0.45f - 0.02f, 1.5f - 0.45f + 0.02f);
        }
        world.Steps(10);
        // Flush against the wall the centre is at 1.0; the range allows for the remaining overlap.
        // Both guarded cases must end here.
        Assert.InRange(rb.Position.X, 0.9f, 1.06f);
    }

    [Fact]
    public void The_guard_hands_a_skipped_trigger_its_entry()
    {
        using var world = PhysicsFixture.NewWorld();
        var pickup = world.StaticBox("pickup", new Vector3(1.55f, 0, 0), new Vector3(0.1f, 4, 4));
        pickup.GetComponent<BoxCollider>()!.isTrigger = true;
        var log = pickup.AddComponent<HookLog>();
        var rb = world.BodyBox("shot", Vector3.Zero, gravity: false);
        rb.Object.AddComponent<TunnelGuard>();
        rb.velocity = new Vector3(150, 0, 0);

        world.Steps(3);
        // The first step carries the box from 0 to 3 over the pickup; at the next, the guard's ray
        // along that way meets the face at 1.5 and sends the entry.
        Assert.Equal(1, log.Count("trigger", "shot"));
        Assert.True(rb.Position.X > 5f); // a trigger does not stop it
    }

    /// <summary>The tunnelling guard of the game's projectiles, written against the engine's API as the game writes it.</summary>
    private sealed class TunnelGuard : Component
    {
        public int layerMask = Layers.All;
        public float skinWidth = 0.1f;
        private Rigidbody? _body;
        private Collider? _collider;
        private float _partialExtent;
        private float _sqrMinimumExtent;
        private Vector3 _previousPosition;

        /// <summary>
        /// Needs a body and a collider on the same object. For a unit box the smallest half extent
        /// is 0.5, so the partial extent is 0.5 * 0.9 = 0.45 and the squared limit 0.25. The
        /// starting position is stored so that the first ray doesn't begin at the world origin.
        /// </summary>
        protected override void OnFirstFrame()
        {
            _body = GetComponent<Rigidbody>();
            _collider = GetComponent<Collider>();
            _previousPosition = _body!.Position;
            var e = _collider!.Bounds.Extents;
            float minimumExtent = MathF.Min(e.X, MathF.Min(e.Y, e.Z));
            _partialExtent = minimumExtent * (1f - skinWidth);
            _sqrMinimumExtent = minimumExtent * minimumExtent;
        }

        protected override void OnPhysicsStep()
        {
            var step = _body!.Position - _previousPosition;
            // Only a move longer than the thinnest half extent is checked: 3 units give 9 against
            // 0.25. Comparing squares spares a root when nothing is to be done.
            if (step.LengthSquared() > _sqrMinimumExtent &&
                World.Physics().Raycast(_previousPosition, step, out var hit, step.Length(), layerMask))
            {
                if (hit.Collider.isTrigger) hit.Collider.SendTriggerEntered(_collider!);
                else _body.Position = hit.Point - Vector3.Normalize(step) * _partialExtent;
            }
            // Stored after any correction, so the next ray starts from where the body was put back
            // and not from behind the wall.
            _previousPosition = _body.Position;
        }
    }
}
