using System.Numerics;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Tests.Physics;

/// <summary>With simulation threads, the exact box contacts of the pairs the last step met are worked out ahead on
/// those threads and taken by the step: the crowd moves exactly as on one thread, while bodies join, leave, fall asleep
/// and turn into triggers in the middle of it.</summary>
public class ContactsAheadTests
{
    [Fact]
    public void A_crowd_changing_as_it_presses_moves_the_same_with_its_contacts_worked_out_ahead()
    {
        var (alone, _, _) = Run(threads: 1);
        var (ahead, taken, found) = Run(threads: 4);
        Assert.Equal(alone.Count, ahead.Count);
        for (int i = 0; i < alone.Count; i++) Assert.True(alone[i] == ahead[i], $"step {i / 64}, box {i % 64}: {alone[i]} on one thread, {ahead[i]} with contacts ahead");
        // Most pairs of a pressing crowd are met step after step and taken from the work done ahead.
        Assert.True(taken > 20_000, $"{taken} pairs taken ahead");
        // Those touching step after step find their contact ahead too (the table read where Jitter2 keeps it).
        Assert.True(found > taken / 4, $"{found} of {taken} pairs found their contact ahead");
    }

    private static (List<Vector3> Places, long Taken, long Found) Run(int threads)
    {
        using var world = PhysicsFixture.NewWorld();
        world.SimulationThreads = threads;
        world.Ground();
        var boxes = new List<Rigidbody>();
        for (int x = 0; x < 8; x++)
        for (int z = 0; z < 8; z++)
        {
            var rb = world.BodyBox($"box{x}_{z}", new Vector3((x - 3.5f) * 1.6f, 0.5f, (z - 3.5f) * 1.6f));
            // Soldiers' bodies do not turn; every fourth box may, which gives it a whole manifold.
            rb.freezeRotation = (x + z) % 4 != 0;
            boxes.Add(rb);
        }
        var places = new List<Vector3>();
        for (int step = 0; step < 160; step++)
        {
            foreach (var rb in boxes)
            {
                if (rb.Object.IsRemoved) continue;
                var p = rb.Object.Transform.Position;
                rb.velocity = new Vector3(-p.X, rb.velocity.Y, -p.Z) * 0.8f;
            }
            // The crowd changes between steps: a box leaves, one joins in the middle, one turns into a trigger.
            if (step == 40) world.Destroy(boxes[27].Object);
            if (step == 60) boxes.Add(world.BodyBox("late", new Vector3(0, 2.5f, 0)));
            if (step == 80) boxes[9].Object.GetComponent<BoxCollider>()!.isTrigger = true;
            world.Step(PhysicsFixture.Step);
            foreach (var rb in boxes.Take(64)) places.Add(rb.Object.Transform.Position);
        }
        var physics = PhysicsWorld.Of(world);
        return (places, physics.ContactsTakenAhead, physics.ContactsFoundAhead);
    }
}
