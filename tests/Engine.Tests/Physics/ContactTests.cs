/*
 * Checks which contact and trigger hooks components hear, in which step and how often, while
 * bodies meet, rest, move, get disabled or are removed. Most tests attach a log component that
 * records kind, other object and step, advance the world by counted steps, then compare the
 * entries with the step counter. Three small components at the end count stays, spawn an object or
 * destroy one from inside a hook, so that the world changes while events are being delivered.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Contact_begins_once_when_two_bodies_meet_and_continues_while_they_touch()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var lower = world.BodyBox("lower", new Vector3(0, 0.5f, 0));
        var upper = world.BodyBox("upper", new Vector3(0, 3f, 0));
        var lowerLog = lower.Object.AddComponent<HookLog>();
        var upperLog = upper.Object.AddComponent<HookLog>();

        // The upper box has a gap of 1.5 to fall, about 0.55 s or 28 steps, which leaves some 90
        // steps of resting contact.
        world.Steps(120);

        Assert.Equal(1, upperLog.Count("begin", "lower"));
        Assert.Equal(1, lowerLog.Count("begin", "upper"));
        var begin = upperLog.Entries.First(e => e.Kind == "begin");
        var stays = upperLog.Entries.Where(e => e.Kind == "stay" && e.Other == "lower").ToList();
        Assert.True(stays.Count > 60);
        Assert.All(stays, s => Assert.True(s.Step > begin.Step));
        // Every step after the meeting has its stay: nothing dropped while they rest on each other.
        Assert.Equal(stays.Count, stays.Select(s => s.Step).Distinct().Count());
        // The step of the meeting has a begin and no stay. A begin in step 28 of 120, for example,
        // needs exactly 92 stays.
        Assert.Equal(world.Physics().StepCount - begin.Step, stays.Count);

        var contact = begin.Contact!.Value;
        // A contact is told from the listener's side: This is the collider on the object that
        // hears it, and the normal points toward that object. The lower box therefore gets the
        // opposite normal for the same meeting.
        Assert.Same(upper.GetComponent<BoxCollider>(), contact.ThisCollider);
        Assert.Same(lower.GetComponent<BoxCollider>(), contact.OtherCollider);
        Assert.Same(lower, contact.OtherRigidbody);
        Assert.True(contact.Normal.Y > 0.9f, $"normal {contact.Normal} should push the upper box up");
        Assert.InRange(contact.Point.Y, 0.9f, 1.1f);
        Assert.True(lowerLog.Entries.First(e => e.Kind == "begin" && e.Other == "upper").Contact!.Value.Normal.Y < -0.9f);
    }

    [Fact]
    public void A_body_moved_over_the_floor_keeps_one_continuing_contact_with_it()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var rb = world.BodyBox("walker", new Vector3(0, 0.5f, 0));
        rb.freezeRotation = true;
        var log = rb.Object.AddComponent<HookLog>();
        world.Steps(10);
        for (int i = 0; i < 100; i++)
        {
            // Slides the box 7 units in x and 2 in z over the run. The touching points change all
            // the way, yet the pair must count as one contact, with no second begin.
            rb.MovePosition(rb.Position + new Vector3(0.07f, 0, 0.02f));
            world.Steps(1);
        }
        Assert.Equal(1, log.Count("begin", "Ground"));
        // The log's first entry is taken as the begin with the ground, so each later step must
        // have added one stay.
        Assert.Equal(world.Physics().StepCount - log.Entries.First().Step, log.Count("stay", "Ground"));
    }

    [Fact]
    public void A_kinematic_body_reports_contacts_with_static_ones_and_pushes_dynamic_ones()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        world.StaticBox("pillar", new Vector3(0.5f, 1, 0), new Vector3(1, 2, 1));
        var crate = world.BodyBox("crate", new Vector3(0, 0.5f, 2));
        // Half a box below 1.2 is 0.7, so the platform passes over the floor without touching it.
        // The crate at z = 2 is out of its way on this first pass.
        var platform = world.BodyBox("platform", new Vector3(-3, 1.2f, 0), new Vector3(1, 1, 1));
        platform.isKinematic = true;
        var log = platform.Object.AddComponent<HookLog>();

        for (int i = 0; i < 100; i++)
        {
            // 100 moves of 0.04 take it from x = -3 to 1. It meets the pillar's face (x = 0) when
            // its centre is near -0.5 and goes on right through it.
            platform.MovePosition(platform.Position + new Vector3(0.04f, 0, 0));
            world.Steps(1);
        }
        Assert.Equal(1, log.Count("begin", "pillar"));
        Assert.True(log.Count("stay", "pillar") > 5);
        Assert.Equal(0, log.Count("begin", "Ground")); // clear of the floor
        Assert.InRange(platform.Position.X, 0.95f, 1.05f); // kinematic: nothing stops it

        // Put back to the start, now in line with the crate and 0.1 above the floor, for a second
        // pass that ends at x = 1 again.
        platform.Position = new Vector3(-3, 0.6f, 2);
        for (int i = 0; i < 100; i++)
        {
            platform.MovePosition(platform.Position + new Vector3(0.04f, 0, 0));
            world.Steps(1);
        }
        // The platform's front face ends at 1.5, so a crate that started at 0 must have been
        // pushed beyond 1.2.
        Assert.True(crate.Position.X > 1.2f, "the kinematic body pushes the crate along");
        // At least one, not exactly one: a pushed crate may slide ahead and be met again.
        Assert.True(log.Count("begin", "crate") >= 1);
    }

    [Fact]
    public void A_grown_trigger_sphere_reports_the_bodies_already_inside_at_the_next_step()
    {
        using var world = PhysicsFixture.NewWorld();
        var bomb = world.CreateObject("bomb");
        var sphere = bomb.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 1f;
        var bombLog = bomb.AddComponent<HookLog>();
        var near = world.BodyBox("near", new Vector3(5, 0, 0), gravity: false);
        var far = world.BodyBox("far", new Vector3(0, 0, 13), gravity: false);
        var outside = world.BodyBox("outside", new Vector3(-20, 0, 0), gravity: false);
        var wall = world.StaticBox("wall", new Vector3(0, 0, -6), Vector3.One);
        var nearLog = near.Object.AddComponent<HookLog>();

        world.Steps(3);
        Assert.Empty(bombLog.Entries);

        // Radius 14 takes in the boxes at distances 5 and 13 and the wall at 6, but not the box at
        // 20. None of them moved, so it is the growth alone that has to bring the events.
        sphere.radius = 14f;
        long grownAt = world.Physics().StepCount;
        world.Steps(1);
        // Sorted by name, so the check does not rest on the order of delivery.
        Assert.Equal(["far", "near"], bombLog.Entries.Where(e => e.Kind == "trigger").Select(e => e.Other).Order());
        Assert.All(bombLog.Entries, e => Assert.Equal(grownAt + 1, e.Step));
        Assert.Equal(1, nearLog.Count("trigger", "bomb")); // the entering side hears it too
        // Neither the bomb nor the wall has a rigid body, so their overlap brings no event.
        Assert.Equal(0, bombLog.Count("trigger", "wall")); // scenery does not enter scenery

        world.Steps(5);
        Assert.Equal(2, bombLog.Entries.Count); // overlapping still is not entering again

        outside.Position = new Vector3(-10, 0, 0);
        world.Steps(1);
        Assert.Equal(1, bombLog.Count("trigger", "outside"));
        Assert.Equal(0, bombLog.Entries.Count(e => e.Kind is "begin" or "stay")); // a trigger never collides
        // Deep inside the sphere and still in place: a trigger does not push bodies out.
        Assert.InRange(near.Position.X, 4.99f, 5.01f);
        _ = far;
        _ = wall;
    }

    [Fact]
    public void A_disabled_box_collider_is_neither_hit_nor_touched_and_its_contacts_end_at_once()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        // Without gravity the unit stays put while its only collider is off.
        var unit = world.BodyBox("unit", new Vector3(0, 0.5f, 0), gravity: false);
        var box = unit.GetComponent<BoxCollider>()!;
        var unitLog = unit.Object.AddComponent<HookLog>();
        // Lands on the unit's top at y = 1 and rests there with its centre at 1.5, until the
        // unit's collider goes off.
        var dropped = world.BodyBox("dropped", new Vector3(0, 3f, 0));
        var droppedLog = dropped.Object.AddComponent<HookLog>();
        world.Steps(80);
        Assert.Equal(1, droppedLog.Count("begin", "unit"));
        var physics = world.Physics();
        Assert.True(physics.Raycast(new Vector3(-5, 0.5f, 0), Vector3.UnitX, out var hit));
        Assert.Same(box, hit.Collider);

        box.Enabled = false;
        // At once: the very next ray passes, before any step.
        Assert.False(physics.Raycast(new Vector3(-5, 0.5f, 0), Vector3.UnitX, out _));
        Assert.Empty(physics.RaycastAll(new Vector3(-5, 0.5f, 0), Vector3.UnitX, 10f));
        int staysBefore = droppedLog.Count("stay", "unit");
        // Emptied so that the check below sees just what arrives after the collider went off.
        unitLog.Entries.Clear();
        world.Steps(60);
        Assert.Equal(staysBefore, droppedLog.Count("stay", "unit"));
        Assert.DoesNotContain(unitLog.Entries, e => e.Other == "dropped");
        Assert.InRange(dropped.Position.Y, 0.45f, 0.55f); // it fell through onto the floor

        box.Enabled = true;
        // Found again with no step between. All hits are searched because the dropped box now lies
        // in the same place as the unit and could be the one a single ray returns.
        Assert.Contains(physics.RaycastAll(new Vector3(-5, 0.5f, 0), Vector3.UnitX, 20f), h => h.Collider == box);
    }

    [Fact]
    public void Removed_bodies_and_colliders_get_no_stale_events()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var a = world.BodyBox("a", new Vector3(0, 0.5f, 0));
        var b = world.BodyBox("b", new Vector3(0, 1.5f, 0));
        var c = world.BodyBox("c", new Vector3(3, 0.5f, 0));
        // Stands on c as b stands on a, so both pairs touch from the start.
        var d = world.BodyBox("d", new Vector3(3, 1.5f, 0));
        var aLog = a.Object.AddComponent<HookLog>();
        var dLog = d.Object.AddComponent<HookLog>();
        var killer = c.Object.AddComponent<KillOnContact>();
        world.Steps(5);

        // c removes d at once while handling their first contact: d hears nothing of it afterwards.
        Assert.False(d.Object.Exists());
        // c's handler runs before d's own begin is delivered; destroying d there has to cancel the
        // half of the event still due to it.
        Assert.Equal(0, dLog.Count("begin", "c"));
        Assert.Equal(1, killer.Kills);

        world.Destroy(b.Object);
        world.Steps(1); // b is removed at the end of this frame
        // Counted after the step in which b goes, as that step may still bring a stay. From here
        // on the number must not change.
        int seen = aLog.Count("stay", "b");
        world.Steps(20);
        Assert.Equal(seen, aLog.Count("stay", "b"));
        // Of the five colliders, those of b and d must be gone from physics too.
        Assert.Equal(3, world.Physics().ActiveColliderCount); // ground, a and c remain
    }

    [Fact]
    public void A_trigger_handler_may_bring_the_first_agent_into_the_world()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var pad = world.StaticBox("pad", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        pad.GetComponent<BoxCollider>()!.isTrigger = true;
        pad.AddComponent<SpawnOnEntry>();
        // Falls 1.5 units to the pad's top at y = 1, about 28 steps, so the entry comes well
        // within the 60.
        world.BodyBox("player", new Vector3(0, 3, 0));

        world.Steps(60); // the spawn adds the navigation module while the physics events are being delivered
        Assert.NotNull(world.GetModule<Ravelmoor.Engine.Navigation.NavigationWorld>());
        Assert.NotNull(world.Find("spawned"));
        // A module joining in the middle of the delivery must not leave an error in the world's
        // log.
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Contact_hooks_reach_the_components_that_join_and_stop_at_those_that_leave()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var rb = world.BodyBox("box", new Vector3(0, 0.5f, 0));
        var first = rb.Object.AddComponent<HookLog>();
        var stays = rb.Object.AddComponent<StayCounter>();
        world.Steps(10);
        Assert.Equal(1, first.Count("begin", "Ground"));
        int before = first.Count("stay", "Ground");
        Assert.True(before > 5);
        // Both listeners on one object hear the same stays. The counter takes them from any
        // object, but the box touches nothing except the ground.
        Assert.Equal(before, stays.Stays);

        // Joined while the contact goes on: it hears the stays from the next step.
        var late = rb.Object.AddComponent<HookLog>();
        world.Steps(5);
        Assert.Equal(5, late.Count("stay", "Ground"));

        // Two ways of leaving: one listener is removed outright, the other is just disabled. Both
        // counts must stand still for the next 5 steps while the counter, untouched, gains 5 more.
        world.RemoveComponent(first, immediate: true);
        late.Enabled = false;
        world.Steps(5);
        Assert.Equal(before + 5, first.Count("stay", "Ground"));
        Assert.Equal(5, late.Count("stay", "Ground"));
        Assert.Equal(before + 10, stays.Stays);

        late.Enabled = true;
        world.Steps(1);
        // 5 from before plus 1: the steps missed while disabled are not made up.
        Assert.Equal(6, late.Count("stay", "Ground"));
    }

    private sealed class StayCounter : Component
    {
        public int Stays;

        protected override void OnContactStay(Contact contact) => Stays++;
    }

    /// <summary>
    /// Creates an agent from inside the trigger hook. The lookup by name keeps a second entry from
    /// making a second one.
    /// </summary>
    private sealed class SpawnOnEntry : Component
    {
        protected override void OnTriggerEntered(Collider other)
        {
            if (World.Find("spawned") is null) World.CreateObject("spawned").AddComponent<Ravelmoor.Engine.Navigation.NavAgent>();
        }
    }

    /// <summary>
    /// Destroys the object named d from inside the contact hook, at once and not at the end of the
    /// frame, so the other side of the same contact is gone before its turn. The name check matters
    /// because c also touches the ground, which has to stay.
    /// </summary>
    private sealed class KillOnContact : Component
    {
        public int Kills;

        protected override void OnContactBegin(Contact contact)
        {
            if (contact.Other.Name != "d") return;
            Kills++;
            World.DestroyImmediate(contact.Other);
        }
    }
}
