using System.Numerics;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Tests.Physics;

/// <summary>Jitter2's contact table and contact pool have room made ahead for the bodies a world holds: a crowd pressing
/// together makes more touching pairs than it ever had without either growing inside a step.</summary>
public class ContactTableGarbageTests
{
    [Fact]
    public void Boxes_closing_into_a_crowd_make_new_pairs_in_the_room_made_when_they_joined()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var boxes = new List<Rigidbody>();
        for (int x = 0; x < 10; x++)
        for (int z = 0; z < 10; z++)
        {
            var rb = world.BodyBox($"box{x}_{z}", new Vector3((x - 4.5f) * 2f, 0.5f, (z - 4.5f) * 2f));
            rb.freezeRotation = true;
            boxes.Add(rb);
        }
        world.Steps(20); // every box joined and resting on the floor, apart from the others
        var physics = PhysicsWorld.Of(world);
        var room = physics.ArbiterRoom;
        int pairsApart = room.Count, capacity = room.Capacity, made = room.Made;
        Assert.True(capacity >= 400, $"room for {capacity} pairs for 100 bodies");

        int most = pairsApart;
        for (int i = 0; i < 120; i++)
        {
            foreach (var rb in boxes)
            {
                var p = rb.Object.Transform.Position;
                rb.velocity = new Vector3(-p.X, rb.velocity.Y, -p.Z) * 0.8f;
            }
            world.Step(PhysicsFixture.Step);
            most = Math.Max(most, room.Count);
        }

        Assert.True(most > pairsApart + 200, $"pairs went from {pairsApart} to at most {most}: the boxes never crowded");
        Assert.Equal(capacity, room.Capacity);
        Assert.Equal(made, room.Made);
    }
}
