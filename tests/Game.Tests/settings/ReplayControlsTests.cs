/*
 * Records a level walked first with a rebound key and then with the pad's stick, plays the
 * recording in a second world and compares where the player ends up. The recording is kept in
 * memory, while the playback gets a newly named temporary folder.
 */
using System.Numerics;
using Ravelmoor.Engine.Input;
using Ravelmoor.Engine.Replays;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game.Settings;
using Ravelmoor.Game.Tests.Levels;

namespace Ravelmoor.Game.Tests.Settings;

/// <summary>A recorded run with a remapped key and the pad plays back the same.</summary>
public class ReplayControlsTests
{
    [Fact]
    public void A_run_walked_with_a_remapped_key_and_the_pad_replays_to_the_same_place()
    {
        Vector3 recordedAt;
        var file = new MemoryStream();
        using (var run = new LevelRun("level0"))
        {
            // Bound before the recording starts. The playback is handed no binding, so the
            // recording has to carry what the key did.
            Assert.Equal(BindResult.Bound, SettingsStore.Of(run.World).Bind(KeyBindings.MoveUp, "i", out _));
            using var recorder = GameReplays.Record(run.World, file, seed: 1, "level0");
            var input = run.World.Input;
            input.SetKey("i", true);
            run.Step(40);
            input.SetKey("i", false);
            input.Gamepad.SetConnected(true, "test pad");
            input.Gamepad.SetLeftStick(new Vector2(1f, 0f));
            run.Step(40);
            input.Gamepad.SetConnected(false);
            run.Step(10);
            recorder.Finish();
            recordedAt = run.Player.Transform.Position;
            // Guards the comparison below: had neither input moved the player, both runs would end
            // at the start and agree for nothing. The stick accounts for X, the key for Z.
            Assert.True(recordedAt.X > 2f && recordedAt.Z < -1f, $"the run went nowhere ({recordedAt})");
        }

        var dir = Path.Combine(Path.GetTempPath(), "ravelmoor-replay-controls-" + Guid.NewGuid().ToString("N"));
        // ToArray copies from the first byte wherever the stream stands, so no rewind is needed
        // after recording.
        var replay = ReplayFile.Read(new MemoryStream(file.ToArray()));
        var (world, player) = GameReplays.Play(DirectoryAssetSource.BesideBinaries(), replay, dir, logToConsole: false);
        using (world)
        {
            while (!player.Finished) world.Step(1f / 60f);
            Assert.Null(player.Difference());
            var at = world.FindWithTag("player")!.Transform.Position;
            Assert.True(Vector3.Distance(recordedAt, at) < 0.01f, $"replayed to {at}, recorded at {recordedAt}");
        }
        // A folder that is still held open must not fail a test whose checks have passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
