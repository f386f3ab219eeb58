/*
 * Tests the replay reader and player against bad input, one numbered input at a time. Work records
 * a base run and decodes it once; each index then either damages the recorded bytes with
 * SaveFuzzer.Mutate or has Rewrite edit the decoded frames and write a whole file. Byte damage
 * tries the file checks, while rewritten files are meant to get past them into playback. Each
 * input is handed to the worker before it is read, then reported as ok, refused or a crash.
 */
using System.Numerics;
using Ravelmoor.Engine.Input;
using Ravelmoor.Engine.Replays;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Game;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Fuzz;

/// <summary>
/// Damaged and strange replays: a recorded run of the training yard with bytes changed (the reader must refuse it or
/// read it), or with its frames changed and written again whole (odd keys, fingers, axes, frame times), played to the
/// end. A refusal is a <see cref="ReplayFormatException"/>; any other exception from reading, setting up or playing is
/// a crash.
/// </summary>
internal static class ReplayFuzzer
{
    public static int Work(FuzzOptions opts)
    {
        var worker = new Worker(opts.Out);
        var assets = DirectoryAssetSource.BesideBinaries();
        var original = RecordBase(assets, Path.Combine(opts.Out, "base"));
        var decoded = ReplayFile.Read(new MemoryStream(original));
        for (int i = opts.From; i < opts.From + opts.Count; i++)
        {
            // The salt 13 differs from the 3 in SaveFuzzer and the 7 in SceneFuzzer, so one run
            // seed and index give each fuzzer its own random stream.
            var rng = new Random(FuzzOptions.InputSeed(opts.Seed, i, 13));
            var input = rng.Next(2) == 0 ? SaveFuzzer.Mutate(rng, [original]) : Rewrite(rng, decoded);
            worker.Trying(input);
            var dir = Path.Combine(opts.Out, "data");
            // Files left by the previous replay would otherwise be there when this one starts, and
            // its result would depend on the inputs before it.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            try
            {
                var replay = ReplayFile.Read(new MemoryStream(input));
                var (world, player) = GameReplays.Play(assets, replay, dir, logToConsole: false);
                using (world)
                {
                    while (!player.Finished) world.Step(1f / 60f);
                }
                Worker.Ok(i);
            }
            catch (Exception e) when (e is ReplayFormatException or SceneLoadException)
            {
                // A SceneLoadException counts here too, since Rewrite can put in a scene name such
                // as "nope".
                Worker.Refused(i);
            }
            catch (Exception e)
            {
                worker.Found(i, "crash", $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        return 0;
    }

    /// <summary>Five seconds of the training yard with a finger on the stick, a few keys and the pointer.</summary>
    private static byte[] RecordBase(IAssetSource assets, string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "ravelmoor_Save1.dat"), PlayerDataFormat.Encode(new PlayerData()));
        using var world = GameBoot.CreateWorld(assets, dir, seed: 3, logToConsole: false);
        world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
        var file = new MemoryStream();
        // Recording starts before the scene loads, with the seed the world was made with and the
        // name of the scene loaded next. Keep both pairs equal, as the replay carries a seed and a
        // scene.
        using var recorder = GameReplays.Record(world, file, 3, "level0");
        world.LoadSceneNow("level0");
        var rng = new Random(5);
        for (int f = 0; f < 300; f++)
        {
            if (f % 20 == 0) world.Input.SetTouch(1, new Vector2(150 + rng.Next(60), 560 - rng.Next(60)));
            if (f % 50 == 25) world.Input.SetKey("space", true);
            if (f % 50 == 26) world.Input.SetKey("space", false);
            world.Input.SetPointerPosition(new Vector2(rng.Next(1280), rng.Next(720)));
            world.Step(1f / 60f);
        }
        // Must come before ToArray: the using disposes the recorder only after the returned bytes
        // have been copied.
        recorder.Finish();
        return file.ToArray();
    }

    private static readonly string[] Names = ["w", "escape", "enter", "space", "f11", "", "Horizontal", "Vertical", "Mouse X", "x\u001b[2J", new string('k', 4000)];

    /// <summary>The recorded replay with frames changed, written again whole (so its checksums hold).</summary>
    private static byte[] Rewrite(Random rng, Replay r)
    {
        // The decoded replay serves every index, so the edits go to a copy with a frame list of
        // its own.
        var copy = new Replay { Build = r.Build, Seed = rng.Next(4) == 0 ? rng.Next() : r.Seed, Scene = rng.Next(8) == 0 ? Pick(rng, ["level1", "demo", "Level2", "nope", "../x"]) : r.Scene, LaunchFlags = r.LaunchFlags, Files = r.Files, EndDigest = rng.Next(3) == 0 ? null : r.EndDigest };
        copy.Frames.AddRange(r.Frames);
        int edits = 1 + rng.Next(20);
        for (int e = 0; e < edits && copy.Frames.Count > 0; e++)
        {
            int at = rng.Next(copy.Frames.Count);
            var frame = copy.Frames[at];
            switch (rng.Next(5))
            {
                case 0: copy.Frames[at] = frame with { FrameTime = Pick(rng, [0f, 1e-7f, 0.1f, 1f, 10f]) }; break;
                case 1: copy.Frames[at] = frame with { Input = [.. frame.Input, RandomEvent(rng)] }; break;
                // Removes 1 to 99 frames, cut to what is left: at 290 of 300, a draw of 50 removes
                // 10.
                case 2: copy.Frames.RemoveRange(at, Math.Min(copy.Frames.Count - at, rng.Next(1, 100))); break;
                case 3: copy.Frames.Insert(at, new ReplayFrame(1f / 60f, Enumerable.Range(0, rng.Next(1, 50)).Select(_ => RandomEvent(rng)).ToArray())); break;
                default: copy.Frames[at] = frame with { Input = [] }; break;
            }
        }
        // With the draw above, a digest stays in 2/3 x 1/2 = 1/3 of the rewritten files.
        if (copy.EndDigest is not null && rng.Next(2) == 0) copy.EndDigest = null;
        var ms = new MemoryStream();
        ReplayFile.Write(ms, copy);
        return ms.ToArray();
    }

    private static InputEvent RandomEvent(Random rng)
    {
        var kinds = Enum.GetValues<InputEventKind>();
        var kind = kinds[rng.Next(kinds.Length)];
        // Each field is drawn on its own, so a kind can meet values that make no sense for it.
        // Changing the length of one of these arrays changes what an index produces.
        return new InputEvent(kind, Pick(rng, Names), Pick(rng, [0, 1, 2, 3, -1, int.MaxValue, 0xD800, 65]),
            Pick(rng, [0f, 1f, -1f, 640f, 1e30f, -1e30f, float.MaxValue, float.Epsilon]), Pick(rng, [0f, 360f, 1e9f, -5f]), rng.Next(2) == 0);
    }

    private static T Pick<T>(Random rng, T[] values) => values[rng.Next(values.Length)];
}
