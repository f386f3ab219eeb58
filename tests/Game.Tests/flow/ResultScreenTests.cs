using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Tests.Flow;

public class ResultScreenTests
{
    /// <summary>A level0 whose first frame counted <paramref name="total"/> enemies, of which <paramref name="left"/> are there now.</summary>
    private static FlowWorld Level(int total, int left, int money = 0)
    {
        var w = new FlowWorld(Scenes.Game());
        w.WriteSave(new PlayerData { money = money });
        w.Load("level0");
        var enemies = Enumerable.Range(0, total).Select(i => w.AddTagged("e" + i, "enemy")).ToList();
        w.Step();
        SetLeft(w, enemies, left);
        return w;
    }

    private static void SetLeft(FlowWorld w, List<SceneObject> enemies, int left)
    {
        while (enemies.Count > left)
        {
            w.World.DestroyImmediate(enemies[^1]);
            enemies.RemoveAt(enemies.Count - 1);
        }
        while (enemies.Count < left) enemies.Add(w.AddTagged("extra", "enemy"));
    }

    private static string Text(FlowWorld w, string child) => w.Controller.gameOver!.Transform.Find(child)!.Object.GetComponent<Label>()!.text;

    private static string Stars(FlowWorld w) =>
        string.Concat(new[] { 1, 2, 3 }.Where(i => w.Controller.gameOver!.Transform.Find("Star" + i)!.Object.ActiveSelf));

    [Theory]
    [InlineData(20, 5, "15 / 20", "75", "2")]
    [InlineData(20, 10, "10 / 20", "50", "2")]
    [InlineData(20, 11, "9 / 20", "45", "1")]
    [InlineData(20, 2, "18 / 20", "90", "3")]
    [InlineData(20, 16, "4 / 20", "20", "")]
    [InlineData(3, 1, "2 / 3", "67", "2")]      // remaining 33, truncated
    [InlineData(10, 15, "-5 / 10", "-50", "")]   // more alive than at the start
    [InlineData(4, 0, "4 / 4", "100", "3")]
    public void Showing_the_screen_counts_kills_and_picks_one_star(int total, int left, string count, string percent, string stars)
    {
        using var w = Level(total, left, money: -3);
        w.Controller.pauseGame();

        Assert.Equal(count, Text(w, "Count"));
        Assert.Equal(percent, Text(w, "Percent"));
        Assert.Equal(stars, Stars(w));
        Assert.Equal("level1", Text(w, "Level")); // build index 0 reads level1
        Assert.Equal("-3", Text(w, "Gold"));
    }

    [Fact]
    public void No_enemies_at_the_start_logs_and_sets_no_star_nor_level()
    {
        using var w = Level(0, 0, money: 8);
        w.Controller.pauseGame();

        Assert.True(w.World.Log.Contains("div by 0 - prob debugging"));
        Assert.Equal(("0 / 0", "0", "", "", "8"), (Text(w, "Count"), Text(w, "Percent"), Stars(w), Text(w, "Level"), Text(w, "Gold")));
    }

    [Fact]
    public void Stars_add_up_over_two_showings_and_game_over_hides_them()
    {
        using var w = new FlowWorld(Scenes.Game());
        w.Load("level0");
        var enemies = Enumerable.Range(0, 20).Select(i => w.AddTagged("e" + i, "enemy")).ToList();
        w.Step();

        SetLeft(w, enemies, 14); // 30 %
        w.Controller.pauseGame();
        w.Controller.unpauseGame();
        SetLeft(w, enemies, 1);  // 95 %, shown again by reaching the end zone
        w.AddTagged("zone", "endZone");
        w.AddTagged("me", "player");
        w.Step();
        Assert.Equal("13", Stars(w));
        var next = w.Controller.gameOver!.Transform.Find("NextLevelButton")!.Object;
        Assert.True(next.ActiveSelf);

        w.Controller.gameOver_method();
        Assert.Equal("", Stars(w));
        Assert.True(w.Controller.gameOver.Transform.Find("GameOverButton")!.Object.ActiveSelf);
        Assert.False(next.ActiveSelf);
    }

    [Fact]
    public void Without_a_controller_nothing_is_refreshed()
    {
        using var w = Level(4, 1);
        var screen = w.Controller.gameOver!;
        w.World.DestroyImmediate(w.Controller.Object);
        screen.SetActive(true);
        Assert.Equal("", Text2(screen, "Count"));
    }

    private static string Text2(SceneObject screen, string child) => screen.Transform.Find(child)!.Object.GetComponent<Label>()!.text;
}
