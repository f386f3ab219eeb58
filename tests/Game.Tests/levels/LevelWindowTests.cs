/*
 * Plays the training yard for 150 frames in a window and judges the last frame's screenshot by
 * counting coloured pixels. The frame callbacks work the walk key and, on the photographed frame,
 * project the units' positions to screen pixels in captured locals. The look samples around those
 * spots and around fixed HUD spots, so it must come after the shot has filled them.
 */
using System.Numerics;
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
        using var run = new LevelRun("level0");
        Vector2 soldier = default;
        var enemies = new List<Vector2>();
        var frameTimes = new List<double>();
        using var shot = LevelWindow.Shoot(run, "level0", ShotFrame,
            // Walk toward the enemies for a second, so that they come and the bolts fly when the picture is taken.
            beforeFrame: f => run.World.Input.SetKey("w", f.Number is > 10 and < 70),
            afterFrame: f =>
            {
                frameTimes.Add(f.FrameMilliseconds);
                // Positions are read on the photographed frame alone: the units move, so an
                // earlier projection could miss them in the picture.
                if (f.Number != ShotFrame) return;
                var camera = Camera.Main(run.World)!;
                Vector2 Torso(Engine.Core.SceneObject unit)
                {
                    var p = camera.WorldToScreenPoint(unit.Transform.Position + new Vector3(0, 1.25f, 0), f.ScreenSize);
                    return new Vector2(p.X, p.Y);
                }
                soldier = Torso(run.Player);
                // Dead enemies are left out, so a spot in the list is expected to show a red body.
                foreach (var e in run.World.FindAllWithTag("enemy"))
                    if (e.GetComponent<AI_Behavior>()!.hitPoints > 0) enemies.Add(Torso(e));
            });
        output.WriteLine($"frame times (ms): median {Median(frameTimes):F1}, worst {frameTimes.Skip(5).Max():F1}");

        shot.Look(output, image =>
        {
            // The HUD spots below are plain pixel coordinates and hold for this picture size.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(Picture.Count(image, soldier, 8, IsSideBlue) >= 6, $"no blue soldier at {soldier}");
            Assert.NotEmpty(enemies);
            foreach (var e in enemies) Assert.True(Picture.Count(image, e, 8, IsSideRed) >= 6, $"no red enemy at {e}");
            // The HUD: the gold total in gold letters on its dark panel, the stick's light disc, the orange power button.
            Assert.True(Picture.Count(image, new Vector2(60, 45), 30, Picture.IsGoldText) >= 20, "no gold total at the top left");
            Assert.True(Picture.Count(image, new Vector2(121, 45), 4, IsDarkPanel) >= 20, "no panel under the gold total");
            Assert.True(Picture.Count(image, new Vector2(156, 564), 20, IsLight) >= 200, "no joystick at the bottom left");
            Assert.True(Picture.Count(image, new Vector2(1155, 624), 30, IsOrange) >= 300, "no power button at the bottom right");
        });
    }

    private static double Median(List<double> values)
    {
        // The first five frames are left out, as for the worst time. 150 frames leave 145, and
        // index 72 is the middle one; an even count would give the upper of the two middle values.
        var sorted = values.Skip(5).Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Channels are compared by difference as well as by level, so a bright grey doesn't pass:
    /// (0.2, 0.3, 0.6) counts as blue, (0.6, 0.6, 0.6) does not.
    /// </summary>
    private static bool IsSideBlue(float r, float g, float b) => b > 0.45f && b > r + 0.3f && b > g + 0.15f;
    private static bool IsSideRed(float r, float g, float b) => r > 0.35f && r > g + 0.25f && r > b + 0.2f;
    private static bool IsDarkPanel(float r, float g, float b) => r + g + b < 1f;
    private static bool IsLight(float r, float g, float b) => r > 0.55f && g > 0.65f && b > 0.55f;
    private static bool IsOrange(float r, float g, float b) => r > 0.7f && g is > 0.3f and < 0.6f && b < 0.25f;
}
