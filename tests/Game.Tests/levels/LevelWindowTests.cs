using System.Numerics;
using Raylib_cs;
using Ravelmoor.Engine.Desktop;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Game.Units;
using Xunit.Abstractions;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>The training yard in the game's real window (under a virtual X server in CI): what the player sees.</summary>
[Collection(GameWindows.Name)]
public class LevelWindowTests(ITestOutputHelper output)
{
    private const int ShotFrame = 150;

    [Fact]
    public void The_training_yard_draws_the_blue_soldier_the_red_enemies_and_the_hud()
    {
        Assert.True(DesktopHost.DisplayAvailable(out var why), $"this test opens a window and needs a display ({why}): run it under xvfb-run, as tools/test.sh does");
        using var run = new LevelRun("level0");
        var file = Path.Combine(run.DataDir, "level0.png");
        Vector2 soldier = default;
        var enemies = new List<Vector2>();
        var frameTimes = new List<double>();
        int code = DesktopHost.Run(run.World, new DesktopOptions
        {
            Frames = ShotFrame,
            ScreenshotPath = file,
            FixedFrameTime = LevelRun.Frame,
            VSync = false,
            Audio = false,
            // Walk toward the enemies for a second, so that they come and the bolts fly when the picture is taken.
            BeforeFrame = f => run.World.Input.SetKey("w", f.Number is > 10 and < 70),
            AfterFrame = f =>
            {
                frameTimes.Add(f.FrameMilliseconds);
                if (f.Number != ShotFrame) return;
                var camera = Camera.Main(run.World)!;
                Vector2 Torso(Engine.Core.SceneObject unit)
                {
                    var p = camera.WorldToScreenPoint(unit.Transform.Position + new Vector3(0, 1.25f, 0), f.ScreenSize);
                    return new Vector2(p.X, p.Y);
                }
                soldier = Torso(run.Player);
                foreach (var e in run.World.FindAllWithTag("enemy"))
                    if (e.GetComponent<AI_Behavior>()!.hitPoints > 0) enemies.Add(Torso(e));
            },
        });
        Assert.Equal(0, code);
        output.WriteLine($"frame times (ms): median {Median(frameTimes):F1}, worst {frameTimes.Skip(5).Max():F1}");

        var image = Raylib.LoadImage(file);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(Count(image, soldier, 8, IsSideBlue) >= 6, $"no blue soldier at {soldier}");
            Assert.NotEmpty(enemies);
            foreach (var e in enemies) Assert.True(Count(image, e, 8, IsSideRed) >= 6, $"no red enemy at {e}");
            // The HUD: the gold total in gold letters on its dark panel, the stick's light disc, the orange power button.
            Assert.True(Count(image, new Vector2(60, 45), 30, IsGoldText) >= 20, "no gold total at the top left");
            Assert.True(Count(image, new Vector2(121, 45), 4, IsDarkPanel) >= 20, "no panel under the gold total");
            Assert.True(Count(image, new Vector2(156, 564), 20, IsLight) >= 200, "no joystick at the bottom left");
            Assert.True(Count(image, new Vector2(1155, 624), 30, IsOrange) >= 300, "no power button at the bottom right");
        }
        catch (Xunit.Sdk.XunitException)
        {
            // Keep the picture for whoever looks into the failure (the run's own folder is removed).
            var kept = Path.Combine(Path.GetTempPath(), "ravelmoor-level0-failed.png");
            File.Copy(file, kept, overwrite: true);
            output.WriteLine($"the screenshot is kept at {kept}");
            throw;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Skip(5).Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    /// <summary>Pixels within <paramref name="radius"/> of <paramref name="at"/> (a square) that pass the test.</summary>
    internal static int Count(Image image, Vector2 at, int radius, Func<float, float, float, bool> test)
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

    private static bool IsSideBlue(float r, float g, float b) => b > 0.45f && b > r + 0.3f && b > g + 0.15f;
    private static bool IsSideRed(float r, float g, float b) => r > 0.35f && r > g + 0.25f && r > b + 0.2f;
    private static bool IsGoldText(float r, float g, float b) => r > 0.8f && g > 0.6f && b < 0.5f;
    private static bool IsDarkPanel(float r, float g, float b) => r + g + b < 1f;
    private static bool IsLight(float r, float g, float b) => r > 0.55f && g > 0.65f && b > 0.55f;
    private static bool IsOrange(float r, float g, float b) => r > 0.7f && g is > 0.3f and < 0.6f && b < 0.25f;
}
