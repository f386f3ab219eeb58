using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Units;

/// <summary>
/// The searches go through the units' roster, which keeps each side's behaviours from search to search. These check
/// its answers against a plain query of the world, made here, over layouts with ties and after every kind of change a
/// side can go through between two searches.
/// </summary>
public class TargetSearchTests
{
    /// <summary>What a search must find: the tag query's objects with a behaviour, alive, strictly inside the radius.</summary>
    private static List<SceneObject> Expected(World world, AI_Behavior seeker, float radius)
    {
        var found = new List<SceneObject>();
        foreach (var o in world.FindAllWithTag(seeker.attackingTag))
        {
            var unit = o.GetComponent<AI_Behavior>();
            if (unit is null) continue;
            if (Vector3.Distance(o.Transform.Position, seeker.Transform.Position) < radius && unit.hitPoints >= 1) found.Add(o);
        }
        return found;
    }

    /// <summary>The nearest of the expected, the earlier one on a tie.</summary>
    private static SceneObject? Nearest(List<SceneObject> candidates, Vector3 from) =>
        candidates.Count == 0 ? null : candidates.MinBy(o => Vector3.Distance(o.Transform.Position, from));

    private static void AssertSearchesAgree(UnitsWorld w, AI_Behavior seeker, Player_Script player)
    {
        seeker.find();
        Assert.Equal(w.World.FindAllWithTag(seeker.attackingTag), seeker.objs);
        var expected = Expected(w.World, seeker, seeker.searchDistance);
        Assert.Equal(expected, seeker.attackableEnemies);
        if (expected.Count > 0) Assert.Contains(seeker.enemyTarget, expected);

        var before = player.enemyTarget;
        player.find();
        var all = Expected(w.World, player, Player_Script.SearchRadius);
        Assert.Equal(all, player.attackableEnemies);
        Assert.Same(Nearest(all, player.Transform.Position) ?? before, player.enemyTarget);
    }

    private static AI_Behavior Enemy(UnitsWorld w, string name, Vector3 at, int hitPoints = 5)
    {
        var e = w.Unit<AI_Behavior>(name, at);
        (e.attackingTag, e.hitPoints) = ("nobody", hitPoints);
        return e;
    }

    [Theory]
    // x,z[,hp] per enemy; the seeker's radius is 10, the player's 100; both stand at the origin.
    [InlineData("3,0 -3,0 0,3 0,-3")]              // four at the same distance: the first is the nearest
    [InlineData("10,0 9.99,0 0,20 6,8")]            // at the radius (left out), just inside, outside, on it again (6,8)
    [InlineData("2,0,0 4,0 2,0 1,1,0")]             // fallen ones in front of a tie between the living
    [InlineData("50,50 -70,-70 99.99,0 100,0")]     // beyond the seeker's radius: only the player sees them
    [InlineData("")]                                // no enemy at all
    public void Both_searches_answer_as_a_plain_query_over_layouts_with_ties(string layout)
    {
        using var w = new UnitsWorld();
        var player = w.Player(Vector3.Zero);
        var seeker = w.Unit<AI_Behavior>("Seeker", Vector3.Zero, tag: "ally");
        seeker.searchDistance = 10;
        int n = 0;
        foreach (var spot in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var v = spot.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Enemy(w, $"E{n++}", new Vector3(v[0], 0, v[1]), v.Length > 2 ? (int)v[2] : 5);
        }
        w.Create("NoUnit", new Vector3(1, 0, 0), tag: AI_Behavior.EnemyTag); // bears the tag, has no behaviour

        w.Step();
        AssertSearchesAgree(w, seeker, player);
        AssertSearchesAgree(w, seeker, player); // the second search, from what the roster kept, answers the same
    }

    [Fact]
    public void A_search_after_each_change_of_a_side_sees_the_side_as_it_is_now()
    {
        using var w = new UnitsWorld();
        var player = w.Player(Vector3.Zero);
        var seeker = w.Unit<AI_Behavior>("Seeker", Vector3.Zero, tag: "ally");
        seeker.searchDistance = 10;
        var e = Enumerable.Range(0, 6).Select(i => Enemy(w, $"E{i}", new Vector3(2 + i, 0, 0))).ToArray();
        var plain = w.Create("NoUnit", new Vector3(1, 0, 0), tag: AI_Behavior.EnemyTag);
        w.Step();
        AssertSearchesAgree(w, seeker, player);

        var changes = new (string What, Action Change)[]
        {
            ("the nearest removed", () => w.World.DestroyImmediate(e[0].Object)),
            ("one in the middle marked for removal, then gone", () => { w.World.Destroy(e[2].Object); w.Step(); }),
            ("a new one, nearest of all", () => Enemy(w, "New", new Vector3(0, 0, 0.5f))),
            ("one hidden", () => e[1].Object.SetActive(false)),
            ("it is shown again", () => e[1].Object.SetActive(true)),
            ("one changes sides", () => e[3].Object.Tag = "ally"),
            ("its behaviour taken off the tagged object", () => w.World.RemoveComponent(e[4], immediate: true)),
            ("the object without one given one", () => plain.AddComponent<AI_Behavior>().attackingTag = "nobody"),
            ("one falls", () => e[5].hitPoints = 0),
            ("one moves out of the seeker's radius", () => e[1].Transform.Position = new Vector3(0, 0, 30)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            try
            {
                AssertSearchesAgree(w, seeker, player);
            }
            catch (Exception ex)
            {
                throw new Xunit.Sdk.XunitException($"after '{what}': {ex.Message}");
            }
        }
    }

    [Fact]
    public void A_new_unit_searching_on_its_first_frame_makes_nothing_when_it_was_made_after_a_search()
    {
        using var w = new UnitsWorld();
        for (int i = 0; i < 30; i++) Enemy(w, $"E{i}", new Vector3(i, 0, 5));
        w.Unit<AI_Behavior>("First", Vector3.Zero, tag: "ally");
        w.Step(); // its search tells the roster how large a side gets

        var late = w.Unit<AI_Behavior>("Late", Vector3.Zero, tag: "ally");
        late.searchDistance = 100;
        // Its lists come with it: the first search in a frame fills them without growing them.
        long before = GC.GetAllocatedBytesForCurrentThread();
        late.find();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(30, late.attackableEnemies!.Count);
        Assert.Equal(0, made);
    }
}
