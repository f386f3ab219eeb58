/*
 * Runs OceanWaves over a small sea and checks where its tiles lie and when they move. The one test
 * steps a frame so that the tiles exist, keeps the active ones, and compares text snapshots of
 * their heights and colours. Running the world must change both; stepping it at time scale 0 must
 * leave the heights as they were.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Game.Movement;
using Ravelmoor.Game.Tests.Units;

namespace Ravelmoor.Game.Tests.Movement;

public class OceanWavesTests
{
    [Fact]
    public void The_sea_rolls_in_game_time_in_front_of_the_camera_and_stands_still_while_paused()
    {
        using var w = new UnitsWorld();
        var cam = w.Create("Eye", new Vector3(10, 20, 0));
        cam.Transform.Rotation = MathUtil.Euler(50, 90, 0); // looking along +X
        cam.AddComponent<Camera>();
        var sea = w.Create("SM_Env_Ocean", Vector3.Zero);
        var waves = sea.AddComponent<OceanWaves>();
        (waves.extent, waves.patchSize, waves.tileSize) = (new Vector2(60, 60), new Vector2(30, 24), 3f);
        w.Step();

        var tiles = sea.Transform.Children.Select(c => c.Object).Where(o => o.Name == "Wave").ToList();
        // A 30 by 24 patch of 3-unit tiles makes 10 x 8 = 80, counting those switched off.
        Assert.Equal(80, tiles.Count);
        var shown = tiles.Where(t => t.ActiveSelf).ToList();
        // The patch starts just behind the camera and runs 30 ahead of it; the part past the sea's edge (x > 30) is off.
        Assert.InRange(shown.Count, 40, 79);
        Assert.All(shown, t => Assert.InRange(t.Transform.Position.X, 4f, 30f));

        // Reads the same tiles anew at each call; three decimals keep tiny float differences out
        // of the comparison.
        string Heights() => string.Join(",", shown.Select(t => t.Transform.Position.Y.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)));
        string Colours() => string.Join(",", shown.Select(t => t.GetComponent<MeshRenderer>()!.color));
        var (h0, c0) = (Heights(), Colours());
        w.RunFor(1f);
        Assert.NotEqual(h0, Heights());
        Assert.NotEqual(c0, Colours());
        Assert.All(shown, t => Assert.InRange(t.Transform.Position.Y, -0.2f, 0.1f));

        w.World.TimeScale = 0f;
        var h1 = Heights();
        w.Step(30);
        Assert.Equal(h1, Heights());
    }
}
