/*
 * Runs levels and the main menu in a real window, takes a screenshot at a fixed frame and looks
 * for text in its pixels. Positions come from the widgets' own rectangles, which are in canvas
 * units and are turned into pixels by CanvasToScreen before Picture counts around them. A count
 * above a small threshold means the text is there and nothing covers it. The 800 by 600 tests also
 * check that the layout still fits when the scale is held at its minimum.
 */
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Settings;
using Ravelmoor.Game.Tests.Levels;
using Xunit.Abstractions;

namespace Ravelmoor.Game.Tests.Settings;

/// <summary>The pause menu and the settings screen in the real window, as the player sees them.</summary>
[Collection(GameWindows.Name)]
public class SettingsWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Twenty frames after the last scripted click, so the screen has had time to open and be
    /// drawn.
    /// </summary>
    private const int ShotFrame = 40;

    /// <summary>Runs the training yard in a window of the given size, pressing escape at frame 10 (and opening the
    /// settings at frame 20 when asked), and returns the screenshot of frame 40.</summary>
    private static Shot Shoot(LevelRun run, string name, int width, int height, bool openSettings, bool pause = true, bool overlay = false) =>
        LevelWindow.Shoot(run, name, ShotFrame, f =>
        {
            // Set on every frame but true only on frame 10, so the key is released again on frame
            // 11 and counts as one press.
            run.World.Input.SetKey("escape", pause && f.Number == 10);
            // Comes after the escape, since this button belongs to the menu that the key opens.
            if (openSettings && f.Number == 20) run.ButtonAt("ResultScreen/Paused/SettingsButton").Click();
        }, width: width, height: height, overlay: overlay);

    [Fact]
    public void The_pause_menu_shows_the_figures_and_its_five_buttons_at_full_size()
    {
        using var run = new LevelRun("level0");
        using var shot = Shoot(run, "pause-menu", 1280, 720, openSettings: false);
        shot.Look(output, image =>
        {
            Assert.True(run.Controller.paused);
            var ui = UiSystem.Of(run.World)!;
            // MenuButton hangs directly under ResultScreen, the other four under Paused, hence the
            // longer paths.
            foreach (var b in new[] { "Paused/ResumeButton", "Paused/RetryButton", "Paused/SettingsButton", "Paused/QuitButton", "MenuButton" })
            {
                // Still in canvas units. The radius below is half the height times the scale, less
                // 2 pixels, which keeps the square between the button's upper and lower edges.
                var rect = run.ButtonAt("ResultScreen/" + b).ReferenceRect;
                var c = ui.CanvasToScreen(rect.Center);
                // The button's face with its light caption on it.
                Assert.True(Picture.Count(image, c, (int)(rect.Height * ui.Scale / 2) - 2, Picture.IsLightText) >= 15, $"no caption on {b}");
            }
            // The gold figure, right-aligned in its label.
            var gold = run.Find("ResultScreen/Gold").GetComponent<Label>()!.ReferenceRect;
            // A right-aligned figure ends at the right edge, so the search is centred 12 units in
            // from there; the middle of the label could be empty.
            Assert.True(Picture.Count(image, ui.CanvasToScreen(new System.Numerics.Vector2(gold.X + gold.Width - 12, gold.Center.Y)), 12, Picture.IsGoldText) >= 10,
                "no gold figure on the pause screen");
        });
    }

    [Fact]
    public void The_settings_screen_is_legible_in_an_800_by_600_window()
    {
        using var run = new LevelRun("level0");
        using var shot = Shoot(run, "settings-800x600", 800, 600, openSettings: true);
        shot.Look(output, image =>
        {
            Assert.Equal((800, 600), (image.Width, image.Height));
            var ui = UiSystem.Of(run.World)!;
            // Fitting would take the smaller of 800 / 1280 = 0.625 and 600 / 720 = 0.83, and the
            // floor overrides it.
            Assert.Equal(GameBoot.MinimumUiScale, ui.Scale); // not the 0.625 that fitting 1280x720 would give
            var panel = run.Find("SettingsScreen/Panel").GetComponent<Ravelmoor.Engine.Ui.Image>()!.ReferenceRect;
            // A scale above the fitting one leaves fewer canvas units across the window than the
            // design's 1280, so a panel that fits at full size could run over the edge here.
            Assert.True(panel.X >= 0 && panel.X + panel.Width <= ui.CanvasRect.Width, "the panel runs off the window");
            // A value, a key button and the way out stand for the kinds of text on the panel.
            foreach (var row in new[] { "MasterVolume/Value", "Key pause/Button", "Back" })
            {
                var widget = run.Find("SettingsScreen/Panel/" + row).GetComponent<UiElement>()!;
                var c = ui.CanvasToScreen(widget.ReferenceRect.Center);
                Assert.True(Picture.Count(image, c, 12, Picture.IsLightText) >= 8, $"no text at {row} ({c})");
            }
            Assert.True(run.Find("SettingsScreen").GetComponent<SettingsScreen>()!.IsOpen);
        });
    }

    [Fact]
    public void At_800_by_600_the_hud_keeps_its_size_floor_and_the_f3_overlay_covers_neither_the_gold_pause_nor_the_top_centre()
    {
        // Starting with 50 gives the gold label a known text to look for.
        using var run = new LevelRun("level0", new PlayerData { levelName = "level0", money = 50 });
        // No pause here, as the menu would lie over the HUD that is being examined.
        using var shot = Shoot(run, "hud-800x600", 800, 600, openSettings: false, pause: false, overlay: true);
        shot.Look(output, image =>
        {
            var ui = UiSystem.Of(run.World)!;
            Assert.Equal(GameBoot.MinimumUiScale, ui.Scale);
            var gold = run.Find("HUD/GoldPanel/Gold").GetComponent<Label>()!;
            Assert.Equal("$50", gold.text);
            var g = ui.CanvasToScreen(gold.ReferenceRect.Min);
            // Measured from the label's upper left corner, because the figure starts there. The
            // square covers 12 to 48 pixels to the right and 0 to 36 down.
            Assert.True(Picture.Count(image, g + new System.Numerics.Vector2(30, 18), 18, Picture.IsGoldText) >= 20, "the gold total is covered");
            var pause = ui.CanvasToScreen(run.ButtonAt("HUD/Controls/PauseButton").ReferenceRect.Center);
            Assert.True(Picture.Count(image, pause, 10, Picture.IsLightText) >= 8, "the pause button is covered");
            // The overlay's light-yellow text under the gold, clear of the top centre where the goal's arrow shows.
            Assert.True(Picture.Count(image, new System.Numerics.Vector2(120, 90), 40, IsOverlayText) >= 20, "no overlay under the gold");
            // Half of 800 is 400, so this square spans the middle of the top edge from 382 to 418.
            // A single overlay pixel in it fails the test.
            Assert.Equal(0, Picture.Count(image, new System.Numerics.Vector2(400, 20), 18, IsOverlayText));
        });
    }

    // The overlay's letters (235, 240, 200), a little darker where they are smoothed into its dark box.
    private static bool IsOverlayText(float r, float g, float b) => r > 0.68f && g > 0.7f && b is > 0.5f and < 0.82f && g - b > 0.08f;

    [Fact]
    public void The_main_menu_with_its_settings_open_fits_an_800_by_600_window()
    {
        using var run = new LevelRun(GameBoot.MainMenuScene);
        using var shot = LevelWindow.Shoot(run, "menu-settings-800x600", ShotFrame, f =>
        {
            // No escape is needed: on the main menu the settings open from the start screen's own
            // button.
            if (f.Number == 20) run.ButtonAt("MENU/StartScreen/SettingsButton").Click();
        }, width: 800, height: 600);
        shot.Look(output, image =>
        {
            var ui = UiSystem.Of(run.World)!;
            var back = ui.CanvasToScreen(run.ButtonAt("SettingsScreen/Panel/Back").ReferenceRect.Center);
            Assert.True(Picture.Count(image, back, 12, Picture.IsLightText) >= 8, "no Back caption");
            foreach (var name in new[] { "StartButton", "SettingsButton", "QuitButton" })
            {
                // Compared with the canvas rectangle in the same units, so no conversion to pixels
                // is needed.
                var r = run.ButtonAt("MENU/StartScreen/" + name).ReferenceRect;
                Assert.True(r.Y >= 0 && r.Y + r.Height <= ui.CanvasRect.Height, $"{name} is off the window");
            }
        });
    }
}
