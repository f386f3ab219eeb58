using System.Numerics;
using Ravelmoor.Engine.Desktop;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Game.Missions;
using Ravelmoor.Game.Movement;
using Xunit.Abstractions;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>The island run in the game's real window: the boat out at sea with the mission caption.</summary>
[Collection(GameWindows.Name)]
public class IslandWindowTests(ITestOutputHelper output)
{
    private const int ShotFrame = 90;

    [Fact]
    public void The_boat_at_sea_rides_the_waves_under_the_mission_caption()
    {
        Assert.True(DesktopHost.DisplayAvailable(out var why), $"this test opens a window and needs a display ({why}): run it under xvfb-run, as tools/test.sh does");
        using var run = new LevelRun("level4");
        // Headless first: the soldier is put down on the pier beside the boat, walks into its side and boards it.
        var boat = run.Find("Boat");
        run.Step();
        run.Player.Transform.Position = boat.Transform.Position + new Vector3(0, 0.1f, -2.6f);
        run.Push(new Vector2(-1, 0), 0.5f); // left on the stick is +Z: against the hull
        run.Release();
        run.Tap("e");
        var vehicle = boat.GetComponent<Vehicle>()!;
        Assert.True(vehicle.onDriverSeat);
        run.Push(new Vector2(0, 1), 3f); // out of the harbour
        run.Release();

        Vector2 hull = default, sea = default;
        var frameTimes = new List<double>();
        using var shot = LevelWindow.Shoot(run, "level4", ShotFrame,
            // Full ahead on the keyboard all the while, so that the boat is under way when the picture is taken.
            beforeFrame: _ => run.World.Input.SetKey("w", true),
            afterFrame: f =>
            {
                frameTimes.Add(f.FrameMilliseconds);
                if (f.Number != ShotFrame) return;
                var camera = Camera.Main(run.World)!;
                var p = camera.WorldToScreenPoint(boat.Transform.Position + new Vector3(0, 0.5f, 0), f.ScreenSize);
                hull = new Vector2(p.X, p.Y);
                var s = camera.WorldToScreenPoint(boat.Transform.Position + boat.Transform.Right * 9f, f.ScreenSize);
                sea = new Vector2(s.X, s.Y);
            });
        var steady = frameTimes.Skip(5).Order().ToList();
        output.WriteLine($"frame times (ms): median {steady[steady.Count / 2]:F1}, worst {steady[^1]:F1}");
        var caption = run.Find("MISSION").GetComponent<Mission_Controller>()!.missionStatus!.text;
        output.WriteLine($"boat at {hull}, sea at {sea}, caption '{caption}', camera distance {run.Find("Main Camera").GetComponent<Camera_Movement>()!.distance}");
        Assert.Equal("Mission: Sail to Skull Island", caption);
        Assert.True(run.Find("Boat/Wake").GetComponent<Engine.Particles.ParticleEmitter>()!.Particles.Count > 20, "no wake behind the boat");

        shot.Look(output, image =>
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(Picture.Count(image, hull, 10, IsHullWhite) >= 20, $"no white hull at {hull}");
            Assert.True(Picture.Count(image, sea, 20, IsSeaBlue) >= 300, $"no blue sea at {sea}");
            // The caption: light cyan letters on the dark panel above the title, bottom centre.
            Assert.True(Picture.Count(image, new Vector2(640, 591), 40, IsCaptionCyan) >= 40, "no mission caption");
            Assert.True(Picture.Count(image, new Vector2(640, 608), 6, IsDarkPanel) >= 20, "no panel under the caption");
        });
    }

    private static bool IsHullWhite(float r, float g, float b) => r > 0.7f && g > 0.7f && b > 0.7f;
    private static bool IsSeaBlue(float r, float g, float b) => b > 0.4f && b > r + 0.25f && g > r;
    private static bool IsCaptionCyan(float r, float g, float b) => b > 0.85f && g > 0.75f && r < 0.7f;
    private static bool IsDarkPanel(float r, float g, float b) => r + g + b < 1f;
}
