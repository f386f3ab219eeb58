namespace Ravelmoor.Engine.Audio;

/// <summary>
/// Where sound goes: the desktop's audio device, or nothing (<see cref="SilentAudioOutput"/>). Volumes arrive already
/// mixed (master × channel × the sound's own) in 0..1.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Whether a device plays what is sent.</summary>
    bool HasDevice { get; }

    /// <summary>Plays a clip once, over whatever plays already.</summary>
    void Play(SoundClip clip, float volume);

    /// <summary>Loops a clip as the music, in place of the music before.</summary>
    void PlayMusic(SoundClip clip, float volume);

    void SetMusicVolume(float volume);

    void StopMusic();

    /// <summary>Once a frame (keeps the music going).</summary>
    void Update();
}

/// <summary>A sound as it was sent to an output: the clip's name and the mixed volume.</summary>
public readonly record struct PlayedSound(string Name, float Volume);

/// <summary>
/// The output with no device: plays nothing, and keeps what it was sent (the latest sounds, the music and its volume)
/// so that a game without a sound device runs silent and tests can see what would have played.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    /// <summary>How many of the latest sounds are kept.</summary>
    public const int Kept = 256;

    // Room for all it keeps from the start: a silent game in play grows no list as sounds come.
    private readonly Queue<PlayedSound> _played = new(Kept);

    public bool HasDevice => false;

    /// <summary>The latest sounds sent, oldest first.</summary>
    public IReadOnlyCollection<PlayedSound> Played => _played;

    /// <summary>The looping music, or null.</summary>
    public string? Music { get; private set; }
    public float MusicVolume { get; private set; }

    public void Play(SoundClip clip, float volume)
    {
        if (_played.Count == Kept) _played.Dequeue();
        _played.Enqueue(new PlayedSound(clip.Name, volume));
    }

    public void PlayMusic(SoundClip clip, float volume)
    {
        Music = clip.Name;
        MusicVolume = volume;
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void StopMusic()
    {
        Music = null;
        MusicVolume = 0f;
    }

    public void ClearPlayed() => _played.Clear();

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}
