/*
 * Checks the menu in two settings: a small scene written out below, for the controller's rules on
 * which screen is shown, and the shipped menu, for its buttons, texts and files. Each test gives a
 * click, a key or a direct call, runs frames where the effect needs them, and then reads active
 * flags, texts, the active scene or the bytes on disk. Saves are read before and after and
 * compared whole, so a menu that rewrote one with other content would fail. Several tests also
 * require an empty error log, since a handled failure could otherwise pass unseen.
 */
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Menus;
using Ravelmoor.Game.Tests.Flow;
using Ravelmoor.Game.Tests.Levels;

namespace Ravelmoor.Game.Tests.Menus;

/// <summary>The menu's screens: one shown at a time, the start button, the way back, and what the start screen reads.</summary>
public class MenuScreensTests
{
    // A controller with three screens, a child that is no screen, a screen one level deeper and one outside.
    private const string Screens = """
        objects:
          - name: Menu
            components:
              - type: MainMenuController
                StartingMenuScene: { ref: Menu/Start }
            children:
              - name: Start
                components: [ { type: StartMenuScene, controller: { ref: Menu }, buyMenuScene: { ref: Menu/Buy } } ]
                children:
                  - name: Deeper
                    components: [ { type: MenuScene, controller: { ref: Menu } } ]
              - name: Buy
                active: true
                components: [ { type: BuyMenuScene, controller: { ref: Menu } } ]
                children:
                  - { name: Part, active: false }
              - name: Backdrop
                active: false
          - name: Elsewhere
            components: [ { type: MenuScene, controller: { ref: Menu } } ]
        """;

    /// <summary>
    /// Puts the menu between two empty scenes, so it has build index 1 and a scene to go on to at
    /// index 2. The caller owns the world and must dispose of it.
    /// </summary>
    private static (FlowWorld W, MainMenuController Menu) Open()
    {
        var w = new FlowWorld(new Dictionary<string, string> { ["before"] = "objects: []", ["menu"] = Screens, ["after"] = "objects: []" });
        w.Load("menu");
        return (w, w.World.Find("Menu")!.GetComponent<MainMenuController>()!);
    }

    /// <summary>
    /// Takes the first part of the path as a root object and looks the rest up below it:
    /// "Menu/Buy/Part" finds the root Menu, then "Buy/Part". The path needs a slash, for "Menu"
    /// alone would be looked up again below Menu.
    /// </summary>
    private static SceneObject Obj(World world, string path) =>
        world.Roots.First(r => r.Name == path.Split('/')[0]).Transform.Find(path[(path.IndexOf('/') + 1)..])!.Object;

    [Fact]
    public void Opens_on_the_start_screen_and_shows_one_direct_child_screen_at_a_time()
    {
        var (w, menu) = Open();
        // The tuple itself cannot be disposed of, so the world gets a second name that ends it
        // with the test.
        using var _ = w;
        var start = Obj(w.World, "Menu/Start");
        var buy = Obj(w.World, "Menu/Buy");
        var backdrop = Obj(w.World, "Menu/Backdrop");
        var elsewhere = w.World.Find("Elsewhere")!;
        w.Step();
        Assert.True(start.ActiveSelf); // the scene saved both shown; the first frame keeps only the start screen
        Assert.False(buy.ActiveSelf);

        start.GetComponent<StartMenuScene>()!.SetBuyScene();
        // No frame is run between the call and this check: a switch takes effect at once.
        Assert.Equal((false, true), (start.ActiveSelf, buy.ActiveSelf));
        // Switching to the screen already shown leaves it and what is inside it as they are.
        Obj(w.World, "Menu/Buy/Part").SetActive(true);
        menu.SetActiveScene(buy.GetComponent<MenuScene>());
        Assert.True(buy.ActiveSelf && Obj(w.World, "Menu/Buy/Part").ActiveSelf);
        buy.GetComponent<BuyMenuScene>()!.SetMainMenuScene();
        Assert.Equal((true, false), (start.ActiveSelf, buy.ActiveSelf));

        // No screen hides every screen; a child without a screen component keeps its state.
        menu.SetActiveScene(null);
        Assert.Equal((false, false, false), (start.ActiveSelf, buy.ActiveSelf, backdrop.ActiveSelf));
        // The backdrop was saved hidden, so the check above shows only that it is not turned on.
        // Turning it on here lets the next switch show that it is not turned off either.
        backdrop.SetActive(true);
        menu.ShowStartingScene();
        Assert.True(start.ActiveSelf && backdrop.ActiveSelf);

        // A screen that is not a direct child: the direct ones are hidden, it is left as it was (the deeper one too).
        menu.SetActiveScene(elsewhere.GetComponent<MenuScene>());
        Assert.Equal((false, false, true), (start.ActiveSelf, buy.ActiveSelf, elsewhere.ActiveSelf));
        menu.ShowStartingScene();
        // The call is made on a screen outside the menu, which reaches the menu through its own
        // controller reference.
        elsewhere.GetComponent<MenuScene>()!.SwitchMenuSceneTo(Obj(w.World, "Menu/Start/Deeper").GetComponent<MenuScene>());
        Assert.False(start.ActiveSelf);
        // The deeper screen's own flag stays on although its parent is now hidden, so ActiveSelf
        // is read here and not ActiveInHierarchy.
        Assert.True(Obj(w.World, "Menu/Start/Deeper").ActiveSelf);
    }

