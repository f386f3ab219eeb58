/*
 * Holds the engine's box test for boxes turned only about the vertical against the physics
 * library's general convex test. Each pair in the table goes through both: UprightBoxes.TryPlace
 * prepares the two boxes and Collide fills a manifold, while NarrowPhase.MprEpa gets the same
 * sizes, turns and centres. They must agree on whether the boxes meet, and on normal and depth if
 * they do; the manifold's points are then checked geometrically. Separate tests pin the contact
 * area of stacked boxes and the refusal of a tilted one.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Tests.Physics;

public sealed class UprightBoxTests
{
    // Pairs of upright boxes: size, centre and turn about the vertical (degrees) of each.
    public static TheoryData<string, Vector3, Vector3, float, Vector3, Vector3, float> Pairs => new()
    {
        { "soldier on the floor", new(0.7f, 2, 0.5f), new(0.3f, 0.99f, -0.2f), 0, new(40, 1, 40), new(0, -0.5f, 0), 0 },
        { "turned soldier on the floor", new(0.7f, 2, 0.5f), new(1, 0.985f, 2), 30, new(40, 1, 40), new(0, -0.5f, 0), 0 },
        { "soldier over a floor box's edge", new(0.7f, 2, 0.5f), new(19.9f, 0.99f, 0), 45, new(40, 1, 40), new(0, -0.5f, 0), 0 },
        { "side by side, overlapping", new(0.7f, 2, 0.5f), new(0, 1, 0), 0, new(0.7f, 2, 0.5f), new(0.65f, 1, 0.1f), 0 },
        { "side by side, one turned 30", new(0.7f, 2, 0.5f), new(0, 1, 0), 0, new(0.7f, 2, 0.5f), new(0.68f, 1, 0.05f), 30 },
        { "corner into a face, 45", new(0.7f, 2, 0.5f), new(0, 1, 0), 0, new(0.6f, 2, 0.6f), new(0.75f, 1, 0), 45 },
        { "both turned, 90 and 30", new(0.7f, 2, 0.5f), new(0, 1, 0), 90, new(0.7f, 2, 0.5f), new(0.1f, 1, 0.6f), 30 },
        { "front to front along z", new(0.7f, 2, 0.5f), new(0, 1, 0), 0, new(0.7f, 2, 0.5f), new(0.2f, 1.1f, 0.47f), 0 },
        { "against a wall", new(0.7f, 2, 0.5f), new(4.63f, 1, 0), 0, new(0.6f, 3, 10), new(5, 1.5f, 0), 0 },
        { "against a turned wall", new(0.7f, 2, 0.5f), new(4.5f, 1, 0.5f), 0, new(0.6f, 3, 10), new(5, 1.5f, 0), 30 },
        { "one on top of the other", new(1, 1, 1), new(0.2f, 1.49f, -0.1f), 0, new(2, 1, 2), new(0, 0.5f, 0), 0 },
        { "on top, turned 45", new(1, 1, 1), new(0.2f, 1.48f, 0), 45, new(2, 1, 2), new(0, 0.5f, 0), 0 },
        { "small on a big one, different sizes", new(0.3f, 0.2f, 0.4f), new(0.9f, 1.09f, 0.9f), 10, new(2, 1, 2), new(0, 0.5f, 0), 0 },
        { "deep sideways", new(1, 1, 1), new(0, 0.5f, 0), 0, new(1, 1, 1), new(0.4f, 0.6f, 0.1f), 0 },
        { "touching along x", new(0.7f, 2, 0.5f), new(0, 1, 0), 0, new(0.7f, 2, 0.5f), new(0.7f, 1, 0.1f), 0 },
        { "touching on top", new(1, 1, 1), new(0.2f, 1.5f, 0), 0, new(2, 1, 2), new(0, 0.5f, 0), 0 },
        { "separated along x", new(0.7f, 2, 0.5f), new(0, 1, 0), 0, new(0.7f, 2, 0.5f), new(0.75f, 1, 0), 0 },
        { "separated along z", new(0.7f, 2, 0.5f), new(0, 1, 0), 0, new(0.7f, 2, 0.5f), new(0, 1, 0.55f), 0 },
        { "separated in height", new(0.7f, 2, 0.5f), new(0, 1, 0), 0, new(0.7f, 2, 0.5f), new(0.1f, 3.05f, 0), 0 },
        { "separated on a turned footprint's axis", new(1, 1, 1), new(0, 0.5f, 0), 0, new(1, 1, 1), new(1.2f, 0.5f, 0.2f), 45 },
        { "bounds overlap, corners apart (45)", new(1, 1, 1), new(0, 0.5f, 0), 45, new(1, 1, 1), new(1.05f, 0.5f, 1.05f), 0 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_exact_test_agrees_with_the_general_one(string name, Vector3 sizeA, Vector3 atA, float turnA, Vector3 sizeB, Vector3 atB, float turnB)
    {
        var qa = Yaw(turnA);
        var qb = Yaw(turnB);
        // TryPlace takes half sizes, whereas BoxShape below takes full ones; mixing them up would
        // compare boxes of different sizes.
        Assert.True(UprightBoxes.TryPlace(atA, qa, sizeA / 2, out var a), name);
        Assert.True(UprightBoxes.TryPlace(atB, qb, sizeB / 2, out var b), name);
        bool exact = UprightBoxes.Collide(in a, in b, out var m);

        var shapeA = new BoxShape(sizeA.X, sizeA.Y, sizeA.Z);
        var shapeB = new BoxShape(sizeB.X, sizeB.Y, sizeB.Z);
        JQuaternion ja = qa, jb = qb;
        JVector pa = atA, pb = atB;
        bool general = NarrowPhase.MprEpa(in shapeA, in shapeB, in ja, in jb, in pa, in pb, out _, out _, out var n, out float depth);

        // Separated pairs have to be rejected by both tests. There is no contact to compare then,
        // so the case ends here.
        Assert.True(general == exact, $"{name}: general test says {general}, exact {exact}");
        if (!exact) return;
        var normal = Vector3.Normalize(n);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN;
        // the clamp keeps the angle a number.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(normal, m.Normal), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < 2f, $"{name}: normal {m.Normal} against {normal} ({angle:F1}°)");
        // For "soldier on the floor" the feet are at 0.99 - 1 = -0.01 and the floor's top at 0, so
        // both depths should be close to 0.01.
        Assert.True(MathF.Abs(depth - m.Depth) < 2e-3f, $"{name}: depth {m.Depth} against {depth}");

        // Every point pair lies along the normal, the first point at most the depth ahead of the second, both inside
        // the other box's reach (on or in both boxes, within rounding).
        Assert.InRange(m.Count, 1, 4);
        float deepest = float.MinValue;
        for (int i = 0; i < m.Count; i++)
        {
            // The gap from B's point to A's is split into its length along the normal, which is
            // that point's own depth, and the rest, which must vanish.
            var gap = m.OnA[i] - m.OnB[i];
            float along = Vector3.Dot(gap, m.Normal);
            deepest = MathF.Max(deepest, along);
            Assert.True(along >= -1e-4f && along <= m.Depth + 1e-4f, $"{name}: point {i} {along} deep");
            Assert.True((gap - along * m.Normal).Length() < 1e-4f, $"{name}: point {i} off the normal");
            // Each point is tested against its own box here and against the other box below;
            // passing both places it in the overlap.
            Assert.True(Inside(m.OnA[i], atA, qa, sizeA) && Inside(m.OnB[i], atB, qb, sizeB), $"{name}: point {i} off its box");
            Assert.True(Inside(m.OnA[i], atB, qb, sizeB) && Inside(m.OnB[i], atA, qa, sizeA), $"{name}: point {i} not in the overlap");
        }
        // At least one point has to reach the full depth; otherwise the manifold would report a
        // depth that none of its points shows.
        Assert.True(MathF.Abs(deepest - m.Depth) < 1e-4f, $"{name}: deepest point {deepest}, depth {m.Depth}");
    }

    [Fact]
    public void Stacked_boxes_touch_over_the_whole_overlap_of_their_footprints()
    {
        // A unit's footprint inside the floor's: its four corners. Offset from a smaller box below: the overlap's.
        UprightBoxes.TryPlace(new Vector3(0.3f, 0.99f, -0.2f), JQuaternion.Identity, new Vector3(0.35f, 1, 0.25f), out var unit);
        UprightBoxes.TryPlace(new Vector3(0, -0.5f, 0), JQuaternion.Identity, new Vector3(20, 0.5f, 20), out var floor);
        Assert.True(UprightBoxes.Collide(in unit, in floor, out var m));
        // The normal points from the first box to the second, so a unit standing on the floor gets
        // straight down. Swapping the arguments would flip it.
        Assert.Equal(-Vector3.UnitY, m.Normal);
        // The unit's underside is at 0.99 - 1 = -0.01, and the floor's top is at -0.5 + 0.5 = 0.
        Assert.Equal(0.01f, m.Depth, 1e-5f);
        Assert.Equal(4, m.Count);
        var xs = Enumerable.Range(0, 4).Select(i => m.OnA[i]).ToArray();
        // The corners are the unit's centre plus and minus its half size: 0.3 ± 0.35 in x, and
        // -0.2 ± 0.25 in z. Rounding first keeps float noise from making more than two distinct
        // values.
        Assert.Equal(new[] { -0.05f, 0.65f }, xs.Select(p => MathF.Round(p.X, 3)).Distinct().Order());
        Assert.Equal(new[] { -0.45f, 0.05f }, xs.Select(p => MathF.Round(p.Z, 3)).Distinct().Order());
        // Points on A lie on the unit's underside, not on the floor's surface.
        Assert.All(xs, p => Assert.Equal(-0.01f, p.Y, 1e-5f));

        // The upper box covers 0 to 1 in x and z and the lower one -0.5 to 0.5, so they share 0 to
        // 0.5 on both axes. Neither footprint holds the other, so the area must really be cut and
        // can't be copied from one box.
        UprightBoxes.TryPlace(new Vector3(0.5f, 1.49f, 0.5f), JQuaternion.Identity, new Vector3(0.5f, 0.5f, 0.5f), out var top);
        UprightBoxes.TryPlace(new Vector3(0, 0.5f, 0), JQuaternion.Identity, new Vector3(0.5f, 0.5f, 0.5f), out var below);
        Assert.True(UprightBoxes.Collide(in top, in below, out m));
        // Taken from B this time, so the points of the lower box are checked too.
        var area = Enumerable.Range(0, m.Count).Select(i => m.OnB[i]).ToArray();
        Assert.Equal(4, area.Length);
        Assert.Equal(0f, area.Min(p => p.X), 1e-5f);
        Assert.Equal(0.5f, area.Max(p => p.X), 1e-5f);
        Assert.Equal(0f, area.Min(p => p.Z), 1e-5f);
        Assert.Equal(0.5f, area.Max(p => p.Z), 1e-5f);
    }

    [Fact]
    public void A_tilted_box_is_not_taken_as_upright()
    {
        // A pitch of 0.01 radians, about 0.6°, is already too much, while a turn about the
        // vertical may be large: 2.5 radians is about 143°.
        Assert.False(UprightBoxes.TryPlace(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.3f, 0.01f, 0), Vector3.One, out _));
        Assert.True(UprightBoxes.TryPlace(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(2.5f, 0, 0), Vector3.One, out _));
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// Takes the point into the box's own frame by undoing its position and then its turn, where
    /// the test is a plain comparison per axis. Each half size is widened by 0.001, so points lying
    /// on a face aren't lost to rounding.
    /// </summary>
    private static bool Inside(Vector3 p, Vector3 center, Quaternion turn, Vector3 size)
    {
        var local = Vector3.Transform(p - center, Quaternion.Inverse(turn));
        var half = size / 2 + new Vector3(1e-3f);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }
}
