/*
 * Starts the game many times with random arguments and environment variables and sorts each run
 * into ok, refused, crash, hang or wrong. Run spreads the inputs over worker threads, which take
 * numbers from a shared counter and add their results to one tally under a lock. For each number
 * TryOne makes a fresh folder, has Generate build the command line, runs the game there and judges
 * its exit code, output and leftover files. A failing run keeps its folder and gets a note with
 * the command line; other folders are removed.
 */
using System.Diagnostics;
using System.Globalization;

namespace Ravelmoor.Fuzz;

/// <summary>
/// Random command lines and environments for the game, run as processes with no display. Crash: an exit code other
/// than 0, 1 or 2, or a stack trace; hang: no exit in 60 seconds; wrong: a raw control character on the terminal, or
/// files left in the folder the game was started from.
/// </summary>
internal static class CommandLineFuzzer
{
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(60);

    public static FuzzTally Run(FuzzOptions opts)
    {
        var tally = new FuzzTally();
        var gate = new object();
        var root = Path.Combine(opts.Out, "cli");
        Directory.CreateDirectory(root);
        int next = 0;
        var threads = Enumerable.Range(0, opts.Workers).Select(_ => new Thread(() =>
        {
            while (true)
            {
                // Increment returns the new value, so the first input is 0. Each worker takes one
                // number past the end before it stops, which is why the counter isn't used as a
                // count.
                int i = Interlocked.Increment(ref next) - 1;
                if (i >= opts.Count) return;
                var result = TryOne(opts.Seed, i, root);
                // Only the bookkeeping is under the lock. The game runs outside it, or the workers
                // would take turns.
                lock (gate)
                {
                    tally.Inputs++;
                    // "ok" has no case of its own: it counts in Inputs alone.
                    switch (result.Kind)
                    {
                        case "refused": tally.Refused++; break;
                        case "crash": tally.Crashes++; break;
                        case "hang": tally.Hangs++; break;
                        case "wrong": tally.Wrong++; break;
                    }
                    if (result.Kind is "crash" or "hang" or "wrong")
                    {
                        var note = Path.Combine(root, $"{result.Kind}-{i.ToString(CultureInfo.InvariantCulture)}.txt");
                        File.WriteAllText(note, result.Note);
                        Console.Error.WriteLine($"{result.Kind} at input {i}: {note}");
                    }
                }
            }
        })).ToList();
        foreach (var t in threads) t.Start();
        // The tally is complete only when every worker has finished.
        foreach (var t in threads) t.Join();
        return tally;
    }

    private sealed record Outcome(string Kind, string Note);

