/*
 * Turns the YAML text of a scene or a template into a tree of ObjectNode and ComponentNode values,
 * and refuses malformed data with a SceneLoadException naming the file and, where a node is at
 * hand, its line. The public entry points read the root mapping; ParseObjects and ParseObject then
 * call each other down the children, expanding rows on the way, and CheckIds runs last over the
 * finished tree. One count, passed by ref through that recursion, bounds the objects of a file.
 * Template paths are only recorded here, and component fields stay raw YAML nodes. The static
 * cache of key nodes is the only state that changes across parses.
 */
using System.Globalization;
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Ravelmoor.Engine.Scenes;

/// <summary>
/// Reads scene and template files. A scene is a mapping with <c>objects:</c>, a list of objects; a template has
/// <c>object:</c>, a single root. An object has <c>name</c>, and optionally <c>id</c>, <c>tag</c>, <c>active</c>,
/// <c>layer</c>, <c>position</c>, <c>rotation</c> (three Euler degrees or a quaternion x, y, z, w), <c>scale</c>,
/// <c>template</c> (build from a template, then apply this entry on top), <c>components</c>, <c>children</c> and
/// <c>row</c> (<c>{ count: N, step: [x, y, z] }</c>: N objects named name0 … name(N-1), each <c>step</c> further on).
/// A component is a mapping with <c>type</c>, optionally <c>enabled</c>, and its field values by field name.
/// Under a template instance, <c>children</c> entries merge into the template's own objects (see <see cref="SceneBuilder"/>).
/// The whole format, with an example, is described in docs/scene-files.md.
/// </summary>
public sealed class SceneFile
{
    /// <summary>
    /// A key outside this set is a load error, so a new object key must be added here as well as
    /// read in ParseObject. The 'row' key is accepted there but read by ParseObjects, since it
    /// turns one entry into several.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["name", "id", "tag", "active", "layer", "position", "rotation", "scale", "template", "components", "children", "row", "deferred"];

    /// <summary>Placement limits: far beyond any level, near where single-precision positions stop being exact, and
    /// small enough that the navigation grid and the physics broad phase stay in bounds.</summary>
    public const float MaxCoordinate = 100_000f;
    /// <summary>
    /// Bounds the magnitude of each axis; zero and negative scales pass.
    /// </summary>
    public const float MaxScale = 10_000f;
    public const int MaxLayer = 31;

    /// <summary>Objects in one file, children included.</summary>
    public const int MaxObjects = 100_000;

    public required string Path { get; init; }
    public List<ObjectNode> Objects { get; } = new();

    public static SceneFile Parse(IAssetSource source, string path)
    {
        if (!source.TryReadText(path, out var text)) throw new SceneLoadException($"{path}: file not found");
        return Parse(path, text);
    }

    /// <summary>A scene from its text, read from <paramref name="path"/> (which the messages name).</summary>
    public static SceneFile Parse(string path, string text)
    {
        // Only the 'objects' entry of the root is used. An empty list gives a scene with no
        // objects, but 'objects:' with nothing after it is a scalar, not a list, and is refused.
        var root = YamlReader.ReadMapping(path, text);
        var file = new SceneFile { Path = path };
        var objects = Child(root, "objects");
        if (objects is null) throw SceneLoadException.At(path, root, "a scene needs an 'objects' list");
        if (objects is not YamlSequenceNode seq) throw SceneLoadException.At(path, objects, "'objects' must be a list");
        int count = 0;
        foreach (var item in seq) file.Objects.AddRange(ParseObjects(path, item, ref count));
        // Has to follow the loop: ids must be unique across the whole file, not just within one
        // top-level entry.
        CheckIds(path, file.Objects);
        return file;
    }

    public static ObjectNode ParseTemplate(IAssetSource source, string path) => ParseTemplate(path, ReadRoot(source, path));

    /// <summary>A template from its text, read from <paramref name="path"/> (which the messages name).</summary>
    public static ObjectNode ParseTemplate(string path, string text) => ParseTemplate(path, YamlReader.ReadMapping(path, text));

    private static ObjectNode ParseTemplate(string path, YamlMappingNode root)
    {
        var obj = Child(root, "object") ?? throw SceneLoadException.At(path, root, "a template needs an 'object' entry");
        int count = 0;
        var node = ParseObject(path, obj, ref count);
        // ParseObject accepts the 'row' key without acting on it, so without this check a row on
        // the root would be silently ignored. Children of the root may still be rows, as they go
        // through ParseObjects.
        if (obj is YamlMappingNode m && Child(m, "row") is { } row) throw SceneLoadException.At(path, row, "a template's own object cannot be a row");
        CheckIds(path, [node]);
        // Read from the root mapping, beside 'object'; inside the object it would be refused as an
        // unknown key.
        if (Child(root, "reuse") is { } reuse) node.ReusesCopies = ParseBool(path, reuse, "reuse");
        return node;
    }

