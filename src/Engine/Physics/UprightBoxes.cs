using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Ravelmoor.Engine.Physics;

/// <summary>
/// The exact contact of two boxes that stand upright (turned about the vertical axis only): a soldier's body, whose
/// rotation is locked, against the ground, a wall, a crate or another soldier. Such boxes overlap exactly when their
/// footprints (two rectangles: separating axes in the plane) and their height ranges overlap; the axis of least
/// overlap gives the normal and the depth, and the overlap of the touching faces gives the contact points at once.
/// This is most of a crowd's pairs, and far cheaper than the general iterative test.
/// </summary>
internal static class UprightBoxes
{
    /// <summary>Largest sideways tilt (x² + z² of the orientation) still taken as upright: about 0.01°.</summary>
    private const float TiltLimit = 1e-8f;

    /// <summary>The vertical axis is kept unless a side axis is shallower by more than this, so that a body standing
    /// across two floor boxes is held up by both instead of being pushed sideways at the seam.</summary>
    private const float FloorPreference = 0.02f;

    /// <summary>A box placed in the world: centre and half-extents of its footprint along its two level axes, and its
    /// height range.</summary>
    internal struct Box
    {
        public Vector2 Center, U, V;
        public float HalfU, HalfV, Bottom, Top;
    }

    /// <summary>
    /// Contact points (world space; at most four), all with one normal from the first box toward the second. Point
    /// <c>k</c> on the first box and on the second sit on one line along the normal; the first lies inside the second
    /// box, at most the depth ahead of its partner (the deepest pair exactly the depth).
    /// </summary>
    internal struct Manifold
    {
        public Vector3 Normal;
        public float Depth;
        public int Count;
        public Points4 OnA, OnB;
    }

    [InlineArray(4)]
    internal struct Points4
    {
        private Vector3 _p;
    }

    [InlineArray(8)]
    private struct Ring8
    {
        private Vector2 _p;
    }

