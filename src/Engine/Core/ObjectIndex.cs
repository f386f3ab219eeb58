namespace Ravelmoor.Engine.Core;

/// <summary>Name and tag look-ups kept as lists sorted by the world's stable object order.</summary>
internal sealed class ObjectIndex
{
    private readonly Dictionary<string, OrderedObjects> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OrderedObjects> _byTag = new(StringComparer.Ordinal);

    public void Add(SceneObject o)
    {
        Insert(_byName, o.Name, o);
        Insert(_byTag, o.Tag, o);
    }

    public void Remove(SceneObject o)
    {
        Erase(_byName, o.Name, o);
        Erase(_byTag, o.Tag, o);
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

    public OrderedObjects? WithName(string name) => _byName.GetValueOrDefault(name);
    public OrderedObjects? WithTag(string tag) => _byTag.GetValueOrDefault(tag);

    public void Clear()
    {
        _byName.Clear();
        _byTag.Clear();
    }

    private static void Insert(Dictionary<string, OrderedObjects> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new OrderedObjects();
        list.Insert(o);
    }

    private static void Erase(Dictionary<string, OrderedObjects> map, string key, SceneObject o)
    {
        if (map.TryGetValue(key, out var list)) list.Remove(o);
    }
}

/// <summary>
/// Objects in the world's order. Most share a tag (and many a name), so a scene that is cleared takes thousands out of
/// one run, in tree order from its start: a removal moves the shorter side of the run, not everything after it.
/// </summary>
internal sealed class OrderedObjects
{
    private SceneObject?[] _items = new SceneObject?[4];
    private int _start, _count;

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

    private int Find(long order)
    {
        int lo = 0, hi = _count - 1;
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
