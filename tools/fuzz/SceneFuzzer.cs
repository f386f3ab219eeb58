/*
 * Edits one shipped text file per input and checks that the game refuses it or plays it with sound
 * values. Work picks a file, Mutate changes some of its lines, and Try loads a scene through an
 * overlay that holds the edited text. After a few frames Unsound looks through the objects for bad
 * numbers. Try answers null, "refused" or a description of the problem, which Work reports as ok,
 * refused or wrong; an exception that leaves Try is a crash.
 */
using System.Numerics;
using System.Text;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Game;

namespace Ravelmoor.Fuzz;

/// <summary>
/// Random edits of the shipped scenes, templates, build list and resource files, loaded as the game loads them and played for a few
/// frames. A load error is the right answer to most; an exception out of the loader or a frame is a crash; a scene
/// that loads with a placement or collider that is not a finite, sane number is a wrong value.
/// </summary>
internal static class SceneFuzzer
{
    private const int Frames = 20;

    /// <summary>
    /// Pieces of YAML syntax, extreme numbers and scene fields, put in without regard to context,
    /// so that some edits break the syntax and others only the meaning.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "[", "]", "{", "}", ":", ": ", "- ", "  ", "\t", "#", "'", "\"", ",", "&a ", "*a", "!!str ", "? ", "|", ">",
        "NaN", ".nan", "Infinity", "-Infinity", ".inf", "1e30", "-1e30", "1e39", "-1", "0", "0.0", "2147483648", "-0",
        "null", "~", "true", "no", "{ ref: nowhere }", "{ ref: GAMECONTROLLER }", "template: templates/player",
        "template: templates/nothing", "type: BoxCollider", "type: Rigidbody", "mass: 0", "layer: 40", "scale: [0, 0, 0]",
        "rotation: [0, 0, 0, 0]", "position: [1e30, 0, 0]", "children: []", "components: []", "objects:", "name:",
    ];

    public static int Work(FuzzOptions opts)
    {
        var worker = new Worker(opts.Out);
        var shipped = DirectoryAssetSource.BesideBinaries();
        // Scenes and templates twice as often as the rest (materials, meshes, animation clips).
        var files = Directory.GetFiles(Path.Combine(shipped.Root, "scenes"), "*.yaml")
            .Concat(Directory.GetFiles(Path.Combine(shipped.Root, "templates"), "*.yaml", SearchOption.AllDirectories))
            .SelectMany(f => new[] { f, f })
            .Concat(Directory.GetFiles(Path.Combine(shipped.Root, "resources"), "*.yaml", SearchOption.AllDirectories))
            .Concat(Directory.GetFiles(Path.Combine(shipped.Root, "anim"), "*.yaml", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(shipped.Root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToArray();
        var dataDir = Path.Combine(opts.Out, "data");
        for (int i = opts.From; i < opts.From + opts.Count; i++)
        {
            var rng = new Random(FuzzOptions.InputSeed(opts.Seed, i, 7));
            // Relies on the ordinal sort above: a directory listing has no promised order, and
            // without the sort an index could pick another file elsewhere. Adding or removing a
            // shipped file still shifts the choice.
            var file = files[rng.Next(files.Length)];
            shipped.TryReadText(file, out var text);
            var mutated = Mutate(rng, text);
            // The first line only records which file was edited; the text that is loaded does not
            // have it.
            worker.Trying($"# {file}\n{mutated}");
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);

            try
            {
                // A new overlay for each input keeps edits from adding up. Try goes on with the
                // same rng after Mutate, so an extra draw in Mutate also changes the scene that
                // Try picks.
                var verdict = Try(new OverlayAssetSource(shipped).Add(file, mutated), file, dataDir, rng);
                if (verdict is null) Worker.Ok(i);
                else if (verdict == "refused") Worker.Refused(i);
                else worker.Found(i, "wrong", $"{file}: {verdict}");
            }
            catch (Exception e)
            {
                worker.Found(i, "crash", $"{file}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        return 0;
    }

    /// <summary>null when the edited file loaded and played soundly; "refused" when it was refused with a load error.</summary>
    private static string? Try(IAssetSource assets, string file, string dataDir, Random rng)
    {
        using var world = GameBoot.CreateWorld(assets, dataDir, seed: 1, logToConsole: false);
        if (world.BuildListError is not null) return "refused";
        world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
        // An edited scene is loaded itself: "scenes/level1.yaml" gives "level1". For a template, a
        // resource or the build list, a random listed scene is loaded instead, which may or may
        // not use the edited file. Math.Max keeps the range at one or more when the list is empty,
        // and a missing name becomes "level0", which the next check refuses if it is not listed.
        string scene = file.StartsWith("scenes/", StringComparison.Ordinal) && file != BuildList.FilePath
            ? Path.GetFileNameWithoutExtension(file)
            : world.BuildList.NameAt(rng.Next(Math.Max(1, world.BuildList.Count))) ?? "level0";
        if (world.BuildList.IndexOf(scene) < 0) return "refused"; // a scene the edited build list no longer has
        try
        {
            // Only this call may answer with a load error. A SceneLoadException from CreateWorld
            // or from a frame goes on to Work and counts as a crash.
            world.LoadSceneNow(scene);
        }
        catch (SceneLoadException)
        {
            return "refused";
        }
        world.Run(Frames, 1f / 60f);
        // Checked after the frames, so values that went bad during play are found as well as those
        // that came from the file.
        return Unsound(world);
    }

    private static string? Unsound(World world)
    {
        foreach (var r in world.Roots)
            foreach (var t in r.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                var o = t.Object;
                // The finite test is needed beside the limit, because NaN > 1e6 is false and would
                // pass.
                if (!Finite(t.Position) || t.Position.Length() > 1e6f) return $"object '{o.Name}' at {t.Position}";
                if (!Finite(t.LocalScale) || MathF.Abs(t.LocalScale.X) > 1e5f) return $"object '{o.Name}' scaled {t.LocalScale}";
                var q = t.Rotation;
                // One sum tests all four parts, since a NaN or an infinity in any of them makes it
                // not finite. The length may be off by 0.001: 0.9995 passes and 1.002 does not.
                if (!float.IsFinite(q.X + q.Y + q.Z + q.W) || MathF.Abs(q.Length() - 1f) > 1e-3f) return $"object '{o.Name}' turned {q}";
                if (o.Layer is < 0 or > 31) return $"object '{o.Name}' on layer {o.Layer}";
                foreach (var c in o.Components)
                {
                    // A component whose values are good fails its guard and falls through to null.
                    // The mass test is written as !(mass > 0) because NaN <= 0 is false; a mass of
                    // 0 is bad, while a sphere radius of 0 is accepted.
                    string? bad = c switch
                    {
                        BoxCollider b when !Finite(b.size) || !Finite(b.center) => $"box size {b.size}, centre {b.center}",
                        SphereCollider s when !float.IsFinite(s.radius) || s.radius < 0 => $"sphere radius {s.radius}",
                        CapsuleCollider k when !float.IsFinite(k.radius) || !float.IsFinite(k.height) || k.direction is < 0 or > 2 => $"capsule {k.radius} x {k.height} along {k.direction}",
                        Rigidbody rb when !(rb.mass > 0) || !float.IsFinite(rb.mass) => $"mass {rb.mass}",
                        _ => null,
                    };
                    if (bad is not null) return $"object '{o.Name}': {bad}";
                }
            }
        return null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static string Mutate(Random rng, string text)
    {
        var lines = text.Split('\n').ToList();
        int edits = 1 + rng.Next(3);
        for (int e = 0; e < edits && lines.Count > 0; e++)
        {
            int at = rng.Next(lines.Count);
            var line = lines[at];
            switch (rng.Next(8))
            {
                // An empty line has nothing to remove, so it falls to the default case and gets a
                // token.
                case 0 when line.Length > 0: lines[at] = line.Remove(rng.Next(line.Length), 1); break;
                case 1: lines[at] = line.Insert(rng.Next(line.Length + 1), Tokens[rng.Next(Tokens.Length)]); break;
                case 2: lines.RemoveAt(at); break;
                case 3: lines.Insert(rng.Next(lines.Count), line); break;
                case 4:
                    int other = rng.Next(lines.Count);
                    (lines[at], lines[other]) = (lines[other], line);
                    break;
                // In YAML the indent decides nesting, so this can move a line under another parent
                // or out to the top level.
                case 5: lines[at] = rng.Next(2) == 0 ? "  " + line : line.TrimStart(); break;
                case 6: lines[at] = ReplaceNumber(rng, line); break;
                default:
                    lines[at] = line + " " + Tokens[rng.Next(Tokens.Length)];
                    break;
            }
        }
        return string.Join('\n', lines);
    }

    private static readonly string[] Numbers = ["NaN", "Infinity", "-Infinity", "1e30", "-1e30", "0", "-1", "1e7", "2.5", "-0", "100001", "32"];

    /// <summary>
    /// Replaces at most one number. Each digit met is taken one time in three, so the cut can start
    /// inside a number: in "125", passing over the 1 and taking the 2 can give "1NaN". A minus sign
    /// stays, so "-3" can become "--1". If no digit is taken, the line comes back unchanged.
    /// </summary>
    private static string ReplaceNumber(Random rng, string line)
    {
        var sb = new StringBuilder(line);
        for (int i = 0; i < sb.Length; i++)
        {
            if (!char.IsAsciiDigit(sb[i]) || rng.Next(3) != 0) continue;
            int end = i;
            while (end < sb.Length && (char.IsAsciiDigit(sb[end]) || sb[end] == '.')) end++;
            sb.Remove(i, end - i).Insert(i, Numbers[rng.Next(Numbers.Length)]);
            break;
        }
        return sb.ToString();
    }
}
