using Raylib_cs;
using Ravelmoor.Engine.Audio;

namespace Ravelmoor.Engine.Desktop;

/// <summary>
/// Sound through raylib's audio device. Each clip becomes a raylib sound the first time it plays, with a few aliases so
/// that a clip can overlap itself (a burst of shots); the music is a sound started again whenever it ends.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<SoundClip, Voices> _sounds = new();
    private Voices? _music;
    private float _musicVolume;

    public bool HasDevice => true;

    public void Play(SoundClip clip, float volume)
    {
        var voices = VoicesOf(clip);
        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(SoundClip clip, float volume)
    {
        StopMusic();
        _music = VoicesOf(clip);
        _musicVolume = volume;
        Raylib.SetSoundVolume(_music.Main, volume);
        Raylib.PlaySound(_music.Main);
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = volume;
        if (_music is not null) Raylib.SetSoundVolume(_music.Main, volume);
    }

    public void StopMusic()
    {
        if (_music is not null) Raylib.StopSound(_music.Main);
        _music = null;
    }

    public void Update()
    {
        if (_music is not null && !Raylib.IsSoundPlaying(_music.Main))
        {
            Raylib.SetSoundVolume(_music.Main, _musicVolume);
            Raylib.PlaySound(_music.Main);
        }
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var v in _sounds.Values) v.Unload();
        _sounds.Clear();
    }

    private unsafe Voices VoicesOf(SoundClip clip)
    {
        if (_sounds.TryGetValue(clip, out var v)) return v;
        Sound main;
        fixed (short* data = clip.Samples)
        {
            // raylib copies the samples into its own buffer; the pinned array is needed only for this call.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            main = Raylib.LoadSoundFromWave(wave);
        }
        v = new Voices(main);
        for (int i = 1; i < VoicesPerClip; i++) v.Aliases.Add(Raylib.LoadSoundAlias(main));
        _sounds[clip] = v;
        return v;
    }

    private sealed class Voices(Sound main)
    {
        private int _next;
        public Sound Main { get; } = main;
        public List<Sound> Aliases { get; } = new();

        public Sound Next()
        {
            // The main sound is kept for music; effects take turns over the aliases (or the main one without them).
            if (Aliases.Count == 0) return Main;
            var s = Aliases[_next];
            _next = (_next + 1) % Aliases.Count;
            return s;
        }

        public void Unload()
        {
            foreach (var a in Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(Main);
        }
    }
}