    private static Outcome TryOne(int seed, int i, string root)
    {
        // Seeded from the run's seed and the input's number rather than drawn from a shared
        // generator, so what an input gets doesn't depend on which worker takes it or when.
        var rng = new Random(FuzzOptions.InputSeed(seed, i, 11));
        var cwd = Path.Combine(root, "run-" + i.ToString(CultureInfo.InvariantCulture));
        // An earlier run with the same output folder may have left a failing input's folder here,
        // and its files would blur the check for stray ones.
        if (Directory.Exists(cwd)) Directory.Delete(cwd, recursive: true);
        Directory.CreateDirectory(cwd);
        var (args, env) = Generate(rng, cwd);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ravelmoor.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = "";
        psi.Environment["WAYLAND_DISPLAY"] = "";
        psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        // Applied after the fixed settings, so generated values win. Null removes a variable the
        // child would otherwise inherit, which is different from setting it empty.
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        }
        var note = "args: " + string.Join(" ", args.Select(Quote)) + "\nenv: " + string.Join(" ", env.Select(e => $"{e.Key}={Quote(e.Value ?? "(unset)")}")) + "\n";
        // Taken after Generate, which itself writes files such as a-file into the folder. Taken
        // earlier, those would be reported as the game's.
        var before = Listing(cwd);

        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; a full pipe would block it and look like a
        // hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(HangAfter))
        {
            p.Kill(entireProcessTree: true);
            // The note of a hang holds the command line only, as the output is not collected.
            return new Outcome("hang", note);
        }
        var output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        note += $"exit: {p.ExitCode}\n{output}";
        // The first match wins, so a crash that also prints control characters stays a crash. An
        // abort, which Linux reports as exit code 134, counts as one even without a stack trace.
        // In the output only line feed and carriage return are let through, so a tab is reported
        // too.
        Outcome result;
        if (p.ExitCode is not (0 or 1 or 2) || output.Contains("Unhandled exception", StringComparison.Ordinal) || output.Contains("\n   at ", StringComparison.Ordinal))
            result = new Outcome("crash", note);
        else if (output.Any(c => char.IsControl(c) && c is not ('\n' or '\r')))
            result = new Outcome("wrong", "a raw control character reached the terminal\n" + note);
        else if (Stray(cwd, before, args.Concat(env.Values.OfType<string>())) is { } stray)
            result = new Outcome("wrong", $"'{stray}' appeared in the folder the game was started from, named by no option\n" + note);
        else result = new Outcome(p.ExitCode == 0 ? "ok" : "refused", note);
        if (result.Kind is "ok" or "refused")
        {
            try
            {
                Directory.Delete(cwd, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return result;
    }

    /// <summary>A new entry under the start folder that no argument or variable named (nor a folder on the way to one).</summary>
    private static string? Stray(string cwd, string before, IEnumerable<string> named)
    {
        var known = before.Split('|').ToHashSet(StringComparer.Ordinal);
        // Every argument and variable is treated as a possible path, resolved against the folder
        // the game ran in, which must be absolute. An empty value would resolve to that folder
        // itself and so allow everything in it; a NUL would make GetFullPath throw.
        var allowed = named.Where(v => v.Length > 0 && !v.Contains('\0')).Select(v => Path.GetFullPath(v, cwd)).ToList();
        foreach (var entry in Directory.EnumerateFileSystemEntries(cwd, "*", SearchOption.AllDirectories))
        {
            if (known.Contains(entry)) continue;
            // With r/no/such/dir.replay named, r/no is accepted as a folder on the way to it. With
            // r/xdg named, so is everything below r/xdg. The added "/" keeps r/xdg2 from passing
            // as part of r/xdg.
            if (allowed.Any(a => a == entry || entry.StartsWith(a + "/", StringComparison.Ordinal) || a.StartsWith(entry + "/", StringComparison.Ordinal))) continue;
            return Path.GetRelativePath(cwd, entry);
        }
        return null;
    }

    private static string Listing(string dir) =>
        string.Join("|", Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));

    /// <summary>
    /// Makes control characters visible in the note, so an escape becomes \x1B and the note can be
    /// shown on a terminal.
    /// </summary>
    private static string Quote(string s) => "'" + string.Concat(s.Select(c => char.IsControl(c) ? $"\\x{(int)c:X2}" : c.ToString())) + "'";

    private static readonly string[] Options =
        ["--headless", "--frames", "--scene", "--no-redirect", "--screenshot", "--data-dir", "--seed", "--record", "--replay", "--help", "-h", "--", "-", "--bogus", "--frames=5"];

    /// <summary>
    /// Builds one command line and its environment. A null value in Env means that the variable is
    /// to be removed. Besides drawing from rng it may write small input files into cwd.
    /// </summary>
    private static (List<string> Args, Dictionary<string, string?> Env) Generate(Random rng, string cwd)
    {
        var args = new List<string>();
        var env = new Dictionary<string, string?>();
        // Mostly runs that get as far as a scene: headless, a few frames, a data directory.
        if (rng.Next(4) != 0) args.AddRange(["--headless", "--frames", rng.Next(1, 30).ToString(CultureInfo.InvariantCulture)]);
        if (rng.Next(3) != 0) args.AddRange(["--data-dir", DataDir(rng, cwd)]);
        // Half of the inputs get no extra options and the rest get one to four, since the upper
        // bound is exclusive.
        int extra = rng.Next(2) == 0 ? 0 : rng.Next(1, 5);
        if (rng.Next(3) == 0) args.AddRange(["--scene", Scene(rng)]);
        for (int k = 0; k < extra; k++)
        {
            var option = Options[rng.Next(Options.Length)];
            args.Add(option);
            // Happens one time in five, and the next option, if there is one, then stands where a
            // value was expected.
            if (rng.Next(5) == 0) continue; // the value left out
            // Values sit on the edges of what a parser may accept: empty, signed, out of range,
            // not a number, or a digit from another script. 2147483648 is one more than an int
            // holds. Options without a case here, such as --headless, still get a stray word after
            // them.
            args.Add(option switch
            {
                "--frames" => Pick(rng, ["0", "-1", "3", "abc", "1e3", "99999999999", "", " 5", "٣"]),
                "--seed" => Pick(rng, ["0", "-2147483648", "2147483648", "x", "", "7"]),
                "--scene" => Scene(rng),
                "--data-dir" => DataDir(rng, cwd),
                "--screenshot" => Pick(rng, ["shot.png", "", "/dev/null", "/proc/nope/x.png", new string('s', 300) + ".png"]),
                "--record" => Pick(rng, [Path.Combine(cwd, "r.replay"), "", "/dev/full", Path.Combine(cwd, "no", "such", "dir.replay")]),
                "--replay" => Replay(rng, cwd),
                _ => Pick(rng, ["", "x", "--", "\u001b[31m", "level0"]),
            });
        }
        // Four in ten inputs disturb the places where a data directory could come from; the other
        // six point it into the run's own folder.
        switch (rng.Next(10))
        {
            case 0: env["HOME"] = null; env["RAVELMOOR_DATA_DIR"] = null; env["XDG_DATA_HOME"] = null; break;
            case 1: env["HOME"] = Path.Combine(cwd, "missing-home"); env["RAVELMOOR_DATA_DIR"] = null; env["XDG_DATA_HOME"] = null; break;
            // HOME is the start folder itself here, so Stray accepts any file that appears in it.
            case 2: env["XDG_DATA_HOME"] = Pick(rng, ["relative/dir", "", "/dev/null", Path.Combine(cwd, "xdg")]); env["RAVELMOOR_DATA_DIR"] = null; env["HOME"] = cwd; break;
            case 3: env["RAVELMOOR_DATA_DIR"] = DataDir(rng, cwd); break;
            default: env["RAVELMOOR_DATA_DIR"] = Path.Combine(cwd, "env-data"); break;
        }
        return (args, env);
    }

    private static string Pick(Random rng, string[] values) => values[rng.Next(values.Length)];

    /// <summary>
    /// Mixes plausible names with wrong case, path-like names, a 5000-character one and names
    /// holding control characters. If the game echoes the escape sequence unchanged, TryOne reports
    /// it as wrong.
    /// </summary>
    private static string Scene(Random rng) =>
        Pick(rng, ["level0", "level1", "Level2", "demo", "continue", "LEVEL0", "level9", "", "../scenes/level0", "scenes/level0", "level0\nERROR: forged",
            "x\u001b]0;title\u0007", new string('a', 5000), "level0\0", "/etc/passwd", "\u202Elevel0"]);

    private static string DataDir(Random rng, string cwd)
    {
        // Made on every call, whichever value is picked, so that a path to a file and a path below
        // a file can both be offered as a directory. It exists before the listing and so is never
        // a stray.
        var file = Path.Combine(cwd, "a-file");
        if (!File.Exists(file)) File.WriteAllText(file, "x");
        // The 300-character name is over the 255 bytes that common Linux file systems allow for
        // one name, and 1000 times "/abcd" adds 5000 characters, over Linux's path limit of 4096.
        return Pick(rng, [
            Path.Combine(cwd, "data"), "", " ", file, Path.Combine(file, "under"), "/dev/null", "/proc/self/nope",
            Path.Combine(cwd, new string('n', 300)), cwd + string.Concat(Enumerable.Repeat("/abcd", 1000)), "relative-data", "~",
            Path.Combine(cwd, "data\u001b[2J"), "/",
        ]);
    }

    private static string Replay(Random rng, string cwd)
    {
        var junk = Path.Combine(cwd, "junk.replay");
        if (!File.Exists(junk)) File.WriteAllBytes(junk, [.. "RVREPLAY"u8, 1, 0, (byte)'H', 255, 255, 255, 127]);
        // Besides the junk file there are a missing file, a directory, an empty device and
        // /dev/zero, which never ends: a game that tried to read it whole would run into the hang
        // limit or out of memory.
        return Pick(rng, [junk, Path.Combine(cwd, "missing.replay"), cwd, "/dev/null", "", "/dev/zero"]);
    }
}
