namespace Ravelmoor.Engine.Core;

/// <summary>Name and tag look-ups kept as lists sorted by the world's stable object order.</summary>
internal sealed class ObjectIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private static readonly IComparer<SceneObject> ByOrder = Comparer<SceneObject>.Create(static (a, b) => a.Order.CompareTo(b.Order));

    public void Add(SceneObject o)
    {
        Insert(_byName, o.Name, o);
        Insert(_byTag, o.Tag, o);
    }

    /// <summary>Takes out an object that is being removed from the world. It leaves its lists when they are next read
    /// or added to, all such objects at once: a unit of a few hundred objects leaving a crowd of thousands bearing
    /// the same name or no tag would otherwise shift each list once per object. Until then the look-ups pass it over,
    /// as they pass over every object that is not active in the world.</summary>
    public void Remove(SceneObject o)
    {
        MarkGone(_byName, o.Name);
        MarkGone(_byTag, o.Tag);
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
        _gone.Clear();
    }

    // Lists holding objects removed from the world since they were last tidied.
    private readonly HashSet<List<SceneObject>> _gone = new(ReferenceEqualityComparer.Instance);

    private void MarkGone(Dictionary<string, List<SceneObject>> map, string key)
    {
        if (map.TryGetValue(key, out var list)) _gone.Add(list);
    }

    private List<SceneObject>? Current(Dictionary<string, List<SceneObject>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) return null;
        Tidy(list);
        return list;
    }

    private void Tidy(List<SceneObject> list)
    {
        if (_gone.Count > 0 && _gone.Remove(list)) list.RemoveAll(static o => o.IsRemoved);
    }

    private void Insert(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<SceneObject>();
        Tidy(list);
        if (list.Count == 0 || list[^1].Order < o.Order) { list.Add(o); return; }
        int i = list.BinarySearch(o, ByOrder);
        list.Insert(i < 0 ? ~i : i, o);
    }

    private void Erase(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list)) return;
        Tidy(list);
        int i = list.BinarySearch(o, ByOrder);
        if (i >= 0 && list[i] == o) list.RemoveAt(i);
        else list.Remove(o);
    }
}
