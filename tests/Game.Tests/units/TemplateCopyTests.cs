/*
 * Checks that a copy of a template carries the same state whichever way it is made: from a
 * prepared plan, from the template's data, or by reusing an object that was destroyed. Describe
 * walks an object tree and writes it as text; Value, Where and Bits turn each field into something
 * two separate copies can share, such as float bits and paths in place of object identities. Two
 * tests play one scenario twice, with ReuseCopies on and off, and compare the outcomes, so both
 * runs must start from the same level, seed and settings.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Tests.Levels;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Units;

/// <summary>The game's own templates copied from their prepared plan come out as a build from their data does.</summary>
public class TemplateCopyTests
{
    [Theory]
    [InlineData("templates/enemies/raider")]
    [InlineData("templates/enemies/champion")]
    [InlineData("templates/enemies/horseman")]
    [InlineData("templates/enemies/archer")]
    [InlineData("templates/allies/ally")]
    [InlineData("templates/bullet")]
    [InlineData("templates/pickups/bomb")]
    [InlineData("templates/menus/item_slot")]
    public void A_copy_made_from_the_plan_matches_one_built_from_the_data_object_for_object_and_field_for_field(string path)
    {
        using var run = new LevelRun("Level2");
        var world = run.World;
        var template = world.Assets.LoadTemplate(path)!;
        // One place for all the copies: Describe prints the root's position and rotation too, so a
        // different spot would show as a mismatch.
        var at = new Vector3(30, 0, 30);
        var first = world.Instantiate(template, at, Quaternion.Identity); // prepares the plan
        var fromPlan = world.Instantiate(template, at, Quaternion.Identity);
        var fromData = world.Instantiate(first, at, Quaternion.Identity); // built again from the template's data

        var expected = Describe(fromData);
        Assert.Equal(expected, Describe(fromPlan));
        Assert.True(expected.Length > 200, expected); // the description says something
    }

    [Fact]
    public void A_bolt_made_from_one_that_flew_and_struck_matches_a_fresh_one_and_flies_the_same()
    {
        // The same shots twice over, bolts reused in one run and made anew in the other.
        (bool Reused, string Made, string Flown) Play(bool reuse)
        {
            using var run = new LevelRun("Level2");
            var world = run.World;
            world.ReuseCopies = reuse;
            // Gone before the first frame runs, so that nothing tagged as a player takes part in
            // the bolt's flight.
            foreach (var o in world.FindAllWithTag("player")) world.DestroyImmediate(o);
            var bolt = world.Assets.LoadTemplate("templates/bullet")!;
            var enemy = world.FindWithTag("enemy")!;
            // Six units short of the enemy along z and one unit up, so the push along +z carries
            // the bolt into it.
            var at = enemy.Transform.Position + new Vector3(0, 1, -6);
            var first = world.Instantiate(bolt, at, Quaternion.Identity);
            first.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 60));
            world.Destroy(first, 2f);
            world.Run(60); // flies into the enemy: struck, removed before its lifetime is out
            // The first bolt has to be gone before the next is asked for, or there would be no
            // object to reuse.
            Assert.False(first.Exists());
            var next = world.Instantiate(bolt, at, Quaternion.Identity);
            // Taken before the push, so leftovers from the first flight show up in the fields.
            // Value gives physics engine objects by type name only, so motion left inside a body
            // would not show here; the 12 frames flown afterwards bring it out in the transform.
            var made = Describe(next);
            next.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 60));
            world.Destroy(next, 2f);
            world.Run(12);
            return (ReferenceEquals(first, next), made, Describe(next));
        }
        var reused = Play(reuse: true);
        var fresh = Play(reuse: false);
        // Shows that the two runs really took different ways; otherwise equal texts would prove
        // nothing about reuse.
        Assert.True(reused.Reused);
        Assert.False(fresh.Reused);
        Assert.Equal(fresh.Made, reused.Made);
        Assert.Equal(fresh.Flown, reused.Flown);
    }

    [Fact]
    public void The_village_road_plays_the_same_with_its_bolts_reused_as_with_every_bolt_made_anew()
    {
        (string Units, int Bolts, int Reused) Play(bool reuse)
        {
            using var run = new LevelRun("level1", seed: 7);
            var world = run.World;
            world.ReuseCopies = reuse;
            // Each bolt's object with the Order it had when last counted. The same object with the
            // same Order is a bolt still in flight and is skipped; the same object with a new
            // Order is a reuse. An object counted at Order 40 and met again at 55 adds one to both
            // bolts and reused.
            var seen = new Dictionary<SceneObject, long>();
            int bolts = 0, reused = 0;
            run.Soldier.FireBurst(); // the fire charm: bursts of 80
            for (int i = 0; i < 1200; i++)
            {
                // One frame at a time, because a bolt that came and went between two looks would
                // be missed.
                world.Step(LevelRun.Frame);
                foreach (var b in world.FindComponents<bullet>())
                {
                    if (seen.TryGetValue(b.Object, out var order) && order == b.Object.Order) continue;
                    if (seen.ContainsKey(b.Object)) reused++;
                    seen[b.Object] = b.Object.Order;
                    bolts++;
                }
            }
            var text = new StringBuilder();
            // Position and rotation go in as exact bits, so the smallest drift between the runs
            // shows, and units must also come up in the same order.
            foreach (var ai in world.FindComponents<AI_Behavior>())
                text.Append(CultureInfo.InvariantCulture, $"{ai.Object.Name}:{Bits(ai.Transform.Position)}:{Bits(ai.Transform.Rotation)}:{ai.hitPoints};");
            return (text.ToString(), bolts, reused);
        }
        var reused = Play(reuse: true);
        var fresh = Play(reuse: false);
        // The numbers guard the comparison: enough bolts must fly, and enough of them on reused
        // objects, for equal units at the end to mean something.
        Assert.True(fresh.Bolts > 100, $"{fresh.Bolts} bolts");
        Assert.Equal(fresh.Bolts, reused.Bolts);
        Assert.Equal(0, fresh.Reused);
        Assert.True(reused.Reused >= 20, $"{reused.Reused} of {reused.Bolts} bolts reused");
        Assert.Equal(fresh.Units, reused.Units);
    }

    // Numbers that count creations in the world: two copies differ there by nature.
    private static readonly HashSet<string> ByCreation = ["Order"];

    /// <summary>Every object of the copy with its place, flags and transform, and every field of every component
    /// (references as paths within the copy or names outside it).</summary>
    private static string Describe(SceneObject root)
    {
        var text = new StringBuilder();
        void Walk(SceneObject o, string path)
        {
            var t = o.Transform;
            text.Append(CultureInfo.InvariantCulture, $"{path} tag={o.Tag} layer={o.Layer} self={o.ActiveSelf} live={o.ActiveInHierarchy} ")
                .Append(CultureInfo.InvariantCulture, $"p={Bits(t.LocalPosition)} r={Bits(t.LocalRotation)} s={Bits(t.LocalScale)}\n");
            foreach (var c in o.Components)
            {
                text.Append(CultureInfo.InvariantCulture, $"  {c.GetType().Name} enabled={c.Enabled}");
                // Climbs class by class because reflection does not return a base class's private
                // fields from the derived type. It stops at Component, whose own fields are left
                // out apart from Enabled, printed above.
                for (var type = c.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
                    foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!ByCreation.Contains(f.Name)) text.Append(CultureInfo.InvariantCulture, $" {f.Name}={Value(f.GetValue(c), root, 0)}");
                text.Append('\n');
            }
            // Parent first, then children in their stored order, so a changed order of children is
            // a difference too.
            foreach (var child in t.Children) Walk(child.Object, path + "/" + child.Object.Name);
        }
        Walk(root, root.Name);
        return text.ToString();
    }

    /// <summary>
    /// The order of the arms matters: string comes before IEnumerable, which it also implements,
    /// and objects, transforms and components become paths before the last arm could open them up
    /// field by field. Nested values are opened at depths 0 to 2 and only named from depth 3, which
    /// also ends reference cycles. Of a collection, the first 64 items are compared.
    /// </summary>
    private static string Value(object? v, SceneObject root, int depth) => v switch
    {
        null => "null",
        float f => BitConverter.SingleToInt32Bits(f).ToString(CultureInfo.InvariantCulture),
        Vector3 or Quaternion or Vector2 or Color or Matrix4x4 => Bits(v),
        string or bool or Enum or int or long or double => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        SceneObject o => Where(o, root),
        Transform t => Where(t.Object, root) + ".transform",
        Component c => Where(c.Object, root) + "." + c.GetType().Name,
        Delegate => "delegate",
        World or IWorldModule => v.GetType().Name, // shared by everything in the world, not part of a copy
        _ when v.GetType().Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) == true => v.GetType().Name,
        _ when depth >= 3 => v.GetType().Name,
        IEnumerable items => "[" + string.Join(",", items.Cast<object?>().Take(64).Select(i => Value(i, root, depth + 1))) + "]",
        _ => v.GetType().Name + "{" + string.Join(",", v.GetType()
            .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => f.Name + "=" + Value(f.GetValue(v), root, depth + 1))) + "}",
    };

    /// <summary>
    /// An object two levels down gives "own:/Arm/Hand", the same in every copy, while one outside
    /// the copy gives "scene:" and its name.
    /// </summary>
    private static string Where(SceneObject o, SceneObject root)
    {
        if (!o.Transform.IsChildOf(root.Transform)) return "scene:" + o.Name;
        var names = new List<string>();
        // Climbs from the object to the root, so each name goes in at the front. The check above
        // ensures that the root is met before the parents run out.
        for (var t = o.Transform; t != root.Transform; t = t.Parent!) names.Insert(0, t.Object.Name);
        return "own:/" + string.Join("/", names);
    }

    /// <summary>
    /// Writes each number as the hex of its bits, so equality is exact: (1, 0, 0) gives
    /// "3F800000:0:0", and -0 differs from 0. A type without an arm here gives an empty text.
    /// </summary>
    private static string Bits(object v)
    {
        // The matrix gives 12 of its 16 numbers; the fourth column is left out, as it is constant
        // in an affine transform.
        var floats = v switch
        {
            Vector2 a => [a.X, a.Y],
            Vector3 a => [a.X, a.Y, a.Z],
            Quaternion a => [a.X, a.Y, a.Z, a.W],
            Color a => [a.R, a.G, a.B, a.A],
            Matrix4x4 m => [m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43],
            _ => Array.Empty<float>(),
        };
        return string.Join(":", floats.Select(f => BitConverter.SingleToInt32Bits(f).ToString("X", CultureInfo.InvariantCulture)));
    }
}
