using System.Numerics;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Navigation;

/// <summary>How the walkable grid is baked.</summary>
public sealed class NavSettings
{
    /// <summary>Side of a cell in world units; grown when the level would need more than <see cref="MaxCells"/>.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Cells closer than this to a wall or a drop are not walkable, so agents keep their bodies clear.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>Neighbouring cells whose ground differs by more than this are not connected (a wall, a ledge).</summary>
    public float MaxStepHeight { get; set; } = 0.4f;

    public float MaxSlopeDegrees { get; set; } = 45f;

    public int MaxCells { get; set; } = 1 << 20;

    /// <summary>Static colliders on these layers are not ground for agents (by default the water).</summary>
    public int ExcludedLayers { get; set; } = 1 << Layers.Water;
}

/// <summary>
/// The walkable ground as a height field of square cells, baked from the top surfaces of the static colliders (the
/// highest surface over each cell counts; there are no floors under floors). A cell is walkable when its surface is
/// flat enough and no wall, drop or grid edge lies within the agent radius. Cells are connected to their eight
/// neighbours when their heights differ by at most the step height; diagonal moves need both side cells free.
/// </summary>
public sealed class NavGrid
{
    private readonly float[] _height;
    private readonly bool[] _walkable;
    private readonly int[] _region;

    private NavGrid(float originX, float originZ, float cellSize, int width, int depth, float maxStep)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        MaxStep = maxStep;
        _height = new float[width * depth];
        _walkable = new bool[width * depth];
        _region = new int[width * depth];
    }

    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public float MaxStep { get; }
    public int CellCount => Width * Depth;
    public int WalkableCount { get; private set; }
    public bool IsEmpty => WalkableCount == 0;

    internal static NavGrid Empty { get; } = new(0, 0, 1, 0, 0, 0);

    // ---- queries ----

    public bool IsWalkable(Vector3 position) => TryCell(position, out int i) && _walkable[i];

    /// <summary>The ground height under <paramref name="position"/>, when it is on the grid.</summary>
    public bool TryGetHeight(Vector3 position, out float height)
    {
        height = 0f;
        if (!TryCell(position, out int i) || float.IsNegativeInfinity(_height[i])) return false;
        height = _height[i];
        return true;
    }

    internal bool Walkable(int i) => _walkable[i];
    internal float Height(int i) => _height[i];
    internal int Region(int i) => _region[i];
    internal int X(int i) => i % Width;
    internal int Z(int i) => i / Width;
    internal int Index(int x, int z) => z * Width + x;
    internal bool Inside(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    internal bool TryCell(Vector3 p, out int index)
    {
        int x = (int)MathF.Floor((p.X - OriginX) / CellSize);
        int z = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        index = -1;
        if (!Inside(x, z)) return false;
        index = Index(x, z);
        return true;
    }

    /// <summary>The cell holding <paramref name="p"/>, or the nearest edge cell when it lies off the grid.</summary>
    internal int ClampedCell(Vector3 p)
    {
        int x = Math.Clamp((int)MathF.Floor((p.X - OriginX) / CellSize), 0, Width - 1);
        int z = Math.Clamp((int)MathF.Floor((p.Z - OriginZ) / CellSize), 0, Depth - 1);
        return Index(x, z);
    }

    internal Vector3 Center(int i) =>
        new(OriginX + (X(i) + 0.5f) * CellSize, _height[i], OriginZ + (Z(i) + 0.5f) * CellSize);

    internal bool Connected(int a, int b) => _walkable[b] && MathF.Abs(_height[a] - _height[b]) <= MaxStep;

    /// <summary>Whether an agent can walk the straight segment from <paramref name="a"/> to <paramref name="b"/>:
    /// every cell it crosses is walkable and connected to the one before.</summary>
    internal bool LineWalkable(Vector3 a, Vector3 b)
    {
        float gx0 = (a.X - OriginX) / CellSize, gz0 = (a.Z - OriginZ) / CellSize;
        float gx1 = (b.X - OriginX) / CellSize, gz1 = (b.Z - OriginZ) / CellSize;
        int x = (int)MathF.Floor(gx0), z = (int)MathF.Floor(gz0);
        int ex = (int)MathF.Floor(gx1), ez = (int)MathF.Floor(gz1);
        if (!Inside(x, z) || !Inside(ex, ez)) return false;
        int prev = Index(x, z);
        if (!_walkable[prev]) return false;
        float dx = gx1 - gx0, dz = gz1 - gz0;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tDeltaX = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? (x + 1 - gx0) * tDeltaX : sx < 0 ? (gx0 - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (z + 1 - gz0) * tDeltaZ : sz < 0 ? (gz0 - z) * tDeltaZ : float.PositiveInfinity;
        int steps = Math.Abs(ex - x) + Math.Abs(ez - z);
        for (int s = 0; s < steps; s++)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a cell corner: both side cells must be free, as for a diagonal step.
                int side1 = Index(x + sx, z), side2 = Index(x, z + sz);
                if (!Connected(prev, side1) || !Connected(prev, side2)) return false;
                x += sx;
                z += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                s++;
            }
            else if (tMaxX < tMaxZ)
            {
                x += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                z += sz;
                tMaxZ += tDeltaZ;
            }
            if (!Inside(x, z)) return false;
            int i = Index(x, z);
            if (!Connected(prev, i)) return false;
            prev = i;
        }
        return true;
    }

    /// <summary>The walkable cell nearest to <paramref name="p"/> (in region <paramref name="region"/> when it is not
    /// negative), searching outward ring by ring; -1 when there is none.</summary>
    internal int Nearest(Vector3 p, int region)
    {
        if (WalkableCount == 0) return -1;
        int c = ClampedCell(p);
        if (_walkable[c] && (region < 0 || _region[c] == region)) return c;
        int cx = X(c), cz = Z(c);
        int best = -1;
        float bestD = float.PositiveInfinity;
        int maxRing = Math.Max(Width, Depth);
        for (int k = 1; k <= maxRing; k++)
        {
            // Cells of ring k are at least (k - 1) cells from p: stop once that is past the best found.
            if (best >= 0 && (k - 1) * CellSize > MathF.Sqrt(bestD)) break;
            for (int dz = -k; dz <= k; dz++)
            {
                int z = cz + dz;
                if ((uint)z >= (uint)Depth) continue;
                bool edgeRow = dz == -k || dz == k;
                for (int dx = -k; dx <= k; dx += edgeRow ? 1 : 2 * k)
                {
                    int x = cx + dx;
                    if ((uint)x >= (uint)Width) continue;
                    int i = Index(x, z);
                    if (!_walkable[i] || (region >= 0 && _region[i] != region)) continue;
                    var q = Center(i);
                    float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
                    if (d < bestD) { bestD = d; best = i; }
                }
            }
        }
        return best;
    }

    // ---- baking ----

    /// <summary>Bakes the grid from the static solid colliders now in <paramref name="physics"/> that pass
    /// <paramref name="include"/>.</summary>
    internal static NavGrid Bake(PhysicsWorld physics, NavSettings settings, Func<Collider, bool> include) =>
        Bake(physics, settings, include, ColliderTop.Of);

    /// <summary>Bakes with <paramref name="surfaceOf"/> telling each collider's top surface over a cell centre (the
    /// shapes' own geometry in play; tests hand in other ways of finding it, to compare).</summary>
    internal static NavGrid Bake(PhysicsWorld physics, NavSettings settings, Func<Collider, bool> include, Func<Collider, ISurfaceProbe> surfaceOf)
    {
        physics.SyncTransforms();
        var sources = new List<Collider>();
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var c in physics.StaticSolidColliders())
        {
            if (!include(c)) continue;
            sources.Add(c);
            var box = c.Shape!.WorldBoundingBox;
            minX = MathF.Min(minX, box.Min.X);
            minZ = MathF.Min(minZ, box.Min.Z);
            maxX = MathF.Max(maxX, box.Max.X);
            maxZ = MathF.Max(maxZ, box.Max.Z);
        }
        if (sources.Count == 0) return Empty;

        float cell = MathF.Max(settings.CellSize, 0.05f);
        double area = (double)(maxX - minX) * (maxZ - minZ);
        if (area / (cell * cell) > settings.MaxCells) cell = (float)Math.Sqrt(area / settings.MaxCells) * 1.01f;
        int width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell));
        int depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell));
        var grid = new NavGrid(minX, minZ, cell, width, depth, settings.MaxStepHeight);
        var raw = new bool[width * depth];
        Array.Fill(grid._height, float.NegativeInfinity);
        float minNormalY = MathF.Cos(Math.Clamp(settings.MaxSlopeDegrees, 0f, 90f) * MathF.PI / 180f) - 1e-4f;

        foreach (var c in sources)
        {
            var box = c.Shape!.WorldBoundingBox;
            var surface = surfaceOf(c);
            int x0 = Math.Max(0, (int)MathF.Floor((box.Min.X - minX) / cell)), x1 = Math.Min(width - 1, (int)MathF.Floor((box.Max.X - minX) / cell));
            int z0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - minZ) / cell)), z1 = Math.Min(depth - 1, (int)MathF.Floor((box.Max.Z - minZ) / cell));
            // Probes start half a unit over the shape, looking straight down.
            float top = box.Max.Y + 0.5f;
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (!surface.Down(minX + (x + 0.5f) * cell, minZ + (z + 0.5f) * cell, top, out var drop, out var normalY)) continue;
                float y = top - drop;
                int i = grid.Index(x, z);
                if (y <= grid._height[i]) continue;
                grid._height[i] = y;
                raw[i] = normalY >= minNormalY;
            }
        }

        // Erode by the agent radius: a cell is free only if every cell within reach is ground at about its height.
        int r = (int)MathF.Ceiling(settings.AgentRadius / cell);
        var reach = new (int Dx, int Dz)[(2 * r + 1) * (2 * r + 1)];
        int reachCount = 0;
        for (int dz = -r; dz <= r; dz++)
        for (int dx = -r; dx <= r; dx++)
        {
            float ex = MathF.Max(0f, (MathF.Abs(dx) - 0.5f) * cell), ez = MathF.Max(0f, (MathF.Abs(dz) - 0.5f) * cell);
            if ((dx != 0 || dz != 0) && ex * ex + ez * ez < settings.AgentRadius * settings.AgentRadius) reach[reachCount++] = (dx, dz);
        }
        // Away from the grid's edges every cell in reach is on the grid: there the neighbours are index steps.
        var step = new int[reachCount];
        for (int k = 0; k < reachCount; k++) step[k] = reach[k].Dz * width + reach[k].Dx;
        var heights = grid._height;
        float maxStep = settings.MaxStepHeight;
        int walkable = 0;
        for (int z = 0; z < depth; z++)
        for (int x = 0; x < width; x++)
        {
            int i = grid.Index(x, z);
            if (!raw[i]) continue;
            bool free = true;
            if (x >= r && x < width - r && z >= r && z < depth - r)
            {
                float h = heights[i];
                foreach (int d in step)
                {
                    int n = i + d;
                    if (!raw[n] || MathF.Abs(heights[n] - h) > maxStep) { free = false; break; }
                }
            }
            else
            {
                for (int k = 0; k < reachCount; k++)
                {
                    var (dx, dz) = reach[k];
                    int nx = x + dx, nz = z + dz;
                    if (!grid.Inside(nx, nz)) { free = false; break; }
                    int n = grid.Index(nx, nz);
                    if (!raw[n] || MathF.Abs(heights[n] - heights[i]) > maxStep) { free = false; break; }
                }
            }
            grid._walkable[i] = free;
            if (free) walkable++;
        }
        grid.WalkableCount = walkable;
        grid.LabelRegions();
        return grid;
    }

    /// <summary>Numbers the groups of cells that reach each other, so that an unreachable goal is known at once.</summary>
    private void LabelRegions()
    {
        Array.Fill(_region, -1);
        var queue = new int[CellCount];
        int label = 0;
        for (int s = 0; s < CellCount; s++)
        {
            if (!_walkable[s] || _region[s] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = s;
            _region[s] = label;
            while (head < tail)
            {
                int i = queue[head++];
                int x = X(i), z = Z(i);
                for (int k = 0; k < 4; k++)
                {
                    int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), nz = z + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    if (!Inside(nx, nz)) continue;
                    int n = Index(nx, nz);
                    if (_region[n] >= 0 || !Connected(i, n)) continue;
                    _region[n] = label;
                    queue[tail++] = n;
                }
            }
            label++;
        }
        RegionCount = label;
    }

    public int RegionCount { get; private set; }
}