    private static YamlMappingNode ReadRoot(IAssetSource source, string path)
    {
        if (!source.TryReadText(path, out var text)) throw new SceneLoadException($"{path}: file not found");
        return YamlReader.ReadMapping(path, text);
    }

    /// <summary>
    /// Builds one node and, through ParseObjects, its children. Optional values are assigned only
    /// when their key is present, so an absent key leaves the node's own default. A 'row' key is
    /// left to the caller.
    /// </summary>
    private static ObjectNode ParseObject(string file, YamlNode yaml, ref int count)
    {
        if (yaml is not YamlMappingNode map) throw SceneLoadException.At(file, yaml, "an object must be a mapping");
        // Counted before the children are read, so an oversized file stops during the descent and
        // not after the whole tree is built.
        if (++count > MaxObjects) throw SceneLoadException.At(file, yaml, $"more than {MaxObjects} objects in one file");
        // Keys are checked before any value is read, so a misspelt key is reported instead of
        // passing as an absent one.
        foreach (var (key, _) in map.Children)
        {
            var k = Scalar(file, key);
            if (!ObjectKeys.Contains(k)) throw SceneLoadException.At(file, key, $"unknown object key '{k}'");
        }
        var template = OptionalScalar(file, map, "template");
        var name = OptionalScalar(file, map, "name");
        // A template instance may leave out its name; it is then stored as an empty string, not
        // null.
        if (name is null && template is null) throw SceneLoadException.At(file, map, "an object needs a 'name'");
        var node = new ObjectNode
        {
            File = file,
            Source = map,
            Name = name ?? "",
            Id = OptionalScalar(file, map, "id"),
            Tag = OptionalScalar(file, map, "tag"),
            TemplatePath = template,
        };
        var where = $"object '{node.Name}'";
        if (Child(map, "active") is { } a)
        {
            node.Active = ParseBool(file, a, where + " active");
            // Records that the entry itself set the value, which Active alone cannot tell: an
            // explicit 'active: true' would otherwise look like a missing key.
            node.ActiveGiven = true;
        }
        if (Child(map, "deferred") is { } d) node.Deferred = ParseBool(file, d, where + " deferred");
        if (Child(map, "layer") is { } l)
        {
            var layer = ParseNumber(file, l, where + " layer");
            // The number arrives as a double, so 3.0 is taken as layer 3 while 3.5, -1 and 32 are
            // refused before the cast could truncate them.
            if (layer != Math.Floor(layer) || layer < 0 || layer > MaxLayer)
                throw SceneLoadException.At(file, l, $"{where} layer: '{layer}' is not a whole number from 0 to {MaxLayer}");
            node.Layer = (int)layer;
        }
        if (Child(map, "position") is { } p) node.Position = Within(file, p, ParseVector3(file, p, where + " position"), MaxCoordinate, where + " position");
        if (Child(map, "rotation") is { } r) node.Rotation = ParseRotation(file, r, where + " rotation");
        if (Child(map, "scale") is { } s) node.Scale = Within(file, s, ParseVector3(file, s, where + " scale"), MaxScale, where + " scale");
        if (Child(map, "components") is { } comps)
        {
            if (comps is not YamlSequenceNode cs) throw SceneLoadException.At(file, comps, $"{where}: 'components' must be a list");
            foreach (var c in cs) node.Components.Add(ParseComponent(file, c, where));
        }
        if (Child(map, "children") is { } kids)
        {
            if (kids is not YamlSequenceNode ks) throw SceneLoadException.At(file, kids, $"{where}: 'children' must be a list");
            foreach (var k in ks) node.Children.AddRange(ParseObjects(file, k, ref count));
        }
        return node;
    }

