/*
 * Checks how settings travel between SettingsStore, the YAML file and the systems that use them.
 * Each test works in its own temporary folder, and a world made on that folder stands for one run
 * of the game. Tests write the file before making a world, or make a second world on the same
 * folder, to see what is read back. They cover missing, damaged and contradictory files as well as
 * refused key bindings.
 */
using Ravelmoor.Engine.Audio;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Input;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game.Settings;

namespace Ravelmoor.Game.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test and every row of a theory, so no case sees
    /// another's file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ravelmoor-settings-").FullName;

    /// <summary>
    /// Has to match the name the store uses, because the tests write and read this file behind its
    /// back.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "ravelmoor_settings.yaml");

    /// <summary>
    /// The file is read and its keys are bound while the world is being made, so a file meant for
    /// it must be written before this call.
    /// </summary>
    private World NewWorld() => GameBoot.CreateWorld(new MemoryAssetSource(), _dir, seed: 1, logToConsole: false);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Changed_settings_are_applied_at_once_and_come_back_from_the_file_in_the_next_run()
    {
        using (var world = NewWorld())
        {
            var store = SettingsStore.Of(world);
            // Each value differs from its default, so none can look right in the second world
            // merely because the file was ignored.
            store.Change(s =>
            {
                s.masterVolume = 0.5f;
                s.musicVolume = 0.25f;
                s.effectsVolume = 0f;
                s.fullscreen = true;
                s.vsync = false;
                s.frameRateCap = 120;
                s.reducedMotion = true;
            });
            Assert.Equal(BindResult.Bound, store.Bind(GameActions.Power, "r", out _));
            Assert.Equal(0.5f, AudioSystem.Of(world).MasterVolume);
            Assert.True(WindowSettings.Of(world).Fullscreen);
            Assert.Equal("r", world.Input.Bindings.KeyFor(GameActions.Power));
        }
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));

        // The first world is disposed by now, so what this one knows can only come from the
        // folder.
        using (var world = NewWorld())
        {
            var s = SettingsStore.Of(world).Current;
            Assert.Equal((0.5f, 0.25f, 0f), (s.masterVolume, s.musicVolume, s.effectsVolume));
            Assert.Equal((true, false, 120, true), (s.fullscreen, s.vsync, s.frameRateCap, s.reducedMotion));
            // Read from the audio and window systems too: a value may be back in the store without
            // having been applied.
            var audio = AudioSystem.Of(world);
            Assert.Equal((0.5f, 0.25f, 0f), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume));
            var window = WindowSettings.Of(world);
            Assert.Equal((true, false, 120), (window.Fullscreen, window.VSync, window.FrameRateCap));
            Assert.Equal("r", world.Input.Bindings.KeyFor(GameActions.Power));
            // An action that was never rebound keeps its default key.
            Assert.Equal("w", world.Input.Bindings.KeyFor(KeyBindings.MoveUp));
        }
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_says_so()
    {
        using var world = NewWorld();
        var s = SettingsStore.Of(world).Current;
        Assert.Equal((0.8f, 0.6f, 0.8f, false, true, 0), (s.masterVolume, s.musicVolume, s.effectsVolume, s.fullscreen, s.vsync, s.frameRateCap));
        Assert.Equal("escape", world.Input.Bindings.KeyFor(GameActions.Pause));
        // A missing file is an ordinary first start: it leaves a line in the log but no error.
        Assert.Contains(world.Log.Lines, l => l.Contains("no settings file", StringComparison.Ordinal) && l.Contains("defaults", StringComparison.Ordinal));
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData("masterVolume: [0.5\n")]                 // not YAML
    [InlineData("- 0.5\n- 0.3\n")]                       // not a mapping
    [InlineData("masterVolume: loud\n")]
    [InlineData("fullscreen: maybe\n")]
    [InlineData("frameRateCap: -30\n")]
    [InlineData("keys: space\n")]
    public void A_damaged_file_is_kept_aside_and_the_defaults_are_used_and_saved_anew(string text)
    {
        // The first line is valid by itself and differs from the default. If the store kept the
        // good part of a damaged file, vsync would come out false.
        File.WriteAllText(FilePath, "vsync: false\n" + text);
        using var world = NewWorld();
        var store = SettingsStore.Of(world);
        Assert.True(store.Current.vsync); // the default, not the file's
        // The added first line is 13 characters with its line break, and the text is ASCII written
        // without a byte order mark, so characters equal bytes. For "fullscreen: maybe" that is 18
        // + 13 = 31, which shows the player's file was kept whole.
        Assert.Equal(text.Length + 13, new FileInfo(FilePath + ".unreadable").Length);
        Assert.False(File.Exists(FilePath));
        Assert.Contains(world.Log.Errors, l => l.Contains("cannot be read", StringComparison.Ordinal) && l.Contains(".unreadable", StringComparison.Ordinal));

        // The damaged file has been moved away, so this change has to create a new one.
        store.Change(s => s.musicVolume = 0.1f);
        Assert.Contains("musicVolume: 0.1", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Keys_may_change_hands_in_the_file_but_a_file_giving_one_key_to_two_actions_keeps_the_defaults()
    {
        // The two actions swap their default keys. Checked one at a time against the defaults,
        // "move up: space" would clash with the power that still holds space, so the keys must be
        // judged as a set.
        File.WriteAllText(FilePath, "masterVolume: 2\nkeys:\n  move up: space\n  special power: w\n");
        using (var world = NewWorld())
        {
            Assert.Equal("space", world.Input.Bindings.KeyFor(KeyBindings.MoveUp));
            Assert.Equal("w", world.Input.Bindings.KeyFor(GameActions.Power));
            Assert.Equal(1f, SettingsStore.Of(world).Current.masterVolume); // brought into range
        }

        // Only the key section is dropped here. The file is readable, so it is not set aside and
        // its volume still counts.
        File.WriteAllText(FilePath, "effectsVolume: 0.3\nkeys:\n  move up: q\n  special power: q\n");
        using (var world = NewWorld())
        {
            Assert.Equal("w", world.Input.Bindings.KeyFor(KeyBindings.MoveUp));
            Assert.Equal("space", world.Input.Bindings.KeyFor(GameActions.Power));
            Assert.Equal(0.3f, SettingsStore.Of(world).Current.effectsVolume); // the rest of the file holds
            Assert.Contains(world.Log.Lines, l => l.Contains("given to two actions", StringComparison.Ordinal));
            Assert.False(File.Exists(FilePath + ".unreadable"));
        }
    }

    [Fact]
    public void A_conflicting_binding_is_refused_and_changes_nothing_and_reset_brings_the_defaults_back()
    {
        using var world = NewWorld();
        var store = SettingsStore.Of(world);
        Assert.Equal(BindResult.Bound, store.Bind(GameActions.Interact, "f", out _));
        // Taken after the successful binding, to show that neither refusal below alters the file.
        var saved = File.ReadAllText(FilePath);

        // On a conflict the out value names the action that already has the key, which lets the
        // screen tell the player.
        Assert.Equal(BindResult.Conflict, store.Bind(GameActions.Power, "f", out var holder));
        Assert.Equal(GameActions.Interact, holder);
        Assert.Equal(BindResult.Reserved, store.Bind(GameActions.Pause, "enter", out _));
        Assert.Equal("space", world.Input.Bindings.KeyFor(GameActions.Power));
        Assert.Equal(saved, File.ReadAllText(FilePath));

        // Resetting saves by itself: the default is in the file with no further call.
        store.ResetKeys();
        Assert.Equal("e", world.Input.Bindings.KeyFor(GameActions.Interact));
        Assert.Contains("\"interact\": \"e\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }
}
