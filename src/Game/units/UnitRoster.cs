using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Units;

/// <summary>
/// The units of each side, with their behaviours found once: a target search matches the tag query's answer against
/// the side as it was last seen and only looks up the behaviours of objects that are new to it, so that searching
/// many times a frame costs a pass over the side rather than a component look-up per candidate. Positions and hit
/// points are never kept here; they are read when a search asks. It also knows the largest side it has seen, so that
/// a new unit can size its search lists when it is made rather than on its first search.
/// </summary>
public sealed class UnitRoster : IWorldModule
{
    private sealed class Side
    {
        public readonly List<SceneObject> Objects = new();
        public AI_Behavior?[] Units = [];
    }

    private readonly Dictionary<string, Side> _sides = new(StringComparer.Ordinal);

    // The last side asked for: a search asks for the same tag over and over.
    private string? _lastTag;
    private Side? _lastSide;

    private UnitRoster()
    {
    }

    public static UnitRoster Of(World world) => world.GetOrAddModule(static _ => new UnitRoster());

    /// <summary>The most objects any tag has had at a search so far.</summary>
    public int LargestSide { get; private set; }

    /// <summary>
    /// Fills <paramref name="found"/> (cleared first) with every active object bearing <paramref name="tag"/>, in the
    /// order of <see cref="World.FindAllWithTag(string, List{SceneObject})"/>, and returns each one's behaviour at the
    /// same index: what <c>GetComponent&lt;AI_Behavior&gt;()</c> gives it now, none for an object without one. The
    /// answer is valid until the next call.
    /// </summary>
    public ReadOnlySpan<AI_Behavior?> Match(World world, string tag, List<SceneObject> found)
    {
        world.FindAllWithTag(tag, found);
        var side = SideOf(tag);
        int n = found.Count;
        if (side.Units.Length < n) Array.Resize(ref side.Units, Math.Max(n, side.Units.Length * 2));
        if (n > LargestSide) LargestSide = n;
        var known = side.Objects;
        var units = side.Units;
        for (int i = 0; i < n; i++)
        {
            var o = found[i];
            if (i == known.Count) known.Add(o);
            else if (!ReferenceEquals(known[i], o)) known[i] = o;
            // A behaviour that is still on its object stays the first one there (components are only ever added
            // after it); one removed since, or an object seen without one, is looked up again.
            else if (units[i] is { IsRemoved: false }) continue;
            units[i] = o.GetComponent<AI_Behavior>();
        }
        // Entries past the end would keep gone units alive.
        if (known.Count > n)
        {
            Array.Clear(units, n, known.Count - n);
            known.RemoveRange(n, known.Count - n);
        }
        return new ReadOnlySpan<AI_Behavior?>(units, 0, n);
    }

    private Side SideOf(string tag)
    {
        if (_lastSide is not null && ReferenceEquals(tag, _lastTag)) return _lastSide;
        if (!_sides.TryGetValue(tag, out var side)) _sides[tag] = side = new Side();
        _lastTag = tag;
        _lastSide = side;
        return side;
    }

    // A new scene leaves none of the old units to match against.
    void IWorldModule.SceneLoaded()
    {
        foreach (var side in _sides.Values)
        {
            side.Objects.Clear();
            Array.Clear(side.Units);
        }
    }
}