    /// <summary>One entry of an object list: one object, or the objects of its row.</summary>
    private static ObjectNode[] ParseObjects(string file, YamlNode yaml, ref int count)
    {
        // The difference between count after and before ParseObject is the size of this entry with
        // all its descendants, inner rows already expanded. The row arithmetic below depends on
        // it.
        int before = count;
        var node = ParseObject(file, yaml, ref count);
        if (yaml is not YamlMappingNode map || Child(map, "row") is not { } row) return [node];
        var where = $"object '{node.Name}' row";
        if (row is not YamlMappingNode r) throw SceneLoadException.At(file, row, $"{where}: expected {{ count: N, step: [x, y, z] }}");
        foreach (var (key, _) in r.Children)
        {
            var k = Scalar(file, key);
            if (k is not ("count" or "step")) throw SceneLoadException.At(file, key, $"{where}: unknown key '{k}' (a row has 'count' and 'step')");
        }
        // A template instance gets through ParseObject without a name, but a row has nothing to
        // number its objects from, so the name becomes compulsory here.
        if (node.Name.Length == 0 || Child(map, "name") is null)
            throw SceneLoadException.At(file, map, "a row needs a 'name': its objects are named after it, name0, name1, …");
        if (node.Id is not null) throw SceneLoadException.At(file, map, $"{where}: a row cannot carry an 'id' (its objects would share it)");
        var countNode = Child(r, "count") ?? throw SceneLoadException.At(file, row, $"{where}: needs a 'count'");
        double rowCount = ParseNumber(file, countNode, where + " count");
        if (rowCount < 1 || rowCount > 1000 || rowCount != Math.Floor(rowCount))
            throw SceneLoadException.At(file, countNode, $"{where} count: '{Scalar(file, countNode)}' is not a whole number from 1 to 1000");
        var stepNode = Child(r, "step") ?? throw SceneLoadException.At(file, row, $"{where}: needs a 'step'");
        var step = ParseVector3(file, stepNode, where + " step");
        // With no position the row starts at the origin, and every copy is given an explicit
        // position, even when the entry is a template instance.
        var start = node.Position ?? Vector3.Zero;
        // Checking the last object is enough: the start was checked in ParseObject, and the others
        // lie on the straight line between the two. A step so large that it overflows to infinity
        // fails this check too.
        Within(file, stepNode, start + step * (int)(rowCount - 1), MaxCoordinate, where + " end");
        // Each copy carries the entry's children: rows in rows multiply, and the count of objects says so.
        long total = before + (long)(count - before) * (int)rowCount;
        // For example, 10 objects read so far and an entry with 2 children make before 10 and
        // count 13; a row of 4 gives 10 + 3 * 4 = 22. Checked before any copy is made.
        if (total > MaxObjects) throw SceneLoadException.At(file, map, $"{where}: more than {MaxObjects} objects in one file");
        count = (int)total;
        var nodes = new ObjectNode[(int)rowCount];
        // Each position is computed from the start, so rounding does not build up along the row. A
        // 'post' at (1, 0, 0) with step (2, 0, 0) and count 3 gives post0 at x = 1, post1 at 3 and
        // post2 at 5. A count of 1 still yields post0, not post.
        for (int i = 0; i < nodes.Length; i++) nodes[i] = node.CopyAs(node.Name + i.ToString(CultureInfo.InvariantCulture), start + step * i);
        return nodes;
    }

    /// <summary>
    /// Separates 'type' and 'enabled' from the rest, which go into Fields unparsed and in file
    /// order. Neither the type name nor a field name is checked against real types here, and a
    /// component field called 'type' or 'enabled' cannot be set this way.
    /// </summary>
    private static ComponentNode ParseComponent(string file, YamlNode yaml, string where)
    {
        if (yaml is not YamlMappingNode map) throw SceneLoadException.At(file, yaml, $"{where}: a component must be a mapping");
        var type = OptionalScalar(file, map, "type") ?? throw SceneLoadException.At(file, map, $"{where}: a component needs a 'type'");
        var node = new ComponentNode { TypeName = type, Source = map };
        foreach (var (key, value) in map.Children)
        {
            var k = Scalar(file, key);
            if (k == "type") continue;
            if (k == "enabled") { node.Enabled = ParseBool(file, value, $"{where} component {type} enabled"); continue; }
            node.Fields.Add(new KeyValuePair<string, YamlNode>(k, value));
        }
        return node;
    }

    /// <summary>
    /// Walks the expanded tree, so objects produced by rows are compared as well. Ids are
    /// case-sensitive, objects without one are skipped, and the contents of referenced templates
    /// are not looked at.
    /// </summary>
    private static void CheckIds(string file, List<ObjectNode> roots)
    {
        var seen = new HashSet<string>();
        void Walk(ObjectNode n)
        {
            if (n.Id is not null && !seen.Add(n.Id)) throw SceneLoadException.At(file, n.Source, $"object id '{n.Id}' is used twice");
            foreach (var c in n.Children) Walk(c);
        }
        foreach (var r in roots) Walk(r);
    }

    // ---- small readers shared with the field binder ----

