using System.Diagnostics;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Tests.Flow;

/// <summary>Saves in the states a killed game, an odd file system or a hostile save leaves behind.</summary>
public class SaveRecoveryTests
{
    private const string Name = "/ravelmoor_Save1.dat";

    [Fact]
    public void A_recovery_killed_before_the_backup_was_put_back_still_resumes_from_the_backup()
    {
        using var w = new FlowWorld(Scenes.Game());
        // What a kill between moving the bad file aside and restoring the backup leaves: no current file.
        File.WriteAllBytes(w.SavePath + ".unreadable", [1, 2, 3]);
        File.WriteAllBytes(w.SavePath + ".bak", PlayerDataFormat.Encode(new PlayerData { money = 77, levelName = "level1" }));
        w.Load("level0");
        w.Step(2);

        Assert.Equal("level1", w.World.ActiveScene.Name);
        Assert.Equal(77, w.Controller.playerData!.money);
        Assert.Equal(77, w.ReadSave().money); // put back, so the next start reads it directly
        Assert.Contains(w.World.Log.Lines, l => l.StartsWith("WARNING: ", StringComparison.Ordinal) && l.Contains("is missing; its backup", StringComparison.Ordinal));
        Assert.Empty(w.World.Log.Errors);
    }

    [Fact]
    public void With_neither_file_the_first_run_still_starts_from_the_defaults()
    {
        using var w = new FlowWorld(Scenes.Game());
        File.WriteAllBytes(w.SavePath + ".bak", "garbage"u8.ToArray()); // an unreadable backup is no record
        Assert.Null(SaveFiles.Read(w.World, Name));
        Assert.False(File.Exists(w.SavePath));
    }

    [Fact]
    public async Task A_named_pipe_at_the_save_path_is_unreadable_and_never_opened()
    {
        using var w = new FlowWorld(Scenes.Game());
        using (var mk = Process.Start("mkfifo", w.SavePath)) mk.WaitForExit();
        File.WriteAllBytes(w.SavePath + ".bak", PlayerDataFormat.Encode(new PlayerData { money = 5 }));

        // Opening the pipe for reading would block until a writer came: a read that returns at all did not open it.
        var read = Task.Run(() => SaveFiles.Read(w.World, Name));
        var first = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(first == read, "the read hung on the pipe");

        Assert.Equal(5, (await read)!.money);
        Assert.Contains(w.World.Log.Errors, l => l.Contains("it is not a regular file", StringComparison.Ordinal));
        Assert.True(File.Exists(w.SavePath + ".unreadable")); // the pipe, moved aside
        Assert.Equal(5, w.ReadSave().money);
    }

    [Fact]
    public void A_saved_level_name_with_a_newline_cannot_forge_a_log_line()
    {
        using var w = new FlowWorld(Scenes.Game());
        w.WriteSave(new PlayerData { levelName = "level0\nERROR: injected\u001b[31m" });
        w.Load("level0");
        w.Step(2);

        Assert.DoesNotContain(w.World.Log.Lines, l => l.StartsWith("ERROR: injected", StringComparison.Ordinal));
        var line = Assert.Single(w.World.Log.Errors);
        Assert.Contains(@"'level0\nERROR: injected\e[31m' is not a scene of the game", line, StringComparison.Ordinal);
        w.World.Log.Dispose(); // the running game holds its log file exclusively
        var file = File.ReadAllText(Path.Combine(w.DataDir, "ravelmoor.log"));
        Assert.DoesNotContain("\nERROR: injected", file, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', file);
    }
}
