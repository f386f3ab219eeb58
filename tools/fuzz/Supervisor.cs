using System.Diagnostics;
using System.Globalization;

namespace Ravelmoor.Fuzz;

/// <summary>
/// Runs a fuzzer's inputs in child processes, so that what kills a process (a stack overflow) or stops it (a hang) is
/// counted and kept, and the run goes on from the next input. A worker prints "ok I", "refused I", "wrong I: why" or
/// "crash I: why" per input, after saving the input it is about to try as "current" in its folder.
/// </summary>
internal static class Supervisor
{
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(30);

    public static FuzzTally Run(string target, FuzzOptions opts)
    {
        int total = opts.Count!.Value;
        int workers = Math.Min(opts.Workers, total);
        var tally = new FuzzTally();
        var gate = new object();
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            int from = opts.From + (int)((long)total * w / workers);
            int to = opts.From + (int)((long)total * (w + 1) / workers);
            var dir = Path.Combine(opts.Out, $"{target}-worker{w}");
            var t = new Thread(() =>
            {
                var mine = RunRange(target, opts, from, to, dir);
                lock (gate) tally.Add(mine);
            });
            t.Start();
            threads.Add(t);
        }
        foreach (var t in threads) t.Join();
        return tally;
    }

    private static FuzzTally RunRange(string target, FuzzOptions opts, int from, int to, string dir)
    {
        var tally = new FuzzTally();
        Directory.CreateDirectory(dir);
        int next = from;
        while (next < to)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { typeof(Supervisor).Assembly.Location, target, "--worker", "--seed", Str(opts.Seed), "--from", Str(next), "--count", Str(to - next), "--out", dir })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            int last = next - 1;
            var lines = new System.Collections.Concurrent.BlockingCollection<string?>();
            var reader = new Thread(() =>
            {
                while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
                lines.Add(null);
            });
            reader.Start();
            bool hung = false;
            while (true)
            {
                if (!lines.TryTake(out var line, HangAfter)) { hung = true; break; }
                if (line is null) break;
                var (kind, index, why) = ParseLine(line);
                if (kind is null) continue;
                last = index;
                tally.Inputs++;
                switch (kind)
                {
                    case "refused": tally.Refused++; break;
                    case "wrong": tally.Wrong++; Console.Error.WriteLine($"wrong at input {index}: {why}"); break;
                    case "crash": tally.Crashes++; Console.Error.WriteLine($"crash at input {index}: {why}"); break;
                }
            }
            if (hung)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                tally.Inputs++;
                tally.Hangs++;
                Keep(dir, last + 1, "hang", $"no answer in {HangAfter.TotalSeconds} s");
                next = last + 2;
                continue;
            }
            p.WaitForExit();
            reader.Join();
            if (p.ExitCode == 0 && last >= to - 1) break;
            // The worker died on the input after the last it reported.
            tally.Inputs++;
            tally.Crashes++;
            Keep(dir, last + 1, "crash", $"the process ended with code {p.ExitCode}");
            next = last + 2;
        }
        return tally;
    }

    private static (string? Kind, int Index, string Why) ParseLine(string line)
    {
        int space = line.IndexOf(' ');
        if (space < 0) return (null, 0, "");
        var kind = line[..space];
        if (kind is not ("ok" or "refused" or "wrong" or "crash")) return (null, 0, "");
        var rest = line[(space + 1)..];
        int colon = rest.IndexOf(':');
        var num = colon < 0 ? rest : rest[..colon];
        if (!int.TryParse(num, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) return (null, 0, "");
        return (kind, index, colon < 0 ? "" : rest[(colon + 1)..].Trim());
    }

    /// <summary>Copies the input a dead or stuck worker was trying ("current") beside a note of what went wrong.</summary>
    private static void Keep(string dir, int index, string kind, string why)
    {
        var current = Path.Combine(dir, "current");
        var name = Path.Combine(dir, $"{kind}-{index}");
        if (File.Exists(current)) File.Copy(current, name + ".input", overwrite: true);
        File.WriteAllText(name + ".txt", why + "\n");
        Console.Error.WriteLine($"{kind} at input {index}: {why}");
    }

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);
}
