/*
 * Checks how a world's audio system mixes volumes and passes clips to its output.
 * SilentAudioOutput takes the place of a sound device and records what it is given, so the tests
 * read the mixed volume from it.
 */
using Ravelmoor.Engine.Audio;

namespace Ravelmoor.Engine.Tests.Audio;

public class AudioSystemTests
{
    private static readonly SoundClip Shot = new("shot", 22050, new short[100]);
    private static readonly SoundClip Tune = new("tune", 22050, new short[100]);
    private static readonly SoundClip Other = new("other", 22050, new short[100]);

    [Fact]
    public void Effects_are_mixed_by_master_and_effects_volume_and_silent_ones_are_not_sent()
    {
        using var world = TestWorlds.Create();
        var audio = AudioSystem.Of(world);
        var output = Assert.IsType<SilentAudioOutput>(audio.Output);
        Assert.False(output.HasDevice);

        audio.MasterVolume = 0.5f;
        audio.EffectsVolume = 0.8f;
        audio.Play(Shot, 0.5f);
        audio.EffectsVolume = 0f;
        audio.Play(Shot);
        audio.EffectsVolume = 2f; // clamped
        audio.MasterVolume = float.NaN;
        audio.Play(Shot);
        // Only the first of three plays arrives, at 0.5 * 0.8 * 0.5 = 0.2. The second has an
        // effects volume of 0, and a NaN master volume silences the third.
        var played = Assert.Single(output.Played);
        Assert.Equal("shot", played.Name);
        Assert.Equal(0.2f, played.Volume, 5);
    }

    [Fact]
    public void Music_loops_one_clip_follows_the_volumes_at_once_and_moves_to_a_new_output()
    {
        using var world = TestWorlds.Create();
        var audio = AudioSystem.Of(world);
        var first = (SilentAudioOutput)audio.Output;
        audio.MusicVolume = 0.5f;
        audio.PlayMusic(Tune);
        Assert.Equal(("tune", 0.5f), (first.Music, first.MusicVolume));
        audio.MasterVolume = 0.5f;
        Assert.Equal(0.25f, first.MusicVolume, 5);

        var second = new SilentAudioOutput();
        // Changing the output stops the tune on the old one and starts it on the new at the
        // current mix, 0.5 * 0.5 = 0.25.
        audio.Output = second;
        Assert.Null(first.Music);
        Assert.Equal(("tune", 0.25f), (second.Music, second.MusicVolume));

        audio.PlayMusic(Other);
        Assert.Equal("other", second.Music);
        audio.PlayMusic(null);
        Assert.Null(second.Music);
    }
}
