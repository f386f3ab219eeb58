using System.Diagnostics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>A frame goes to the screen at the next frame's drawing point (the GL finishes it meanwhile).</summary>
[Collection(WindowCollection.Name)]
public class PresentTests
{
    private static (byte R, byte G, byte B) SkyOf(int frame) =>
        ((byte)(30 + frame * 53 % 200), (byte)(30 + frame * 97 % 200), (byte)(30 + frame * 31 % 200));

    [DisplayFact]
    public void The_window_shows_every_frame_in_turn_one_frame_after_it_is_drawn()
    {
        using var demo = new DemoWindow();
        using var screen = new XScreen();
        var camera = Camera.Main(demo.World)!;
        var shown = new Dictionary<int, (byte R, byte G, byte B)>();
        const int frames = 24;
        Assert.Equal(0, demo.Run(frames, f =>
        {
            // Before this frame's logic: the frame before was drawn, the one before it shown. The sky at (60, 200)
            // is the clear colour.
            if (f.Number > 1) shown[f.Number] = screen.At((int)f.WindowPosition.X + 60, (int)f.WindowPosition.Y + 200);
            var (r, g, b) = SkyOf(f.Number);
            camera.clearColor = new Color(r / 255f, g / 255f, b / 255f);
        }));

        static bool Same((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
            Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;
        var late = new List<string>();
        for (int n = 4; n <= frames; n++)
            if (!Same(shown[n], SkyOf(n - 2))) late.Add($"frame {n}: {shown[n]}, drawn at {Enumerable.Range(1, frames).Where(k => Same(shown[n], SkyOf(k))).FirstOrDefault()}");
        Assert.True(late.Count == 0, string.Join("; ", late));
    }

    [DisplayFact]
    public void The_frame_rate_cap_holds_and_the_world_gets_the_real_time_of_each_frame()
    {
        using var demo = new DemoWindow();
        WindowSettings.Of(demo.World).FrameRateCap = 30;
        var times = new List<float>();
        var clock = Stopwatch.StartNew();
        var starts = new List<double>();
        var ends = new List<double>();
        Assert.Equal(0, DesktopHost.Run(demo.World, new DesktopOptions
        {
            Frames = 16,
            VSync = false,
            Audio = false,
            BeforeFrame = _ => starts.Add(clock.Elapsed.TotalSeconds),
            AfterFrame = _ =>
            {
                times.Add(demo.World.UnscaledDeltaTime);
                ends.Add(clock.Elapsed.TotalSeconds);
            },
        }));

        // The first frame has no frame before it to time. Then each frame's time is the real time the frame before
        // took, end to end (at most 0.1 s): summed, the small gaps between reading the clock here and in the loop
        // cancel out.
        Assert.Equal(0f, times[0]);
        int last = times.Count - 1;
        double real = 0, given = 0;
        for (int n = 3; n <= last; n++)
        {
            real += Math.Min(ends[n - 1] - ends[n - 2], 0.1);
            given += times[n];
        }
        Assert.InRange(given, real - 0.005, real + 0.005);
        // The cap spaces the presents, and frame n shows in frame n + 1, after frame n + 1 began: so m frames
        // after frame 3, at least m - 2 presents' time went by (raylib's own wait may end a little early).
        const double cap = 1.0 / 30;
        Assert.InRange(starts[last] - starts[3], (last - 3 - 2) * cap - 0.002, double.MaxValue);
    }
}
