using System.Numerics;
using Raylib_cs;
using Ravelmoor.Engine.Desktop;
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
        Assert.True(DesktopHost.DisplayAvailable(out var why), $"this test opens a window and needs a display ({why}): run it under xvfb-run, as tools/test.sh does");
        using var run = new LevelRun("level2");
        var file = Path.Combine(run.DataDir, "level2.png");
        var spots = new Dictionary<string, Vector2>();
        int code = DesktopHost.Run(run.World, new DesktopOptions
        {
            Frames = ShotFrame,
            ScreenshotPath = file,
            FixedFrameTime = LevelRun.Frame,
            VSync = false,
            Audio = false,
            AfterFrame = f =>
            {
                if (f.Number != ShotFrame) return;
                var camera = Camera.Main(run.World)!;
                Vector2 At(string path)
                {
                    var p = camera.WorldToScreenPoint(run.Find(path).Transform.Position, f.ScreenSize);
                    return new Vector2(p.X, p.Y);
                }
                spots["speed"] = At("SpeedPickup/Look");
                spots["relic"] = At("Relic/Look");
            },
        });
        Assert.Equal(0, code);

        var image = Raylib.LoadImage(file);
        try
        {
            Assert.True(Count(image, spots["speed"], 14, (r, g, b) => g > 0.6f && g > r + 0.25f && g > b + 0.2f) >= 15, $"no green speed charm at {spots["speed"]}");
            Assert.True(Count(image, spots["relic"], 12, (r, g, b) => r > 0.75f && g > 0.6f && b < 0.45f) >= 10, $"no golden relic at {spots["relic"]}");
            // The mission line over the title at the bottom, in warm yellow letters.
            Assert.True(Count(image, new Vector2(640, 604), 16, (r, g, b) => r > 0.85f && g > 0.75f && b < 0.6f) >= 20, "no relic count over the title");
        }
        catch (Xunit.Sdk.XunitException)
        {
            // Keep the picture for whoever looks into the failure (the run's own folder is removed).
            var kept = Path.Combine(Path.GetTempPath(), "ravelmoor-level2-failed.png");
            File.Copy(file, kept, overwrite: true);
            output.WriteLine($"the screenshot is kept at {kept}");
            throw;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int Count(Image image, Vector2 at, int radius, Func<float, float, float, bool> test)
    {
        int n = 0;
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var c = Raylib.GetImageColor(image, x, y);
                if (test(c.R / 255f, c.G / 255f, c.B / 255f)) n++;
            }
        return n;
    }
}
