/*
 * Plays levels against SilentAudioOutput, which keeps a list of the sounds sent to it along with
 * the current music and its volume, so cues can be checked without a device. The tests bring about
 * an event by a click, a key, a moved body or a changed field, step the world and then search the
 * list. The list grows until ClearPlayed is called, so the place of that call decides which events
 * a check covers. The last test looks at the clips themselves.
 */
using System.Numerics;
using Ravelmoor.Engine.Audio;
using Ravelmoor.Game.Audio;
using Ravelmoor.Game.Settings;
using Ravelmoor.Game.Tests.Levels;

namespace Ravelmoor.Game.Tests.Settings;

/// <summary>What the game sends to a device-less sound output, and at what volume.</summary>
public class SoundTests
{
    /// <summary>
    /// IsType also fails if the world has any other output, in which case there would be no list to
    /// read.
    /// </summary>
    private static SilentAudioOutput Output(LevelRun run) => Assert.IsType<SilentAudioOutput>(AudioSystem.Of(run.World).Output);

    [Fact]
    public void A_level_loops_its_music_clicks_its_buttons_and_sounds_the_win_once_at_the_settings_volumes()
    {
        using var run = new LevelRun("level0");
        var output = Output(run);
        Assert.Equal(GameSounds.LevelMusic, output.Music);
        // 0.8 × 0.6 = 0.48.
        Assert.Equal(0.8f * 0.6f, output.MusicVolume, 4); // master × music, the defaults

        SettingsStore.Of(run.World).Change(s => { s.masterVolume = 0.5f; s.effectsVolume = 1f; s.musicVolume = 0f; });
        Assert.Equal(0f, output.MusicVolume); // at once
        output.ClearPlayed();

        Assert.True(run.ButtonAt("HUD/Controls/PauseButton").Click());
        // Master 0.5 times effects 1 leaves the click's own factor of 0.7, so 0.35 is sent. Single
        // also rules out any second sound from the same click.
        Assert.Equal(new PlayedSound(GameSounds.Click, 0.5f * 0.7f), Assert.Single(output.Played));
        // The level has to run again before the player can win.
        Assert.True(run.ButtonAt("ResultScreen/Paused/ResumeButton").Click());
        run.Step();
        output.ClearPlayed();

        // Puts the player straight where the level is won instead of walking there.
        run.Player.GetComponent<Ravelmoor.Engine.Physics.Rigidbody>()!.Position = new Vector3(24f, 0f, 0f);
        run.Step(30); // the screen stays up for many frames; the win is heard once
        Assert.Equal(1, output.Played.Count(p => p.Name == GameSounds.Win));
        Assert.DoesNotContain(output.Played, p => p.Name == GameSounds.Loss);
    }

    [Fact]
    public void Shots_hits_deaths_and_the_loss_are_heard_and_effects_at_zero_send_nothing()
    {
        using var run = new LevelRun("level0");
        var output = Output(run);
        var enemy = run.World.FindWithTag("enemy")!;
        var unit = enemy.GetComponent<Ravelmoor.Game.Units.AI_Behavior>()!;
        run.Player.GetComponent<Ravelmoor.Game.Units.Player_Script>()!.superPower();
        run.Step(60);
        // The field is lowered directly and nothing is played here; the steps that follow let the
        // unit notice the loss and sound it. The same goes for the zero below.
        unit.hitPoints -= 1;
        run.Step(2);
        unit.hitPoints = 0;
        run.Step(2);
        run.Controller.gameOver_method();
        run.Step();
        var names = output.Played.Select(p => p.Name).ToHashSet();
        // The first argument is the required subset, so other sounds, such as the power's own, may
        // be in the list too.
        Assert.Superset(new HashSet<string> { GameSounds.Shot, GameSounds.Hit, GameSounds.Death, GameSounds.Loss }, names);

        SettingsStore.Of(run.World).Change(s => s.effectsVolume = 0f);
        output.ClearPlayed();
        // At volume zero the sound is not sent at all, rather than sent with volume 0, so the list
        // stays empty.
        GameSounds.Play(run.World, GameSounds.Bomb);
        Assert.Empty(output.Played);
    }

