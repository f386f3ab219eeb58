using System.Numerics;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Ravelmoor.Engine.Animation;

/// <summary>
/// Keyframes of local rotation and position per named bone. A clip file is YAML under the assets folder:
/// <code>
/// clip:
///   length: 1.0          # seconds (default: the last key's time)
///   loop: true           # what states playing it do unless they say otherwise (default: false, held at the end)
///   bones:
///     - bone: Bip001 Spine          # a child's name (found at any depth), or a path "Bip001/Bip001 Spine"
///       keys:
///         - { time: 0, rotation: [0, 0, 0] }          # Euler degrees, or a quaternion x, y, z, w
///         - { time: 0.5, rotation: [0, 20, 0], position: [0, 1.1, 0] }
/// </code>
/// Between keys rotations are slerped and positions lerped; before the first key and after the last a track holds.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<BoneTrack> tracks)
    {
        Name = name;
        Length = MathF.Max(length, 0f);
        Loop = loop;
        Tracks = tracks;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<BoneTrack> Tracks { get; }

    /// <summary>The tracks of each bone given by name alone (not by a path), for finding a rig's bones in one walk.</summary>
    internal Dictionary<string, int[]> TracksByBoneName => _byName ??= IndexByName(Tracks);

    private Dictionary<string, int[]>? _byName;

    private static Dictionary<string, int[]> IndexByName(IReadOnlyList<BoneTrack> tracks)
    {
        var lists = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (int i = 0; i < tracks.Count; i++)
        {
            var name = tracks[i].Bone;
            if (name.Contains('/')) continue;
            if (!lists.TryGetValue(name, out var list)) lists[name] = list = new List<int>();
            list.Add(i);
        }
        return lists.ToDictionary(static e => e.Key, static e => e.Value.ToArray(), StringComparer.Ordinal);
    }

    /// <summary>Lets the world's asset store read clips ("anim/walk" reads anim/walk.yaml).</summary>
    public static void RegisterLoader(AssetStore assets) =>
        assets.Register<AnimationClip>([".yaml"], static (file, store) => Parse(store.Source, file));

    /// <exception cref="SceneLoadException">the file is missing or its data is bad (the message names file and line).</exception>
    public static AnimationClip Parse(IAssetSource source, string file)
    {
        if (!source.TryReadText(file, out var text)) throw new SceneLoadException($"{file}: file not found");
        var stream = YamlReader.Read(file, text);
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root ||
            Child(root, "clip") is not YamlMappingNode clip)
            throw new SceneLoadException($"{file}: an animation clip needs a 'clip' mapping");
        Only(file, clip, "length", "loop", "bones");

        var tracks = new List<BoneTrack>();
        float last = 0f;
        if (Child(clip, "bones") is { } bonesNode)
        {
            if (bonesNode is not YamlSequenceNode bones) throw SceneLoadException.At(file, bonesNode, "'bones' must be a list");
            foreach (var b in bones)
            {
                if (b is not YamlMappingNode bone) throw SceneLoadException.At(file, b, "a bone must be a mapping");
                Only(file, bone, "bone", "keys");
                var name = Child(bone, "bone") is { } n ? Scalar(file, n) : throw SceneLoadException.At(file, bone, "a bone needs its 'bone' name");
                if (name.Length == 0) throw SceneLoadException.At(file, bone, "a bone's name is empty");
                var rotations = new List<(float, Quaternion)>();
                var positions = new List<(float, Vector3)>();
                if (Child(bone, "keys") is not YamlSequenceNode keys) throw SceneLoadException.At(file, bone, $"bone '{name}' needs a list of 'keys'");
                float previous = float.NegativeInfinity;
                foreach (var k in keys)
                {
                    if (k is not YamlMappingNode key) throw SceneLoadException.At(file, k, "a key must be a mapping");
                    Only(file, key, "time", "rotation", "position");
                    var timeNode = Child(key, "time") ?? throw SceneLoadException.At(file, key, "a key needs a 'time'");
                    float time = (float)SceneFile.ParseNumber(file, timeNode, "time");
                    if (!(time >= 0f) || time < previous) throw SceneLoadException.At(file, timeNode, $"key times must be 0 or more and in order, got {time}");
                    previous = time;
                    last = MathF.Max(last, time);
                    if (Child(key, "rotation") is { } r) rotations.Add((time, SceneFile.ParseRotation(file, r, "rotation")));
                    if (Child(key, "position") is { } p) positions.Add((time, SceneFile.ParseVector3(file, p, "position")));
                }
                tracks.Add(new BoneTrack(name, rotations.ToArray(), positions.ToArray()));
            }
        }
        float length = Child(clip, "length") is { } l ? (float)SceneFile.ParseNumber(file, l, "length") : last;
        if (!(length >= 0f)) throw SceneLoadException.At(file, Child(clip, "length"), "length must be 0 or more");
        bool loop = Child(clip, "loop") is { } lp && SceneFile.ParseBool(file, lp, "loop");
        return new AnimationClip(Path.GetFileNameWithoutExtension(file), length, loop, tracks);
    }

    private static YamlNode? Child(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private static string Scalar(string file, YamlNode node) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw SceneLoadException.At(file, node, "expected a single value");

    private static void Only(string file, YamlMappingNode map, params string[] keys)
    {
        foreach (var k in map.Children.Keys)
        {
            var name = Scalar(file, k);
            if (Array.IndexOf(keys, name) < 0) throw SceneLoadException.At(file, k, $"unknown key '{name}' (expected {string.Join(", ", keys)})");
        }
    }
}

