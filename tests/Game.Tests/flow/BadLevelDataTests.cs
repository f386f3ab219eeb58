/*
 * Loads damaged copies of the shipped levels and checks how each failure is reported. A test reads
 * a real scene text, alters one detail and lays the result over the shipped assets, so the rest of
 * the game data stays as it is. The first failure arises while the running game moves to the saved
 * level and has to end in the log; the second arises in a direct load and has to reach the caller
 * as an exception.
 */
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Tests.Flow;

public class BadLevelDataTests
{
    [Fact]
    public void A_saved_level_with_a_broken_collider_keeps_the_player_in_the_level_they_started()
    {
        var shipped = DirectoryAssetSource.BesideBinaries();
        Assert.True(shipped.TryReadText("scenes/level1.yaml", out var level1));
        // The level's last object gains a collider no physics can take.
        var broken = level1.TrimEnd() + "\n  - name: Broken\n    components: [ { type: BoxCollider, size: [NaN, 1, 1] } ]\n";
        using var w = new FlowWorld(new OverlayAssetSource(shipped).Add("scenes/level1.yaml", broken));
        w.WriteSave(new PlayerData { levelName = "level1", money = 12 });
        // level0 itself loads; the broken file is opened when the save sends the player on to
        // level1.
        w.Load("level0");
        w.Step(30);

        Assert.Equal("level0", w.World.ActiveScene.Name);
        Assert.NotNull(w.World.FindWithTag("player"));
        Assert.Equal(1f, w.World.TimeScale);
        var error = Assert.Single(w.World.Log.Errors);
        Assert.Contains("scene load failed: scenes/level1.yaml", error, StringComparison.Ordinal);
        Assert.Contains("object 'Broken', component 'BoxCollider', field 'size': 'NaN' is not a finite number", error, StringComparison.Ordinal);
        Assert.Equal(12, w.ReadSave().money); // nothing lost
    }

    [Fact]
    public void A_maze_too_large_to_build_is_a_load_error_not_a_start_that_never_ends()
    {
        var shipped = DirectoryAssetSource.BesideBinaries();
        Assert.True(shipped.TryReadText("scenes/level3.yaml", out var level3));
        // Replace returns the text unchanged when it finds no match, and the test would then load
        // a valid level.
        Assert.Contains("type: LevelGenerator, width: 16,", level3, StringComparison.Ordinal);
        var huge = level3.Replace("type: LevelGenerator, width: 16,", "type: LevelGenerator, width: 100001,", StringComparison.Ordinal);
        using var w = new FlowWorld(new OverlayAssetSource(shipped).Add("scenes/level3.yaml", huge));

        var e = Assert.Throws<Engine.Scenes.SceneLoadException>(() => w.Load("level3"));
        Assert.Contains("component 'LevelGenerator', field 'width': 100001 is out of range", e.Message, StringComparison.Ordinal);
    }
}
