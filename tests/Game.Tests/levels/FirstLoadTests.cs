using Ravelmoor.Engine.Audio;
using Ravelmoor.Game.Audio;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>Work that a scene's first load hands to other threads is there, and the same, when the scene needs it.</summary>
public class FirstLoadTests
{
    [Fact]
    public void The_music_made_ahead_on_other_threads_plays_the_same_samples_as_made_on_the_spot()
    {
        using var run = new LevelRun("level1"); // the world's creation started making both loops
        var playing = AudioSystem.Of(run.World).Music;
        Assert.NotNull(playing);
        Assert.Same(SoundBank.Get(GameSounds.LevelMusic), playing);
        foreach (var name in new[] { GameSounds.LevelMusic, GameSounds.MenuMusic })
        {
            var kept = SoundBank.Get(name)!;
            Assert.Same(kept, SoundBank.Get(name)); // one clip for everyone, whichever thread made it
            Assert.Equal(SoundBank.MakeAnew(name).Samples, kept.Samples);
        }
    }
}
