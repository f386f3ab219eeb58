namespace Ravelmoor.Engine.Core;

/// <summary>Name and tag look-ups kept as lists sorted by the world's stable object order.</summary>
internal sealed class ObjectIndex
{
    private readonly Dictionary<string, OrderedObjects> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OrderedObjects> _byTag = new(StringComparer.Ordinal);
    private int _runs;

    // A tree being removed: its objects leave their runs together when it is done (see BeginRemoval). One list for
    // all of them, so that a removal makes nothing new once it has been as large before.
    private int _removing;
    private readonly List<(OrderedObjects Run, SceneObject Object)> _leaving = new();

    private static readonly Comparison<(OrderedObjects Run, SceneObject Object)> ByRunThenOrder =
        static (a, b) => a.Run.Id != b.Run.Id ? a.Run.Id.CompareTo(b.Run.Id) : a.Object.Order.CompareTo(b.Object.Order);

    public void Add(SceneObject o)
    {
        Insert(_byName, o.Name, o);
        Insert(_byTag, o.Tag, o);
    }

    /// <summary>
    /// Between this and <see cref="EndRemoval"/> (nested, for a tree removed object by object) removed objects stay in
    /// their runs and leave them all at once at the end, each run in one pass: a unit of a few hundred objects leaving
    /// the middle of thousands bearing the same name or no tag would otherwise move half a run once per object.
    /// Meanwhile the look-ups pass them over, as they pass over every object that is not active in the world.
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

    public OrderedObjects? WithName(string name) => Current(_byName, name);
    public OrderedObjects? WithTag(string tag) => Current(_byTag, tag);

    public void Clear()
    {
        _byName.Clear();
        _byTag.Clear();
        _leaving.Clear();
    }

    private OrderedObjects? Current(Dictionary<string, OrderedObjects> map, string key)
    {
        if (!map.TryGetValue(key, out var run)) return null;
        if (run.Leaving > 0) Flush();
        return run;
    }

    private void Leave(Dictionary<string, OrderedObjects> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var run)) return;
        run.Leaving++;
        _leaving.Add((run, o));
    }

    /// <summary>Takes every leaving object out of its run, each run in one pass.</summary>
    private void Flush()
    {
        if (_leaving.Count == 0) return;
        _leaving.Sort(ByRunThenOrder);
        var leaving = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_leaving);
        int start = 0;
        while (start < leaving.Length)
        {
            var run = leaving[start].Run;
            int end = start + 1;
            while (end < leaving.Length && leaving[end].Run == run) end++;
            run.RemoveSorted(leaving[start..end]);
            run.Leaving = 0;
            start = end;
        }
        _leaving.Clear();
    }

    private void Insert(Dictionary<string, OrderedObjects> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new OrderedObjects(_runs++);
        if (list.Leaving > 0) Flush();
        list.Insert(o);
    }

    private void Erase(Dictionary<string, OrderedObjects> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list)) return;
        if (list.Leaving > 0) Flush();
        list.Remove(o);
    }
}

/// <summary>
/// Objects in the world's order. Most share a tag (and many a name), so a scene that is cleared takes thousands out of
/// one run, in tree order from its start: a removal moves the shorter side of the run, not everything after it.
/// </summary>
internal sealed class OrderedObjects(int id = 0)
{
    private SceneObject?[] _items = new SceneObject?[4];
    private int _start, _count;

    /// <summary>Tells runs apart when the index sorts what leaves them.</summary>
    internal readonly int Id = id;

    /// <summary>How many of the objects here are leaving with the tree being removed now.</summary>
    internal int Leaving;

    public int Count => _count;

    public SceneObject this[int index] => _items[_start + index]!;

    public void Insert(SceneObject o)
    {
        if (_count == 0 || this[_count - 1].Order < o.Order)
        {
            MakeRoomAtEnd();
            _items[_start + _count++] = o;
            return;
        }
        int i = Find(o.Order);
        if (i < 0) i = ~i;
        MakeRoomAtEnd();
        Array.Copy(_items, _start + i, _items, _start + i + 1, _count - i);
        _items[_start + i] = o;
        _count++;
    }

    public void Remove(SceneObject o)
    {
        int i = Find(o.Order);
        if (i < 0 || this[i] != o)
        {
            // Not where its order puts it (never expected): look for it.
            i = -1;
            for (int k = 0; k < _count; k++) if (this[k] == o) { i = k; break; }
            if (i < 0) return;
        }
        if (i < _count / 2)
        {
            Array.Copy(_items, _start, _items, _start + 1, i);
            _items[_start++] = null;
        }
        else
        {
            Array.Copy(_items, _start + i + 1, _items, _start + i, _count - i - 1);
            _items[_start + _count - 1] = null;
        }
        if (--_count == 0) _start = 0;
    }

    /// <summary>Takes out <paramref name="leaving"/> (in order) in one pass: each is found by its order in the part
    /// not yet moved, which stays sorted, and the stretches between them move down once.</summary>
    internal void RemoveSorted(ReadOnlySpan<(OrderedObjects Run, SceneObject Object)> leaving)
    {
        var items = _items.AsSpan(_start, _count);
        int kept = 0, next = 0;
        foreach (var (_, o) in leaving)
        {
            int i = Find(o.Order, next);
            if (i < next || !ReferenceEquals(items[i], o)) continue; // not in this run
            items[next..i].CopyTo(items[kept..]);
            kept += i - next;
            next = i + 1;
        }
        items[next..].CopyTo(items[kept..]);
        kept += items.Length - next;
        items[kept..].Clear();
        _count = kept;
        if (_count == 0) _start = 0;
    }

    private int Find(long order, int from = 0)
    {
        int lo = from, hi = _count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long m = this[mid].Order;
            if (m == order) return mid;
            if (m < order) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    private void MakeRoomAtEnd()
    {
        if (_start + _count < _items.Length) return;
        if (_start > 0 && _count < _items.Length / 2)
        {
            Array.Copy(_items, _start, _items, 0, _count);
            Array.Clear(_items, _count, _start);
            _start = 0;
            return;
        }
        var grown = new SceneObject?[Math.Max(4, _items.Length * 2)];
        Array.Copy(_items, _start, grown, 0, _count);
        _items = grown;
        _start = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Walks the objects in order; the run must not change meanwhile (as with a list).</summary>
    public struct Enumerator
    {
        private readonly OrderedObjects _run;
        private int _index;

        internal Enumerator(OrderedObjects run)
        {
            _run = run;
            _index = -1;
        }

        public readonly SceneObject Current => _run[_index];

        public bool MoveNext() => ++_index < _run._count;
    }
}
