/*
 * Checks the start-up notice and SaveAndLoad, which share the file playerInfo1.dat. Closing the
 * notice leaves a record there, SaveAndLoad reads and writes the same record, and a file found at
 * the next start keeps the notice hidden. Start builds a menu with both components; a later start
 * of the game is played by copying the data files into a new world.
 */
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Tests.Flow;

public class NoticeAndSecondSaveTests
{
    private const string Menu = """
        objects:
          - name: Notice
            components:
              - type: disclaimerPopUp
                canva: { ref: Notice/Panel }
            children:
              - { name: Panel }
          - name: Saves
            components:
              - type: SaveAndLoad
        """;

    private static FlowWorld Start(out disclaimerPopUp notice, out SaveAndLoad saves, string? dataDir = null)
    {
        var w = new FlowWorld(new Dictionary<string, string> { ["MainMenu"] = Menu });
        // The copy has to come before the load, because the components look for the file as the
        // scene starts. Without a source directory the world behaves as on a first run.
        if (dataDir is not null)
            foreach (var f in Directory.GetFiles(dataDir, "*.dat")) File.Copy(f, Path.Combine(w.DataDir, Path.GetFileName(f)), overwrite: true);
        w.Load("MainMenu");
        notice = w.World.Find("Notice")!.GetComponent<disclaimerPopUp>()!;
        saves = w.World.Find("Saves")!.GetComponent<SaveAndLoad>()!;
        w.Step();
        return w;
    }

    [Fact]
    public void Closing_the_notice_leaves_a_record_that_keeps_it_hidden_and_reads_cleanly()
    {
        string marker;
        // The second start happens inside this block, because disposing the first world deletes
        // the directory that the files are copied from.
        using (var w = Start(out var notice, out var saves))
        {
            marker = Path.Combine(w.DataDir, "playerInfo1.dat");
            Assert.True(notice.canva!.ActiveSelf);
            Assert.True(w.World.Log.Contains("save location: " + marker));

            notice.closePopUp();
            Assert.False(notice.canva.ActiveSelf);
            Assert.True(w.World.Log.Contains("Saved on : " + marker));
            // Looks at the whole log and not just its error list, so any line that mentions an
            // error fails the test.
            Assert.DoesNotContain(w.World.Log.Lines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
            Assert.Equal("level0", saves.Load()!.levelName);

            // A record written by SaveAndLoad is not truncated by a later close.
            Assert.True(saves.Save(new PlayerData { money = 9 }));
            notice.closePopUp();
            Assert.Equal(9, PlayerDataFormat.Decode(File.ReadAllBytes(marker)).money);

            // The next start keeps the notice hidden and reads the record without complaint.
            using var again = Start(out var notice2, out var saves2, w.DataDir);
            Assert.False(notice2.canva!.ActiveSelf);
            // The record was read during the start itself; the test does not call Load for it.
            Assert.Equal(9, saves2.player1!.money);
            Assert.Empty(again.World.Log.Errors);
        }
    }

    [Fact]
    public void Notice_hides_after_45_seconds_of_game_time_without_creating_the_file()
    {
        using var w = Start(out var notice, out _);
        w.World.TimeScale = 0f;
        // A minute of frames passes with game time stopped, and none of it may count towards the
        // 45 seconds.
        w.World.RunFor(60f, 0.1f);
        Assert.True(notice.canva!.ActiveSelf);

        w.World.TimeScale = 1f;
        // Stops half a second short of the limit, and the next run goes half a second past it. The
        // margins absorb the rounding of 0.1 s steps and the frame already run in Start.
        w.World.RunFor(44.5f, 0.1f);
        Assert.True(notice.canva.ActiveSelf);
        w.World.RunFor(1f, 0.1f);
        Assert.False(notice.canva.ActiveSelf);
        // Running out of time leaves no record, so the notice will appear again at the next start.
        Assert.False(File.Exists(Path.Combine(w.DataDir, "playerInfo1.dat")));
    }
}
