using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Ravelmoor.Engine.Rendering;

/// <summary>How a surface looks: a colour, optionally a texture. A material file is YAML with <c>color</c> and <c>texture</c>.</summary>
public sealed class Material
{
    public string Name { get; set; } = "";

    public Color Color
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Version++;
        }
    } = Color.White;

    public Texture? Texture
    {
        get;
        set
        {
            if (ReferenceEquals(field, value)) return;
            field = value;
            Version++;
        }
    }

    /// <summary>Light the material gives off by itself, added to the lit colour (flashes, glowing zones).</summary>
    public Color Emission
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Version++;
        }
    } = Color.Black;

    /// <summary>Counts changes of what drawing reads (colour, texture, emission), so that a renderer whose material
    /// did not change need not compare them.</summary>
    public int Version { get; private set; }

    public Material Clone() => new() { Name = Name, Color = Color, Texture = Texture, Emission = Emission };

    internal static Material Parse(IAssetSource source, string file)
    {
        if (!source.TryReadText(file, out var text)) throw new SceneLoadException($"{file}: file not found");
        var stream = YamlReader.Read(file, text);
        var m = new Material { Name = Path.GetFileNameWithoutExtension(file) };
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map) return m;
        foreach (var (k, v) in map.Children)
        {
            var key = SceneFile.Scalar(file, k);
            switch (key)
            {
                case "color": m.Color = ParseColor(file, v); break;
                case "emission": m.Emission = ParseColor(file, v); break;
                case "texture":
                    var t = SceneFile.Scalar(file, v);
                    if (!AssetPath.IsSafe(t)) throw SceneLoadException.At(file, v, $"texture path refused: '{t}'");
                    m.Texture = new Texture(t);
                    break;
                default: throw SceneLoadException.At(file, k, $"unknown material key '{key}'");
            }
        }
        return m;
    }

    private static Color ParseColor(string file, YamlNode v)
    {
        if (v is YamlScalarNode s && Color.TryParseHex(s.Value ?? "", out var c)) return c;
        var f = SceneFile.ParseFloats(file, v, "color");
        if (f.Length is 3 or 4) return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        throw SceneLoadException.At(file, v, "a colour needs 3 or 4 numbers or #RRGGBB");
    }
}
