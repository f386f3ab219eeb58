using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Ravelmoor.Engine.Animation;

/// <summary>One key: a time in seconds and a value (Euler degrees for rotations, an offset for positions).</summary>
public readonly record struct Key(float Time, Vector3 Value);

/// <summary>The keys of one named bone. Rotations turn the bone from its rest pose; positions move it from there.</summary>
public sealed class BoneTrack
{
    public required string Bone { get; init; }
    public Key[] Rotation { get; init; } = [];
    public Key[] Position { get; init; } = [];

    // Rotation keys as quaternions, so that sampling allocates nothing and interpolates along the short arc.
    internal Quaternion[] RotationQ { get; init; } = [];

    internal Quaternion SampleRotation(float t)
    {
        var keys = Rotation;
        if (keys.Length == 0) return Quaternion.Identity;
        if (t <= keys[0].Time) return RotationQ[0];
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            float span = keys[i].Time - keys[i - 1].Time;
            float u = span <= 1e-6f ? 1f : (t - keys[i - 1].Time) / span;
            return Quaternion.Slerp(RotationQ[i - 1], RotationQ[i], u);
        }
        return RotationQ[^1];
    }

    internal Vector3 SamplePosition(float t)
    {
        var keys = Position;
        if (keys.Length == 0) return Vector3.Zero;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            float span = keys[i].Time - keys[i - 1].Time;
            float u = span <= 1e-6f ? 1f : (t - keys[i - 1].Time) / span;
            return Vector3.Lerp(keys[i - 1].Value, keys[i].Value, u);
        }
        return keys[^1].Value;
    }
}

/// <summary>
/// A clip of keyframes on named bones, read from YAML:
/// <code>
/// length: 1.2          # seconds
/// loop: true           # false: hold the last pose
/// bones:
///   Bip001 Spine:
///     rotation: [[0, 0, 0, 0], [0.6, 8, 0, 0]]   # [time, x, y, z] Euler degrees from the rest pose
///     position: [[0, 0, 0, 0], [0.6, 0, 0.05, 0]] # [time, x, y, z] offset from the rest position
/// </code>
/// </summary>
public sealed class AnimationClip
{
    public string Name { get; init; } = "";
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; } = true;
    public IReadOnlyList<BoneTrack> Tracks { get; init; } = [];

    internal static AnimationClip Parse(IAssetSource source, string file)
    {
        if (!source.TryReadText(file, out var text)) throw new SceneLoadException($"{file}: file not found");
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new SceneLoadException($"{file} (line {e.Start.Line}): malformed YAML: {e.Message}", e);
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map)
            throw new SceneLoadException($"{file}: an animation clip must be a mapping");
        float length = 1f;
        bool loop = true;
        var tracks = new List<BoneTrack>();
        foreach (var (k, v) in map.Children)
        {
            var key = SceneFile.Scalar(file, k);
            switch (key)
            {
                case "length": length = (float)SceneFile.ParseNumber(file, v, "length"); break;
                case "loop": loop = SceneFile.ParseBool(file, v, "loop"); break;
                case "bones":
                    if (v is not YamlMappingNode bones) throw SceneLoadException.At(file, v, "'bones' must map bone names to tracks");
                    foreach (var (bk, bv) in bones.Children) tracks.Add(ParseTrack(file, SceneFile.Scalar(file, bk), bv));
                    break;
                default: throw SceneLoadException.At(file, k, $"unknown clip key '{key}'");
            }
        }
        if (length <= 0f) throw SceneLoadException.At(file, map, "a clip's length must be above 0");
        return new AnimationClip { Name = Path.GetFileNameWithoutExtension(file), Length = length, Loop = loop, Tracks = tracks };
    }

    private static BoneTrack ParseTrack(string file, string bone, YamlNode node)
    {
        if (node is not YamlMappingNode m) throw SceneLoadException.At(file, node, $"bone '{bone}': expected rotation and/or position keys");
        Key[] rot = [], pos = [];
        foreach (var (k, v) in m.Children)
        {
            var key = SceneFile.Scalar(file, k);
            var keys = ParseKeys(file, bone, key, v);
            if (key == "rotation") rot = keys;
            else if (key == "position") pos = keys;
            else throw SceneLoadException.At(file, k, $"bone '{bone}': unknown track '{key}'");
        }
        return new BoneTrack { Bone = bone, Rotation = rot, Position = pos, RotationQ = rot.Select(r => MathUtil.Euler(r.Value)).ToArray() };
    }

    private static Key[] ParseKeys(string file, string bone, string track, YamlNode node)
    {
        if (node is not YamlSequenceNode seq) throw SceneLoadException.At(file, node, $"bone '{bone}' {track}: expected a list of [time, x, y, z]");
        var keys = new Key[seq.Children.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            var f = SceneFile.ParseFloats(file, seq.Children[i], $"bone '{bone}' {track}");
            if (f.Length != 4) throw SceneLoadException.At(file, seq.Children[i], $"bone '{bone}' {track}: a key is [time, x, y, z]");
            keys[i] = new Key(f[0], new Vector3(f[1], f[2], f[3]));
            if (i > 0 && keys[i].Time < keys[i - 1].Time) throw SceneLoadException.At(file, seq.Children[i], $"bone '{bone}' {track}: keys must be in time order");
        }
        return keys;
    }
}