    internal static YamlNode? Child(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(KeyNode(key), out var v) ? v : null;

    // The keys looked up are a handful of names: one node each, shared (nodes are only read), not one per look-up.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, YamlScalarNode> KeyNodes = new(StringComparer.Ordinal);

    /// <summary>
    /// Past 1024 entries a fresh node is returned without being stored, which keeps the static
    /// cache bounded and finds the same value, since scalar nodes compare by content. Parallel
    /// callers may push it slightly over the limit.
    /// </summary>
    private static YamlScalarNode KeyNode(string key) =>
        KeyNodes.TryGetValue(key, out var node) ? node : KeyNodes.Count < 1024 ? KeyNodes.GetOrAdd(key, static k => new YamlScalarNode(k)) : new YamlScalarNode(key);

    internal static string Scalar(string file, YamlNode node) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw SceneLoadException.At(file, node, "expected a single value");

    /// <summary>
    /// Gives null both for a missing key and for one written with a null value, so 'name: ~' counts
    /// as no name. A list or mapping is an error.
    /// </summary>
    internal static string? OptionalScalar(string file, YamlMappingNode map, string key)
    {
        var v = Child(map, key);
        if (v is null) return null;
        if (IsNull(v)) return null;
        return Scalar(file, v);
    }

    /// <summary>
    /// Only unquoted scalars count as null; a quoted "null" or "~" stays text.
    /// </summary>
    internal static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain } s && (s.Value is null or "" or "~" or "null");

    /// <summary>
    /// Accepts just the spellings listed; others, such as 'TRUE' or 'on', are errors and do not
    /// fall back to false.
    /// </summary>
    internal static bool ParseBool(string file, YamlNode node, string what)
    {
        var s = Scalar(file, node);
        return s switch
        {
            "true" or "True" or "yes" => true,
            "false" or "False" or "no" => false,
            _ => throw SceneLoadException.At(file, node, $"{what}: '{s}' is not true or false"),
        };
    }

    /// <summary>A finite number: NaN and the infinities are refused here, for every number a scene gives.</summary>
    internal static double ParseNumber(string file, YamlNode node, string what)
    {
        var s = Scalar(file, node);
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            throw SceneLoadException.At(file, node, $"{what}: '{s}' is not a number");
        // The float.MaxValue bound matters because callers cast to float: 1e39 is finite as a
        // double but would become infinity. The invariant culture above makes the decimal
        // separator a point on every machine.
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw SceneLoadException.At(file, node, $"{what}: '{s}' is not a finite number");
        return d;
    }

    /// <summary>
    /// Returns the vector unchanged, so a check can wrap a parse. The limit itself is allowed. A
    /// NaN would pass these comparisons; ParseNumber has already refused it.
    /// </summary>
    private static Vector3 Within(string file, YamlNode node, Vector3 v, float limit, string what)
    {
        if (MathF.Abs(v.X) > limit || MathF.Abs(v.Y) > limit || MathF.Abs(v.Z) > limit)
            throw SceneLoadException.At(file, node, $"{what}: ({v.X}, {v.Y}, {v.Z}) goes beyond ±{limit}");
        return v;
    }

    /// <summary>
    /// Accepts a list of any length, the empty one included; checking the length is up to the
    /// caller.
    /// </summary>
    internal static float[] ParseFloats(string file, YamlNode node, string what)
    {
        if (node is not YamlSequenceNode seq) throw SceneLoadException.At(file, node, $"{what}: expected a list of numbers");
        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++) result[i] = (float)ParseNumber(file, seq.Children[i], what);
        return result;
    }

    internal static Vector3 ParseVector3(string file, YamlNode node, string what)
    {
        var f = ParseFloats(file, node, what);
        if (f.Length != 3) throw SceneLoadException.At(file, node, $"{what}: expected 3 numbers, got {f.Length}");
        return new Vector3(f[0], f[1], f[2]);
    }

    internal static Quaternion ParseRotation(string file, YamlNode node, string what)
    {
        var f = ParseFloats(file, node, what);
        switch (f.Length)
        {
            case 3:
                foreach (var a in f)
                    if (MathF.Abs(a) > 36_000f) throw SceneLoadException.At(file, node, $"{what}: an angle of {a} degrees");
                return MathUtil.Euler(f[0], f[1], f[2]);
            case 4:
                var q = new Quaternion(f[0], f[1], f[2], f[3]);
                float length = q.Length();
                // Written as a negated comparison so that a NaN length is refused too. Finite but
                // huge components can overflow the length to infinity, hence the second test.
                if (!(length > 1e-6f) || !float.IsFinite(length))
                    throw SceneLoadException.At(file, node, $"{what}: the quaternion ({f[0]}, {f[1]}, {f[2]}, {f[3]}) has no direction");
                // Scene data need not give a unit quaternion: (0, 0, 0, 2) becomes (0, 0, 0, 1).
                return Quaternion.Normalize(q);
            default:
                throw SceneLoadException.At(file, node, $"{what}: expected 3 Euler angles or 4 quaternion values, got {f.Length}");
        }
    }
}
