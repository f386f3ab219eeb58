/*
 * Starts the built game as a separate dotnet process and checks what its user gets back: the exit
 * code and the text on both output streams. RunGameIn does the launch, and RunGame is the same
 * without a chosen working directory. A data directory that cannot be used, a missing home and an
 * unknown scene must give exit code 2 with a message, while a good directory gives 0 and is named
 * in the output.
 */
using System.Diagnostics;

namespace Ravelmoor.Tests;

/// <summary>Command lines and environments that used to end in a stack trace: each must be a clear message and exit 2.</summary>
public class BadInputLaunchTests
{
    internal static (int Code, string Out, string Err) RunGame(IReadOnlyDictionary<string, string?>? env, params string[] args) =>
        RunGameIn(null, env, args);

    /// <summary>
    /// In env a string sets a variable for the game and null removes one it would inherit;
    /// variables not named are passed on.
    /// </summary>
    internal static (int Code, string Out, string Err) RunGameIn(string? workingDirectory, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Ravelmoor.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(dll);
        // ArgumentList hands over each entry as one argument, so an empty string or a line break
        // reaches the game unchanged, as the tests below need.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Blanked before the caller's variables are applied, so that env can still override them.
        psi.Environment["DISPLAY"] = "";
        psi.Environment["WAYLAND_DISPLAY"] = "";
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. If they were read only after the exit, a full
        // pipe would block the game and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Two minutes at most, then the game is killed along with any processes it started.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "ravelmoor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Each row holds a label for the failure text, the directory to pass and a part of the
    /// expected message.
    /// </summary>
    public static TheoryData<string, string, string> BadDataDirectories()
    {
        var root = TempDir();
        // A real file, used both as the data directory itself and as a parent of one.
        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "x");
        // The two long cases hit different limits: one has a single name of 300 characters, the
        // other 1,000 names of four characters each, where only the whole path is too long.
        return new()
        {
            { "empty", "", "--data-dir is empty" },
            { "a file", file, "is a file, not a directory" },
            { "under a file", Path.Combine(file, "saves"), "which is a file" },
            { "/dev/null", "/dev/null", "is a file, not a directory" },
            { "a 300-character name", Path.Combine(root, new string('n', 300)), "a name longer than 255 bytes" },
            { "a 5,000-character path", root + string.Concat(Enumerable.Repeat("/abcd", 1000)), "is too long" },
        };
    }

    [Theory]
    [MemberData(nameof(BadDataDirectories))]
    public void A_data_directory_the_game_cannot_use_is_a_clear_error(string what, string dir, string message)
    {
        var (code, _, stderr) = RunGame(null, "--headless", "--frames", "2", "--scene", "demo", "--no-redirect", "--data-dir", dir);
        Assert.True(code == 2, $"{what}: exit {code}: {stderr}");
        Assert.Contains(message, stderr);
        Assert.DoesNotContain("   at ", stderr); // no stack trace
    }

    [Fact]
    public void With_no_usable_home_the_game_refuses_instead_of_saving_under_the_current_folder()
    {
        var cwd = TempDir();
        // HOME names a folder that is never created, and the two nulls remove the variables that
        // could point to another place, so no default is left.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(cwd, "no-such-home"), ["RAVELMOOR_DATA_DIR"] = null, ["XDG_DATA_HOME"] = null,
            ["DOTNET_CLI_HOME"] = cwd, // the dotnet host itself wants a home for its own files
        };
        var (code, _, stderr) = RunGameIn(cwd, env, "--headless", "--frames", "2", "--scene", "demo", "--no-redirect");

        Assert.Equal(2, code);
        Assert.Contains("does not exist; give --data-dir DIR or set RAVELMOOR_DATA_DIR", stderr);
        Assert.False(Directory.Exists(Path.Combine(cwd, ".local")), "saves went under the current folder");
    }

    [Fact]
    public void The_start_says_where_saves_go()
    {
        var dir = TempDir();
        var (code, stdout, _) = RunGame(null, "--headless", "--frames", "2", "--scene", "demo", "--no-redirect", "--data-dir", dir);
        Assert.Equal(0, code);
        Assert.Contains("data directory: " + dir, stdout);
    }

    [Fact]
    public void Control_characters_in_a_scene_name_do_not_reach_the_terminal()
    {
        // The name carries an escape sequence that clears a terminal and a line break that would
        // make the rest look like an error line of its own.
        var (code, stdout, stderr) = RunGame(null, "--headless", "--frames", "2", "--data-dir", TempDir(), "--scene", "x\u001b[2J\nERROR: forged");
        Assert.Equal(2, code);
        // A verbatim string: the message must show the escape and the line break as the visible
        // characters \e and \n.
        Assert.Contains(@"no scene named 'x\e[2J\nERROR: forged'", stderr);
        Assert.DoesNotContain('\u001b', stdout + stderr);
        Assert.DoesNotContain("\nERROR: forged", stderr);
    }
}
