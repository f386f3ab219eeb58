/*
 * Plays the pause menu and the settings screen through simulated runs, by key taps, pad buttons
 * and direct clicks, and checks the outcome in the controller's paused flag, the world's time
 * scale, the stores and the texts on screen. Each test builds a world of its own and steps it
 * before the first input. A click takes effect at once, while a pad button or a raw key has to be
 * held over a step to be seen. The tests therefore depend on the exact order of clicks, taps and
 * steps.
 */
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Input;
using Ravelmoor.Game.Settings;
using Ravelmoor.Game.Tests.Levels;

namespace Ravelmoor.Game.Tests.Settings;

/// <summary>The pause menu and the settings screen over it, worked with the keys and the buttons.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// Looked up afresh at each call, so a test that reloads the scene does not go on asking a
    /// component from the old one.
    /// </summary>
    private static SettingsScreen Screen(LevelRun run) => run.Find("SettingsScreen").GetComponent<SettingsScreen>()!;

    [Fact]
    public void Escape_opens_the_menu_with_the_figures_settings_open_over_it_and_escape_closes_only_the_settings()
    {
        using var run = new LevelRun("level0");
        run.Step(2);
        run.Tap("escape");
        Assert.True(run.Controller.paused);
        Assert.Equal("0 / 4", run.TextAt("ResultScreen/EnemiesCount"));
        foreach (var b in new[] { "ResumeButton", "RetryButton", "SettingsButton", "QuitButton" })
            Assert.True(run.Find("ResultScreen/Paused/" + b).ActiveInHierarchy, b);

        Assert.True(run.ButtonAt("ResultScreen/Paused/SettingsButton").Click());
        var screen = Screen(run);
        Assert.True(screen.IsOpen);
        run.Tap("escape");
        Assert.False(screen.IsOpen);
        Assert.True(run.Controller.paused); // the key that closed the settings did not resume too
        run.Tap("escape");
        Assert.False(run.Controller.paused);
        // The time scale is checked as well as the flag: a menu that closed but left the world
        // frozen would pass on the flag alone.
        Assert.Equal(1f, run.World.TimeScale);
    }

    [Fact]
    public void The_settings_screen_changes_volumes_and_keys_refuses_a_taken_key_and_a_new_pause_key_works()
    {
        using var run = new LevelRun("level0");
        run.Step(2);
        run.Tap("escape");
        run.ButtonAt("ResultScreen/Paused/SettingsButton").Click();
        run.Step();
        var screen = Screen(run);

        // Master starts at the default 0.8 and moves by 0.1 a click: 0.9, 1.0, and the third click
        // leaves it at 1.0. Music goes once from 0.6 to 0.5.
        run.ButtonAt("SettingsScreen/Panel/MasterVolume/Plus").Click();
        run.ButtonAt("SettingsScreen/Panel/MasterVolume/Plus").Click();
        run.ButtonAt("SettingsScreen/Panel/MasterVolume/Plus").Click(); // capped at 100%
        run.ButtonAt("SettingsScreen/Panel/MusicVolume/Minus").Click();
        run.ButtonAt("SettingsScreen/Panel/FrameRateCap/Button").Click();
        run.ButtonAt("SettingsScreen/Panel/ReducedMotion/Button").Click();
        run.Step();
        Assert.Equal("100%", run.TextAt("SettingsScreen/Panel/MasterVolume/Value"));
        Assert.Equal("50%", run.TextAt("SettingsScreen/Panel/MusicVolume/Value"));
        // One click takes the cap from its default 0 to 30. The caption and the window settings
        // are both read, so the choice is known to have gone further than the label.
        Assert.Equal("30", run.ButtonAt("SettingsScreen/Panel/FrameRateCap/Button").caption);
        Assert.Equal(30, WindowSettings.Of(run.World).FrameRateCap);
        Assert.True(SettingsStore.Of(run.World).ReducedMotion);

        // A refused key ends the capture, which is why the button is clicked again before each new
        // attempt.
        var pauseKey = run.ButtonAt("SettingsScreen/Panel/Key pause/Button");
        pauseKey.Click();
        run.Tap("tab"); // the UI's focus key: refused, and it moves no focus while a key is chosen
        Assert.Contains("cannot be changed", screen.Message, StringComparison.Ordinal);
        Assert.Null(Ravelmoor.Engine.Ui.UiSystem.Of(run.World)!.FocusedElement);

        pauseKey.Click();
        run.Tap("w"); // move up has it
        Assert.Contains("already used for Move up", screen.Message, StringComparison.Ordinal);
        Assert.Equal("escape", run.World.Input.Bindings.KeyFor(GameActions.Pause));
        Assert.Null(screen.Capturing);

        pauseKey.Click();
        // A step without any key leaves the capture open, so the prompt can be read from the
        // caption before the new key comes.
        run.Step();
        Assert.Equal("press a key…", pauseKey.caption);
        run.Tap("p");
        Assert.Equal("p", run.World.Input.Bindings.KeyFor(GameActions.Pause));
        Assert.True(screen.IsOpen); // the key that was caught did nothing else
        Assert.True(run.Controller.paused);

        run.Tap("p"); // closes the settings, then resumes
        Assert.False(screen.IsOpen);
        run.Tap("p");
        Assert.False(run.Controller.paused);
        // The old key must do nothing now. The tap of p after it opens the menu again, which shows
        // that the input still worked while escape was ignored.
        run.Tap("escape");
        Assert.False(run.Controller.paused);
        run.Tap("p");
        Assert.True(run.Controller.paused);
    }

    [Fact]
    public void A_scene_change_while_a_key_is_being_chosen_gives_the_keys_back()
    {
        using var run = new LevelRun("level0");
        run.Step(2);
        run.Tap("escape");
        run.ButtonAt("ResultScreen/Paused/SettingsButton").Click();
        run.Step();
        run.ButtonAt("SettingsScreen/Panel/Key pause/Button").Click();
        run.Step();
        // Taken keys do not reach the game. If this flag outlived the settings screen that set it,
        // the escape tap at the end of the test could not pause the new level.
        Assert.True(run.World.Input.KeysTaken);
        // Called on the controller directly, since the open capture would swallow a key.
        run.Controller.RestartLevel();
        run.Step(3);
        Assert.False(run.World.Input.KeysTaken);
        run.Tap("escape");
        Assert.True(run.Controller.paused);
    }

    [Fact]
    public void Retry_reloads_the_level_and_quit_ends_the_game()
    {
        using var run = new LevelRun("level0");
        run.Step(2);
        // Kept from before the retry. The scene is called level0 both before and after, so only
        // the end of this old object proves that the level was loaded again.
        var player = run.Player;
        run.Tap("escape");
        run.ButtonAt("ResultScreen/Paused/RetryButton").Click();
        run.Step(2);
        Assert.False(player.Exists());
        Assert.Equal("level0", run.World.ActiveScene.Name);
        Assert.False(run.Controller.paused);
        Assert.Equal(1f, run.World.TimeScale);

        run.Tap("escape");
        // Checked before the click too, so that the request can only have come from the quit
        // button.
        Assert.False(run.World.QuitRequested);
        run.ButtonAt("ResultScreen/Paused/QuitButton").Click();
        Assert.True(run.World.QuitRequested);
    }

    [Fact]
    public void The_pad_opens_and_closes_the_pause_menu_closes_the_settings_with_b_and_confirms_the_result_screen_with_a()
    {
        using var run = new LevelRun("level0");
        run.Step(2);
        var pad = run.World.Input.Gamepad;
        pad.SetConnected(true);
        // Holds the button for one step and releases it for another, so that the next press is
        // seen as a new one.
        void Press(PadButton b)
        {
            pad.SetButton(b, true);
            run.Step();
            pad.SetButton(b, false);
            run.Step();
        }
        Press(PadButton.Start);
        Assert.True(run.Controller.paused);
        run.ButtonAt("ResultScreen/Paused/SettingsButton").Click();
        Press(PadButton.East);
        Assert.False(Screen(run).IsOpen);
        Assert.True(run.Controller.paused);
        // Start works both ways: it opened the menu above, and with the settings out of the way it
        // resumes.
        Press(PadButton.Start);
        Assert.False(run.Controller.paused);

        // Lost: A retries, as enter does.
        run.Controller.gameOver_method();
        run.Step();
        // Fetched after the loss and before the press, so its disappearance can be put down to A
        // alone.
        var player = run.Player;
        Press(PadButton.South);
        run.Step();
        Assert.False(player.Exists());
        Assert.Equal(1f, run.World.TimeScale);
    }

    [Fact]
    public void The_dpad_moves_the_focus_over_the_pause_menu_and_the_settings_and_a_presses()
    {
        using var run = new LevelRun("level0");
        run.Step(2);
        var pad = run.World.Input.Gamepad;
        pad.SetConnected(true);
        var ui = Ravelmoor.Engine.Ui.UiSystem.Of(run.World)!;
        // The released step counts here: right is pressed twice in a row and must move the focus
        // twice, not once for a long hold.
        void Press(PadButton b)
        {
            pad.SetButton(b, true);
            run.Step();
            pad.SetButton(b, false);
            run.Step();
        }
        string? Focused() => ui.FocusedElement?.Object.Name;

        Press(PadButton.Start);
        // With nothing focused yet, the first press only brings the focus to ResumeButton.
        Press(PadButton.DpadDown);
        Assert.Equal("ResumeButton", Focused());
        Press(PadButton.DpadRight);
        Press(PadButton.DpadRight);
        Assert.Equal("SettingsButton", Focused());
        Press(PadButton.South);
        Assert.True(Screen(run).IsOpen);

        // The settings keep the focus to themselves; a lean of the stick moves it like the d-pad.
        pad.SetLeftStick(new System.Numerics.Vector2(0f, -1f));
        // The stick leans for one step and is centred for the next, so the focus moves once.
        run.Step();
        pad.SetLeftStick(System.Numerics.Vector2.Zero);
        run.Step();
        Assert.Equal("Minus", Focused());
        // The music row has a Minus as well, so the parent's name tells which row holds the focus.
        Assert.Equal("MasterVolume", ui.FocusedElement!.Object.Transform.Parent!.Object.Name);
        Press(PadButton.South);
        // One press takes 0.8 to 0.7, compared to four decimals because float subtraction need not
        // give exactly 0.7f.
        Assert.Equal(0.7f, SettingsStore.Of(run.World).Current.masterVolume, 4);
        Assert.True(run.Controller.paused); // A pressed the focused button only
    }

    [Fact]
    public void The_main_menu_plays_its_music_and_opens_the_settings_over_its_start_screen()
    {
        using var w = new Ravelmoor.Game.Tests.Flow.FlowWorld(Ravelmoor.Engine.Resources.DirectoryAssetSource.BesideBinaries());
        w.Load(GameBoot.MainMenuScene);
        w.Step(2);
        var output = Assert.IsType<Ravelmoor.Engine.Audio.SilentAudioOutput>(Ravelmoor.Engine.Audio.AudioSystem.Of(w.World).Output);
        Assert.Equal(Ravelmoor.Game.Audio.GameSounds.MenuMusic, output.Music);

        // Single fails on a second SettingsScreen root as well as on a missing one.
        var settings = w.World.Roots.Single(o => o.Name == "SettingsScreen").GetComponent<SettingsScreen>()!;
        var button = w.World.Find("SettingsButton")!.GetComponent<Ravelmoor.Engine.Ui.Button>()!;
        Assert.True(button.Click());
        w.Step();
        Assert.True(settings.IsOpen);
        // Pressed and released by hand with a step for each, so the game sees one whole tap.
        w.World.Input.SetKey("escape", true);
        w.Step();
        w.World.Input.SetKey("escape", false);
        w.Step();
        Assert.False(settings.IsOpen);
        Assert.Equal(GameBoot.MainMenuScene, w.World.ActiveScene.Name);
    }
}
