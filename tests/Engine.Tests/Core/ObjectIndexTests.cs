using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Tests.Core;

public class ObjectIndexTests
{
    /// <summary>Insertions out of order and removals from the front, the back and the middle (as a cleared scene, a
    /// late spawn and a single destroy make them) keep the run in the world's order, as a sorted list would.</summary>
    [Fact]
    public void A_run_of_objects_stays_in_world_order_through_insertions_and_removals()
    {
        using var world = TestWorlds.Create();
        var objects = Enumerable.Range(0, 200).Select(i => world.CreateObject("o" + i)).ToArray();
        var run = new OrderedObjects();
        var expected = new List<SceneObject>();
        var random = new Random(5);
        foreach (var o in objects.OrderBy(_ => random.Next()))
        {
            run.Insert(o);
            expected.Add(o);
        }
        expected.Sort((a, b) => a.Order.CompareTo(b.Order));
        Assert.Equal(expected, Items(run));

        for (int step = 0; step < 600; step++)
        {
            if (expected.Count > 0 && random.Next(3) > 0)
            {
                int at = random.Next(4) switch { 0 => 0, 1 => expected.Count - 1, _ => random.Next(expected.Count) };
                run.Remove(expected[at]);
                expected.RemoveAt(at);
            }
            else
            {
                var o = objects[random.Next(objects.Length)];
                if (expected.Contains(o)) continue;
                run.Insert(o);
                int i = expected.FindIndex(e => e.Order > o.Order);
                expected.Insert(i < 0 ? expected.Count : i, o);
            }
            Assert.Equal(expected, Items(run));
        }
        var outside = objects.First(o => !expected.Contains(o));
        run.Remove(outside); // not in it: nothing changes
        Assert.Equal(expected, Items(run));
    }

    private static List<SceneObject> Items(OrderedObjects run)
    {
        var items = new List<SceneObject>();
        foreach (var o in run) items.Add(o);
        Assert.Equal(run.Count, items.Count);
        return items;
    }
}
