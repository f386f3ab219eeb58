using System.Runtime.InteropServices;

namespace Ravelmoor.Engine.Core;

/// <summary>Name and tag look-ups kept as lists sorted by the world's stable object order.</summary>
internal sealed class ObjectIndex
{
    /// <summary>The objects of one name or tag.</summary>
    private sealed class Bucket(int id)
    {
        public readonly int Id = id;
        public readonly List<SceneObject> Items = new();

        /// <summary>How many of <see cref="Items"/> are leaving with the tree being removed now.</summary>
        public int Leaving;
    }

    private readonly Dictionary<string, Bucket> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Bucket> _byTag = new(StringComparer.Ordinal);
    private int _buckets;
    private static readonly IComparer<SceneObject> ByOrder = Comparer<SceneObject>.Create(static (a, b) => a.Order.CompareTo(b.Order));

    // A tree being removed: its objects leave their lists together when it is done (see BeginRemoval). One list for
    // all of them, so that a removal makes nothing new once it has been as large before.
    private int _removing;
    private readonly List<(Bucket Bucket, SceneObject Object)> _leaving = new();

    private static readonly Comparison<(Bucket Bucket, SceneObject Object)> ByBucketThenOrder =
        static (a, b) => a.Bucket.Id != b.Bucket.Id ? a.Bucket.Id.CompareTo(b.Bucket.Id) : a.Object.Order.CompareTo(b.Object.Order);

    public void Add(SceneObject o)
    {
        Insert(_byName, o.Name, o);
        Insert(_byTag, o.Tag, o);
    }

    /// <summary>
    /// Between this and <see cref="EndRemoval"/> (nested, for a tree removed object by object) removed objects stay in
    /// their lists, and leave them all at once at the end: a unit of a few hundred objects leaving a crowd of thousands
    /// bearing the same name or no tag would otherwise shift each list once per object. Meanwhile the look-ups pass
    /// them over, as they pass over every object that is not active in the world.
    /// </summary>
    public void BeginRemoval() => _removing++;

    public void EndRemoval()
    {
        if (--_removing <= 0) Flush();
    }

    public void Remove(SceneObject o)
    {
        BeginRemoval();
        Leave(_byName, o.Name, o);
        Leave(_byTag, o.Tag, o);
        EndRemoval();
    }

    public void Rename(SceneObject o, string oldName)
    {
        Erase(_byName, oldName, o);
        Insert(_byName, o.Name, o);
    }

    public void Retag(SceneObject o, string oldTag)
    {
        Erase(_byTag, oldTag, o);
        Insert(_byTag, o.Tag, o);
    }

    public List<SceneObject>? WithName(string name) => Current(_byName, name);
    public List<SceneObject>? WithTag(string tag) => Current(_byTag, tag);

    public void Clear()
    {
        _byName.Clear();
        _byTag.Clear();
        _leaving.Clear();
    }

    private List<SceneObject>? Current(Dictionary<string, Bucket> map, string key)
    {
        if (!map.TryGetValue(key, out var bucket)) return null;
        if (bucket.Leaving > 0) Flush();
        return bucket.Items;
    }

    private void Leave(Dictionary<string, Bucket> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var bucket)) return;
        bucket.Leaving++;
        _leaving.Add((bucket, o));
    }

    /// <summary>Takes every leaving object out of its list, each list in one pass: the objects are found by their
    /// order (the part of the list not yet moved stays sorted) and the stretches between them move down once.</summary>
    private void Flush()
    {
        if (_leaving.Count == 0) return;
        _leaving.Sort(ByBucketThenOrder);
        int run = 0;
        while (run < _leaving.Count)
        {
            var bucket = _leaving[run].Bucket;
            var list = bucket.Items;
            var items = CollectionsMarshal.AsSpan(list);
            int kept = 0, next = 0, end = run;
            for (; end < _leaving.Count && _leaving[end].Bucket == bucket; end++)
            {
                var o = _leaving[end].Object;
                int i = list.BinarySearch(next, list.Count - next, o, ByOrder);
                if (i < next || !ReferenceEquals(items[i], o)) continue; // not in this list
                items[next..i].CopyTo(items[kept..]);
                kept += i - next;
                next = i + 1;
            }
            items[next..].CopyTo(items[kept..]);
            kept += items.Length - next;
            list.RemoveRange(kept, list.Count - kept);
            bucket.Leaving = 0;
            run = end;
        }
        _leaving.Clear();
    }

    private void Insert(Dictionary<string, Bucket> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var bucket)) map[key] = bucket = new Bucket(_buckets++);
        if (bucket.Leaving > 0) Flush();
        var list = bucket.Items;
        if (list.Count == 0 || list[^1].Order < o.Order) { list.Add(o); return; }
        int i = list.BinarySearch(o, ByOrder);
        list.Insert(i < 0 ? ~i : i, o);
    }

    private void Erase(Dictionary<string, Bucket> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var bucket)) return;
        if (bucket.Leaving > 0) Flush();
        var list = bucket.Items;
        int i = list.BinarySearch(o, ByOrder);
        if (i >= 0 && list[i] == o) list.RemoveAt(i);
        else list.Remove(o);
    }
}
