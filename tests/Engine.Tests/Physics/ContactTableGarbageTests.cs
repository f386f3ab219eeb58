using System.Numerics;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Tests.Physics;

/// <summary>Jitter2's contact table, contact pool, islands and broad-phase tree have room made ahead for the bodies a
/// world holds: a crowd pressing together makes more touching pairs than it ever had, its groups merge and split, and
/// its colliders go off, without any of them growing inside a step.</summary>
public class ContactTableGarbageTests
{
    [Fact]
    public void Boxes_closing_into_a_crowd_make_new_pairs_in_the_room_made_when_they_joined()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var boxes = Square(world, 10, 2f);
        world.Steps(20); // every box joined and resting on the floor, apart from the others
        var physics = PhysicsWorld.Of(world);
        var room = physics.ArbiterRoom;
        int pairsApart = room.Count, capacity = room.Capacity, made = room.Made;
        Assert.True(capacity >= 400, $"room for {capacity} pairs for 100 bodies");

        int most = pairsApart;
        for (int i = 0; i < 120; i++)
        {
            PushInward(boxes);
            world.Step(PhysicsFixture.Step);
            most = Math.Max(most, room.Count);
        }

        Assert.True(most > pairsApart + 200, $"pairs went from {pairsApart} to at most {most}: the boxes never crowded");
        Assert.Equal(capacity, room.Capacity);
        Assert.Equal(made, room.Made);
    }

    [Fact]
    public void Groups_of_boxes_meeting_and_parting_again_and_again_allocate_nothing_in_the_steps()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var boxes = Square(world, 6, 3f);
        world.Steps(20);
        var physics = PhysicsWorld.Of(world);
        int islandsMade = physics.IslandRoom.Made;

        // The boxes close up and part again, four times: islands merge as boxes touch and split as they part, each
        // time in other groupings. The first two rounds reach the highs of contacts the last two reach (the first
        // starts closer than the others, which start where the one before parted to).
        long bytes = 0;
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < 90; i++)
            {
                bool closing = i < 45;
                foreach (var rb in boxes)
                {
                    var p = rb.Object.Transform.Position;
                    var pull = closing ? new Vector3(-p.X, 0f, -p.Z) : new Vector3(p.X, 0f, p.Z) * 0.3f;
                    rb.velocity = new Vector3(pull.X, rb.velocity.Y, pull.Z);
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                world.Step(PhysicsFixture.Step);
                if (round >= 2) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Assert.Equal(islandsMade, physics.IslandRoom.Made);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_pressed_crowd_losing_a_third_of_its_colliders_one_by_one_allocates_nothing()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var boxes = Square(world, 9, 1.2f);
        world.Steps(20);
        for (int i = 0; i < 60; i++)
        {
            PushInward(boxes);
            world.Step(PhysicsFixture.Step);
        }
        // The first collider to go off in a world does what is done once (as the first unit to fall in a level does).
        boxes[0].GetComponent<BoxCollider>()!.Enabled = false;
        world.Step(PhysicsFixture.Step);
        var tree = PhysicsWorld.Of(world).TreeRoom;
        int nodes = tree.NodesMade;

        // As fallen units' colliders go off: each takes its contacts with it, splits its group where it held it
        // together, and frees the tree's nodes for it, more of them free at once each time.
        long bytes = 0;
        for (int i = 3; i < boxes.Count; i += 3)
        {
            var box = boxes[i].GetComponent<BoxCollider>()!;
            long before = GC.GetAllocatedBytesForCurrentThread();
            box.Enabled = false;
            world.Step(PhysicsFixture.Step);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(nodes, tree.NodesMade);
        Assert.Equal(0, bytes);
    }

    /// <summary>Sends every box toward the middle, faster the farther out it is.</summary>
    private static void PushInward(List<Rigidbody> boxes)
    {
        foreach (var rb in boxes)
        {
            var p = rb.Object.Transform.Position;
            rb.velocity = new Vector3(-p.X, rb.velocity.Y, -p.Z) * 0.8f;
        }
    }

    /// <summary>Upright boxes that do not turn, <paramref name="side"/> by <paramref name="side"/>, centres
    /// <paramref name="spacing"/> apart around the origin.</summary>
    private static List<Rigidbody> Square(Engine.Core.World world, int side, float spacing)
    {
        var boxes = new List<Rigidbody>();
        float middle = (side - 1) / 2f;
        for (int x = 0; x < side; x++)
        for (int z = 0; z < side; z++)
        {
            var rb = world.BodyBox($"box{x}_{z}", new Vector3((x - middle) * spacing, 0.5f, (z - middle) * spacing));
            rb.freezeRotation = true;
            boxes.Add(rb);
        }
        return boxes;
    }
}
