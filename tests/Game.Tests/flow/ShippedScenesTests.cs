/*
 * Runs the game on the scene files beside the binaries instead of scenes made for the tests. One
 * test checks the order of the build list; the other follows a player from the saved level through
 * the end zone and the result screen to the next level, each stage relying on the one before.
 */
using System.Numerics;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Tests.Flow;

/// <summary>The game's own scene files, as shipped beside the binaries.</summary>
public class ShippedScenesTests
{
    [Fact]
    public void Build_list_puts_continue_the_dev_level_and_the_online_scene_before_the_demo()
    {
        using var w = new FlowWorld(DirectoryAssetSource.BesideBinaries());
        var list = w.World.BuildList;
        // IndexOf gives -1 for an absent name, and -1 + 1 would match a Level2 at index 0, so
        // presence is checked first.
        Assert.True(list.IndexOf("continue") >= 0);
        Assert.Equal(list.IndexOf("continue") + 1, list.IndexOf("Level2"));
        Assert.Equal(list.IndexOf("Level2") + 1, list.IndexOf("Multiplayer_Survival"));
        Assert.Equal(list.IndexOf("Multiplayer_Survival") + 1, list.IndexOf("demo"));
    }

    [Fact]
    public void Continue_sends_the_player_on_and_the_dev_level_plays_to_its_result_screen()
    {
        using var w = new FlowWorld(DirectoryAssetSource.BesideBinaries());
        w.WriteSave(new PlayerData { levelName = "Level2", money = 120 });
        w.Load("continue");
        w.Step(2);
        Assert.Equal("Level2", w.World.ActiveScene.Name);
        Assert.Empty(w.World.Log.Errors);

        // The level's own soldier is put down beside the end zone (teleporting its body).
        var zone = w.World.FindWithTag("endZone")!;
        // The soldier lands 4 units from the zone's position along x; the step that follows lets
        // the game notice and stop time.
        w.World.FindWithTag("player")!.GetComponent<Rigidbody>()!.Position = zone.Transform.Position + new Vector3(-4, 0, 0);
        w.Step();
        Assert.Equal(0f, w.World.TimeScale);
        var screen = w.Controller.gameOver!;
        Assert.Equal("120", screen.Transform.Find("Gold")!.Object.GetComponent<Label>()!.text);

        var next = screen.Transform.Find("NextLevelButton")!.Object.GetComponentInChildren<Button>()!;
        Assert.True(next.Click());
        int index = w.World.BuildList.IndexOf("Level2");
        Assert.True(w.World.Log.Contains($"level{index + 1}")); // after the numbered levels: wraps to level0
        Assert.Equal(("level0", 120), (w.ReadSave().levelName, w.ReadSave().money));
    }
}