    [Fact]
    public void Start_loads_the_scene_after_the_menu_in_build_order()
    {
        var (w, _) = Open();
        using var __ = w;
        w.Step();
        Obj(w.World, "Menu/Start").GetComponent<StartMenuScene>()!.PlayGame();
        w.Step();
        Assert.Equal(("after", 2), (w.World.ActiveScene.Name, w.World.ActiveScene.BuildIndex));
    }

    [Fact]
    public void The_first_run_notice_shows_until_closed_and_its_marker_is_never_taken_for_a_broken_record()
    {
        // The block ends the first run before the second one opens.
        using (var run = MenuRuns.Open(new PlayerData(), noticeSeen: false))
        {
            var marker = Path.Combine(run.DataDir, "playerInfo1.dat");
            run.World.Run(2, LevelRun.Frame);
            Assert.True(run.Find("Notice/Panel").ActiveInHierarchy);
            run.ButtonAt("Notice/Panel/CloseButton").Click();
            Assert.False(run.Find("Notice/Panel").ActiveSelf);
            // Closing the notice writes a full default record as the marker, so the file can be
            // decoded like a save.
            Assert.Equal(new PlayerData().levelName, PlayerDataFormat.Decode(File.ReadAllBytes(marker)).levelName);
        }
        // A marker that holds no record (an older build wrote empty ones) hides the notice and stays where it is.
        using var again = MenuRuns.Open(new PlayerData(), noticeSeen: false);
        // Written before the first frame is run, so the notice finds the marker when it first
        // looks.
        File.WriteAllBytes(Path.Combine(again.DataDir, "playerInfo1.dat"), []);
        again.World.Run(3, LevelRun.Frame);
        Assert.False(again.Find("Notice/Panel").ActiveSelf);
        // The pattern would also list a copy set aside under a longer name, so a single match
        // shows the file was neither renamed nor copied.
        Assert.Equal(["playerInfo1.dat"], Directory.GetFiles(again.DataDir, "playerInfo1*").Select(Path.GetFileName));
        Assert.Empty(again.World.Log.Errors);
    }

    [Fact]
    public void Quit_ends_the_run_after_the_frame()
    {
        using var run = MenuRuns.Open(new PlayerData());
        run.World.Run(1, LevelRun.Frame);
        run.ButtonAt("MENU/StartScreen/QuitButton").Click();
        // Taken after the click. Ten more frames are asked for and the count must not move, so a
        // requested quit stops Run before its next frame.
        long frame = run.World.FrameCount;
        run.World.Run(10, LevelRun.Frame);
        Assert.True(run.World.QuitRequested);
        Assert.Equal(frame, run.World.FrameCount);
    }

