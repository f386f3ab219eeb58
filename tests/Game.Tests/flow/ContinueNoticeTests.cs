/*
 * Checks the notice that tells a returning player where the game resumed. Both tests run the
 * shipped scenes, write a save or leave it out, load a scene and step a few frames so that a
 * redirect can take place. Then they read the label.
 */
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Tests.Flow;

public class ContinueNoticeTests
{
    /// <summary>
    /// A missing object or label fails here on the null, so an empty result means that the label
    /// exists and shows nothing.
    /// </summary>
    private static string Notice(FlowWorld w) => w.World.Find("ContinueNotice")!.GetComponent<Label>()!.text;

    [Fact]
    public void A_returning_player_sent_on_to_the_saved_level_is_told_where_the_game_resumed_for_a_few_seconds()
    {
        using var w = new FlowWorld(DirectoryAssetSource.BesideBinaries());
        w.WriteSave(new PlayerData { levelName = "level1", money = 5 });
        w.Load("level0");
        w.Step(3);
        Assert.Equal("level1", w.World.ActiveScene.Name);
        Assert.Equal("Continuing: level 2", Notice(w)); // numbered as the result screen numbers it
        // 300 frames of 1/60 s make 5 s.
        w.Step(5 * 60);
        Assert.Equal("", Notice(w));
    }

    [Fact]
    public void Nothing_shows_when_the_level_opens_directly_or_when_there_is_no_save_yet()
    {
        using (var w = new FlowWorld(DirectoryAssetSource.BesideBinaries()))
        {
            w.WriteSave(new PlayerData { levelName = "level1" });
            w.Load("level1");
            w.Step(3);
            Assert.Equal("", Notice(w));
        }
        using (var w = new FlowWorld(DirectoryAssetSource.BesideBinaries()))
        {
            // A first run from the continue scene: the defaults send the player to the first level, silently.
            w.Load("continue");
            w.Step(3);
            Assert.Equal("level0", w.World.ActiveScene.Name);
            Assert.Equal("", Notice(w));
        }
    }
}
