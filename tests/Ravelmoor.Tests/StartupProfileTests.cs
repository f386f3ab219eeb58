/*
 * Starts the game three times on one data directory: with no profile, with the one left by the
 * earlier start, and with a deliberately damaged one. RunGame runs each start as a headless
 * process and returns its exit code and output. The shared directory is what carries the profile
 * between starts, so the order of the runs matters.
 */
using System.Diagnostics;
using Ravelmoor.Game;

namespace Ravelmoor.Tests;

/// <summary>The start's compile profile in the data directory: written by a start, used by the next, and harmless when
/// damaged.</summary>
public class StartupProfileTests
{
    private static (int Code, string Out) RunGame(string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ravelmoor.dll"));
        foreach (var a in new[] { "--headless", "--frames", "2", "--scene", "level1", "--no-redirect", "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = "";
        psi.Environment["WAYLAND_DISPLAY"] = "";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        // Anything on the error stream fails the run even when the exit code is 0, so a complaint
        // about the damaged profile would be caught here.
        Assert.True(stderr.Result.Length == 0, stderr.Result);
        return (p.ExitCode, stdout.Result);
    }

    [Fact]
    public void A_start_leaves_its_profile_for_the_next_and_a_damaged_one_changes_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ravelmoor-tests", Guid.NewGuid().ToString("N"));
        var profile = Path.Combine(dir, GameBoot.CompileProfileFile);
        try
        {
            var (code, stdout) = RunGame(dir);
            Assert.Equal(0, code);
            Assert.Contains("first scene 'level1' loaded in", stdout);
            Assert.True(new FileInfo(profile).Length > 0, "no profile was written");

            // With the profile of the start before, and then with a damaged one: the same scene, the same log.
            (code, stdout) = RunGame(dir);
            Assert.Equal(0, code);
            Assert.Contains("first scene 'level1' loaded in", stdout);
            var bytes = File.ReadAllBytes(profile);
            // Damages both content and length: every seventh byte is changed, then only the first
            // half is written back. Of 700 bytes, 100 are altered and 350 kept, 50 of them
            // altered.
            for (int i = 0; i < bytes.Length; i += 7) bytes[i] ^= 0x5A;
            File.WriteAllBytes(profile, bytes[..(bytes.Length / 2)]);
            (code, stdout) = RunGame(dir);
            Assert.Equal(0, code);
            Assert.Contains("first scene 'level1' loaded in", stdout);
        }
        finally
        {
            // The game creates the directory, so it may not exist if the first run failed early.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