    [Fact]
    public void Start_in_the_shipped_menu_resumes_at_the_saved_level_and_the_menu_leaves_the_save_as_it_was()
    {
        using var run = MenuRuns.Open(new PlayerData { money = 40, levelName = "level1" });
        var before = File.ReadAllBytes(run.SavePath);
        // The start button loads the scene after the menu, so "continue" must come right after it
        // in the build list; through it the saved level is reached.
        Assert.Equal(run.World.BuildList.IndexOf("continue"), run.World.ActiveScene.BuildIndex + 1);
        run.World.Run(3, LevelRun.Frame);
        Assert.Equal(("$40", "level1"), (run.TextAt("MENU/StartScreen/Progress/Gold"), run.TextAt("MENU/StartScreen/Progress/Level")));
        run.ButtonAt("MENU/StartScreen/StartButton").Click();
        // More than one frame, because the way to level1 leads through the scene in between.
        run.World.Run(3, LevelRun.Frame);
        Assert.Equal("level1", run.World.ActiveScene.Name);
        Assert.Equal(40, run.Gold);
        Assert.Equal(before, File.ReadAllBytes(run.SavePath));
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void Online_opens_the_online_scene_and_a_saved_level_does_not_send_the_player_on()
    {
        // The save names level1, as in the test before, so a way through "continue" would end
        // there and not in the online scene.
        using var run = MenuRuns.Open(new PlayerData { money = 40, levelName = "level1" });
        run.World.Run(3, LevelRun.Frame);
        run.ButtonAt("MENU/StartScreen/OnlineButton").Click();
        run.World.Run(3, LevelRun.Frame);
        Assert.Equal("Multiplayer_Survival", run.World.ActiveScene.Name);
        Assert.True(run.Find("OnlinePanel/BattleButton").ActiveInHierarchy);
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void A_new_player_starts_at_level0_and_an_unreadable_save_is_shown_as_new_and_left_alone()
    {
        using var run = MenuRuns.Open(new PlayerData());
        // Replaces the save after the menu has opened, so Refresh is called by hand to read the
        // new bytes.
        File.WriteAllBytes(run.SavePath, [1, 2, 3]);
        run.Find("MENU/StartScreen").GetComponent<MenuSaveInfo>()!.Refresh();
        Assert.Equal(("$0", "level0"), (run.TextAt("MENU/StartScreen/Progress/Gold"), run.TextAt("MENU/StartScreen/Progress/Level")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(run.SavePath));
        // Also matches names with something added, so a copy of the unreadable save set aside
        // would be counted.
        Assert.Single(Directory.GetFiles(run.DataDir, "ravelmoor_Save1*"));

        // With no file at all the start button must lead to the first level, as for a new player.
        File.Delete(run.SavePath);
        run.World.Run(2, LevelRun.Frame);
        run.ButtonAt("MENU/StartScreen/StartButton").Click();
        run.World.Run(3, LevelRun.Frame);
        Assert.Equal("level0", run.World.ActiveScene.Name);
    }

    [Fact]
    public void The_inventory_screen_is_built_when_first_shown_and_escape_goes_back_to_the_start_screen()
    {
        using var run = MenuRuns.Open(new PlayerData());
        var screen = run.Find("MENU/InventoryScreen");
        // Found through its path while the screen is still hidden, so its list can be read before
        // and after the first showing.
        var inventory = run.Find("MENU/InventoryScreen/Carried").GetComponent<Inventory>()!;
        run.World.Run(2, LevelRun.Frame);
        Assert.False(screen.ActiveSelf);
        Assert.Empty(inventory.items); // saved hidden: no creation step yet
        run.ButtonAt("MENU/StartScreen/InventoryButton").Click();
        run.World.Run(1, LevelRun.Frame);
        Assert.True(screen.ActiveInHierarchy);
        Assert.Equal(["w_axe_A", "shield_01"], inventory.items.Take(2).Select(i => i.id.ToString()));

        run.World.Input.SetKey("escape", true);
        run.World.Run(1, LevelRun.Frame);
        // The game sees this release in the frame run after the Buy click. Without a frame in
        // between, the second escape would look like the same key still held.
        run.World.Input.SetKey("escape", false);
        Assert.False(screen.ActiveSelf);
        Assert.True(run.Find("MENU/StartScreen").ActiveSelf);

        // The armoury lists the catalogue to browse, and escape leads back from there too.
        run.ButtonAt("MENU/StartScreen/BuyButton").Click();
        run.World.Run(1, LevelRun.Frame);
        Assert.Contains("Rusty Axe   Damage +2   Range +190", run.TextAt("MENU/BuyScreen/WeaponsColumn/List"));
        run.World.Input.SetKey("escape", true);
        run.World.Run(1, LevelRun.Frame);
        Assert.True(run.Find("MENU/StartScreen").ActiveSelf);
        Assert.Empty(run.World.Log.Errors);
    }

    [Theory]
    [InlineData("level0")]
    [InlineData("level1")]
    [InlineData("level2")]
    [InlineData("level3")]
    [InlineData("Level2")]
    public void The_pause_screen_of_every_level_leads_back_to_the_menu_without_saving(string level)
    {
        using var run = new LevelRun(level, new PlayerData { money = 9, levelName = level });
        // Read before the gold is added, to show at the end that leaving through the pause screen
        // wrote nothing new.
        var before = File.ReadAllBytes(run.SavePath);
        run.World.Run(2, LevelRun.Frame);
        run.Controller.addGold(5);
        run.Controller.pauseGame();
        run.World.Run(1, LevelRun.Frame);
        var back = run.ButtonAt("ResultScreen/MenuButton");
        // Time stands still but frames still run, so the interface keeps answering the keys below.
        Assert.Equal(0f, run.World.TimeScale);
        // By the keyboard: the joystick is hidden while paused, so the arrows move the focus over the screen's buttons.
        var ui = Engine.Ui.UiSystem.Of(run.World)!;
        // Stops as soon as the focus is on the button. The limit of four presses keeps a focus
        // that never gets there from looping forever; the next check then reports it.
        for (int i = 0; i < 4 && !ReferenceEquals(ui.FocusedElement, back); i++) Tap(run, "down");
        Assert.Same(back, ui.FocusedElement);
        Tap(run, "enter");
        run.World.Run(1, LevelRun.Frame);
        Assert.Equal("MainMenu", run.World.ActiveScene.Name);
        // The pause has to be undone on the way out, or the menu would open with time stopped.
        Assert.Equal(1f, run.World.TimeScale);
        Assert.Equal(before, File.ReadAllBytes(run.SavePath));
        // The level's total was 14 after the 5 were added; the menu shows the 9 from the save.
        Assert.Equal("$9", run.TextAt("MENU/StartScreen/Progress/Gold"));
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that calling this again with
    /// the same key counts as a new press.
    /// </summary>
    private static void Tap(LevelRun run, string key)
    {
        run.World.Input.SetKey(key, true);
        run.World.Run(1, LevelRun.Frame);
        run.World.Input.SetKey(key, false);
        run.World.Run(1, LevelRun.Frame);
    }
}
