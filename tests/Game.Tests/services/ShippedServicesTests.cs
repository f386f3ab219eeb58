/*
 * Checks that each playable level comes wired with the leaderboard, the revive button, the advert
 * holder and the reminders, by loading it and looking objects up by path. The level names come
 * from the game's own build list, so a new numbered level is tested without a change here. Two
 * further tests guard the result screen's Enter shortcut, which retries the level: they count
 * "scene loaded" lines in the log, where one more line means that it fired.
 */
using System.Text.RegularExpressions;
using Ravelmoor.Game.Services;
using Ravelmoor.Game.Tests.Levels;

namespace Ravelmoor.Game.Tests.Services;

/// <summary>Every playable level of the build list carries the leaderboard, the revive and the reminders.</summary>
public partial class ShippedServicesTests
{
    /// <summary>
    /// Case matters: level12 matches but Level2 does not, which is why Levels names that one
    /// separately.
    /// </summary>
    [GeneratedRegex("^level[0-9]+$")]
    private static partial Regex Numbered();

    public static TheoryData<string> Levels()
    {
        // Starts a level just to read the build list; the names are copied before the run is
        // disposed.
        using var probe = new LevelRun("level0");
        var data = new TheoryData<string>();
        foreach (var name in probe.World.BuildList.Names)
            if (Numbered().IsMatch(name) || name == "Level2") data.Add(name);
        return data;
    }

    [Theory, MemberData(nameof(Levels))]
    public void The_level_offers_the_leaderboard_the_revive_and_schedules_reminders(string scene)
    {
        using var run = new LevelRun(scene);
        run.Step();
        var board = run.Find("LeaderBoard").GetComponent<LeaderBoard>();
        Assert.NotNull(board);
        Assert.NotNull(board!.canvas);
        var open = run.ButtonAt("ResultScreen/LeaderboardButton");
        Assert.Contains(open.onClick.Calls, c => c.Method.Name == nameof(LeaderBoard.OpenLeaderboard));
        var revive = run.Find("ResultScreen/GameOverButton/endGameCanvas/ReviveButton").GetComponent<RewardedAdsButton>();
        Assert.NotNull(revive);
        // The field must hold the very button found at this path, not merely some button.
        Assert.Same(run.ButtonAt("ResultScreen/GameOverButton/endGameCanvas/ReviveButton"), revive!._showAdButton);
        Assert.NotNull(run.Find("AdHolder").GetComponent<ads>());
        Assert.Equal(1, run.World.Log.Count("notifications - start"));
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void Enter_that_ends_typing_a_name_does_not_press_the_result_screens_button()
    {
        using var run = new LevelRun("level0");
        run.Step();
        run.Controller.gameOver_method();
        run.Step();
        var board = run.Find("LeaderBoard").GetComponent<LeaderBoard>()!;
        board.OpenLeaderboard();
        var field = board.name!;
        field.Focus();
        run.World.Input.Type("Ann");
        run.Step();
        run.Tap("enter"); // ends the edit; Retry level (enter) must not fire
        Assert.False(field.IsFocused);
        Assert.Equal("Ann", field.text);
        // One line is from the first load; a retry would add a second.
        Assert.Equal(1, run.World.Log.Lines.Count(l => l.StartsWith("scene loaded: level0", StringComparison.Ordinal)));
        Assert.True(run.ResultScreen.ActiveSelf);

        // Shows that the key works once the panel is gone, so the check above did not pass merely
        // because Enter was dead.
        board.closeThis();
        run.Tap("enter"); // with the panel closed, the shortcut works again
        Assert.Equal(2, run.World.Log.Lines.Count(l => l.StartsWith("scene loaded: level0", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("advert")]
    [InlineData("leaderboard")]
    public void Shortcuts_of_the_result_screen_wait_while_a_full_screen_layer_covers_it(string layer)
    {
        using var run = new LevelRun("level0");
        run.Step();
        run.Controller.gameOver_method();
        run.Step(40); // the revive's advert has loaded
        if (layer == "advert") run.ButtonAt("ResultScreen/GameOverButton/endGameCanvas/ReviveButton").Click();
        else run.Find("LeaderBoard").GetComponent<LeaderBoard>()!.OpenLeaderboard();
        run.Step();
        run.Tap("enter"); // Retry level's key
        Assert.Equal(1, run.World.Log.Lines.Count(l => l.StartsWith("scene loaded: level0", StringComparison.Ordinal)));
        Assert.True(run.ResultScreen.ActiveSelf);
    }
}
