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
    internal static NavGrid Bake(PhysicsWorld physics, NavSettings settings, Func<Collider, bool> include)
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
            var shape = c.Shape!;
            var box = shape.WorldBoundingBox;
            int x0 = Math.Max(0, (int)MathF.Floor((box.Min.X - minX) / cell)), x1 = Math.Min(width - 1, (int)MathF.Floor((box.Max.X - minX) / cell));
            int z0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - minZ) / cell)), z1 = Math.Min(depth - 1, (int)MathF.Floor((box.Max.Z - minZ) / cell));
            float top = box.Max.Y + 0.5f;
            var down = new Jitter2.LinearMath.JVector(0, -1, 0);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var origin = new Jitter2.LinearMath.JVector(minX + (x + 0.5f) * cell, top, minZ + (z + 0.5f) * cell);
                if (!shape.RayCast(in origin, in down, out var normal, out var lambda) || normal.LengthSquared() == 0f) continue;
                float y = top - lambda;
                int i = grid.Index(x, z);
                if (y <= grid._height[i]) continue;
                grid._height[i] = y;
                raw[i] = normal.Y >= minNormalY;
            }
        }

        // Erode by the agent radius: a cell is free only if every cell within reach is ground at about its height.
        var reach = new List<(int Dx, int Dz)>();
        int r = (int)MathF.Ceiling(settings.AgentRadius / cell);
        for (int dz = -r; dz <= r; dz++)
        for (int dx = -r; dx <= r; dx++)
        {
            float ex = MathF.Max(0f, (MathF.Abs(dx) - 0.5f) * cell), ez = MathF.Max(0f, (MathF.Abs(dz) - 0.5f) * cell);
            if ((dx != 0 || dz != 0) && ex * ex + ez * ez < settings.AgentRadius * settings.AgentRadius) reach.Add((dx, dz));
        }
        int walkable = 0;
        for (int z = 0; z < depth; z++)
        for (int x = 0; x < width; x++)
        {
            int i = grid.Index(x, z);
            if (!raw[i]) continue;
            bool free = true;
            foreach (var (dx, dz) in reach)
            {
                int nx = x + dx, nz = z + dz;
                if (!grid.Inside(nx, nz)) { free = false; break; }
                int n = grid.Index(nx, nz);
                if (!raw[n] || MathF.Abs(grid._height[n] - grid._height[i]) > settings.MaxStepHeight) { free = false; break; }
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
