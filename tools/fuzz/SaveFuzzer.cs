/*
 * Checks how the game reads a damaged save when a good backup lies beside it. For each index Work
 * mutates an encoded seed record, writes it and the backup to an emptied directory, and decodes
 * the same bytes directly to learn what SaveFiles.Read should give. The decoder's answer picks the
 * set of checks: the record itself with an untouched file, or the backup with the bad file set
 * aside. Mutate works on plain bytes and also serves ReplayFuzzer.
 */
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Fuzz;

/// <summary>
/// Mutated save files through the game's own reader (<see cref="SaveFiles.Read"/>), with a good backup beside them.
/// The oracle: a file the format decoder accepts must be read as exactly that record and left in place; any other
/// must be moved aside and answered with the backup's record, which is put back. Anything else is wrong; an exception
/// out of the reader is a crash.
/// </summary>
internal static class SaveFuzzer
{
    private const string Name = "/ravelmoor_Save1.dat";
    /// <summary>
    /// The seeds do not set money to 77, so that value marks a record that came from the backup.
    /// </summary>
    private static readonly PlayerData Backup = new() { money = 77, levelName = "level1" };

    private static readonly PlayerData[] Seeds =
    [
        new(),
        new() { money = -5, level = 3, experience = 12, levelName = "level1" },
        new() { money = int.MaxValue, levelName = "lëvel ✓", factionName = "Ostmark", location = [1, -2, 3] },
        new() { factionName = null, levelName = null, location = [] },
    ];

    public static int Work(FuzzOptions opts)
    {
        var worker = new Worker(opts.Out);
        var dataDir = Path.Combine(opts.Out, "data");
        Directory.CreateDirectory(dataDir);
        // One world serves all inputs, so only the file deletion and the log clearing in the loop
        // keep one input from affecting the next.
        using var world = GameBoot.CreateWorld(new MemoryAssetSource(), dataDir, seed: 1, logToConsole: false);
        var path = world.DataDirectory.PathOf(Name);
        var backupBytes = PlayerDataFormat.Encode(Backup);
        var seeds = Seeds.Select(PlayerDataFormat.Encode).ToArray();
        for (int i = opts.From; i < opts.From + opts.Count; i++)
        {
            var rng = new Random(FuzzOptions.InputSeed(opts.Seed, i, 3));
            var input = Mutate(rng, seeds);
            // This also removes the file set aside for the previous input, which would otherwise
            // satisfy the "moved aside" check below.
            foreach (var f in Directory.GetFiles(dataDir)) File.Delete(f);
            worker.Trying(input);
            File.WriteAllBytes(path, input);
            File.WriteAllBytes(path + SaveFiles.BackupEnding, backupBytes);
            // The refused case expects exactly one logged error, so errors from earlier inputs
            // must not be counted.
            world.Log.Clear();

            PlayerData? expected = null;
            try
            {
                // Only SaveFormatException means refused. Another exception from the decoder is
                // not caught here and ends Work, after the worker has been given the input.
                expected = PlayerDataFormat.Decode(input);
            }
            catch (SaveFormatException)
            {
                // refused: the reader must fall back to the backup
            }

            PlayerData? read;
            try
            {
                read = SaveFiles.Read(world, Name);
            }
            catch (Exception e)
            {
                worker.Found(i, "crash", $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                continue;
            }

            string? wrong;
            if (expected is not null)
            {
                // The first failed check gives the message and null means sound. File.Exists comes
                // before the read, so that a missing file is reported as a finding instead of
                // throwing.
                wrong = !Same(read, expected) ? $"read {Describe(read)}, the file holds {Describe(expected)}"
                    : !File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(input) ? "a readable file was changed"
                    : RoundTrip(expected);
            }
            else
            {
                wrong = !Same(read, Backup) ? $"an unreadable file gave {Describe(read)}, not the backup"
                    : !File.Exists(path + SaveFiles.AsideEnding) ? "the unreadable file was not moved aside"
                    : !File.Exists(path) || !Same(PlayerDataFormat.Decode(File.ReadAllBytes(path)), Backup) ? "the backup was not put back"
                    : world.Log.Errors.Count != 1 ? $"{world.Log.Errors.Count} errors logged, not one" : null;
            }
            if (wrong is not null) worker.Found(i, "wrong", wrong);
            else if (expected is null) Worker.Refused(i);
            else Worker.Ok(i);
        }
        return 0;
    }

    /// <summary>A record read must write back to the same record (the writer takes what the reader gives).</summary>
    private static string? RoundTrip(PlayerData r)
    {
        byte[] again;
        try
        {
            again = PlayerDataFormat.Encode(r);
        }
        catch (ArgumentException e)
        {
            return $"the record read cannot be written back: {e.Message}";
        }
        // Compares records and not bytes, so a file laid out differently from the input passes as
        // long as it decodes to the same values.
        return Same(PlayerDataFormat.Decode(again), r) ? null : "the record read does not write back the same";
    }

    /// <summary>
    /// Two nulls are not the same here, so a reader that returns nothing is reported as wrong. A
    /// null location and an empty one also differ.
    /// </summary>
    private static bool Same(PlayerData? a, PlayerData? b) =>
        a is not null && b is not null && a.factionName == b.factionName && a.money == b.money && a.level == b.level &&
        a.experience == b.experience && a.levelName == b.levelName &&
        (a.location is null ? b.location is null : b.location is not null && a.location.SequenceEqual(b.location));

    private static string Describe(PlayerData? r) => r is null ? "nothing"
        : $"({r.factionName}, {r.money}, {r.level}, {r.experience}, {r.levelName}, [{(r.location is null ? "none" : string.Join(",", r.location))}])";

    private static readonly int[] Interesting = [0, 1, -1, 2, 5, 6, 127, 128, 255, 256, 0x7FFF, 0xFFFF, int.MaxValue, int.MinValue, 0x40000000];

    internal static byte[] Mutate(Random rng, byte[][] seeds)
    {
        var b = new List<byte>(seeds[rng.Next(seeds.Length)]);
        // The inner draw sets the limit: one time in four there are 1 to 8 edits, otherwise 1 or
        // 2. The loop ends early if an edit empties the list.
        int edits = 1 + rng.Next(rng.Next(4) == 0 ? 8 : 2);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(9))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b[at] = (byte)rng.Next(256); break;
                case 2: b.Insert(at, (byte)rng.Next(256)); break;
                case 3: b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(8))); break;
                case 4: b.RemoveRange(at, b.Count - at); break; // cut short
                case 5:
                    var v = BitConverter.GetBytes(Interesting[rng.Next(Interesting.Length)]);
                    // Overwrites up to four bytes and never makes the list longer: at two bytes
                    // from the end, only v[0] and v[1] are written.
                    for (int k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = v[k];
                    break;
                case 6: // a record type byte where one may belong
                    b[at] = (byte)rng.Next(0, 23);
                    break;
                case 7: // a chunk repeated
                    int len = Math.Min(b.Count - at, 1 + rng.Next(24));
                    // GetRange copies the chunk before the insert, so the target may lie inside
                    // the chunk itself.
                    b.InsertRange(rng.Next(b.Count), b.GetRange(at, len));
                    break;
                default: // spliced with another record
                    var other = seeds[rng.Next(seeds.Length)];
                    int from = rng.Next(other.Length);
                    // Keeps the first bytes up to at and adds the other seed's tail. The two cut
                    // points are independent, so the length can change.
                    b.RemoveRange(at, b.Count - at);
                    b.AddRange(other.AsSpan(from).ToArray());
                    break;
            }
        }
        return b.ToArray();
    }
}