/// <summary>Looks straight down at one collider from a height over a ground point.</summary>
internal interface ISurfaceProbe
{
    /// <summary>Whether the downward line at (<paramref name="x"/>, <paramref name="z"/>) from height
    /// <paramref name="top"/> meets the shape; then how far down (<paramref name="drop"/>) and the Y of the surface
    /// normal there.</summary>
    bool Down(float x, float z, float top, out float drop, out float normalY);
}

/// <summary>
/// The top surface of a static collider, worked out from its shape: the box by its slabs, the sphere and the capsule
/// by their round parts. The same answers as a ray cast down through the physics shape, at a fraction of its cost
/// (a bake tests every cell under every collider).
/// </summary>
internal static class ColliderTop
{
    public static ISurfaceProbe Of(Collider c)
    {
        var desc = c.AppliedDesc;
        var body = c.StaticBody!;
        var bodyTurn = Quaternion.Normalize((Quaternion)body.Orientation);
        var center = (Vector3)body.Position + Vector3.Transform(desc.Offset, bodyTurn);
        // The shape is turned by its collider's own turn (a capsule onto its axis) inside the body's.
        var turn = Quaternion.Normalize(Quaternion.Concatenate(desc.Turn, bodyTurn));
        return desc.Kind switch
        {
            ShapeKind.Box => new BoxTop(center, turn, desc.Size * 0.5f),
            ShapeKind.Sphere => new CapsuleTop(center, Vector3.Zero, desc.Radius),
            ShapeKind.Capsule => new CapsuleTop(center, Vector3.Transform(Vector3.UnitY, turn) * (desc.Length * 0.5f), desc.Radius),
            _ => throw new InvalidOperationException($"no surface for a {desc.Kind} shape"),
        };
    }

