using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Game.Items;

/// <summary>Stat kind to value, in the map's insertion order; scene data stores it as parallel key and value lists.</summary>
public sealed class StatsDictionary : SerializableMap<StatsEnum, int>
{
    public StatsDictionary() { }

    public StatsDictionary(IEnumerable<KeyValuePair<StatsEnum, int>> other) : base(other) { }
}
