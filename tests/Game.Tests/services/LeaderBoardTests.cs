/*
 * Drives the LeaderBoard component in a headless level, with a local score service in place of a
 * remote one. Run builds the level and steps its first frame; Post types a name and clicks submit
 * without stepping, so a test can look at the board before the answer arrives. The answer comes on
 * the main loop and a later frame turns it into the list, which is why tests step the world before
 * reading List.
 */
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Services;
using Ravelmoor.Game.Tests.Flow;

namespace Ravelmoor.Game.Tests.Services;

public class LeaderBoardTests
{
    /// <summary>
    /// Indented to continue the "objects:" list it is appended to. The canvas starts inactive and
    /// the status starts as "old", so that showing the one and clearing the other can be observed.
    /// </summary>
    internal const string Panel = """
          - name: Board
            components:
              - type: LeaderBoard
                scoresText: { ref: Board/Canvas/Scores }
                name: { ref: Board/Canvas/Name }
                playerScore: { ref: Board/Canvas/Score }
                errorText: { ref: Board/Canvas/Status }
                canvas: { ref: Board/Canvas }
            children:
              - name: Canvas
                active: false
                children:
                  - { name: Scores, components: [ { type: Label } ] }
                  - { name: Name, components: [ { type: InputField } ] }
                  - { name: Score, components: [ { type: Label } ] }
                  - { name: Status, components: [ { type: Label, text: "old" } ] }
        """;

    private sealed class Run : IDisposable
    {
        public Run(string extra = Panel, bool withController = true)
        {
            var scenes = Scenes.Game();
            // Without a controller the level holds the panel alone, directly under "objects:".
            scenes["level0"] = withController ? Scenes.Level(extra) : "objects:\n" + extra;
            W = new FlowWorld(scenes, noRedirect: true);
            Service = new LocalLeaderboard(W.World.MainLoop);
            // Set before the level loads, so the board has this service from its first frame.
            GameServices.Of(W.World).Leaderboard = Service;
            W.Load("level0");
            W.Step();
        }

        public FlowWorld W { get; }
        public LocalLeaderboard Service { get; }
        public LeaderBoard Board => W.World.Find("Board")!.GetComponent<LeaderBoard>()!;
        public string List => Board.scoresText!.text;
        public string Status => Board.errorText!.text;

