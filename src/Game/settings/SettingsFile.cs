/*
 * Turns a GameSettings into YAML text and back, and carries that text to and from disk. Write
 * encodes the settings and replaces the file; Read finds the same path, checks the file, has
 * Decode parse it and answers the failures it catches with a fresh set of defaults. Decoding
 * reports trouble in two ways: a thrown FormatException or YamlException gives up the whole file,
 * while an entry in the warnings list keeps the other settings. Nothing is remembered between
 * calls, and the caller passes the action names that bound keys are checked against.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Storage;
using Ravelmoor.Game.Flow;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Ravelmoor.Game.Settings;

/// <summary>
/// The settings file, "ravelmoor_settings.yaml" in the data directory: a short YAML mapping a player can read. It is
/// written like the saves (to a ".tmp" file flushed to disk, then renamed over the old one), so a crash never leaves
/// half a file. A missing file gives the defaults; one that cannot be read is moved aside as ".unreadable" and gives the
/// defaults; either way the log says so. Values out of range are brought into it; keys that clash or that no action
/// knows leave every key at its default, with a warning.
/// </summary>
public static partial class SettingsFile
{
    public const string FileName = "/ravelmoor_settings.yaml";

    /// <summary>Larger than any settings file the game writes by far; a bigger file is not read.</summary>
    public const int MaxFileSize = 64 * 1024;

    /// <summary>
    /// Path and disk failures are logged and come back as false, so a caller that needs to know
    /// whether the settings were kept must look at the result.
    /// </summary>
    public static bool Write(World world, GameSettings settings)
    {
        string path;
        try
        {
            path = world.DataDirectory.PathOf(FileName);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"settings not saved: the data directory cannot be written: {e.Message}");
            return false;
        }
        try
        {
            DiskFiles.ReplaceWhole(path, file => file.Write(Encoding.UTF8.GetBytes(Encode(settings))));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"settings not saved: '{path}' could not be written ({e.Message}); the previous file is kept");
            return false;
        }
    }

    /// <summary>The settings in the file, or the defaults (with a log line) when it is missing or unreadable.</summary>
    public static GameSettings Read(World world, IReadOnlyList<string> actions)
    {
        string path;
        // The path is found in a try of its own because the later handler needs it, both to name
        // the file in the log and to move it aside.
        try
        {
            path = world.DataDirectory.PathOf(FileName);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"settings cannot be read from the data directory: {e.Message}; the defaults are used");
            return new GameSettings();
        }
        // File.Exists is also false for a directory of this name, so that case gives the defaults
        // too and nothing is moved.
        if (!File.Exists(path))
        {
            world.Log.Info($"no settings file at '{path}'; the defaults are used");
            return new GameSettings();
        }
        try
        {
            // A pipe or device under the name would block the read or never end it.
            if (!DiskFiles.IsRegularFile(path)) throw new FormatException("it is not a regular file");
            var info = new FileInfo(path);
            // The size is checked before the text is loaded, which keeps a huge file out of
            // memory; exactly 65536 bytes still passes.
            if (info.Length > MaxFileSize) throw new FormatException($"the file is larger than {MaxFileSize} bytes");
            var text = File.ReadAllText(path, Encoding.UTF8);
            var settings = Decode(text, actions, out var warnings);
            // Warnings do not reject the file: it stays in place as it is, and the corrected
            // values exist only in the returned object until the next Write.
            foreach (var w in warnings) world.Log.Warning($"settings file '{path}': {w}");
            return settings;
        }
        catch (Exception e) when (e is FormatException or YamlException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            // Once moved, the player's text is out of the way of the next Write, and the next Read
            // finds no file. If the move fails, the next Read meets the same file again.
            var aside = SaveFiles.MoveAside(world, path);
            world.Log.Error($"settings file '{path}' cannot be read: {e.Message}; " +
                (aside is null ? "it could not be moved aside" : $"moved aside to '{aside}'") + "; the defaults are used");
            return new GameSettings();
        }
    }

    /// <summary>
    /// The names written here must match the cases in Decode, or a value is dropped there as
    /// unknown. Numbers use the invariant culture because a decimal comma, as in "0,8", would make
    /// Volume reject the file. Volumes keep two decimals at most, so 0.456 is written as 0.46.
    /// </summary>
    internal static string Encode(GameSettings s)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append("# Ravelmoor settings. Volumes are 0 to 1; a frame-rate cap of 0 is none.\n");
        b.Append("masterVolume: ").Append(s.masterVolume.ToString("0.##", inv)).Append('\n');
        b.Append("musicVolume: ").Append(s.musicVolume.ToString("0.##", inv)).Append('\n');
        b.Append("effectsVolume: ").Append(s.effectsVolume.ToString("0.##", inv)).Append('\n');
        b.Append("fullscreen: ").Append(s.fullscreen ? "true" : "false").Append('\n');
        b.Append("vsync: ").Append(s.vsync ? "true" : "false").Append('\n');
        b.Append("frameRateCap: ").Append(s.frameRateCap.ToString(inv)).Append('\n');
        b.Append("reducedMotion: ").Append(s.reducedMotion ? "true" : "false").Append('\n');
        b.Append("keys:\n");
        foreach (var (action, key) in s.keys) b.Append("  ").Append(Quote(action)).Append(": ").Append(Quote(key)).Append('\n');
        return b.ToString();
    }

    /// <summary>
    /// Backslashes are doubled first; in the other order the backslash put before a quote would
    /// itself be doubled, and the quote would end the text early.
    /// </summary>
    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    /// <summary>Reads the text; throws <see cref="FormatException"/> or <see cref="YamlException"/> when it is not a settings file.</summary>
    internal static GameSettings Decode(string text, IReadOnlyList<string> actions, out List<string> warnings)
    {
        warnings = new List<string>();
        var stream = new YamlStream();
        stream.Load(new StringReader(text));
        // Empty text holds no document and is refused here, as is a list or a single value at the
        // root. Only the first document is looked at.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new FormatException("it holds no settings (a YAML mapping)");

        // Starting from the defaults means a setting the file leaves out keeps its default value.
        var s = new GameSettings();
        foreach (var (keyNode, valueNode) in root.Children)
        {
            var name = (keyNode as YamlScalarNode)?.Value ?? throw new FormatException("a setting without a name");
            switch (name)
            {
                case "masterVolume": s.masterVolume = Volume(name, valueNode, warnings); break;
                case "musicVolume": s.musicVolume = Volume(name, valueNode, warnings); break;
                case "effectsVolume": s.effectsVolume = Volume(name, valueNode, warnings); break;
                case "fullscreen": s.fullscreen = Bool(name, valueNode); break;
                case "vsync": s.vsync = Bool(name, valueNode); break;
                case "reducedMotion": s.reducedMotion = Bool(name, valueNode); break;
                case "frameRateCap":
                    var cap = Scalar(name, valueNode);
                    // NumberStyles.None takes digits only, so "-1", "+60" and numbers too big for
                    // an int reject the file. A cap of 5000 becomes 1000 without a warning, and
                    // one outside FrameRateCaps, such as 75, is kept.
                    if (!int.TryParse(cap, NumberStyles.None, CultureInfo.InvariantCulture, out var fps))
                        throw new FormatException($"frameRateCap '{cap}' is not a whole number of 0 or more");
                    s.frameRateCap = Math.Min(fps, 1000);
                    break;
                case "keys":
                    s.keys = Keys(valueNode, actions, warnings);
                    break;
                default:
                    warnings.Add($"unknown setting '{name}' left out");
                    break;
            }
        }
        return s;
    }

    private static Dictionary<string, string> Keys(YamlNode node, IReadOnlyList<string> actions, List<string> warnings)
    {
        if (node is not YamlMappingNode map) throw new FormatException("keys is not a list of action: key");
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var (a, k) in map.Children)
        {
            var action = (a as YamlScalarNode)?.Value ?? "";
            // A key that is not a single value becomes empty text, which KeyName then turns down.
            var key = (k as YamlScalarNode)?.Value ?? "";
            if (!actions.Contains(action)) problems.Add($"no action '{action}'");
            else if (!KeyName().IsMatch(key)) problems.Add($"'{key}' is not a key name");
            else if (keys.ContainsValue(key)) problems.Add($"'{key}' is given to two actions");
            else keys[action] = key;
        }
        if (problems.Count == 0) return keys;
        // One problem drops the valid entries too, since a kept key could clash with a default:
        // with interact on "q" and the entry for buy ally dropped, buy ally would fall back to its
        // own "q".
        warnings.Add(string.Join("; ", problems) + "; every key is at its default");
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Checks the form only, not that such a key exists: "space" and "e" pass, "Space" and " e" do
    /// not.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9 ]{0,23}$")]
    private static partial Regex KeyName();

    private static string Scalar(string name, YamlNode node) =>
        (node as YamlScalarNode)?.Value ?? throw new FormatException($"{name} is not a single value");

    /// <summary>
    /// The match is exact, so "True" or "yes" rejects the whole file.
    /// </summary>
    private static bool Bool(string name, YamlNode node) => Scalar(name, node) switch
    {
        "true" => true,
        "false" => false,
        var v => throw new FormatException($"{name} '{v}' is neither true nor false"),
    };

    private static float Volume(string name, YamlNode node, List<string> warnings)
    {
        var text = Scalar(name, node);
        // TryParse accepts "NaN" and "Infinity", so the finite check is needed: Clamp would hand
        // NaN back unchanged.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new FormatException($"{name} '{text}' is not a number");
        if (v is >= 0f and <= 1f) return v;
        warnings.Add($"{name} {text} is outside 0..1");
        // 1.5 becomes 1 and -0.2 becomes 0.
        return Math.Clamp(v, 0f, 1f);
    }
}
