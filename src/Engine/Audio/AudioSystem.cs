using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Audio;

/// <summary>
/// The sound of a world: effects played once and one looping music, through an <see cref="IAudioOutput"/> (the silent
/// one until the desktop opens a device). Three volumes in 0..1 mix every sound: master × effects or master × music ×
/// the sound's own; a change of volume reaches the music at once. Sounds at a mixed volume of 0 are not sent.
/// </summary>
public sealed class AudioSystem : IWorldModule, IDisposable
{
    private IAudioOutput _output = new SilentAudioOutput();
    private float _master = 1f, _music = 1f, _effects = 1f;

    /// <summary>The world's sound (every world has one).</summary>
    public static AudioSystem Of(World world) => world.GetOrAddModule(static _ => new AudioSystem());

    /// <summary>Where sound goes; setting another stops the music of the old one and carries the music over.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _output)) return;
            _output.StopMusic();
            _output = value;
            if (Music is { } m) _output.PlayMusic(m, MixedMusicVolume);
        }
    }

    /// <summary>The music now looping, or null.</summary>
    public SoundClip? Music { get; private set; }

    public float MasterVolume { get => _master; set { _master = Clamp(value); _output.SetMusicVolume(MixedMusicVolume); } }
    public float MusicVolume { get => _music; set { _music = Clamp(value); _output.SetMusicVolume(MixedMusicVolume); } }
    public float EffectsVolume { get => _effects; set => _effects = Clamp(value); }

    private float MixedMusicVolume => _master * _music;

    /// <summary>Plays an effect once at its own volume (0..1) times the effects and master volumes.</summary>
    public void Play(SoundClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        float mixed = _master * _effects * Clamp(volume);
        if (mixed <= 0f) return;
        _output.Play(clip, mixed);
    }

    /// <summary>Loops a clip as the music; the clip already looping goes on undisturbed; null stops the music.</summary>
    public void PlayMusic(SoundClip? clip)
    {
        if (ReferenceEquals(clip, Music)) return;
        Music = clip;
        if (clip is null) _output.StopMusic();
        else _output.PlayMusic(clip, MixedMusicVolume);
    }

    FramePhase IWorldModule.Phases => FramePhase.Late;

    void IWorldModule.Run(FramePhase phase, float dt) => _output.Update();

    public void Dispose()
    {
        _output.Dispose();
        _output = new SilentAudioOutput();
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