        public void Post(string name)
        {
            Board.name!.text = name;
            Board.submitClicked();
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void The_first_frame_clears_the_status_and_the_answer_and_the_score_label_shows_the_gold()
    {
        using var r = new Run();
        Assert.Equal("", r.Status);
        Assert.Equal("", r.Board.rawAnswer);
        Assert.Same(r.W.Controller.Object, r.Board.controller);
        r.W.Controller.subGold(50);
        // The label follows the gold only when a frame runs; 0 - 50 shows as -50, so debts are not
        // cut off at zero.
        r.W.Step();
        Assert.Equal("-50", r.Board.playerScore!.text);
    }

    [Fact]
    public void Twenty_five_entries_are_listed_as_the_first_twenty_with_the_name_column_padded_to_fifteen()
    {
        using var r = new Run();
        r.Service.AddScore("fifteen_chars_x", 5000, _ => { });
        r.Service.AddScore("twenty_characters_xx", 4000, _ => { });
        // With the two above and Ann below this makes 2 + 22 + 1 = 25 entries. Ann takes third
        // place, so p21 is fourth and p5 (21 - 16) is twentieth, the last one listed.
        for (int i = 0; i < 22; i++) r.Service.AddScore("p" + i, i, _ => { });
        r.W.Controller.addGold(1200);
        r.W.Step();
        r.Post("Ann");
        r.W.Step(2); // the answer comes on the main loop, the list is built the frame after

        var lines = r.List.Split('\n');
        Assert.Equal(21, lines.Length); // 20 lines, each ending in a line feed
        Assert.Equal("", lines[20]);
        Assert.Equal("1. fifteen_chars_x Gold: 5000", lines[0]);
        // Fifteen is a minimum width: the 20-character name is neither padded nor cut, while "Ann"
        // gets 12 spaces.
        Assert.Equal("2. twenty_characters_xx Gold: 4000", lines[1]);
        Assert.Equal("3. Ann" + new string(' ', 12) + " Gold: 1200", lines[2]);
        Assert.Equal("4. p21" + new string(' ', 12) + " Gold: 21", lines[3]);
        Assert.StartsWith("20. p5 ", lines[19]);
        Assert.True(r.Board.filled);
    }

    [Fact]
    public void Submitting_reports_at_once_and_posts_the_name_as_typed_and_the_gold_as_shown()
    {
        using var r = new Run();
        r.W.Controller.subGold(50);
        r.W.Step();
        r.Post("");
        Assert.Equal("Score Submitted", r.Status); // before any answer
        Assert.Equal("", r.Board.rawAnswer);
        // The local service stores the score during the click itself; only its answer waits for a
        // frame.
        Assert.Equal([("", -50)], r.Service.Scores.Select(s => (s.Name, s.Score)));

        // The posted score is parsed from the label, not taken from the controller. No frame runs
        // before the click, so this text is still there, fails to parse, and nothing is sent.
        r.Board.playerScore!.text = "12 gold";
        r.Post("Bo");
        Assert.Equal("Error - Score not submitted", r.Status);
        Assert.Single(r.Service.Scores);
    }

    [Fact]
    public void Without_a_name_field_nothing_is_sent()
    {
        using var r = new Run();
        // A missing field differs from an empty one: null stops the submission, whereas an empty
        // text is posted as the name.
        r.Board.name = null;
        r.Board.submitClicked();
        Assert.Equal("Enter Name", r.Status);
        Assert.Empty(r.Service.Scores);
    }

    // "first" padded to 15 characters, then " Gold: ".
    private const string First = "1. first          " + " Gold: 10\n";

    [Fact]
    public void A_list_stays_on_screen_while_paused_and_is_rebuilt_from_the_new_answer_a_second_after_play_resumes()
    {
        using var r = new Run();
        r.W.Controller.addGold(10);
        r.W.Step();
        r.Post("first");
        r.W.Step(2);
        Assert.Equal(First, r.List);

        r.W.Controller.pauseGame();
        r.W.Controller.addGold(90);
        // The label is refreshed even at time scale 0, so "second" is posted with 10 + 90 = 100
        // gold.
        r.W.Step();
        r.Post("second");
        r.W.Step(5 * 60); // five seconds of frames at time scale 0: the wait stands still
        Assert.NotEqual("", r.Board.rawAnswer); // the new answer is in
        Assert.Equal(First, r.List);

        r.Board.closeThis();
        Assert.Equal(1f, r.W.World.TimeScale);
        // Fifty frames are about 0.83 s of play, just short of the one-second wait; the 20 below
        // bring it to about 1.17 s, past it.
        r.W.Step(50);
        Assert.Equal(First, r.List);
        r.W.Step(20);
        Assert.Equal("1. second" + new string(' ', 9) + " Gold: 100\n2. first" + new string(' ', 10) + " Gold: 10\n", r.List);
    }

    [Fact]
    public void Opening_shows_the_panel_and_closing_hides_it_and_resumes_play_even_when_paused_before()
    {
        using var r = new Run();
        // Pausing first shows that closing sets the time scale to 1 whatever it was when the panel
        // opened.
        r.W.Controller.pauseGame();
        r.Board.OpenLeaderboard();
        Assert.True(r.Board.canvas!.ActiveSelf);
        r.Board.closeThis();
        Assert.False(r.Board.canvas.ActiveSelf);
        Assert.Equal(1f, r.W.World.TimeScale);
    }

    [Fact]
    public void A_failed_request_leaves_the_list_empty()
    {
        using var r = new Run();
        r.Service.Unreachable = true;
        r.Post("nobody");
        // Two seconds of frames, longer than the rebuild wait, so a list that was merely late
        // would show up.
        r.W.Step(120);
        Assert.Equal("", r.List);
        // The status was written at the click, and the failed request does not change it.
        Assert.Equal("Score Submitted", r.Status);
        Assert.False(r.Board.filled);
    }

    [Fact]
    public void Without_a_game_controller_every_frame_logs_the_error_and_the_label_keeps_its_text()
    {
        using var r = new Run(withController: false);
        r.Board.playerScore!.text = "7";
        // Drops what Run's own first frame logged, so that five frames give exactly five error
        // lines.
        r.W.World.Log.Clear();
        r.W.Step(5);
        Assert.Equal(5, r.W.World.Log.Count(LeaderBoard.ErrorLine));
        Assert.Equal("7", r.Board.playerScore.text);
    }
}
