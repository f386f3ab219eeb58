using Jitter2.LinearMath;
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Tests.Navigation;

/// <summary>
/// The bake as it first was, kept as the reference: a ray cast down through the physics shape itself for every cell.
/// The game's tests link this file too, to hold the shipped levels to it.
/// </summary>
internal static class BakeReference
{
    public static NavGrid ByRayCasts(PhysicsWorld physics, NavSettings settings, Func<Collider, bool> include) =>
        NavGrid.Bake(physics, settings, include, static c => new RayCastProbe(c));

    /// <summary>Every cell of two grids alike: size and placement, ground height (to a hair: the ray cast iterates),
    /// walkable flag and region. Returns the differences, empty when there are none.</summary>
    public static List<string> Differences(NavGrid expected, NavGrid actual, float heightTolerance = 1e-3f)
    {
        var diffs = new List<string>();
        if (expected.Width != actual.Width || expected.Depth != actual.Depth || expected.OriginX != actual.OriginX
            || expected.OriginZ != actual.OriginZ || expected.CellSize != actual.CellSize)
        {
            diffs.Add($"grid {expected.Width}x{expected.Depth} at ({expected.OriginX}, {expected.OriginZ}) by {expected.CellSize}, got {actual.Width}x{actual.Depth} at ({actual.OriginX}, {actual.OriginZ}) by {actual.CellSize}");
            return diffs;
        }
        for (int i = 0; i < expected.CellCount && diffs.Count < 20; i++)
        {
            float he = expected.Height(i), ha = actual.Height(i);
            bool heightsAlike = float.IsNegativeInfinity(he) ? float.IsNegativeInfinity(ha) : MathF.Abs(he - ha) <= heightTolerance;
            if (!heightsAlike || expected.Walkable(i) != actual.Walkable(i) || expected.Region(i) != actual.Region(i))
                diffs.Add($"cell ({expected.X(i)}, {expected.Z(i)}): height {he} walkable {expected.Walkable(i)} region {expected.Region(i)}, got {ha} {actual.Walkable(i)} {actual.Region(i)}");
        }
        if (diffs.Count == 0 && (expected.WalkableCount != actual.WalkableCount || expected.RegionCount != actual.RegionCount))
            diffs.Add($"{expected.WalkableCount} walkable cells in {expected.RegionCount} regions, got {actual.WalkableCount} in {actual.RegionCount}");
        return diffs;
    }

    private sealed class RayCastProbe(Collider collider) : ISurfaceProbe
    {
        public bool Down(float x, float z, float top, out float drop, out float normalY)
        {
            var origin = new JVector(x, top, z);
            var down = new JVector(0, -1, 0);
            drop = 0f;
            normalY = 0f;
            if (!collider.Shape!.RayCast(in origin, in down, out var normal, out var lambda) || normal.LengthSquared() == 0f) return false;
            drop = lambda;
            normalY = normal.Y;
            return true;
        }
    }
}
