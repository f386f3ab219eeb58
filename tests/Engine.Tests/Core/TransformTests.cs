/*
 * Checks a scene object's placement: the axis convention, how local values compose under a parent,
 * when version numbers change, and how names and paths find children. Each test builds its own
 * small world and moves objects through Transform's setters. It then compares what is read back
 * with hand-worked numbers or with a matrix built separately. World values depend on every
 * ancestor, so several tests read first, change one link and read again, which would expose a
 * stale cached value.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so rounding up to 1e-4 passes. A NaN fails, since any comparison with
    /// it is false. It cannot tell 0 from -0, so a test that cares about the sign has to check it
    /// separately.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Left_handed_turns_carry_forward_toward_right()
    {
        using var world = TestWorlds.Create();
        var t = world.CreateObject("o").Transform;
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Right);
        // A quarter turn about Y takes forward from +Z to +X and right from +X to -Z. With the
        // opposite handedness both signs would flip.
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.EulerAngles = new Vector3(30, 0, 0); // a positive pitch looks down
        Assert.True(t.Forward.Y < 0);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_their_world_place_when_reparented()
    {
        using var world = TestWorlds.Create();
        var parent = world.CreateObject("p").Transform;
        var child = world.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        // The child's (0, 0, 2) is scaled by 2 to (0, 0, 4), turned by 90 degrees to (4, 0, 0),
        // then moved by the parent's 10 to x = 14.
        Near(new Vector3(14, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);

        // With no second argument the world placement is kept, so the local values must absorb the
        // old parent's: the child's scale of 1 becomes 2.
        child.SetParent(null);
        Near(new Vector3(14, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LocalScale);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void A_read_after_an_ancestor_moves_sees_the_move_and_a_new_version()
    {
        // Each step moves one link of a chain whose matrices were all read just before: the deep child must follow.
        using var world = TestWorlds.Create();
        var root = world.CreateObject("root").Transform;
        var mid = world.CreateObject("mid", root).Transform;
        var leaf = world.CreateObject("leaf", mid).Transform;
        var other = world.CreateObject("other").Transform;
        leaf.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 0, 1), leaf.Position);

        // The version is taken after a read, when the leaf is up to date. The move of the root,
        // two links up, must still change it.
        int seen = leaf.Version;
        root.Position = new Vector3(5, 0, 0);
        _ = root.LocalToWorld; // the root clean again, the leaf not yet read
        Assert.NotEqual(seen, leaf.Version);
        Near(new Vector3(5, 0, 1), leaf.Position);

        seen = leaf.Version;
        other.Position = new Vector3(1, 2, 3); // a change elsewhere leaves the leaf's version alone
        Assert.Equal(seen, leaf.Version);

        mid.LocalRotation = MathUtil.Euler(new Vector3(0, 90, 0));
        // The root puts mid at x = 5. Mid's quarter turn swings the leaf's offset from (0, 0, 1)
        // to (1, 0, 0), which gives x = 6.
        Near(new Vector3(6, 0, 0), leaf.Position);
        Near(Vector3.UnitX, leaf.Forward);

        // Here the local offset (0, 0, 1) is kept instead of the world place, so under the new
        // parent at (1, 2, 3) the leaf jumps to (1, 2, 4).
        leaf.SetParent(other, keepWorld: false);
        Near(new Vector3(1, 2, 4), leaf.Position);
        mid.Position = Vector3.Zero; // the old parent no longer moves it
        Near(new Vector3(1, 2, 4), leaf.Position);
    }

    [Fact]
    public void Setting_a_value_already_held_is_no_change_but_any_other_value_is()
    {
        using var world = TestWorlds.Create();
        var parent = world.CreateObject("p").Transform;
        var t = world.CreateObject("t", parent).Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = MathUtil.Euler(new Vector3(0, 40, 0));
        t.LocalScale = new Vector3(2, 2, 2);
        // Two counters are watched: one for the local values and one for the world placement. A
        // setter given the value already held must move neither.
        int local = t.LocalVersion, seen = t.Version;

        // The same values again, also through the world setters: nothing moved.
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = t.LocalRotation;
        t.LocalScale = new Vector3(2, 2, 2);
        // The world setters convert to local values through the parent, which was never moved from
        // its starting pose. The result has to match the held value exactly, or the versions would
        // change.
        t.Position = t.Position;
        t.Rotation = t.Rotation;
        Assert.Equal(local, t.LocalVersion);
        Assert.Equal(seen, t.Version);

        // A change in any part of it, however small, even a zero turned negative, is a change that readers see.
        foreach (var set in new Action[]
        {
            () => t.LocalPosition = new Vector3(0, 2, 3.0001f),
            () => t.LocalRotation = MathUtil.Euler(new Vector3(0, 41, 0)),
            () => t.LocalScale = new Vector3(2, 2, 1),
            () => t.LocalPosition = new Vector3(-0f, 2, 3.0001f),
        })
        {
            set();
            // Each round compares with the versions left by the round before, so every setter must
            // cause a change of its own. The last one only turns X from 0 to -0, which float's ==
            // calls equal, so a check by == would miss it.
            Assert.NotEqual(local, t.LocalVersion);
            Assert.NotEqual(seen, t.Version);
            local = t.LocalVersion;
            seen = t.Version;
        }
        Near(new Vector3(-0f, 2, 3.0001f), t.LocalPosition);
        // The distance check above passes for either zero, so the sign bit is looked at directly.
        Assert.True(float.IsNegative(t.LocalPosition.X));
    }

    [Theory]
    [InlineData(1f, 2f, 3f, 10f, 20f, 30f, 1f, 1f, 1f)]
    [InlineData(-4f, 0f, 7f, 0f, 270f, 0f, 2f, 0.5f, 3f)]
    [InlineData(0f, -1f, 0f, 80f, 5f, 190f, -1f, 1f, 2f)] // a mirroring scale
    public void World_matrix_is_scale_then_rotation_then_translation_under_the_parent(float px, float py, float pz, float ex, float ey, float ez, float sx, float sy, float sz)
    {
        using var world = TestWorlds.Create();
        var parent = world.CreateObject("p").Transform;
        parent.LocalPosition = new Vector3(3, -2, 1);
        parent.LocalRotation = MathUtil.Euler(new Vector3(15, 60, -20));
        parent.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var t = world.CreateObject("t", parent).Transform;
        var (p, e, s) = (new Vector3(px, py, pz), new Vector3(ex, ey, ez), new Vector3(sx, sy, sz));
        t.LocalPosition = p;
        t.LocalEulerAngles = e;
        t.LocalScale = s;

        // System.Numerics multiplies row vectors from the left, so the leftmost factor applies
        // first: scale, rotation, translation, and then the parent's matrix in the same order.
        static Matrix4x4 Local(Transform x) => Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
        var expected = Local(t) * Local(parent);
        var actual = t.LocalToWorld;
        // All sixteen elements are compared, because a wrong order of factors can leave some of
        // them right, and the mirroring case shows only in signs.
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                Assert.True(MathF.Abs(expected[row, col] - actual[row, col]) < 1e-5f, $"[{row},{col}] expected {expected[row, col]}, got {actual[row, col]}");
    }

    [Fact]
    public void LookAt_and_euler_round_trip()
    {
        using var world = TestWorlds.Create();
        var t = world.CreateObject("o").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, -5));
        Near(-Vector3.UnitZ, t.Forward);
        // The target differs from the object's place only in Z, 6 units behind it, so the turn is
        // a pure yaw of 180.
        Assert.Equal(180f, t.EulerAngles.Y, 3);
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(350, 200, 5), new Vector3(0, 270, 0) })
        {
            // The rotations are compared, not the angles, because different angle triples can
            // describe the same rotation. A triple may therefore come back changed and still be
            // right.
            var q = MathUtil.Euler(e);
            var back = MathUtil.Euler(MathUtil.ToEuler(q));
            Assert.True(MathUtil.Angle(q, back) < 0.01f, $"{e} came back as {MathUtil.ToEuler(q)}");
        }
    }

    [Fact]
    public void Children_keep_their_stored_order_and_paths_find_them()
    {
        using var world = TestWorlds.Create();
        var rig = world.CreateObject("Bip001").Transform;
        var pelvis = world.CreateObject("Bip001 Pelvis", rig).Transform;
        var spine = world.CreateObject("Bip001 Spine", pelvis).Transform;
        world.CreateObject("second", rig);
        Assert.Equal(["Bip001 Pelvis", "second"], rig.Children.Select(c => c.Object.Name));
        Assert.Same(spine, rig.Find("Bip001 Pelvis/Bip001 Spine"));
        Assert.Same(spine, rig.FindDeep("Bip001 Spine"));
        // A path starts at the direct children, so the bare name of a grandchild finds nothing,
        // while FindDeep above searches further down.
        Assert.Null(rig.Find("Bip001 Spine"));
        // The spine hangs below the rig, so this would close a loop in the hierarchy. It must
        // throw and not leave a cycle that a walk up the parents could never finish.
        Assert.Throws<InvalidOperationException>(() => rig.SetParent(spine));

        // Path edges, and a removed child passed over for a live one of the same name after it.
        var gone = world.CreateObject("twin", rig);
        var twin = world.CreateObject("twin", rig).Transform;
        world.DestroyImmediate(gone);
        Assert.Same(twin, rig.Find("twin"));
        Assert.Same(pelvis, rig.Find("Bip001 Pelvis"));
        // Names must match whole and no segment may be empty. A leading, trailing or doubled slash
        // fails, as do a mere prefix of a name and a path that runs on past the last child.
        foreach (var path in new[] { "", "/", "Bip001 Pelvis/", "/Bip001 Pelvis", "Bip001 Pelvis//Bip001 Spine", "Bip001 Pelvis/Bip001 Spine/x", "Bip001 Pel" })
            Assert.Null(rig.Find(path));
        Assert.Equal(0, Allocated(() => rig.Find("Bip001 Pelvis/Bip001 Spine")));
    }

    /// <summary>
    /// Runs the action once unmeasured, so one-time costs such as lazy set-up stay out of the
    /// count, then returns the bytes of the second run. The counter covers the calling thread only,
    /// so tests running in parallel do not disturb it, but work handed to another thread would go
    /// unseen.
    /// </summary>
    private static long Allocated(Action action)
    {
        action(); // warm
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