    /// <summary>A turned box: the line enters where the last of the three slabs begins.</summary>
    private sealed class BoxTop : ISurfaceProbe
    {
        private readonly Vector3 _center, _half, _down, _alongX, _alongZ, _upOf;
        private readonly bool _upright; // not turned at all: most scenery

        public BoxTop(Vector3 center, Quaternion turn, Vector3 half)
        {
            _center = center;
            _half = half;
            var back = Quaternion.Conjugate(turn);
            // In the box's own axes: the direction down and how the probe point moves with world X and Z.
            _down = Vector3.Transform(-Vector3.UnitY, back);
            _alongX = Vector3.Transform(Vector3.UnitX, back);
            _alongZ = Vector3.Transform(Vector3.UnitZ, back);
            // World Y of each local axis: the normal's Y for a face of that axis.
            _upOf = new Vector3(Vector3.Transform(Vector3.UnitX, turn).Y, Vector3.Transform(Vector3.UnitY, turn).Y, Vector3.Transform(Vector3.UnitZ, turn).Y);
            _upright = turn == Quaternion.Identity;
        }

        public bool Down(float x, float z, float top, out float drop, out float normalY)
        {
            drop = 0f;
            normalY = 0f;
            if (_upright)
            {
                // The slabs below, worked out for an unturned box: inside its sides, in through its top.
                float px = x - _center.X, pz = z - _center.Z;
                if (px < -_half.X || px > _half.X || pz < -_half.Z || pz > _half.Z) return false;
                drop = (top - _center.Y) - _half.Y;
                normalY = _upOf.Y;
                return true;
            }
            var o = (x - _center.X) * _alongX + (z - _center.Z) * _alongZ - (top - _center.Y) * _down;
            float enter = float.NegativeInfinity, exit = float.PositiveInfinity, faceY = 0f;
            for (int a = 0; a < 3; a++)
            {
                float p = o[a], d = _down[a], h = _half[a];
                if (MathF.Abs(d) < 1e-7f)
                {
                    if (p < -h || p > h) return false;
                    continue;
                }
                float t1 = (-h - p) / d, t2 = (h - p) / d;
                float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
                if (near > enter)
                {
                    enter = near;
                    // Entering through the face that looks against the direction down.
                    faceY = d > 0 ? -_upOf[a] : _upOf[a];
                }
                exit = MathF.Min(exit, far);
            }
            if (enter > exit || exit < 0f || enter < 0f) return false;
            drop = enter;
            normalY = faceY;
            return true;
        }
    }

