/*
 * Tests the random wall field, the component that opens a way out of it, and obstacles that swing
 * from side to side. The generator builds on a world step and draws from the world's random
 * source, so tests that need a known layout seed that source first and step afterwards. Walls are
 * read back as the generator's children, while the player is found by its tag. The obstacle tests
 * compare the swing with its sine formula and then let it push a physics body.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Movement;
using Ravelmoor.Game.Tests.Units;

namespace Ravelmoor.Game.Tests.Movement;

public class LevelGeneratorTests
{
    private static readonly Dictionary<string, string> Blocks = new()
    {
        ["templates/block"] = """
            object:
              name: Block
              components:
                - { type: BoxCollider, size: [2, 2, 2] }
            """,
        ["templates/hero"] = "object:\n  name: Hero\n  tag: player\n",
    };

    private static LevelGenerator Generator(UnitsWorld w, int width, int height)
    {
        // The generator stands off the origin on purpose: cells are expected around (0, 0) all the
        // same, so its own position must not shift the walls.
        var g = w.Create("Generator", new Vector3(3, 0, 3)).AddComponent<LevelGenerator>();
        (g.width, g.height, g.wall, g.player) = (width, height, w.Template("templates/block"), w.Template("templates/hero"));
        return g;
    }

    private static List<Vector3> Walls(LevelGenerator g) => g.Transform.Children.Select(c => c.Position).ToList();

    /// <summary>
    /// Cells run from -size / 2 to size / 2 in steps of two, both ends included. Width 3 gives -1.5
    /// and 0.5, as 2.5 is past the end; size 0 gives the single cell 0; width -1 would start at
    /// 0.5, already past -0.5, and gives none.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new[] { 0f }, new[] { 0f })]
    [InlineData(3, 0, new[] { -1.5f, 0.5f }, new[] { 0f })]
    [InlineData(10, 10, new[] { -5f, -3f, -1f, 1f, 3f, 5f }, new[] { -5f, -3f, -1f, 1f, 3f, 5f })]
    [InlineData(-1, 4, new float[0], new float[0])]
    public void Cells_lie_on_the_two_unit_grid_centred_on_the_origin_and_the_player_takes_the_first_free_one(
        int width, int height, float[] xs, float[] zs)
    {
        for (int seed = 0; seed < 8; seed++)
        {
            using var w = new UnitsWorld(templates: Blocks);
            var g = Generator(w, width, height);
            w.World.Random.Seed(seed);
            w.Step();

            var walls = Walls(g);
            var hero = w.World.FindWithTag("player");
            Assert.All(walls, p => Assert.True(xs.Contains(p.X) && zs.Contains(p.Z) && p.Y == 1f, $"wall at {p}"));
            Assert.Equal(walls.Count, walls.Distinct().Count());
            int cells = xs.Length * zs.Length;
            // Every cell holds a wall, or is passed over, and the first that holds no wall (column by column) got the player.
            var order = xs.SelectMany(x => zs.Select(z => new Vector3(x, 1f, z))).ToList();
            int firstFree = order.FindIndex(c => !walls.Contains(c));
            // Either the field has no cells or each one got a wall; in both cases there is no
            // place for a player.
            if (firstFree < 0)
            {
                Assert.Null(hero);
                Assert.False(g.playerSpawned);
                continue;
            }
            Assert.NotNull(hero);
            Assert.Null(hero!.Transform.Parent); // walls are the generator's children, the player is not
            Assert.Equal(order[firstFree] with { Y = 1.25f }, hero.Transform.Position);
            Assert.True(g.playerSpawned);
            Assert.Single(w.World.FindAllWithTag("player"));
            Assert.True(walls.Count < cells);
        }
    }

    /// <summary>
    /// A 2 x 2 field has cells at -1 and 1 on each axis, four in all, with one draw for each. About
    /// one seed in 120 has four draws above 0.7, so the search ends early.
    /// </summary>
    [Fact]
    public void With_every_draw_above_the_threshold_no_player_is_made_and_every_cell_is_a_wall()
    {
        // A seed whose first four draws all exceed 0.7 (a 2 x 2 field).
        int seed = Enumerable.Range(0, 100_000).First(s => { var r = new EngineRandom(s); return Enumerable.Range(0, 4).All(_ => r.Value > 0.7f); });
        using var w = new UnitsWorld(templates: Blocks);
        var g = Generator(w, 2, 2);
        w.World.Random.Seed(seed);
        w.Step();
        Assert.Equal(4, Walls(g).Count);
        Assert.Null(w.World.FindWithTag("player"));
        Assert.False(g.playerSpawned);
    }

    [Fact]
    public void Navigation_sees_the_generated_walls_and_the_way_out_opens_a_shut_in_player()
    {
        using var w = new UnitsWorld(templates: Blocks);
        w.Ground();
        var g = Generator(w, 20, 20);
        var way = g.Object.AddComponent<MazeWayOut>();
        way.generator = g;
        w.World.Random.Seed(5);
        var nav = NavigationWorld.Of(w.World);
        // Asking the grid before the first step shows the corner cell open while no wall exists,
        // so the later checks prove that the grid follows walls made afterwards.
        Assert.True(nav.Grid.IsWalkable(new Vector3(-10, 0, -10)));
        w.Step();
        var hero = w.World.FindWithTag("player")!.Transform.Position;
        w.Step();
        var wallsAfter = Walls(g);
        Assert.NotEmpty(wallsAfter);
        // The grid's ground under a wall is the wall's top, two units up: no floor path runs through it.
        Assert.All(wallsAfter, p => Assert.True(nav.Grid.TryGetHeight(p with { Y = 0 }, out var top) && top > 1.5f, $"the grid walks through the wall at {p}"));

        // A path on the grid from the player's cell to the far row exists once the way is open.
        var corners = new List<Vector3>();
        var farRow = Enumerable.Range(0, 11).Select(i => new Vector3(-10 + 2 * i, 0, 10)).Where(c => !wallsAfter.Contains(c with { Y = 1 })).ToList();
        Assert.NotEmpty(farRow);
        // One reachable cell of the far row is enough. The last corner is compared with the cell
        // so that a path ending short of it does not count.
        Assert.Contains(farRow, c => nav.FindPath(hero with { Y = 0 }, c, corners) && Vector3.Distance(corners[^1], c) < 0.6f);
    }

    [Fact]
    public void The_way_out_takes_away_only_the_walls_that_shut_the_player_in()
    {
        using var w = new UnitsWorld(templates: Blocks);
        var g = Generator(w, 4, 4);
        var way = g.Object.AddComponent<MazeWayOut>();
        way.generator = g;
        g.playerSpawned = true; // the player is placed by hand in the corner cell, walled in by the row above it
        g.player = null;
        w.Step();
        // The generator has just built its random walls; they are cleared for a fixed layout.
        // ToList copies the children first, since destroying them changes the collection being
        // walked.
        foreach (var c in g.Transform.Children.ToList()) w.World.DestroyImmediate(c.Object);
        foreach (var (x, z) in new[] { (-2f, 0f), (0f, 0f), (2f, 0f), (-2f, -2f) })
            w.World.Instantiate(g.wall!, new Vector3(x, 1, z), Quaternion.Identity, g.Transform);
        // The player copy stands at (0, -2); the row z = 0 and the cell beside it shut it off from the far row.
        var hero = w.World.CreateObject("Hero");
        hero.Tag = "player";
        hero.Transform.Position = new Vector3(0, 1.25f, -2);
        // The hero is made by hand, so the generator's record of its player has to be written by
        // reflection.
        typeof(LevelGenerator).GetProperty(nameof(LevelGenerator.SpawnedPlayer))!.SetValue(g, hero);
        var fresh = g.Object.AddComponent<MazeWayOut>();
        fresh.generator = g;
        w.Step(2);
        Assert.Equal(1, fresh.removedWalls); // one wall of the row, the one straight ahead
        Assert.Equal(3, Walls(g).Count);
        // With (0, 0) gone the hero goes straight from z = -2 to z = 2. The other two walls of the
        // row and the one beside him stay.
        Assert.DoesNotContain(new Vector3(0, 1, 0), Walls(g));
    }
}

public class ObstacleAnimationTests
{
    [Fact]
    public void An_obstacle_swings_about_x_zero_from_its_first_frame_and_stands_still_with_the_game()
    {
        using var w = new UnitsWorld();
        var o = w.Create("Log", new Vector3(40, 1, 7)).AddComponent<ObstacleAnimation>();
        w.Step();
        Assert.InRange(o.randomOffset, 0f, 2f);
        Assert.InRange(o.Transform.Position.X, -9f, 9f);
        Assert.Equal((1f, 7f), (o.Transform.Position.Y, o.Transform.Position.Z));
        w.RunFor(4f);
        // 9 is the reach and 0.2 the speed in radians a second, so these four seconds advance the
        // swing by 0.8 radians, and a full swing takes about 31 seconds.
        Assert.Equal(9f * MathF.Sin(w.World.Time * 0.2f + o.randomOffset), o.Transform.Position.X, 4);

        w.World.TimeScale = 0f;
        var at = o.Transform.Position;
        w.Step(120);
        Assert.Equal(at, o.Transform.Position);
    }

    [Fact]
    public void A_swinging_obstacle_with_a_kinematic_body_pushes_a_soldier_and_never_passes_through_it()
    {
        using var w = new UnitsWorld();
        w.Ground();
        var log = w.Create("Log", new Vector3(0, 1, 0));
        var body = log.AddComponent<Rigidbody>();
        (body.isKinematic, body.useGravity) = (true, false);
        log.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        var swing = log.AddComponent<ObstacleAnimation>();
        (swing.speed, swing.strength) = (0.8f, 6f);
        var soldier = w.Create("Soldier", new Vector3(0, 0, 0), "ally");
        var sb = soldier.AddComponent<Rigidbody>();
        (sb.mass, sb.freezeRotation) = (70f, true);
        var box = soldier.AddComponent<BoxCollider>();
        (box.center, box.size) = (new Vector3(0, 0.95f, 0), new Vector3(0.7f, 1.9f, 0.5f));
        w.Step();
        // The log's place is known only after the first step, because its offset is random.
        // Centres 2 apart leave a gap of 2 - 1.35 = 0.65.
        soldier.Transform.Position = new Vector3(log.Transform.Position.X + 2f, 0, 0); // just clear of the log, in its way
        sb.Position = soldier.Transform.Position;

        float minGap = float.MaxValue, startX = soldier.Transform.Position.X, maxShift = 0f;
        for (int i = 0; i < 60 * 6; i++)
        {
            w.Step();
            // 1 and 0.35 are the half widths of log and soldier, so a negative gap is the depth of
            // overlap. Passing right through would take it down to -1.35.
            float gap = MathF.Abs(soldier.Transform.Position.X - log.Transform.Position.X) - (1f + 0.35f);
            minGap = MathF.Min(minGap, gap);
            maxShift = MathF.Max(maxShift, MathF.Abs(soldier.Transform.Position.X - startX));
        }
        Assert.True(minGap > -0.15f, $"the log went {-minGap:F2} into the soldier");
        // Without this check the gap test would also pass if the log only swung away and never
        // touched the soldier.
        Assert.True(maxShift > 1f, "the log never moved the soldier");
    }
}