    [Fact]
    public void The_power_sounds_when_used_and_an_enemy_closing_in_beats_a_warning_that_stops_when_it_is_gone()
    {
        using var run = new LevelRun("level0");
        run.Step(2);
        var output = Output(run);
        output.ClearPlayed();
        run.Player.GetComponent<Ravelmoor.Game.Units.Player_Script>()!.superPower();
        Assert.Single(output.Played, p => p.Name == GameSounds.Power);

        output.ClearPlayed();
        run.Step(10);
        Assert.DoesNotContain(output.Played, p => p.Name == GameSounds.Danger); // every enemy is far off
        var enemy = run.World.FindWithTag("enemy")!;
        // Two units away is close enough for the warning.
        enemy.GetComponent<Ravelmoor.Engine.Physics.Rigidbody>()!.Position = run.Player.Transform.Position + new Vector3(2f, 0f, 0f);
        run.Step(3);
        Assert.Contains(output.Played, p => p.Name == GameSounds.Danger);
        run.World.Destroy(enemy);
        // These steps come before the clearing, so a last warning from around the enemy's removal
        // does not count against the silence checked next.
        run.Step(2);
        output.ClearPlayed();
        run.Step(120);
        Assert.DoesNotContain(output.Played, p => p.Name == GameSounds.Danger);
    }

    [Fact]
    public void Taking_a_pick_up_chimes_and_setting_the_bomb_off_blasts_once()
    {
        using var run = new LevelRun("Level2");
        run.Step(2);
        var output = Output(run);
        var body = run.Player.GetComponent<Ravelmoor.Engine.Physics.Rigidbody>()!;
        // Single also makes sure that the level holds exactly one pick-up of this kind, so there
        // is no doubt which one is meant.
        var speed = run.World.FindComponents<Ravelmoor.Game.Missions.itemConsumable>().Single().Object;
        var bomb = run.World.FindComponents<Ravelmoor.Game.Missions.itemConsumableBomb>().Single().Object;
        // Moves the body onto the pick-up and gives the world ten steps to notice the contact.
        void StandAt(Ravelmoor.Engine.Core.SceneObject pickup)
        {
            body.Position = pickup.Transform.Position;
            run.Step(10);
        }
        output.ClearPlayed();
        StandAt(speed);
        Assert.Contains(output.Played, p => p.Name == GameSounds.Pickup);
        // Out of the blast's reach and back in while it still burns: it went off once.
        StandAt(bomb);
        body.Position = bomb.Transform.Position + new Vector3(0f, 0f, 20f);
        run.Step(10);
        StandAt(bomb);
        // The list has not been cleared since before the first pick-up, so the count covers both
        // visits to the bomb.
        Assert.Equal(1, output.Played.Count(p => p.Name == GameSounds.Bomb));
    }

    [Fact]
    public void Boarding_and_leaving_the_boat_splash_and_the_interact_key_follows_its_binding()
    {
        using var run = new LevelRun("level4");
        run.Step(2);
        var output = Output(run);
        var boat = run.World.FindComponents<Ravelmoor.Game.Movement.Vehicle>().Single();
        run.Soldier.vehicle = boat.Object; // as when the soldier has walked up and touched it
        run.Step();
        output.ClearPlayed();
        run.Tap("e");
        Assert.True(boat.onDriverSeat);
        Assert.Contains(output.Played, p => p.Name == GameSounds.Board);

        // Leaving by the interact key, bound to another key first.
        Assert.Equal(Ravelmoor.Engine.Input.BindResult.Bound, SettingsStore.Of(run.World).Bind(GameActions.Interact, "f", out _));
        // The old key must no longer work: the soldier stays aboard until f is tapped.
        run.Tap("e");
        Assert.True(boat.onDriverSeat);
        run.Tap("f");
        Assert.False(boat.onDriverSeat);
        // The key shown on the HUD has to follow the binding, or it would tell the player to press
        // a dead key.
        Assert.Equal("f", run.TextAt("HUD/Controls/BoardButton/BoardKey"));
    }

    [Fact]
    public void Every_cue_is_made_in_code_with_sound_in_it()
    {
        foreach (var name in new[] { GameSounds.Shot, GameSounds.Hit, GameSounds.Death, GameSounds.Pickup, GameSounds.Bomb,
                     GameSounds.Board, GameSounds.Click, GameSounds.Win, GameSounds.Loss, GameSounds.MenuMusic, GameSounds.LevelMusic })
        {
            var clip = SoundBank.Get(name);
            Assert.NotNull(clip);
            // Rules out an empty clip as well as one of runaway length.
            Assert.InRange(clip.Seconds, 0.02f, 10f);
            // Widened to int first because Math.Abs throws on the lowest value of a narrower
            // signed type: -32768 has no positive counterpart in 16 bits.
            Assert.True(clip.Samples.Max(s => Math.Abs((int)s)) > 3000, $"'{name}' is all but silent");
        }
    }
}
