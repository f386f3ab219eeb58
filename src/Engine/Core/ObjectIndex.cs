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

    public List<SceneObject>? WithName(string name) => _byName.GetValueOrDefault(name);
    public List<SceneObject>? WithTag(string tag) => _byTag.GetValueOrDefault(tag);

    public void Clear()
    {
        _byName.Clear();
        _byTag.Clear();
    }

    private static void Insert(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<SceneObject>();
        if (list.Count == 0 || list[^1].Order < o.Order) { list.Add(o); return; }
        int i = list.BinarySearch(o, ByOrder);
        list.Insert(i < 0 ? ~i : i, o);
    }

    private static void Erase(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list)) return;
        int i = list.BinarySearch(o, ByOrder);
        if (i >= 0 && list[i] == o) list.RemoveAt(i);
        else list.Remove(o);
    }
}