    /// <summary>The box of half-extents <paramref name="half"/> at <paramref name="center"/>, if its orientation is a
    /// turn about the vertical axis.</summary>
    public static bool TryPlace(Vector3 center, in JQuaternion q, Vector3 half, out Box box)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        if (x * x + z * z > TiltLimit)
        {
            box = default;
            return false;
        }
        // Local X and Z turned about Y by the quaternion (0, y, 0, w) and laid on the ground plane (x, z).
        float c = w * w - y * y, s = 2f * w * y;
        float len = MathF.Sqrt(c * c + s * s);
        if (!(len > 1e-6f))
        {
            box = default;
            return false;
        }
        c /= len;
        s /= len;
        box = new Box
        {
            Center = new Vector2(center.X, center.Z),
            U = new Vector2(c, -s),
            V = new Vector2(s, c),
            HalfU = half.X,
            HalfV = half.Z,
            Bottom = center.Y - half.Y,
            Top = center.Y + half.Y,
        };
        return true;
    }

    /// <summary>Whether the boxes overlap (touching counts); if so, the least-overlap normal, depth and contact points.</summary>
    public static bool Collide(in Box a, in Box b, out Manifold m)
    {
        Unsafe.SkipInit(out m);
        float bottom = MathF.Max(a.Bottom, b.Bottom), top = MathF.Min(a.Top, b.Top);
        float vertical = top - bottom;
        if (vertical < 0f) return false;

        // Separating axes of the footprints: the first box's two, then the second's. cXY = |a's axis X · b's axis Y|.
        var d = b.Center - a.Center;
        float c00 = MathF.Abs(Vector2.Dot(a.U, b.U)), c01 = MathF.Abs(Vector2.Dot(a.U, b.V));
        float c10 = MathF.Abs(Vector2.Dot(a.V, b.U)), c11 = MathF.Abs(Vector2.Dot(a.V, b.V));
        float o0 = a.HalfU + b.HalfU * c00 + b.HalfV * c01 - MathF.Abs(Vector2.Dot(d, a.U));
        if (o0 < 0f) return false;
        float o1 = a.HalfV + b.HalfU * c10 + b.HalfV * c11 - MathF.Abs(Vector2.Dot(d, a.V));
        if (o1 < 0f) return false;
        float o2 = b.HalfU + a.HalfU * c00 + a.HalfV * c10 - MathF.Abs(Vector2.Dot(d, b.U));
        if (o2 < 0f) return false;
        float o3 = b.HalfV + a.HalfU * c01 + a.HalfV * c11 - MathF.Abs(Vector2.Dot(d, b.V));
        if (o3 < 0f) return false;

        int bestAxis = o1 < o0 ? 1 : 0;
        float bestSide = MathF.Min(o0, o1);
        // The second box's faces are taken only when clearly shallower, so that a pair of aligned boxes keeps one
        // reference face from step to step.
        if (o2 + 1e-4f < bestSide) { bestSide = o2; bestAxis = 2; }
        if (o3 + 1e-4f < bestSide) { bestSide = o3; bestAxis = 3; }

        if (vertical <= bestSide + FloorPreference)
        {
            Stacked(in a, in b, bottom, top, vertical, ref m);
            return true;
        }
        SideBySide(in a, in b, bestAxis, bestSide, bottom, top, ref m);
        return true;
    }

    /// <summary>One box on the other: the touching area is where the footprints overlap.</summary>
    private static void Stacked(in Box a, in Box b, float bottom, float top, float depth, ref Manifold m)
    {
        // b above a: the normal from a toward b points up, and a's top reaches into b's bottom.
        bool bAbove = b.Bottom + b.Top > a.Bottom + a.Top;
        float yOnA = bAbove ? top : bottom, yOnB = bAbove ? bottom : top;
        m.Normal = bAbove ? Vector3.UnitY : -Vector3.UnitY;
        m.Depth = depth;

        Unsafe.SkipInit(out Ring8 ring);
        int n;
        // Most often one footprint lies inside the other (a soldier on the floor): its corners are the area's.
        if (Corners(in a, in b, ref ring) || Corners(in b, in a, ref ring))
        {
            n = 4;
        }
        else
        {
            // The first footprint clipped by the four sides of the second.
            Unsafe.SkipInit(out Ring8 next);
            ring[0] = a.Center + a.U * a.HalfU + a.V * a.HalfV;
            ring[1] = a.Center - a.U * a.HalfU + a.V * a.HalfV;
            ring[2] = a.Center - a.U * a.HalfU - a.V * a.HalfV;
            ring[3] = a.Center + a.U * a.HalfU - a.V * a.HalfV;
            n = 4;
            for (int side = 0; side < 4 && n > 0; side++)
            {
                // Inside this side: sign·(p·axis) <= sign·(centre·axis) + half-extent.
                var axis = side < 2 ? b.U : b.V;
                float sign = (side & 1) == 0 ? 1f : -1f;
                float half = side < 2 ? b.HalfU : b.HalfV;
                n = ClipRing(ref ring, n, axis * sign, sign * Vector2.Dot(b.Center, axis) + half, ref next);
            }
            if (n == 0)
            {
                // Touching only along an edge or a corner (or lost to rounding): one point between the centres.
                ring[0] = ClampInto(in b, ClampInto(in a, (a.Center + b.Center) * 0.5f));
                n = 1;
            }
        }
        Span<int> pick = stackalloc int[4];
        int count = PickFour(ref ring, n, pick);
        for (int i = 0; i < count; i++)
        {
            var p = ring[pick[i]];
            m.OnA[i] = new Vector3(p.X, yOnA, p.Y);
            m.OnB[i] = new Vector3(p.X, yOnB, p.Y);
        }
        m.Count = count;
    }

    /// <summary>Puts the corners of <paramref name="inner"/>'s footprint in <paramref name="ring"/> if all lie within
    /// <paramref name="outer"/>'s.</summary>
    private static bool Corners(in Box inner, in Box outer, ref Ring8 ring)
    {
        var u = inner.U * inner.HalfU;
        var v = inner.V * inner.HalfV;
        var rel = inner.Center - outer.Center;
        // Each corner's reach along the outer box's axes is the centre's plus the larger of the two half-diagonals.
        float cu = Vector2.Dot(rel, outer.U), cv = Vector2.Dot(rel, outer.V);
        float ru = MathF.Abs(Vector2.Dot(u, outer.U)) + MathF.Abs(Vector2.Dot(v, outer.U));
        float rv = MathF.Abs(Vector2.Dot(u, outer.V)) + MathF.Abs(Vector2.Dot(v, outer.V));
        if (MathF.Abs(cu) + ru > outer.HalfU || MathF.Abs(cv) + rv > outer.HalfV) return false;
        ring[0] = inner.Center + u + v;
        ring[1] = inner.Center - u + v;
        ring[2] = inner.Center - u - v;
        ring[3] = inner.Center + u - v;
        return true;
    }

    /// <summary>Side by side: one box's face (the reference) against the other's nearest edge, clipped to the face's width.</summary>
    private static void SideBySide(in Box a, in Box b, int axisIndex, float depth, float bottom, float top, ref Manifold m)
    {
        bool refIsA = axisIndex < 2;
        ref readonly var r = ref refIsA ? ref a : ref b;
        ref readonly var inc = ref refIsA ? ref b : ref a;
        bool alongU = (axisIndex & 1) == 0;
        var axis = alongU ? r.U : r.V;
        var tangent = alongU ? r.V : r.U;
        float halfN = alongU ? r.HalfU : r.HalfV, halfT = alongU ? r.HalfV : r.HalfU;
        // Out of the reference face, toward the other box.
        var nRef = Vector2.Dot(inc.Center - r.Center, axis) >= 0f ? axis : -axis;
        var n2 = refIsA ? nRef : -nRef;
        m.Normal = new Vector3(n2.X, 0f, n2.Y);
        m.Depth = depth;

        // The incident box's edge whose outward normal is most against the reference face's.
        float du = Vector2.Dot(inc.U, nRef), dv = Vector2.Dot(inc.V, nRef);
        Vector2 e0, e1;
        if (MathF.Abs(du) >= MathF.Abs(dv))
        {
            var faceN = du > 0f ? -inc.U : inc.U;
            var c = inc.Center + faceN * inc.HalfU;
            e0 = c + inc.V * inc.HalfV;
            e1 = c - inc.V * inc.HalfV;
        }
        else
        {
            var faceN = dv > 0f ? -inc.V : inc.V;
            var c = inc.Center + faceN * inc.HalfV;
            e0 = c + inc.U * inc.HalfU;
            e1 = c - inc.U * inc.HalfU;
        }
        // Clip the edge to the face's width.
        float tc = Vector2.Dot(r.Center, tangent);
        if (!ClipSegment(ref e0, ref e1, tangent, tc + halfT) || !ClipSegment(ref e0, ref e1, -tangent, -tc + halfT))
        {
            e0 = e1 = inc.Center - nRef * Vector2.Dot(inc.Center - r.Center, nRef);
        }
        float face = Vector2.Dot(r.Center, nRef) + halfN;
        Span<Vector2> kept = stackalloc Vector2[2];
        Span<float> sep = stackalloc float[2];
        int count = 0;
        float s0 = Vector2.Dot(e0, nRef) - face, s1 = Vector2.Dot(e1, nRef) - face;
        if (s0 <= 1e-5f) { kept[count] = e0; sep[count++] = MathF.Min(s0, 0f); }
        if (s1 <= 1e-5f && (count == 0 || Vector2.DistanceSquared(e0, e1) > 1e-8f)) { kept[count] = e1; sep[count++] = MathF.Min(s1, 0f); }
        if (count == 0)
        {
            // Rounding left no point behind the face: the deeper end at the found depth.
            kept[0] = s0 <= s1 ? e0 : e1;
            sep[0] = -depth;
            count = 1;
        }
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            var onInc = kept[i];
            var onRef = onInc - nRef * sep[i];
            var pa = refIsA ? onRef : onInc;
            var pb = refIsA ? onInc : onRef;
            m.OnA[k] = new Vector3(pa.X, bottom, pa.Y);
            m.OnB[k++] = new Vector3(pb.X, bottom, pb.Y);
            if (top > bottom)
            {
                m.OnA[k] = new Vector3(pa.X, top, pa.Y);
                m.OnB[k++] = new Vector3(pb.X, top, pb.Y);
            }
        }
        m.Count = k;
    }

    /// <summary>Keeps the part of the segment where p·normal &lt;= limit; false when none is left.</summary>
    private static bool ClipSegment(ref Vector2 p0, ref Vector2 p1, Vector2 normal, float limit)
    {
        float d0 = Vector2.Dot(p0, normal) - limit, d1 = Vector2.Dot(p1, normal) - limit;
        if (d0 > 0f && d1 > 0f) return false;
        if (d0 > 0f) p0 += (p1 - p0) * (d0 / (d0 - d1));
        else if (d1 > 0f) p1 += (p0 - p1) * (d1 / (d1 - d0));
        return true;
    }

    /// <summary>Clips a convex ring to p·normal &lt;= limit (Sutherland–Hodgman); returns the new count.</summary>
    private static int ClipRing(ref Ring8 ring, int n, Vector2 normal, float limit, ref Ring8 scratch)
    {
        int outCount = 0;
        for (int i = 0; i < n; i++)
        {
            var p = ring[i];
            var q = ring[(i + 1) % n];
            float dp = Vector2.Dot(p, normal) - limit, dq = Vector2.Dot(q, normal) - limit;
            if (dp <= 0f && outCount < 8) scratch[outCount++] = p;
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
                if (outCount < 8) scratch[outCount++] = p + (q - p) * (dp / (dp - dq));
        }
        for (int i = 0; i < outCount; i++) ring[i] = scratch[i];
        return outCount;
    }

    /// <summary>Up to four of the ring's points that span it: the first, the farthest from it, and the farthest on
    /// each side of the line through those two.</summary>
    private static int PickFour(ref Ring8 ring, int n, Span<int> pick)
    {
        if (n <= 4)
        {
            for (int i = 0; i < n; i++) pick[i] = i;
            return n;
        }
        int i0 = 0, i1 = 0;
        float far = -1f;
        for (int i = 1; i < n; i++)
        {
            float d = Vector2.DistanceSquared(ring[i], ring[i0]);
            if (d > far) { far = d; i1 = i; }
        }
        var edge = ring[i1] - ring[i0];
        int i2 = -1, i3 = -1;
        float most = 0f, least = 0f;
        for (int i = 0; i < n; i++)
        {
            var rel = ring[i] - ring[i0];
            float area = edge.X * rel.Y - edge.Y * rel.X;
            if (area > most) { most = area; i2 = i; }
            if (area < least) { least = area; i3 = i; }
        }
        int count = 0;
        pick[count++] = i0;
        if (i2 >= 0) pick[count++] = i2;
        pick[count++] = i1;
        if (i3 >= 0) pick[count++] = i3;
        return count;
    }

    private static Vector2 ClampInto(in Box box, Vector2 p)
    {
        var rel = p - box.Center;
        float u = Math.Clamp(Vector2.Dot(rel, box.U), -box.HalfU, box.HalfU);
        float v = Math.Clamp(Vector2.Dot(rel, box.V), -box.HalfV, box.HalfV);
        return box.Center + box.U * u + box.V * v;
    }
}