/// <summary>The keys of one bone, each list in time order.</summary>
public sealed class BoneTrack(string bone, (float Time, Quaternion Value)[] rotations, (float Time, Vector3 Value)[] positions)
{
    public string Bone { get; } = bone;
    public IReadOnlyList<(float Time, Quaternion Value)> Rotations => rotations;
    public IReadOnlyList<(float Time, Vector3 Value)> Positions => positions;

    internal (float Time, Quaternion Value)[] RotationKeys => rotations;
    internal (float Time, Vector3 Value)[] PositionKeys => positions;

    public bool TrySampleRotation(float time, out Quaternion value)
    {
        value = Quaternion.Identity;
        if (rotations.Length == 0) return false;
        int i = Segment(rotations.AsSpan(), time, out float f);
        value = i + 1 < rotations.Length ? Quaternion.Slerp(rotations[i].Value, rotations[i + 1].Value, f) : rotations[i].Value;
        return true;
    }

    public bool TrySamplePosition(float time, out Vector3 value)
    {
        value = Vector3.Zero;
        if (positions.Length == 0) return false;
        int i = Segment(positions.AsSpan(), time, out float f);
        value = i + 1 < positions.Length ? Vector3.Lerp(positions[i].Value, positions[i + 1].Value, f) : positions[i].Value;
        return true;
    }

    /// <summary>A rotation of <paramref name="keys"/> (not empty) at <paramref name="time"/>, the same as
    /// <see cref="TrySampleRotation"/>, starting the search at the key found last time.</summary>
    internal static Quaternion SampleRotation((float Time, Quaternion Value)[] keys, float time, ref int cursor)
    {
        int i = Segment(keys, time, ref cursor, out float f);
        return i + 1 < keys.Length ? Quaternion.Slerp(keys[i].Value, keys[i + 1].Value, f) : keys[i].Value;
    }

    /// <summary>A position of <paramref name="keys"/> (not empty) at <paramref name="time"/>, the same as
    /// <see cref="TrySamplePosition"/>, starting the search at the key found last time.</summary>
    internal static Vector3 SamplePosition((float Time, Vector3 Value)[] keys, float time, ref int cursor)
    {
        int i = Segment(keys, time, ref cursor, out float f);
        return i + 1 < keys.Length ? Vector3.Lerp(keys[i].Value, keys[i + 1].Value, f) : keys[i].Value;
    }

    // Steps a played clip walks forward from one frame's key to the next before a search is cheaper.
    private const int MaxSteps = 4;

    /// <summary><see cref="Segment{T}(ReadOnlySpan{ValueTuple{float, T}}, float, out float)"/> starting at the key found
    /// last time: a clip played forward moves on by a key or none a frame. The key it finds is the one with the
    /// latest time at or before <paramref name="time"/>, as the search finds it, so the pose is the same.</summary>
    private static int Segment<T>((float Time, T Value)[] keys, float time, ref int cursor, out float fraction)
    {
        fraction = 0f;
        if (time <= keys[0].Time) return 0;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return last;
        // From here keys[0].Time < time < keys[last].Time, so the key sought has a next one.
        int lo = cursor;
        if ((uint)lo < (uint)last && keys[lo].Time <= time)
        {
            int steps = 0;
            while (keys[lo + 1].Time <= time && ++steps <= MaxSteps) lo++;
            if (steps > MaxSteps) lo = Search(keys, time, lo, last);
        }
        else lo = Search(keys, time, 0, last);
        cursor = lo;
        float span = keys[lo + 1].Time - keys[lo].Time;
        fraction = span > 0f ? (time - keys[lo].Time) / span : 1f;
        return lo;
    }

    /// <summary>The last key at or before <paramref name="time"/>, given keys[lo].Time ≤ time &lt; keys[hi].Time.</summary>
    private static int Search<T>((float Time, T Value)[] keys, float time, int lo, int hi)
    {
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The key at or before <paramref name="time"/> and how far it is toward the next one.</summary>
    private static int Segment<T>(ReadOnlySpan<(float Time, T Value)> keys, float time, out float fraction)
    {
        fraction = 0f;
        if (time <= keys[0].Time) return 0;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        float span = keys[hi].Time - keys[lo].Time;
        fraction = span > 0f ? (time - keys[lo].Time) / span : 1f;
        return lo;
    }
}
