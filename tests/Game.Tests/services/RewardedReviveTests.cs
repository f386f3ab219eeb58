/*
 * Drives the offer to revive after a lost level, from the game-over screen through the advert to
 * resumed play. The play-through tests begin with Lose, wait for the advert to load, click the
 * button by its path and then step past the advert's length. A reward needs both a completed
 * advert and the right ad unit; a skip, a failure or a foreign answer leaves the player on the
 * screen. The last test covers starting the advertising service, which happens once for the whole
 * run.
 */
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Services;
using Ravelmoor.Game.Tests.Levels;

namespace Ravelmoor.Game.Tests.Services;

/// <summary>The revive on the shipped training yard: lose, watch the advert (or skip it), play on.</summary>
public class RewardedReviveTests
{
    private const string Offer = "ResultScreen/GameOverButton/endGameCanvas";
    private const string Revive = Offer + "/ReviveButton";

    /// <summary>
    /// Leaves the game just after a loss, with the advert still loading. The caller owns the run
    /// and must dispose it.
    /// </summary>
    private static (LevelRun Run, LocalAdvertising Ads) Lose()
    {
        var run = new LevelRun("level0");
        run.Step(5);
        var ads = (LocalAdvertising)GameServices.Of(run.World).Advertising;
        // -3 differs from the 5 hit points a revive gives, so a test can tell whether the reward
        // arrived.
        run.Soldier.hitPoints = -3;
        run.Controller.gameOver_method();
        run.Step();
        return (run, ads);
    }

    /// <summary>
    /// Rounds up to whole frames so that the time asked for is not cut short; callers add a small
    /// margin on top.
    /// </summary>
    private static void StepSeconds(LevelRun run, float seconds) => run.Step((int)MathF.Ceiling(seconds / LevelRun.Frame));

    [Fact]
    public void A_watched_advert_revives_the_soldier_hides_the_screen_and_resumes_play_once_per_level()
    {
        var (run, ads) = Lose();
        using var _ = run;
        var button = run.ButtonAt(Revive);
        Assert.False(button.interactable); // loading
        StepSeconds(run, ads.AnswerDelay + 0.05f);
        Assert.True(ads.IsInitialized);
        Assert.True(button.interactable);
        Assert.True(run.World.Log.Contains("Ad Loaded: Rewarded_Android"));

        Assert.True(button.Click());
        Assert.False(button.interactable);
        var card = ads.Showing;
        Assert.NotNull(card);
        Assert.Equal(0f, run.World.TimeScale);
        StepSeconds(run, 2f);
        Assert.Equal("Reward in 3 s", card!.countdown!.text); // counts real time while the game stands still
        Assert.Equal(-3, run.Soldier.hitPoints);

        // Two seconds of the advert are already spent, so the remainder plus a margin takes it
        // just past its end.
        StepSeconds(run, ads.AdvertSeconds - 2f + 0.1f);
        Assert.Null(ads.Showing);
        Assert.Equal(5, run.Soldier.hitPoints);
        Assert.Equal(1f, run.World.TimeScale);
        Assert.False(run.Controller.paused);
        Assert.False(run.ResultScreen.ActiveSelf);
        Assert.False(run.Find(Offer).ActiveSelf);

        // A second loss in the level: the screen comes back without the offer.
        run.Controller.gameOver_method();
        StepSeconds(run, 1f);
        Assert.True(run.ResultScreen.ActiveInHierarchy);
        Assert.False(run.Find(Offer).ActiveInHierarchy);
        Assert.False(button.interactable);
    }

    [Fact]
    public void A_skipped_advert_does_not_revive_and_is_not_offered_again()
    {
        var (run, ads) = Lose();
        using var _ = run;
        StepSeconds(run, ads.AnswerDelay + 0.05f);
        run.ButtonAt(Revive).Click();
        run.Step();
        Assert.True(ads.Showing!.skip!.Click());
        // Steps beyond the advert's full length, so a reward that still came after the skip would
        // show.
        StepSeconds(run, ads.AdvertSeconds + 1f);
        Assert.Equal(-3, run.Soldier.hitPoints);
        Assert.Equal(0f, run.World.TimeScale);
        Assert.True(run.ResultScreen.ActiveSelf);
        Assert.False(run.ButtonAt(Revive).interactable);
    }

    [Fact]
    public void Answers_for_another_ad_unit_change_nothing()
    {
        var (run, _) = Lose();
        using var __ = run;
        var rewarded = run.Find(Revive).GetComponent<RewardedAdsButton>()!;
        // The real load has not come yet, so the button is still off and a wrongly accepted answer
        // would switch it on.
        rewarded.AdvertLoaded("Interstitial");
        Assert.False(run.ButtonAt(Revive).interactable);
        // Each call breaks one condition: the first has the right result for the wrong unit, the
        // second the right unit without a completed advert.
        rewarded.ShowComplete("Interstitial", AdvertCompletion.Completed);
        rewarded.ShowComplete(rewarded._adUnitId, AdvertCompletion.Undetermined);
        Assert.Equal(-3, run.Soldier.hitPoints);
        Assert.True(run.ResultScreen.ActiveSelf);
    }

    [Theory]
    [InlineData("load", "Error loading Ad Unit Rewarded_Android: NoFill - ")]
    [InlineData("show", "Error showing Ad Unit Rewarded_Android: InternalError - ")]
    public void Failures_are_logged_and_leave_the_player_on_the_game_over_screen(string what, string line)
    {
        var run = new LevelRun("level0");
        using var _ = run;
        var ads = (LocalAdvertising)GameServices.Of(run.World).Advertising;
        // Set before the first frame, so the first load or show already meets the failure.
        ads.FailNextLoad = what == "load";
        ads.FailNextShow = what == "show";
        run.Step(5);
        run.Controller.gameOver_method();
        StepSeconds(run, ads.AnswerDelay + 0.05f);
        // In the load case the button never becomes usable, so there is nothing to click.
        if (what == "show") run.ButtonAt(Revive).Click();
        run.Step(2);
        Assert.Contains(run.World.Log.Lines, l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.False(run.ButtonAt(Revive).interactable);
        Assert.Null(ads.Showing);
        Assert.True(run.ResultScreen.ActiveSelf);
    }

    [Fact]
    public void The_advertising_service_is_initialised_once_for_the_run_and_its_failure_is_logged()
    {
        using var run = new LevelRun("level0");
        run.Step(40);
        Assert.Equal(1, run.World.Log.Count("initialization ADS complete"));
        run.Controller.loadAds_and_NextLevel(); // on to level1, whose holder removes itself
        run.Step(40);
        Assert.Equal(1, run.World.Log.Count("initialization ADS complete"));
        Assert.Single(run.World.FindAllWithTag("ads"));

        using var failing = new Flow.FlowWorld(Flow.Scenes.Game());
        var ads = new LocalAdvertising(failing.World) { FailInitialize = true };
        GameServices.Of(failing.World).Advertising = ads;
        // In the angle brackets ads is the component type, not the local variable above. The
        // failing service is registered first, so that the component starts that one.
        failing.World.CreateObject("holder").AddComponent<ads>();
        failing.Step(40);
        Assert.False(ads.IsInitialized);
        Assert.Contains(failing.World.Log.Errors, l => l.Contains("initialisation failed: InternalError - the advert service did not start", StringComparison.Ordinal));
    }
}
