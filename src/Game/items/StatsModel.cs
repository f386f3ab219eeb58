using System.Globalization;
using System.Text;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Game.Items;

/// <summary>
/// A stat block: at most one integer per stat kind, in the order the kinds were added. A kind that is absent reads
/// as 0, so a missing bonus simply counts as nothing.
/// </summary>
public class StatsModel
{
    // Scene data sets this as { _statsDicionary: { keys: [...], values: [...] } }.
    [SceneField] private StatsDictionary _statsDicionary = new();

    public StatsModel() { }

    /// <summary>A block holding a copy of every pair of <paramref name="statsDic"/>, in its order; null gives an empty block.</summary>
    public StatsModel(IEnumerable<KeyValuePair<StatsEnum, int>>? statsDic)
    {
        if (statsDic is not null) _statsDicionary.CopyFrom(statsDic);
    }

    // Scene data may write a null over the map; the block must still never be without one.
    private StatsDictionary Stats => _statsDicionary ??= new StatsDictionary();

    public int Count => Stats.Count;

    /// <summary>The kinds present, in iteration order.</summary>
    public List<StatsEnum> GetKeys() => Stats.Keys.ToList();

    /// <summary>An independent block with the same pairs in the same order.</summary>
    public StatsModel Clone() => new(Stats);

    public int GetStat(StatsEnum name) => Stats.TryGetValue(name, out var value) ? value : 0;

    public bool ItHasStats(StatsEnum name) => Stats.ContainsKey(name);

    public void SetStat(StatsEnum name, int value) => Stats[name] = value;

    /// <summary>
    /// Adds every kind of <paramref name="inc"/> into this block, in <paramref name="inc"/>'s order; kinds new to this
    /// block are appended. Returns false, changing nothing, when <paramref name="inc"/> is null.
    /// </summary>
    public bool IncrementStatsBy(StatsModel? inc)
    {
        if (inc is null) return false;
        // Adding a block into itself must not walk the map it is writing.
        IEnumerable<KeyValuePair<StatsEnum, int>> pairs = ReferenceEquals(inc, this) ? inc.Stats.ToArray() : inc.Stats;
        foreach (var (kind, value) in pairs)
            Stats[kind] = unchecked(GetStat(kind) + value);
        return true;
    }

    /// <summary>One line "Kind: value\n" per stat, in iteration order; an empty block gives the empty text.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var (kind, value) in Stats)
            text.Append(kind.ToString()).Append(": ").Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }
}
