/*
 * Plays a level in a real window, takes one picture at a fixed frame and checks it by counting
 * pixels of given colours in small areas. A script called before each frame brings up the panel or
 * the advert in time for the picture. The state of the game's objects is checked before the image,
 * so a fault in the logic is told apart from one in the drawing. Positions are pixels of a 1280 by
 * 720 image, so moving or recolouring these layers means adjusting the numbers here.
 */
using System.Numerics;
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Services;
using Ravelmoor.Game.Tests.Levels;
using Xunit.Abstractions;

namespace Ravelmoor.Game.Tests.Services;

/// <summary>The leaderboard panel and the advert card in the game's real window, as a player sees them.</summary>
[Collection(GameWindows.Name)]
public class ServicesWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Scripted actions must come early enough before this frame for their result to be drawn.
    /// </summary>
    private const int ShotFrame = 60;

    private static Shot Shoot(LevelRun run, string name, Action<int> beforeFrame) =>
        LevelWindow.Shoot(run, name, ShotFrame, f => beforeFrame(f.Number));

    [Fact]
    public void The_filled_leaderboard_panel_lists_the_scores_in_a_monospaced_column_over_the_paused_game()
    {
        using var run = new LevelRun("level0");
        var service = (LocalLeaderboard)GameServices.Of(run.World).Leaderboard;
        string[] names = ["Ann", "Bartholomew", "Cy", "Dagny_the_Bold", "Eero", "Fenwick Stout", "Gus", "Hild", "Ivo", "Jory", "Kestrel", "Lune"];
        // Scores fall by 211 from 3000: the ninth is 1312 and the tenth 1101, so the player's 1234
        // enters at place 10.
        for (int i = 0; i < names.Length; i++) service.AddScore(names[i], 3000 - i * 211, _ => { });
        LeaderBoard? board = null;
        using var shot = Shoot(run, "leaderboard", n =>
        {
            if (n == 5)
            {
                run.Controller.addGold(1234);
                run.Controller.pauseGame();
                board = run.Find("LeaderBoard").GetComponent<LeaderBoard>()!;
                board.OpenLeaderboard();
                board.name!.text = "Player One";
            }
            if (n == 8) board!.submitClicked(); // the score label shows the new total by now
        });
        Assert.NotNull(board);
        Assert.True(board!.filled);
        // "Player One" has 10 characters, so 5 spaces fill the 15-character name column.
        Assert.Contains("10. Player One" + new string(' ', 5) + " Gold: 1234\n", board.scoresText!.text);

        shot.Look(output, image =>
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(Picture.Count(image, new Vector2(640, 55), 60, 14, IsGold) >= 40, "no gold title");
            Assert.True(Picture.Count(image, new Vector2(450, 250), 140, 140, IsLightText) >= 800, "no list of scores");
            Assert.True(Picture.Count(image, new Vector2(438, 590), 40, 12, IsGold) >= 20, "no gold total beside 'Your gold'");
        });
    }

    [Fact]
    public void The_advert_card_covers_the_screen_with_its_countdown_and_skip_control()
    {
        using var run = new LevelRun("level0");
        var ads = (LocalAdvertising)GameServices.Of(run.World).Advertising;
        using var shot = Shoot(run, "advert", n =>
        {
            if (n == 3) run.Controller.gameOver_method();
            // Comes 37 frames after the loss, so that the advert can load and its button come on,
            // and leaves 20 frames for the card to appear.
            if (n == 40) run.ButtonAt("ResultScreen/GameOverButton/endGameCanvas/ReviveButton").Click();
        });
        Assert.NotNull(ads.Showing);
        Assert.StartsWith("Reward in ", ads.Showing!.countdown!.text, StringComparison.Ordinal);

        shot.Look(output, image =>
        {
            // The sizes reach both ways from the point: 40 and 40 give about 6400 pixels, so over
            // 6000 means almost the whole patch is dark.
            Assert.True(Picture.Count(image, new Vector2(100, 650), 40, 40, IsNearBlack) > 6000, "no full-screen backdrop");
            Assert.True(Picture.Count(image, new Vector2(640, 330), 100, 30, IsBrown) > 4000, "no advert picture");
            Assert.True(Picture.Count(image, new Vector2(1179, 46), 60, 20, IsButton) > 800, "no skip control at the top right");
            Assert.True(Picture.Count(image, new Vector2(640, 510), 150, 15, IsLightText) > 60, "no countdown");
            Assert.True(Picture.Count(image, new Vector2(640, 50), 30, 30, IsMarkerYellow) < 20, "the end-zone marker shows through the advert");
        });
    }

    private static bool IsGold(float r, float g, float b) => r > 0.8f && g > 0.6f && b < 0.5f;
    private static bool IsMarkerYellow(float r, float g, float b) => r > 0.9f && g > 0.7f && b < 0.35f;
    /// <summary>
    /// High blue sets this apart from gold, whose blue stays under 0.5.
    /// </summary>
    private static bool IsLightText(float r, float g, float b) => r > 0.7f && g > 0.7f && b > 0.75f;
    /// <summary>
    /// The sum is tested, so 0.08 in each channel (0.24) passes and 0.09 (0.27) does not.
    /// </summary>
    private static bool IsNearBlack(float r, float g, float b) => r + g + b < 0.25f;
    private static bool IsBrown(float r, float g, float b) => r is > 0.45f and < 0.65f && g is > 0.22f and < 0.38f && b < 0.2f;
    private static bool IsButton(float r, float g, float b) => r is > 0.15f and < 0.35f && g is > 0.17f and < 0.37f && b is > 0.22f and < 0.45f;
}
