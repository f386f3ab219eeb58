/*
 * Checks agents that walk over a baked navigation grid, from the path search to the steps that
 * move them. A typical test builds floor and walls, adds agents, steps the world so that they
 * settle, sets a destination, and steps again before looking at path or position. Agents move
 * through a rigid body when they have one and through their transform otherwise, so both kinds
 * appear. The grid is shared by the whole world and must follow changes to its static boxes.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Tests.Physics;

namespace Ravelmoor.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>A soldier: feet at its position, a box body standing on them, rotation locked.</summary>
    private static NavAgent Soldier(World world, string name, Vector3 feet, bool body)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = feet;
        if (body)
        {
            // The box is 2 high and centred 1 above the origin, so it spans 0 to 2 and the
            // object's position is at the feet. Tests compare Y with the floor on that basis.
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(0.8f, 2f, 0.8f);
            box.center = new Vector3(0, 1, 0);
            var rb = o.AddComponent<Rigidbody>();
            rb.freezeRotation = true;
            rb.mass = 70f;
        }
        return o.AddComponent<NavAgent>();
    }

    [Fact]
    public void Many_agents_sent_the_long_way_round_at_once_search_and_queue_without_allocating()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        world.StaticBox("wall", new Vector3(0, 1.5f, 0), new Vector3(1, 3, 30));
        var agents = new List<NavAgent>();
        // Ten rows of four: i % 4 gives x from -8 to -11, and the integer division i / 4 gives z
        // from -10 to 8. All of them start behind the wall, which spans z -15 to 15.
        for (int i = 0; i < 40; i++) agents.Add(Soldier(world, $"soldier{i}", new Vector3(-8f - i % 4, 0, -10f + i / 4 * 2f), body: false));
        world.Steps(5);

        // All at once: more than a step searches, so most wait in the queue; each path runs round an end of the wall,
        // longer than any searched before.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var a in agents) a.SetDestination(new Vector3(8f, 0, -a.Transform.Position.Z));
        world.Steps(10);
        // Measured before the asserts, whose own lambdas and enumerators would add to the count.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(agents, a => Assert.True(a.HasPath && a.DestinationReachable));
        Assert.All(agents, a => Assert.Contains(a.Corners, c => MathF.Abs(c.Z) > 15f));
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_agent_walks_around_a_wall_to_its_destination(bool body)
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        world.StaticBox("wall", new Vector3(0, 1.5f, 0), new Vector3(1, 3, 12)); // x -0.5..0.5, z -6..6
        var agent = Soldier(world, "soldier", new Vector3(-5, 0, 1), body);
        world.Steps(5);

        var goal = new Vector3(5, 0, 0);
        Assert.True(agent.SetDestination(goal));
        // SetDestination only accepts the request. The path is there after the next step.
        world.Steps(1);
        Assert.True(agent.HasPath);
        Assert.True(agent.DestinationReachable);
        Assert.Contains(agent.Corners, c => MathF.Abs(c.Z) > 6f); // around an end of the wall
        float planned = agent.RemainingDistance;
        // Round the nearer end, at z = 6, the way is about 6.7 + 1 + 7.5 = 15.2 units even when it
        // touches the wall's corners, so 13 leaves room for rounding but rules out a path through
        // the wall.
        Assert.True(planned > 13f, $"the way round is longer than the 10 straight units: {planned}");

        bool facedWay = false;
        for (int i = 0; i < 500; i++)
        {
            var p = agent.Transform.Position;
            Assert.False(MathF.Abs(p.X) < 0.5f && MathF.Abs(p.Z) < 6f, $"inside the wall at {p}");
            var v = agent.velocity;
            // A dot product of 0.95 means within about 18 degrees. The speed test comes first, so
            // a zero velocity is never normalized, which would give NaN.
            if (v.Length() > 1f && Vector3.Dot(Vector3.Normalize(v), agent.Transform.Forward) > 0.95f) facedWay = true;
            world.Steps(1);
        }
        var end = agent.Transform.Position;
        // Height is dropped here and checked by itself below, so an agent sunk into the floor
        // fails with a clear cause.
        Assert.True(Vector3.Distance(new Vector3(end.X, 0, end.Z), goal) < 0.3f, $"ended at {end}");
        Assert.InRange(end.Y, -0.05f, 0.05f); // on its feet on the floor
        Assert.True(agent.RemainingDistance < 0.3f);
        Assert.True(facedWay, "the agent turns to face its way");
    }

    [Fact]
    public void An_agent_whose_body_is_taken_away_and_given_back_walks_on_with_what_it_has()
    {
        // Its body goes part way (it walks on by its transform), a new one comes (it drives that one).
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var agent = Soldier(world, "soldier", new Vector3(-6, 0, 0), body: true);
        world.Steps(5);
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        world.Steps(60);
        float before = agent.Transform.Position.X;
        Assert.True(before > -5.5f, $"walking at first: {before}");

        // Only the body goes and the collider stays. No new destination is set in either phase, so
        // the agent must keep its path through both changes.
        world.RemoveComponent(agent.Object.GetComponent<Rigidbody>());
        world.Steps(60);
        float bare = agent.Transform.Position.X;
        Assert.True(bare > before + 1f, $"walks on without a body: {before} -> {bare}");

        var rb = agent.Object.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        rb.mass = 70f;
        world.Steps(60);
        float again = agent.Transform.Position.X;
        Assert.True(again > bare + 1f, $"walks on with the new body: {bare} -> {again}");
        // Progress alone could also come from the transform being moved past an idle body, so body
        // and transform must agree.
        Assert.True(Vector3.Distance(rb.Position, agent.Transform.Position) < 0.01f, "the new body is the one moving");
    }

    [Fact]
    public void An_unreachable_destination_sends_the_agent_to_the_nearest_reachable_point()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        world.StaticBox("tower", new Vector3(6, 2, 0), new Vector3(4, 4, 4)); // x 4..8, its top out of reach
        var agent = Soldier(world, "soldier", new Vector3(-4, 0, 0), body: true);
        world.Steps(2);

        // The call returns true even for the tower's top. That the goal cannot be reached shows
        // only in DestinationReachable, once the search has run.
        Assert.True(agent.SetDestination(new Vector3(5, 4, 0)));
        world.Steps(1);
        Assert.True(agent.HasPath);
        Assert.False(agent.DestinationReachable);
        world.Steps(300);
        var p = agent.Transform.Position;
        Assert.InRange(p.X, 2.8f, 4f); // stopped at the tower's foot, on the near side
        Assert.InRange(p.Z, -0.5f, 0.5f);
        // PathEnd is the point the path really leads to, not the destination asked for, so the
        // agent should have stopped there.
        Assert.InRange(p.X, agent.PathEnd.X - 0.1f, agent.PathEnd.X + 0.1f);
    }

    [Fact]
    public void Agents_keep_apart_from_each_other()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var agents = new List<NavAgent>();
        for (int i = 0; i < 6; i++)
        {
            // Neighbours start about 1.04 apart, just over the sum of two radii, and all head for
            // one point, which forces them together.
            var a = Soldier(world, "a" + i, new Vector3(-8 + i * 0.3f, 0, -6 + i), body: false);
            a.radius = 0.5f;
            agents.Add(a);
        }
        world.Steps(1);
        foreach (var a in agents) a.SetDestination(new Vector3(5, 0, 5));
        world.Steps(400);

        for (int i = 0; i < agents.Count; i++)
        for (int j = i + 1; j < agents.Count; j++)
        {
            float d = Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position);
            // The limit is 0.7 and not the full 1.0 of two radii, so some overlap in the crush is
            // allowed.
            Assert.True(d > 0.7f, $"{agents[i].Name} and {agents[j].Name} are {d} apart");
        }
        // One arrival is enough: six agents held 0.7 apart cannot all stand within 0.5 of the same
        // point.
        Assert.Contains(agents, a => Vector3.Distance(a.Transform.Position, new Vector3(5, 0, 5)) < 0.5f);
    }

    [Fact]
    public void A_stopped_agent_holds_its_body_on_the_ground_once_its_collider_is_off()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var agent = Soldier(world, "dying", new Vector3(0, 0, 0), body: true);
        world.Steps(10);
        agent.SetDestination(new Vector3(10, 0, 0));
        world.Steps(25);
        Assert.True(agent.Transform.Position.X > 0.5f);

        // What a dying unit does: stop, and take its box out of contacts and rays.
        agent.speed = 0f;
        agent.Object.GetComponent<BoxCollider>()!.Enabled = false;
        var at = agent.Transform.Position;
        // With its collider off nothing in contact holds the body up, so gravity would pull it
        // through the floor during these steps unless the agent keeps its height.
        world.Steps(100);
        var now = agent.Transform.Position;
        Assert.InRange(now.Y, -0.02f, 0.02f);
        Assert.InRange(Vector3.Distance(at, now), 0f, 0.2f);

        // The speed is given back first, so that only the zero time scale can be what keeps the
        // agent still.
        agent.speed = 3.5f;
        world.TimeScale = 0f;
        world.Run(30);
        Assert.Equal(now, agent.Transform.Position); // no game time, no walking
    }

    [Fact]
    public void Walls_added_at_run_time_are_baked_in_before_the_next_path()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        var nav = NavigationWorld.Of(world);
        // This read makes sure a grid exists before the block does. The reads after it would
        // otherwise prove only a first bake, not a new one.
        Assert.True(nav.Grid.IsWalkable(new Vector3(3, 0, 3)));

        world.StaticBox("block", new Vector3(3, 1, 3), new Vector3(2, 2, 2));
        Assert.True(nav.Grid.TryGetHeight(new Vector3(3, 0, 3), out float top));
        Assert.Equal(2f, top, 3); // the block's top, an island no agent on the floor can reach
        // The block spans x 2 to 4, so 4.2 is bare floor but only 0.2 from its side, while 5 is a
        // full unit away.
        Assert.False(nav.Grid.IsWalkable(new Vector3(4.2f, 0, 3))); // kept clear by the agent radius
        Assert.True(nav.Grid.IsWalkable(new Vector3(5, 0, 3)));

        var corners = new List<Vector3>();
        Assert.True(nav.FindPath(new Vector3(3, 0, -2), new Vector3(3, 0, 8), corners));
        Assert.DoesNotContain(corners, c => MathF.Abs(c.X - 3) < 1.4f && MathF.Abs(c.Z - 3) < 1.4f);
        // A straight path over open floor has a single corner, its end, so two or more mean that
        // the path bends around the block.
        Assert.True(corners.Count >= 2);

        // An agent already on its way plans again when a wall comes up across it.
        var agent = Soldier(world, "runner", new Vector3(-10, 0, -6), body: true);
        world.Steps(2);
        agent.SetDestination(new Vector3(10, 0, -6));
        world.Steps(30);
        // The way is still straight here, so the bend found later can only come from the gate.
        Assert.Single(agent.Corners);
        world.StaticBox("gate", new Vector3(0, 1.5f, -6), new Vector3(1, 3, 8));
        world.Steps(2);
        // The gate spans z -10 to -2 around -6, so a corner more than 4 from -6 lies past one of
        // its ends. No new SetDestination was given: the agent replans by itself.
        Assert.Contains(agent.Corners, c => MathF.Abs(c.Z + 6) > 4f);
        world.Steps(400);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(10, 0, -6)) < 0.3f);
    }
}

public class WaterNavigationTests
{
    [Fact]
    public void Water_is_solid_but_no_ground_for_agents_so_they_stop_at_the_shore()
    {
        using var world = PhysicsFixture.NewWorld();
        world.StaticBox("land", new Vector3(-10, -0.5f, 0), new Vector3(20, 1, 20));      // x -20..0
        // The sea's top is at -0.52 + 0.5 = -0.02, almost level with the land. The layer, not a
        // drop, has to keep agents out.
        world.StaticBox("sea", new Vector3(10, -0.52f, 0), new Vector3(20, 1, 20)).Layer = Layers.Water; // x 0..20
        var o = world.CreateObject("soldier");
        o.Transform.Position = new Vector3(-5, 0, 0);
        var agent = o.AddComponent<NavAgent>();
        world.Steps(2);

        var grid = NavigationWorld.Of(world).Grid;
        Assert.True(grid.IsWalkable(new Vector3(-5, 0, 0)));
        Assert.False(grid.IsWalkable(new Vector3(10, 0, 0)));
        Assert.True(world.Physics().Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit)); // still there for bodies
        Assert.Equal("sea", hit.Object.Name);

        agent.SetDestination(new Vector3(10, 0, 0));
        world.Steps(300);
        // The goal lies 10 units out in the water, so the agent should end at the nearest ground
        // it can reach, just short of x = 0.
        Assert.InRange(o.Transform.Position.X, -2f, 0f); // at the water's edge, not in it
    }
}
