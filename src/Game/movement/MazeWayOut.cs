using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// Keeps a generated wall field crossable. The generator's draws alone can shut the player's cell off from the far
/// side; on its first per-frame update (after the generator's first frame) this finds the way from the player copy's
/// cell to the far edge of the field (the last row along +Z, or the last column along +X) that passes the fewest
/// walls, stepping between side-by-side cells, and takes those walls away. A field with a way already loses nothing.
/// </summary>
public class MazeWayOut : Component
{
    public LevelGenerator? generator;

    /// <summary>The way leads to the far edge along +Z when set, along +X otherwise.</summary>
    public bool towardZ = true;

    /// <summary>Walls taken away to open the way (for the log and tests).</summary>
    public int removedWalls;

    private bool _done;

    protected override void OnFrame()
    {
        if (_done) return;
        var gen = generator.Live();
        if (gen is null || !gen.playerSpawned) return;
        _done = true;
        var player = gen.SpawnedPlayer.Live();
        if (player is null) return;
        OpenWay(gen, player.Transform.Position);
    }

    private void OpenWay(LevelGenerator gen, System.Numerics.Vector3 start)
    {
        int cols = gen.width / 2 + 1, rows = gen.height / 2 + 1;
        if (gen.width < 0 || gen.height < 0 || (long)cols * rows > 1_000_000) return;
        var walls = new SceneObject?[cols, rows];
        foreach (var child in gen.Transform.Children)
        {
            if (!Cell(gen, child.Position, cols, rows, out int cx, out int cz)) continue;
            walls[cx, cz] = child.Object;
        }
        if (!Cell(gen, start, cols, rows, out int sx, out int sz)) return;

        // Fewest walls on the way: a 0-1 search (a free cell costs nothing to enter, a wall one).
        var cost = new int[cols, rows];
        var from = new int[cols, rows];
        for (int x = 0; x < cols; x++) for (int z = 0; z < rows; z++) cost[x, z] = int.MaxValue;
        var queue = new LinkedList<(int X, int Z)>();
        cost[sx, sz] = 0;
        from[sx, sz] = -1;
        queue.AddFirst((sx, sz));
        ReadOnlySpan<(int, int)> steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        (int X, int Z) end = (-1, -1);
        while (queue.Count > 0)
        {
            var (x, z) = queue.First!.Value;
            queue.RemoveFirst();
            if (towardZ ? z == rows - 1 : x == cols - 1) { end = (x, z); break; }
            foreach (var (dx, dz) in steps)
            {
                int nx = x + dx, nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= cols || nz >= rows) continue;
                int step = walls[nx, nz] is null ? 0 : 1;
                if (cost[x, z] + step >= cost[nx, nz]) continue;
                cost[nx, nz] = cost[x, z] + step;
                from[nx, nz] = x * rows + z;
                if (step == 0) queue.AddFirst((nx, nz)); else queue.AddLast((nx, nz));
            }
        }
        if (end.X < 0) return;
        for (var (x, z) = end; ;)
        {
            if (walls[x, z] is { } wall)
            {
                World.Destroy(wall);
                removedWalls++;
            }
            int back = from[x, z];
            if (back < 0) break;
            (x, z) = (back / rows, back % rows);
        }
        if (removedWalls > 0) Log.Info($"maze: {removedWalls} wall(s) taken away to open a way across");
    }

    private static bool Cell(LevelGenerator gen, System.Numerics.Vector3 p, int cols, int rows, out int x, out int z)
    {
        x = (int)MathF.Round((p.X + gen.width * 0.5f) / LevelGenerator.Spacing);
        z = (int)MathF.Round((p.Z + gen.height * 0.5f) / LevelGenerator.Spacing);
        return x >= 0 && z >= 0 && x < cols && z < rows;
    }
}
