/*
 * Checks what the level's result screen shows: the fallen against all enemies that came, the
 * percentage, the stars, the level name and the gold. Level builds a world from a written save and
 * tagged enemy units, and Kill makes some of them fall; the tests then bring up the screen through
 * the controller and read its children by name. The save must exist before the level loads, and
 * the starting units before its first step.
 */
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Flow;

public class ResultScreenTests
{
    /// <summary>A level0 that began with <paramref name="start"/> enemy units, to which <paramref name="spawned"/> came
    /// after its first frame; <paramref name="killed"/> of them fell and <paramref name="gone"/> more left without
    /// falling (as one that touches the soldier does).</summary>
    private static FlowWorld Level(int start, int spawned = 0, int killed = 0, int gone = 0, int money = 0)
    {
        var w = new FlowWorld(Scenes.Game());
        w.WriteSave(new PlayerData { money = money });
        w.Load("level0");
        // ToList creates the units now and once; left lazy, the query would add none before the
        // first step.
        var enemies = Enumerable.Range(0, start).Select(i => Unit(w, "e" + i)).ToList();
        w.Step();
        enemies.AddRange(Enumerable.Range(0, spawned).Select(i => Unit(w, "s" + i)));
        w.Step();
        Kill(w, enemies, killed);
        // Fallen units are skipped, so they still count as kills. With 4 units, 1 killed and 2
        // gone, the next two are destroyed and the screen reads 1 / 4.
        foreach (var e in enemies.Where(e => e.GetComponent<AI_Behavior>()!.hitPoints > 0).Take(gone)) w.World.DestroyImmediate(e);
        return w;
    }

    private static SceneObject Unit(FlowWorld w, string name)
    {
        var o = w.AddTagged(name, "enemy");
        o.AddComponent<AI_Behavior>().attackingTag = "player";
        return o;
    }

    /// <summary>Brings <paramref name="count"/> more living units to 0 hit points and lets them fall.</summary>
    private static void Kill(FlowWorld w, List<SceneObject> enemies, int count)
    {
        // Units already at 0 are passed over, so a second call picks others: 6 and then 13 out of
        // 20 make 19.
        foreach (var e in enemies.Select(e => e.GetComponent<AI_Behavior>()!).Where(u => u.hitPoints > 0).Take(count)) e.hitPoints = 0;
        w.Step();
    }

    private static string Text(FlowWorld w, string child) => w.Controller.gameOver!.Transform.Find(child)!.Object.GetComponent<Label>()!.text;

    /// <summary>
    /// Joins the digits of the stars switched on: "13" means the first and third, an empty text
    /// none.
    /// </summary>
    private static string Stars(FlowWorld w) =>
        string.Concat(new[] { 1, 2, 3 }.Where(i => w.Controller.gameOver!.Transform.Find("Star" + i)!.Object.ActiveSelf));

    /// <summary>
    /// The percentage is 100 less the truncated share that remains: 3 of 15 leaves 12, which is 80,
    /// so 20. The rows put 20 at no star, 25 and 45 at the first, 50 to 75 at the second, 90 and
    /// 100 at the third.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 15, 0, "15 / 20", "75", "2")]
    [InlineData(20, 0, 10, 0, "10 / 20", "50", "2")]
    [InlineData(20, 0, 9, 0, "9 / 20", "45", "1")]
    [InlineData(20, 0, 18, 0, "18 / 20", "90", "3")]
    [InlineData(20, 0, 4, 0, "4 / 20", "20", "")]
    [InlineData(3, 0, 2, 0, "2 / 3", "67", "2")]     // remaining 33, truncated
    [InlineData(10, 5, 3, 0, "3 / 15", "20", "")]    // spawned enemies add to the total, never make kills negative
    [InlineData(4, 2, 6, 0, "6 / 6", "100", "3")]    // spawned ones killed count as kills
    [InlineData(4, 0, 1, 2, "1 / 4", "25", "1")]     // those that left without falling are no kills
    [InlineData(4, 0, 0, 4, "0 / 4", "0", "")]
    public void Showing_the_screen_counts_the_fallen_against_all_that_came_and_picks_one_star(
        int start, int spawned, int killed, int gone, string count, string percent, string stars)
    {
        using var w = Level(start, spawned, killed, gone, money: -3);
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
        using var w = Level(0, money: 8);
        w.Controller.pauseGame();

        Assert.True(w.World.Log.Contains("div by 0 - prob debugging"));
        Assert.Equal(("0 / 0", "0", "", "", "8"), (Text(w, "Count"), Text(w, "Percent"), Stars(w), Text(w, "Level"), Text(w, "Gold")));
    }

    /// <summary>
    /// A showing switches its star on without clearing earlier ones: 6 of 20 gives star 1, and 19
    /// of 20 later adds star 3.
    /// </summary>
    [Fact]
    public void Stars_add_up_over_two_showings_and_game_over_hides_them()
    {
        using var w = Level(20, killed: 6); // 30 %
        var enemies = w.World.FindAllWithTag("enemy").ToList();
        w.Controller.pauseGame();
        w.Controller.unpauseGame();
        Kill(w, enemies, 13);               // 95 %, shown again by reaching the end zone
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
        using var w = Level(4, killed: 3);
        // The screen is fetched first, since the way to it leads through the controller about to
        // be destroyed; Text2 therefore takes the screen itself.
        var screen = w.Controller.gameOver!;
        w.World.DestroyImmediate(w.Controller.Object);
        screen.SetActive(true);
        Assert.Equal("", Text2(screen, "Count"));
    }

    private static string Text2(SceneObject screen, string child) => screen.Transform.Find(child)!.Object.GetComponent<Label>()!.text;
}
