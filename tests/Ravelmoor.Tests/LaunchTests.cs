/*
 * Starts the built game as a separate dotnet process and judges it from outside: by exit code, by
 * the text on its two output streams and by the log it leaves. The tests go through RunGame, which
 * blocks until the process has ended. Runs given a data directory get a fresh one from TempDir, so
 * they share no files and their order does not matter.
 */
using System.Diagnostics;

namespace Ravelmoor.Tests;

public class LaunchTests
{
    private static (int Code, string Out, string Err) RunGame(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Ravelmoor.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ""; // these runs never open a window
        psi.Environment["WAYLAND_DISPLAY"] = "";
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a redirected pipe stops until
        // someone reads it, so waiting first could end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A hang becomes an exception rather than an exit code, and Kill(true) takes the game's
        // own child processes down with it.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Names a path without creating it. The game makes the directory itself, as the log read back
    /// from it shows.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "ravelmoor-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void Headless_run_opens_the_first_scene_and_exits_cleanly_with_its_log_in_the_data_dir()
    {
        var dir = TempDir();
        var (code, stdout, _) = RunGame("--headless", "--frames", "5", "--data-dir", dir, "--scene", "demo", "--no-redirect");
        Assert.Equal(0, code);
        Assert.Contains("scene loaded: demo (index", stdout);
        Assert.Contains("scene loaded: demo (index", File.ReadAllText(Path.Combine(dir, "ravelmoor.log")));
    }

    [Fact]
    public void The_same_seed_generates_the_same_maze_and_another_seed_another()
    {
        static string Maze(int seed)
        {
            var dir = TempDir();
            var (code, stdout, _) = RunGame("--headless", "--frames", "3", "--data-dir", dir, "--scene", "level3", "--no-redirect", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(0, code);
            // Single throws when the line is missing or appears twice, so a run has to report
            // exactly one generated level. Trim drops the '\r' that splitting on '\n' can leave.
            return stdout.Split('\n').Single(l => l.Contains("level generated:", StringComparison.Ordinal)).Trim();
        }
        var first = Maze(5);
        // The second run with seed 5 has its own process and directory, so a match cannot come
        // from anything kept in memory or on disk.
        Assert.Equal(first, Maze(5));
        Assert.NotEqual(first, Maze(6));
    }

    [Fact]
    public void Without_a_scene_the_game_opens_on_the_main_menu()
    {
        var (code, stdout, _) = RunGame("--headless", "--frames", "3", "--data-dir", TempDir());
        Assert.Equal(0, code);
        Assert.Contains("scene loaded: MainMenu (index", stdout);
    }

    /// <summary>
    /// The first value of a row is the expected message and the rest become the command line.
    /// 'Demo' differs from the loadable 'demo' only in case, so scene names are case-sensitive. The
    /// row without --headless fails because RunGame blanks both display variables.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--nope'", "--nope")]
    [InlineData("no scene named 'Demo'", "--headless", "--frames", "2", "--scene", "Demo")]
    [InlineData("--frames needs a positive whole number", "--headless", "--frames", "0")]
    [InlineData("--headless needs --frames N", "--headless")]
    [InlineData("cannot open a window: no display", "--frames", "2")]
    [InlineData("--services needs an http or https address", "--services", "file:///etc")]
    public void Bad_command_lines_exit_with_2_and_say_why(string message, params string[] args)
    {
        var (code, _, stderr) = RunGame([.. args, "--data-dir", TempDir()]);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var (code, stdout, _) = RunGame("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--frames", "--scene", "--no-redirect", "--screenshot", "--data-dir" })
            Assert.Contains(option, stdout);
    }
}
