/*
 * Draws level5 in a real window and checks the last frame by counting pixels of a given colour
 * around chosen points. Each test hands Shoot a callback that runs before every frame: early
 * frames set the scene, and the last one may project world positions to the screen, so that they
 * match the picture taken. Shot.Look then runs the checks on that picture, using what the callback
 * stored in captured variables. Frames are numbered from 0, so the last of 40 is 39. The colour
 * tests at the end of the class are tuned to this lighting and HUD, and the test collection keeps
 * the windows from being opened side by side.
 */
using System.Numerics;
using Ravelmoor.Game.Units;
using Xunit.Abstractions;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>The fight's feedback in the game's real window (under a virtual X server in CI): the hit-point bar, the
/// defeat panel with its cause, and the special power's shots.</summary>
[Collection(GameWindows.Name)]
public class CombatWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void The_hud_shows_the_hit_point_bar_shortened_by_strikes_and_the_red_edges_of_an_enemy_close_by()
    {
        using var run = new LevelRun("level5");
        using var shot = Shoot(run, "hud-bar", 40, f =>
        {
            // The first 20 frames let the level settle; the rest give the bar and the glow time to
            // follow the change.
            if (f != 20) return;
            run.Soldier.hitPoints = 9; // as after a few strikes
            // A raider 2.5 units off, held there: play stands still, the glow keeps beating on real time.
            var raider = run.World.FindAllWithTag("enemy").First(e => e.Name == "Raider");
            raider.Transform.Position = run.Player.Transform.Position + new Vector3(2.5f, 0, 0);
            run.World.TimeScale = 0f;
        });
        shot.Look(output, image =>
        {
            // The bar starts at x 288 and is 236 wide: 9 of 20 fills 106 pixels, the rest shows the dark red back.
            Assert.Equal("9 / 20", run.TextAt("HUD/HitPoints/Value"));
            // The fill ends near x 394, that is 288 + 106. The samples at 300 and 370 lie well
            // before that, and the one at 480 well after it but before the bar's end at 524.
            Assert.True(Picture.Count(image, new Vector2(300, 45), 8, IsBarFill) > 150, "no filled part at the bar's left");
            Assert.True(Picture.Count(image, new Vector2(370, 38), 6, IsBarFill) > 60, "the fill ends too soon");
            Assert.True(Picture.Count(image, new Vector2(480, 45), 8, IsBarBack) > 150, "no empty part at the bar's right");
            Assert.True(Picture.Count(image, new Vector2(406, 45), 30, IsWhite) > 30, "no figures on the bar");
            Assert.True(Picture.Count(image, new Vector2(265, 45), 12, IsRedText) > 20, "no HP caption");
            Assert.True(run.World.FindComponents<Ravelmoor.Game.Flow.DangerSignal>().Single().Level > 0.5f);
            // The middle of each edge of the 1280x720 picture, 4 pixels in, so that all four sides
            // are seen to glow.
            foreach (var edge in new Vector2[] { new(640, 4), new(640, 716), new(4, 360), new(1276, 360) })
                Assert.True(Picture.Count(image, edge, 3, IsGlowRed) >= 40, $"no red glow at the edge by {edge}");
            Assert.True(Picture.Count(image, new Vector2(640, 360), 3, IsGlowRed) == 0, "the glow covers the middle");
        });
    }

    [Fact]
    public void The_defeat_panel_names_the_enemy_that_reached_the_soldier()
    {
        using var run = new LevelRun("level5");
        // Stays at -1 if the level is never lost, which the range check below then reports.
        int lostAt = -1;
        using var shot = Shoot(run, "defeat", 240, f =>
        {
            if (f == 2)
            {
                run.Soldier.fireBurst = 0;
                run.Player.Transform.Position = new Vector3(9, 0, 4); // beside the first raider
            }
            // Keeps only the first frame of the loss; the controller stays lost afterwards.
            if (lostAt < 0 && run.Controller.Lost) lostAt = f;
        });
        shot.Look(output, image =>
        {
            output.WriteLine($"lost at frame {lostAt}");
            // A loss before frame 200 leaves at least 40 frames for the soldier to fall and the
            // panel to open before the picture is taken.
            Assert.True(lostAt is > 0 and < 200, $"the level was not lost in time (frame {lostAt})");
            Assert.Equal("A raider reached your soldier", run.TextAt("ResultScreen/GameOverButton/Cause"));
            // The panel's headline in red and the cause under it in a light red, at 1280x720 reference size.
            Assert.True(Picture.Count(image, new Vector2(640, 190), 60, IsRedText) > 100, "no headline");
            Assert.True(Picture.Count(image, new Vector2(640, 224), 120, IsCauseText) > 200, "no cause under the headline");
        });
    }

    [Fact]
    public void The_special_power_draws_its_shots_around_the_soldier()
    {
        using var run = new LevelRun("level5");
        Vector2 soldier = default;
        using var shot = Shoot(run, "power", 70, f =>
        {
            if (f == 10) run.Soldier.superPower();
            if (f == 69)
            {
                // Projected just before the last frame, since the camera may move with the soldier
                // and an earlier spot would not match the picture.
                var camera = Engine.Rendering.Camera.Main(run.World)!;
                var p = camera.WorldToScreenPoint(run.Player.Transform.Position + new Vector3(0, 2.5f, 0), new Vector2(1280, 720));
                soldier = new Vector2(p.X, p.Y);
            }
        });
        shot.Look(output, image =>
        {
            // Counts shots by their effect, so ordinary bolts in the air do not matter.
            Assert.Equal(4, run.World.FindComponents<bullet>().Count(b => b.Transform.Find("PowerEffect") is not null));
            // Sampled around a point 2.5 units above the soldier's position, where the beams pass;
            // screen y grows downwards, so the next check looks 60 pixels lower, at the ground.
            Assert.True(Picture.Count(image, soldier, 60, IsPowerGlow) > 400, $"no glowing beams around {soldier}");
            // The stripes on the ground under them.
            Assert.True(Picture.Count(image, soldier + new Vector2(0, 60), 70, IsPowerGlow) > 200, "no stripe on the ground");
        });
    }

    [Fact]
    public void Two_raiders_struck_in_the_same_frame_both_flash_bright_and_the_others_do_not()
    {
        using var run = new LevelRun("level5");
        var spots = new List<Vector2>();
        HitFlash[] struck = [];
        using var shot = Shoot(run, "flash", 30, f =>
        {
            if (f == 20)
            {
                // Held still beside the soldier, one to either side, and the play frozen.
                var raiders = run.World.FindAllWithTag("enemy").Where(e => e.Name == "Raider").Take(3).ToArray();
                var here = run.Player.Transform.Position;
                // The three stand at x offsets -3, 0 and 3, all 3 units away along Z, far enough
                // apart for their samples not to mix.
                for (int i = 0; i < raiders.Length; i++) raiders[i].Transform.Position = here + new Vector3(-3f + 3f * i, 0, 3f);
                // The first two are to be struck; the third stays unhurt as the comparison.
                struck = [.. raiders.Take(2).Select(r => r.GetComponent<HitFlash>()!)];
                run.World.TimeScale = 0f;
            }
            // The strike comes right before the last frame, because a flash is short and would be
            // over in a later picture.
            if (f != 29) return;
            var camera = Engine.Rendering.Camera.Main(run.World)!;
            // The same query and order as at frame 20, so spots 0 and 1 belong to the struck
            // raiders and spot 2 to the other.
            foreach (var r in run.World.FindAllWithTag("enemy").Where(e => e.Name == "Raider").Take(3))
            {
                var p = camera.WorldToScreenPoint(r.Transform.Position + new Vector3(0, 1f, 0), new Vector2(1280, 720));
                spots.Add(new Vector2(p.X, p.Y));
            }
            // Both lose a hit point before the same frame is drawn, so an effect that can light
            // only one unit at a time fails here.
            foreach (var flash in struck) flash.GetComponent<AI_Behavior>()!.hitPoints -= 1;
        });
        shot.Look(output, image =>
        {
            output.WriteLine(string.Join(", ", spots.Select(p => $"{p}: {Picture.Count(image, p, 18, IsFlash)}")));
            Assert.All(struck, f => Assert.True(f.Flashing));
            Assert.True(Picture.Count(image, spots[0], 18, IsFlash) > 40, $"the first struck raider at {spots[0]} is not lit");
            Assert.True(Picture.Count(image, spots[1], 18, IsFlash) > 40, $"the second struck raider at {spots[1]} is not lit");
            // A few bright pixels are allowed for highlights, far below the 40 a lit raider must
            // exceed.
            Assert.True(Picture.Count(image, spots[2], 18, IsFlash) < 5, $"the raider at {spots[2]} that was not struck is lit");
        });
    }

    [Fact]
    public void Bolts_made_again_from_spent_ones_are_drawn_where_they_fly()
    {
        using var run = new LevelRun("level5");
        // A bolt moves through these three sets: seen when it first flies, spent once it is found
        // removed, again when the same component is back in the world.
        var seen = new HashSet<bullet>();
        var spent = new HashSet<bullet>();
        var again = new HashSet<bullet>();
        var spots = new List<Vector2>();
        using var shot = Shoot(run, "reused-bolts", 240, f =>
        {
            if (f == 10)
            {
                // Raiders held in front of the soldier, out of reach, so that it fires burst after burst at them.
                var here = run.Player.Transform.Position;
                int i = 0;
                foreach (var r in run.World.FindAllWithTag("enemy").Where(e => e.Name == "Raider").Take(3))
                {
                    r.Transform.Position = here + new Vector3(-3f + 3f * i++, 0, 9f);
                    // With their behaviour off the raiders stay put and cannot end the level,
                    // while remaining targets for the soldier.
                    r.GetComponent<AI_Behavior>()!.Enabled = false;
                }
            }
            // A bolt lives two seconds: those removed by then are made again for the later shots.
            foreach (var b in seen) if (b.IsRemoved) spent.Add(b);
            // Add returns false for a bolt met before, and Remove returns true only if it had been
            // spent. A bolt first seen at frame 30, gone by 150 and back at 160 thus enters again
            // at 160, while one still on its first flight does not.
            foreach (var b in run.World.FindComponents<bullet>()) if (!seen.Add(b) && spent.Remove(b)) again.Add(b);
            if (f != 239) return;
            // Play is frozen before the positions are read, so the bolts are drawn exactly where
            // they were measured.
            run.World.TimeScale = 0f;
            var camera = Engine.Rendering.Camera.Main(run.World)!;
            foreach (var b in run.World.FindComponents<bullet>().Where(again.Contains))
            {
                var p = camera.WorldToScreenPoint(b.Transform.Find("Glow")!.Position, new Vector2(1280, 720));
                // A point behind the camera has no place in the picture, and the 20-pixel margin
                // keeps the sampled area inside it.
                if (p.Z > 0 && p.X is > 20 and < 1260 && p.Y is > 20 and < 700) spots.Add(new Vector2(p.X, p.Y));
            }
        });
        shot.Look(output, image =>
        {
            // Without this the loop below would pass on an empty list and prove nothing.
            Assert.True(spots.Count >= 3, $"only {spots.Count} bolts in flight were made again from spent ones");
            foreach (var spot in spots)
                Assert.True(Picture.Count(image, spot, 6, IsBoltGlow) > 3, $"no bolt drawn at {spot}");
        });
    }

    /// <summary>The level in a window for <paramref name="frames"/> frames, <paramref name="beforeFrame"/> called with
    /// each frame's number; the picture of the last one.</summary>
    private static Shot Shoot(LevelRun run, string name, int frames, Action<int> beforeFrame) =>
        LevelWindow.Shoot(run, "combat-" + name, frames, f => beforeFrame(f.Number));

    private static bool IsBarFill(float r, float g, float b) => r > 0.6f && g > 0.45f && b < 0.35f; // 9 of 20: amber
    private static bool IsBarBack(float r, float g, float b) => r is > 0.15f and < 0.4f && g < 0.12f && b < 0.12f;
    /// <summary>
    /// Compares red with the other channels instead of using fixed levels, because the glow is
    /// blended over whatever scenery lies behind it.
    /// </summary>
    private static bool IsGlowRed(float r, float g, float b) => r > g + 0.2f && r > b + 0.2f;
    private static bool IsWhite(float r, float g, float b) => r > 0.9f && g > 0.9f && b > 0.9f;
    private static bool IsRedText(float r, float g, float b) => r > 0.85f && g is > 0.3f and < 0.6f && b is > 0.25f and < 0.55f;
    /// <summary>
    /// Lighter than the headline's red. The two ranges overlap slightly, with green between 0.55
    /// and 0.6, so the sampled place tells the texts apart as well.
    /// </summary>
    private static bool IsCauseText(float r, float g, float b) => r > 0.85f && g is > 0.55f and < 0.8f && b is > 0.45f and < 0.72f;
    /// <summary>
    /// The cap on blue keeps white and grey surfaces from passing as the orange glow.
    /// </summary>
    private static bool IsPowerGlow(float r, float g, float b) => r > 0.8f && g is > 0.35f and < 0.85f && b < 0.45f;
    private static bool IsBoltGlow(float r, float g, float b) => r > 0.9f && g > 0.8f && b > 0.3f; // lit and glowing yellow-white
    /// <summary>
    /// Blue has to be high too, which a raider's normal colours do not reach under this light.
    /// </summary>
    private static bool IsFlash(float r, float g, float b) => r > 0.95f && g > 0.92f && b > 0.85f; // the warm white of a hit
}
