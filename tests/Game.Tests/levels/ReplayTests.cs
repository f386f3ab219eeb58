/*
 * Records a won run of the training yard into memory, plays the bytes back in a new world and
 * compares the two endings. The ending is judged twice: by a text of the result screen and by the
 * replay player's own account of a difference. Other tests alter the input, damage the bytes or
 * cut the recording short, to see that it is noticed, refused with a reason or played as far as it
 * goes. Each replay gets its own data folder, deleted after its world is disposed.
 */
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Replays;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Tests.Levels;

public class ReplayTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>What the player sees when the level ends: the result screen's texts and buttons, the gold, the scene.</summary>
    private static string ResultScreen(World world)
    {
        var screen = world.Find("ResultScreen") ?? throw new InvalidOperationException("no result screen shown");
        // Everything is put in one string, so a single equality check covers the whole screen and
        // a failure shows both versions side by side.
        var parts = new List<string> { world.ActiveScene.Name, $"scale {world.TimeScale}" };
        foreach (var path in new[] { "EnemiesCount", "EnemiesPercent", "Gold", "CurrentLevel" })
            parts.Add($"{path}={screen.Transform.Find(path)!.Object.GetComponent<Engine.Ui.Label>()!.text}");
        foreach (var path in new[] { "NextLevelButton", "GameOverButton", "Star1", "Star2", "Star3", "Paused" })
            parts.Add($"{path}:{screen.Transform.Find(path)!.Object.ActiveSelf}");
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Plays and records a win, and hands back the replay's bytes with the ending they should lead
    /// to. A null build records as the game does; a given one is written in its place, to pose as a
    /// foreign recording.
    /// </summary>
    private static byte[] RecordCarefulWin(out string screen, out int gold, string? build = null)
    {
        // The run starts with 7 gold, so the replay matches in gold only if the starting save is
        // carried over too.
        using var run = new LevelRun("level0", new PlayerData { levelName = "level0", money = 7 });
        var file = new MemoryStream();
        // Recording starts before any frame is run. The seed passed here must be the one the run
        // was built with, 1 by default, or the replay would draw other random numbers.
        using var recorder = build is null
            ? GameReplays.Record(run.World, file, seed: 1, "level0")
            : ReplayRecorder.Start(run.World, file, build, 1, "level0", GameReplays.StartFiles);
        LevelPlayTests.PlayCarefully(run, 15f);
        run.Step(10);
        Assert.True(run.Find("ResultScreen/NextLevelButton").ActiveSelf, "the recorded run did not win");
        // The recording is finished before its bytes are read; a recorder that isn't finished
        // leaves a file without its proper end.
        recorder.Finish();
        screen = ResultScreen(run.World);
        gold = run.Gold;
        return file.ToArray();
    }

    /// <summary>
    /// The caller takes over the world and the folder, and must dispose the first before deleting
    /// the second.
    /// </summary>
    private static (World World, ReplayPlayer Player, string Dir) Play(byte[] file)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ravelmoor-replay-tests-" + Guid.NewGuid().ToString("N"));
        var replay = ReplayFile.Read(new MemoryStream(file));
        var (world, player) = GameReplays.Play(DirectoryAssetSource.BesideBinaries(), replay, dir, logToConsole: false);
        return (world, player, dir);
    }

    [Fact]
    public void A_recorded_win_of_the_training_yard_replays_to_the_same_result_screen()
    {
        var file = RecordCarefulWin(out var recorded, out var gold);
        Assert.True(file.Length < 64 * 1024, $"a 15-second run took {file.Length} bytes");
        output.WriteLine($"the recorded win: {ReplayFile.Read(new MemoryStream(file)).Frames.Count} frames in {file.Length} bytes");

        var (world, player, dir) = Play(file);
        using (world)
        {
            while (!player.Finished) world.Step(1f / 60f);
            Assert.Equal(recorded, ResultScreen(world));
            Assert.Equal(gold, GameController.Instance!.playerData!.money);
            // Null means the player found no difference from the recorded end, which covers more
            // than the texts on the screen.
            Assert.Null(player.Difference());
            Assert.Empty(world.Log.Errors);
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_recorded_win_replays_the_same_in_the_game_window()
    {
        Assert.True(Engine.Desktop.DesktopHost.DisplayAvailable(out var why), $"this test opens a window and needs a display ({why}): run it under xvfb-run, as tools/test.sh does");
        var file = RecordCarefulWin(out var recorded, out _);
        var (world, player, dir) = Play(file);
        using (world)
        {
            var shot = Path.Combine(dir, "replayed-win.png");
            // The window runs for exactly the replay's frames, so the screenshot shows its last
            // one. Live input is switched off, since a key or mouse move would mix with the
            // recorded input.
            int code = Engine.Desktop.DesktopHost.Run(world, new Engine.Desktop.DesktopOptions
            {
                Frames = player.FrameCount, ScreenshotPath = shot, ReadInput = false, VSync = false, Audio = false,
            });
            Assert.Equal(0, code);
            Assert.True(player.Finished);
            Assert.Equal(recorded, ResultScreen(world));
            Assert.Null(player.Difference());
            Assert.True(new FileInfo(shot).Length > 10_000, "no screenshot of the replayed result screen");
            // A copy goes to the temporary folder because the replay's own folder is deleted
            // below.
            File.Copy(shot, Path.Combine(Path.GetTempPath(), "ravelmoor-replayed-win.png"), overwrite: true);
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_replay_that_goes_differently_says_so()
    {
        var replay = ReplayFile.Read(new MemoryStream(RecordCarefulWin(out _, out _)));
        // The same frames, but the first second's input lost: the soldier sets off late.
        var changed = new Replay
        {
            Build = replay.Build, Seed = replay.Seed, Scene = replay.Scene, LaunchFlags = replay.LaunchFlags, Files = replay.Files,
            EndDigest = replay.EndDigest,
        };
        // The first 60 frames lose their input but stay in the list, so the length is unchanged
        // and the end digest is still the winning run's. The run then ends otherwise than the
        // digest says.
        changed.Frames.AddRange(replay.Frames.Select((f, i) => i < 60 ? f with { Input = [] } : f));
        var dir = Path.Combine(Path.GetTempPath(), "ravelmoor-replay-tests-" + Guid.NewGuid().ToString("N"));
        var (world, player) = GameReplays.Play(DirectoryAssetSource.BesideBinaries(), changed, dir, logToConsole: false);
        using (world)
        {
            while (!player.Finished) world.Step(1f / 60f);
            Assert.Contains("the world ended as", player.Difference());
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Pairs the name of a damage, which the test's switch turns into bytes, with a part of the
    /// message expected for it. A name missing from the switch would leave the file whole.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "empty", "it is not a replay file" },
        { "text", "it is not a replay file" },
        { "version 2", "format version 2" },
        { "a byte flipped in the header", "checksum does not match" },
        { "a byte flipped in the frames", "checksum does not match" },
        { "cut inside the header", "it ends before its header" },
        { "another build", "recorded by another build" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_replay_is_refused_with_a_reason(string what, string reason)
    {
        var good = RecordCarefulWin(out _, out _, build: what == "another build" ? "0123456789abcdef/another" : null);
        // The version case overwrites bytes 8 and 9 and keeps the length. The foreign build falls
        // to the default arm, since its bytes are sound and just the build recorded in them
        // differs.
        byte[] bad = what switch
        {
            "empty" => [],
            "text" => "this is not a replay, just a note"u8.ToArray(),
            "version 2" => [.. good[..8], 2, 0, .. good[10..]],
            "a byte flipped in the header" => Flip(good, 20),
            "a byte flipped in the frames" => Flip(good, good.Length - 200),
            "cut inside the header" => good[..30],
            _ => good,
        };
        // The refusal must come as this exact exception type, before a world is handed back, so
        // there is nothing to dispose here.
        var e = Assert.Throws<ReplayFormatException>(() => Play(bad));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_cut_short_by_a_crash_plays_as_far_as_it_was_written()
    {
        var file = new MemoryStream();
        using (var run = new LevelRun("level0"))
        {
            // The recorder is not kept or finished, which leaves the stream as a crash would.
            GameReplays.Record(run.World, file, seed: 1, "level0");
            // The push runs 151 frames, one to set the finger down and 150 for the 2.5 seconds.
            // Two blocks of 60 are complete, and the last 31 frames are lost.
            run.Push(new System.Numerics.Vector2(0, 1), 2.5f);
            // The game dies here: the recorder never finishes, and a block it was writing is cut off.
        }
        var bytes = file.ToArray();
        // The added bytes stand for the block being written at the crash; the reader must drop it
        // and keep the whole blocks before it.
        var (world, player, dir) = Play([.. bytes, (byte)'F', 200, 0, 0, 0, 1, 2]);
        using (world)
        {
            Assert.Equal(120, player.FrameCount); // the whole blocks of a second each
            while (!player.Finished) world.Step(1f / 60f);
            Assert.Null(player.Difference());
        }
        Directory.Delete(dir, recursive: true);
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var copy = (byte[])b.Clone();
        // XOR with a value other than zero is sure to change the byte, and the copy leaves the
        // caller's array as it was.
        copy[at] ^= 0x5A;
        return copy;
    }
}