    /// <summary>A capsule from <c>center - half</c> to <c>center + half</c> (a sphere when <c>half</c> is zero): the
    /// first of its two end spheres and its round side that the line meets.</summary>
    private sealed class CapsuleTop : ISurfaceProbe
    {
        private readonly Vector3 _a, _b, _axis;
        private readonly float _radius, _length;

        public CapsuleTop(Vector3 center, Vector3 half, float radius)
        {
            _a = center - half;
            _b = center + half;
            _length = 2f * half.Length();
            _axis = _length > 1e-6f ? (_b - _a) / _length : Vector3.Zero;
            _radius = radius;
        }

        public bool Down(float x, float z, float top, out float drop, out float normalY)
        {
            var origin = new Vector3(x, top, z);
            float best = float.PositiveInfinity;
            Vector3 touch = default;
            Sphere(origin, _a, ref best, ref touch);
            if (_length > 1e-6f)
            {
                Sphere(origin, _b, ref best, ref touch);
                Side(origin, ref best, ref touch);
            }
            drop = 0f;
            normalY = 0f;
            if (float.IsPositiveInfinity(best)) return false;
            drop = best;
            normalY = (origin.Y - best - touch.Y) / _radius;
            return true;
        }

        /// <summary>The line meeting the sphere of the capsule's radius around <paramref name="c"/>.</summary>
        private void Sphere(Vector3 origin, Vector3 c, ref float best, ref Vector3 touch)
        {
            float dx = origin.X - c.X, dz = origin.Z - c.Z;
            float under = _radius * _radius - dx * dx - dz * dz;
            if (under < 0f) return;
            float t = origin.Y - c.Y - MathF.Sqrt(under);
            if (t < 0f || t >= best) return;
            best = t;
            touch = c;
        }

        /// <summary>The line meeting the round side, between the two ends.</summary>
        private void Side(Vector3 origin, ref float best, ref Vector3 touch)
        {
            // Points origin + t (0, -1, 0) at the radius from the axis line: a t^2 + 2 b t + c = 0.
            var w = origin - _a;
            float dAxis = -_axis.Y, wAxis = Vector3.Dot(w, _axis);
            float a = 1f - dAxis * dAxis;
            if (a < 1e-6f) return; // an upright capsule is met by its top sphere
            float b = -w.Y - dAxis * wAxis;
            float c = w.LengthSquared() - wAxis * wAxis - _radius * _radius;
            float disc = b * b - a * c;
            if (disc < 0f) return;
            float t = (-b - MathF.Sqrt(disc)) / a;
            if (t < 0f || t >= best) return;
            float along = wAxis + t * dAxis;
            if (along < 0f || along > _length) return;
            best = t;
            touch = _a + _axis * along;
        }
    }
}
