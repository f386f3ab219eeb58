using System.Numerics;

namespace Ravelmoor.Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> (eight neighbours, octile distance), then string pulling: the cell path is cut down
/// to the corners an agent must turn at. Buffers are kept between searches, so a search allocates nothing once they
/// have grown to the level's size.
/// </summary>
internal sealed class PathFinder
{
    private const float Diagonal = 1.41421356f;

    private NavGrid _grid = NavGrid.Empty;
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private int _generation;
    private float[] _heapF = new float[256];
    private int[] _heapNode = new int[256];
    private int _heapCount;
    private readonly List<int> _cells = new();

    public int LastExpanded { get; private set; }

    public void Use(NavGrid grid)
    {
        _grid = grid;
        if (_g.Length < grid.CellCount)
        {
            _g = new float[grid.CellCount];
            _parent = new int[grid.CellCount];
            _seen = new int[grid.CellCount];
            _closed = new int[grid.CellCount];
            _generation = 0;
            // A path passes a cell at most once, and the open cells rarely outnumber the level's cells: sized with the
            // level, a search in play grows neither.
            _cells.Capacity = Math.Max(_cells.Capacity, grid.CellCount);
            if (_heapF.Length < grid.CellCount)
            {
                _heapF = new float[grid.CellCount];
                _heapNode = new int[grid.CellCount];
            }
        }
    }

    /// <summary>
    /// Corners from <paramref name="from"/> toward <paramref name="to"/> into <paramref name="corners"/> (cleared
    /// first); the last corner is the goal, or the nearest reachable point when the goal cannot be reached. False when
    /// there is no walkable ground to start from.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners, out bool reachedGoal)
    {
        corners.Clear();
        reachedGoal = false;
        var grid = _grid;
        if (grid.IsEmpty) return false;
        int start = grid.Nearest(from, -1);
        if (start < 0) return false;
        int region = grid.Region(start);

        int goal;
        Vector3 end;
        if (grid.TryCell(to, out int g) && grid.Walkable(g) && grid.Region(g) == region)
        {
            goal = g;
            end = new Vector3(to.X, grid.Height(g), to.Z);
            reachedGoal = true;
        }
        else
        {
            goal = grid.Nearest(to, region);
            if (goal < 0) return false;
            end = grid.Center(goal);
        }

        var startPoint = grid.Walkable(start) && grid.TryCell(from, out int fc) && fc == start ? from : grid.Center(start);
        if (grid.LineWalkable(startPoint, end))
        {
            if (startPoint != from) corners.Add(startPoint);
            corners.Add(end);
            return true;
        }
        if (!Search(start, goal)) return false;

        // String pulling: from each anchor, go on to the farthest cell still in a straight walkable line.
        if (startPoint != from) corners.Add(startPoint);
        var anchor = startPoint;
        for (int i = 1; i < _cells.Count; i++)
        {
            var next = i == _cells.Count - 1 ? end : grid.Center(_cells[i]);
            if (grid.LineWalkable(anchor, next)) continue;
            anchor = grid.Center(_cells[i - 1]);
            corners.Add(anchor);
        }
        corners.Add(end);
        return true;
    }

    private bool Search(int start, int goal)
    {
        var grid = _grid;
        _cells.Clear();
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _generation = 1;
        }
        int gen = _generation;
        _heapCount = 0;
        int gx = grid.X(goal), gz = grid.Z(goal);
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = gen;
        Push(Heuristic(start, gx, gz), start);
        int expanded = 0;
        while (_heapCount > 0)
        {
            int n = Pop();
            if (_closed[n] == gen) continue;
            _closed[n] = gen;
            expanded++;
            if (n == goal)
            {
                LastExpanded = expanded;
                for (int c = goal; c >= 0; c = _parent[c]) _cells.Add(c);
                _cells.Reverse();
                return true;
            }
            int x = grid.X(n), z = grid.Z(n);
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = x + dx, nz = z + dz;
                if (!grid.Inside(nx, nz)) continue;
                int m = grid.Index(nx, nz);
                if (_closed[m] == gen || !grid.Connected(n, m)) continue;
                float cost = 1f;
                if (dx != 0 && dz != 0)
                {
                    if (!grid.Connected(n, grid.Index(nx, z)) || !grid.Connected(n, grid.Index(x, nz))) continue;
                    cost = Diagonal;
                }
                float ng = _g[n] + cost;
                if (_seen[m] == gen && ng >= _g[m]) continue;
                _seen[m] = gen;
                _g[m] = ng;
                _parent[m] = n;
                Push(ng + Heuristic(m, gx, gz), m);
            }
        }
        LastExpanded = expanded;
        return false;
    }

    private float Heuristic(int i, int gx, int gz)
    {
        int dx = Math.Abs(_grid.X(i) - gx), dz = Math.Abs(_grid.Z(i) - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // A hair above the true distance breaks ties toward the goal, which saves most expansions on open ground.
        return (hi - lo + lo * Diagonal) * 1.001f;
    }

    private void Push(float f, int node)
    {
        if (_heapCount == _heapF.Length)
        {
            Array.Resize(ref _heapF, _heapF.Length * 2);
            Array.Resize(ref _heapNode, _heapNode.Length * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapF[parent] <= f) break;
            _heapF[i] = _heapF[parent];
            _heapNode[i] = _heapNode[parent];
            i = parent;
        }
        _heapF[i] = f;
        _heapNode[i] = node;
    }

    private int Pop()
    {
        int top = _heapNode[0];
        int count = --_heapCount;
        if (count == 0) return top;
        float f = _heapF[count];
        int node = _heapNode[count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && _heapF[child + 1] < _heapF[child]) child++;
            if (_heapF[child] >= f) break;
            _heapF[i] = _heapF[child];
            _heapNode[i] = _heapNode[child];
            i = child;
        }
        _heapF[i] = f;
        _heapNode[i] = node;
        return top;
    }
}
