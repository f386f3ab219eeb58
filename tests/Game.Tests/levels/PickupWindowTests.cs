/*
 * Opens the market in a window, lets 40 frames pass without input and checks the screenshot for
 * the speed charm, a relic and the mission line. The callback stores where the first two appear on
 * screen, and the look afterwards counts matching pixels around those points.
 */
using System.Numerics;
using Ravelmoor.Engine.Rendering;
using Xunit.Abstractions;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>The market in the game's real window: the pick-ups as the player sees them at the start.</summary>
[Collection(GameWindows.Name)]
public class PickupWindowTests(ITestOutputHelper output)
{
    private const int ShotFrame = 40;

    [Fact]
    public void The_market_draws_its_pick_ups_and_the_relic_count()
    {
        using var run = new LevelRun("level2");
        var spots = new Dictionary<string, Vector2>();
        using var shot = LevelWindow.Shoot(run, "level2", ShotFrame, afterFrame: f =>
        {
            // The spots are taken on the frame of the screenshot, so they agree with the picture
            // even if the camera or the pick-ups have moved.
            if (f.Number != ShotFrame) return;
            var camera = Camera.Main(run.World)!;
            Vector2 At(string path)
            {
                var p = camera.WorldToScreenPoint(run.Find(path).Transform.Position, f.ScreenSize);
                return new Vector2(p.X, p.Y);
            }
            spots["speed"] = At("SpeedPickup/Look");
            spots["relic"] = At("Relic/Look");
        });

        shot.Look(output, image =>
        {
            // Green must lead both other channels: (0.3, 0.7, 0.3) passes, while a yellowish (0.5,
            // 0.7, 0.3) fails on red.
            Assert.True(Picture.Count(image, spots["speed"], 14, (r, g, b) => g > 0.6f && g > r + 0.25f && g > b + 0.2f) >= 15, $"no green speed charm at {spots["speed"]}");
            Assert.True(Picture.Count(image, spots["relic"], 12, (r, g, b) => r > 0.75f && g > 0.6f && b < 0.45f) >= 10, $"no golden relic at {spots["relic"]}");
            // The mission line over the title at the bottom, in warm yellow letters.
            Assert.True(Picture.Count(image, new Vector2(640, 604), 16, (r, g, b) => r > 0.85f && g > 0.75f && b < 0.6f) >= 20, "no relic count over the title");
        });
    }
}
