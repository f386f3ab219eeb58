/*
 * Tests that recovery of a damaged save survives the death of the process. Run starts this same
 * program as a child with --worker, waits for its "ready" line, kills it after a short random time
 * and then reads the save itself from the same directory. Work is the child's side: it keeps
 * damaging the save and recovering it, so that the kill can land at different steps of the
 * recovery.
 */
using System.Diagnostics;
using System.Globalization;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Fuzz;

/// <summary>
/// Kills the game's save reader at random moments while it recovers a damaged save over and over, then starts a
/// reader afresh on what the kill left: it must resume from the good backup (77 gold, level1), never the defaults.
/// </summary>
internal static class SaveKillFuzzer
{
    private const string Name = "/ravelmoor_Save1.dat";
    private static readonly PlayerData Backup = new() { money = 77, levelName = "level1" };

    public static FuzzTally Run(FuzzOptions opts)
    {
        var tally = new FuzzTally();
        // The seed fixes only the lengths of the sleeps; the step that a kill interrupts still
        // depends on timing.
        var rng = new Random(opts.Seed);
        var dir = Path.Combine(opts.Out, "save-kills");
        for (int i = 0; i < opts.Count; i++)
        {
            var data = Path.Combine(dir, "data");
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            Directory.CreateDirectory(data);
            File.WriteAllBytes(Path.Combine(data, "ravelmoor_Save1.dat.bak"), PlayerDataFormat.Encode(Backup));

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { typeof(SaveKillFuzzer).Assembly.Location, "save-kills", "--worker", "--out", data }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // The handler drops the text, but the redirected error stream must still be drained,
            // or a child that fills the pipe would block.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // ReadLine gives null when the child ends without a line, which counts as a crash but
            // not as an input.
            if (p.StandardOutput.ReadLine() != "ready") { tally.Crashes++; continue; }
            Thread.Sleep(rng.Next(1, 60));
            p.Kill();
            // The child must be gone before its directory is read, or it could still be changing
            // the files.
            p.WaitForExit();
            tally.Inputs++;

            using var world = GameBoot.CreateWorld(new MemoryAssetSource(), data, seed: 1, logToConsole: false);
            PlayerData? read;
            try
            {
                read = SaveFiles.Read(world, Name);
            }
            catch (Exception e)
            {
                tally.Crashes++;
                Console.Error.WriteLine($"crash after kill {i}: {e}");
                continue;
            }
            if (read is null || read.money != Backup.money || read.levelName != Backup.levelName)
            {
                tally.Wrong++;
                var kept = Path.Combine(dir, "wrong-" + i.ToString(CultureInfo.InvariantCulture));
                // The next round deletes data, so the evidence is copied out. It shows the files
                // as they are after the read above.
                CopyDirectory(data, kept);
                Console.Error.WriteLine($"wrong after kill {i}: read {(read is null ? "nothing" : $"{read.money} gold, {read.levelName}")}; files kept in {kept}");
            }
        }
        return tally;
    }

    /// <summary>In the child: a damaged save put in place whole, then recovered, without end until killed.</summary>
    public static int Work(FuzzOptions opts)
    {
        using var world = GameBoot.CreateWorld(new MemoryAssetSource(), opts.Out, seed: 1, logToConsole: false);
        var path = world.DataDirectory.PathOf(Name);
        // Printed only once the world exists, so the parent's sleep is spent in the loop and not
        // in startup.
        Console.WriteLine("ready");
        for (long n = 0; ; n++)
        {
            foreach (var aside in Directory.GetFiles(opts.Out, "ravelmoor_Save1.dat.unreadable*")) File.Delete(aside);
            // Written under another name and then moved, so that a kill during the write cannot
            // leave a half-written save under the real name.
            File.WriteAllBytes(path + ".damaged", "not a record"u8.ToArray());
            File.Move(path + ".damaged", path, overwrite: true);
            var read = SaveFiles.Read(world, Name);
            if (read is null || read.money != Backup.money) return 1;
            world.Log.Clear();
        }
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }
}
