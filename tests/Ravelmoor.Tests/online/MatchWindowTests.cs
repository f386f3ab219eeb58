using Raylib_cs;
using Xunit.Abstractions;

namespace Ravelmoor.Tests.Online;

/// <summary>
/// Two game windows on one machine (each on a virtual X server of its own) with nothing else started: the first finds no room service, starts one inside
/// itself, and waits; the second joins. Each window is photographed during the match: both soldiers on the field,
/// each game with its own HUD.
/// </summary>
public class MatchWindowTests(ITestOutputHelper output)
{
    // Player 2's teal has more green than blue; the translucent rings under the soldiers have more blue.
    private static bool IsTeal(Color c) => c.G > 100 && c.B > 80 && c.R < 70 && c.G > c.B + 8;

    private static bool IsBlue(Color c) => c.B > 140 && c.R < 90 && c.G < 150 && c.B - c.G > 50;

    /// <summary>Pixels of a kind in the middle of the picture, where the two soldiers stand (the HUD lies outside it).</summary>
    private static int CountInField(string file, Func<Color, bool> kind)
    {
        var image = Raylib.LoadImage(file);
        try
        {
            int n = 0;
            for (int y = 200; y < 480; y++)
                for (int x = 340; x < 940; x++)
                    if (kind(Raylib.GetImageColor(image, x, y))) n++;
            return n;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Two_windows_meet_through_the_service_the_first_one_starts_and_show_both_soldiers()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "this test opens windows on virtual X servers of their own: xvfb-run is missing (tools/setup.sh installs it)");
        // The port where the games look for the machine's room service: a free one, so that runs side by side (and
        // a game of the machine's own) do not meet.
        int port = Programs.FreeUdpPort();
        var env = new Dictionary<string, string> { ["RAVELMOOR_LOCAL_PORT"] = port.ToString() };
        var dir = Path.Combine(Path.GetTempPath(), "ravelmoor-tests", "window-match-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string[] Game(string shot, int frames, int shotAt) =>
        [
            "--frames", frames.ToString(), "--screenshot", Path.Combine(dir, shot), "--screenshot-at", shotAt.ToString(),
            "--scene", "Multiplayer_Survival", "--no-redirect", "--join", "--data-dir", dir,
        ];

        // The pictures are taken while both games run: the first runs on well past its picture, the second's comes
        // between the meeting and the first's picture whatever the frame rate.
        using var first = new Child(Programs.Game, Game("first.png", 1500, 1000), env, window: true);
        first.WaitFor("online: joined room room1 as player 1 of 1", TimeSpan.FromSeconds(60));
        using var second = new Child(Programs.Game, Game("second.png", 1100, 600), env, window: true);
        Assert.True(second.WaitForExit(TimeSpan.FromSeconds(90)), "the second window did not finish:\n" + second.Output);
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(90)), "the first window did not finish:\n" + first.Output);
        output.WriteLine(first.Output + "\n---\n" + second.Output);

        Assert.True(first.Said($"online: no room service answered on 127.0.0.1:{port}; started one inside this game"), first.Output);
        Assert.True(second.Said("online: joined room room1 as player 2 of 2"), second.Output);
        Assert.True(first.Said("Second player entered ("), first.Output);
        foreach (var (child, shot) in new[] { (first, "first.png"), (second, "second.png") })
        {
            Assert.Equal(0, child.ExitCode);
            var file = Path.Combine(dir, shot);
            Assert.True(File.Exists(file), $"no {shot}");
            int teal = CountInField(file, IsTeal), blue = CountInField(file, IsBlue);
            output.WriteLine($"{shot}: {teal} teal pixels (player 2), {blue} blue (player 1)");
            Assert.True(teal >= 100, $"{shot}: player 2's teal soldier is not on the field ({teal} pixels)");
            Assert.True(blue >= 100, $"{shot}: player 1's blue soldier is not on the field ({blue} pixels)");
        }
        Directory.Delete(dir, recursive: true);
    }
}
