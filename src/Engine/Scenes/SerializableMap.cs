using System.Collections;

namespace Ravelmoor.Engine.Scenes;

/// <summary>A map that scene data writes as two parallel lists, <c>keys</c> and <c>values</c>.</summary>
public interface ISceneMap
{
    Type KeyType { get; }
    Type ValueType { get; }

    /// <summary>Rebuilds from scene data; a missing list (null) is passed on so that the map can decide.</summary>
    void RebuildFromSceneData(IList? keys, IList? values);
}

/// <summary>
/// A map with unique keys whose iteration order is insertion order, except that a key inserted after a removal takes
/// the place of the most recently removed key (the order of <see cref="Dictionary{TKey,TValue}"/>, which it wraps).
/// Scene data stores it as two parallel lists; rebuilding needs both lists of equal length, else the map keeps its contents.
/// </summary>
public class SerializableMap<TKey, TValue> : ISceneMap, IEnumerable<KeyValuePair<TKey, TValue>> where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _map = new();

    public SerializableMap() { }

    public SerializableMap(IEnumerable<KeyValuePair<TKey, TValue>> other)
    {
        foreach (var (k, v) in other) _map[k] = v;
    }

    public int Count => _map.Count;

    public TValue this[TKey key]
    {
        get => _map[key];
        set => _map[key] = value;
    }

    public IEnumerable<TKey> Keys => _map.Keys;
    public IEnumerable<TValue> Values => _map.Values;

    public bool ContainsKey(TKey key) => _map.ContainsKey(key);
    public bool TryGetValue(TKey key, out TValue value) => _map.TryGetValue(key, out value!);
    public void Add(TKey key, TValue value) => _map.Add(key, value);
    public bool Remove(TKey key) => _map.Remove(key);
    public void Clear() => _map.Clear();

    /// <summary>Clears, then copies every pair of <paramref name="other"/> in its iteration order.</summary>
    public void CopyFrom(IEnumerable<KeyValuePair<TKey, TValue>> other)
    {
        var pairs = other.ToArray(); // copying from itself must not see its own clearing
        _map.Clear();
        foreach (var (k, v) in pairs) _map[k] = v;
    }

    /// <summary>The two parallel lists that scene data stores, in iteration order.</summary>
    public (List<TKey> Keys, List<TValue> Values) ToSceneData() => (_map.Keys.ToList(), _map.Values.ToList());

    public Type KeyType => typeof(TKey);
    public Type ValueType => typeof(TValue);

    public void RebuildFromSceneData(IList? keys, IList? values)
    {
        if (keys is null || values is null || keys.Count != values.Count) return;
        _map.Clear();
        for (int i = 0; i < keys.Count; i++) _map[(TKey)keys[i]!] = (TValue)values[i]!;
    }

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _map.GetEnumerator();
    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _map.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _map.GetEnumerator();
}
