/*
 * Checks recording and replaying through the game's command line, with processes started by
 * BadInputLaunchTests.RunGame. One test records a run and plays it back, comparing the data
 * directory before and after; the other passes files that cannot be replayed and expects a
 * readable refusal.
 */
namespace Ravelmoor.Tests;

public class ReplayLaunchTests
{
    /// <summary>
    /// Creates the directory as well, because the tests place files in it themselves or have the
    /// game record into it.
    /// </summary>
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "ravelmoor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void A_headless_run_recorded_with_record_replays_to_the_same_end_and_leaves_the_saves_alone()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "run.replay");
        var data = Path.Combine(dir, "data");
        var (code, stdout, stderr) = BadInputLaunchTests.RunGame(null,
            "--headless", "--frames", "300", "--scene", "level1", "--no-redirect", "--data-dir", data, "--record", file);
        Assert.True(code == 0, stderr);
        Assert.Contains("recorded 300 frames into " + file, stdout);
        // Joins each file's path and its bytes in hex, so an added, removed or altered file
        // changes the string. Sorting matters because GetFiles promises no order.
        string Listing() => string.Join("|", Directory.GetFiles(data).Order().Select(f => $"{f}:{Convert.ToHexString(File.ReadAllBytes(f))}"));
        var before = Listing();

        (code, stdout, stderr) = BadInputLaunchTests.RunGame(null, "--headless", "--replay", file);
        Assert.True(code == 0, stderr);
        Assert.Contains("replay: 300 frames played; the run ended as recorded", stdout);
        Assert.Equal(before, Listing()); // the replay ran in a directory of its own
    }

    [Theory]
    [InlineData("not a replay at all", "cannot be replayed: it is not a replay file of this game")]
    [InlineData(null, "cannot be read")]
    public void A_file_that_is_not_a_replay_is_refused_with_exit_2(string? content, string message)
    {
        var file = Path.Combine(TempDir(), "x.replay");
        // With null nothing is written, so that row covers a missing file rather than bad content.
        if (content is not null) File.WriteAllText(file, content);
        var (code, _, stderr) = BadInputLaunchTests.RunGame(null, "--headless", "--replay", file);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        // .NET stack trace lines begin this way; the refusal must be a message, not a dumped
        // exception.
        Assert.DoesNotContain("   at ", stderr);
    }
}
