using Ravelmoor.Engine.Audio;

namespace Ravelmoor.Game.Audio;

/// <summary>
/// The game's sounds, made here in code the first time they are needed (no sound files): short effects from
/// oscillators, noise and envelopes, and an eight-second music loop for the menu and one for the levels. The same
/// clips serve every world of the process.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    // Each clip is made the first time it is asked for. Made ahead on a worker (the music), the first thread to finish
    // gives the clip everyone gets: a scene asking before the worker is done makes it too rather than wait on a thread
    // that may not be running, and a failure is thrown where the clip was asked for, never kept.
    private static readonly Dictionary<string, Func<SoundClip>> Made = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Lazy<SoundClip>> Clips = Build();

    private static int _madeAhead;

    /// <summary>A sound by its cue name (<see cref="GameSounds"/>), or null.</summary>
    public static SoundClip? Get(string name) => Clips.TryGetValue(name, out var clip) ? clip.Value : null;

    public static IEnumerable<string> Names => Clips.Keys;

    /// <summary>
    /// Starts making the two music loops and then the cues on worker threads (once per process), so that the first
    /// scene's load does not spend the ~20 ms a loop takes, nor the first shot, hit or death of a level a frame's worth
    /// of samples made on the spot. The samples are the same as when made there.
    /// </summary>
    public static void MakeAhead()
    {
        if (Interlocked.Exchange(ref _madeAhead, 1) != 0) return;
        foreach (var name in (string[])[GameSounds.LevelMusic, GameSounds.MenuMusic, .. Clips.Keys.Where(k => k != GameSounds.LevelMusic && k != GameSounds.MenuMusic)])
        {
            var clip = Clips[name];
            ThreadPool.UnsafeQueueUserWorkItem(static c =>
            {
                try { _ = c.Value; }
                catch (Exception) { } // thrown again where the clip is asked for, as when made there
            }, clip, preferLocal: false);
        }
    }

    /// <summary>The clip made anew, on this thread (for tests comparing it with the kept one).</summary>
    internal static SoundClip MakeAnew(string name) => Made[name]();

    private static Dictionary<string, Lazy<SoundClip>> Build()
    {
        var list = new (string Name, float Seconds, Voice Voice)[]
        {
            (GameSounds.Shot, 0.12f, Shot),
            (GameSounds.Hit, 0.11f, Hit),
            (GameSounds.Death, 0.55f, Death),
            (GameSounds.Pickup, 0.28f, Pickup),
            (GameSounds.Bomb, 0.95f, Bomb),
            (GameSounds.Board, 0.45f, Board),
            (GameSounds.Click, 0.04f, Click),
            (GameSounds.Win, 1.1f, Win),
            (GameSounds.Loss, 1.2f, Loss),
            (GameSounds.Power, 0.7f, Power),
            (GameSounds.Danger, 0.22f, Danger),
            (GameSounds.MenuMusic, 8f, MenuMusic),
            (GameSounds.LevelMusic, 8f, LevelMusic),
        };
        var clips = new Dictionary<string, Lazy<SoundClip>>(StringComparer.Ordinal);
        foreach (var (name, seconds, voice) in list)
        {
            Func<SoundClip> make = () => Make(name, seconds, voice);
            Made.Add(name, make);
            clips.Add(name, new Lazy<SoundClip>(make, LazyThreadSafetyMode.PublicationOnly));
        }
        return clips;
    }

    private delegate float Voice(float t, float length, ref Noise noise);

    private static SoundClip Make(string name, float seconds, Voice voice)
    {
        int n = (int)(seconds * SampleRate);
        var samples = new short[n];
        var noise = new Noise(0x9E3779B9u ^ (uint)name.Length * 2654435761u);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float v = voice(t, seconds, ref noise);
            // A few milliseconds of fade at both ends, so that nothing clicks when it starts or stops.
            v *= MathF.Min(1f, MathF.Min(t, seconds - t) / 0.004f);
            samples[i] = (short)(Math.Clamp(v, -1f, 1f) * 30000f);
        }
        return new SoundClip(name, SampleRate, samples);
    }

    // ---- effects ----

    private static float Shot(float t, float len, ref Noise noise)
    {
        float f = 900f - 600f * (t / len);
        return (0.45f * Square(f * t) + 0.35f * noise.Next()) * MathF.Exp(-t * 28f);
    }

    private static float Hit(float t, float len, ref Noise noise)
    {
        float f = 170f - 80f * (t / len);
        return (0.8f * MathF.Sin(Tau * f * t) + 0.3f * noise.Next()) * MathF.Exp(-t * 30f);
    }

    private static float Death(float t, float len, ref Noise noise)
    {
        float f = 420f - 300f * (t / len) + 12f * MathF.Sin(Tau * 9f * t);
        return 0.55f * Triangle(f * t) * MathF.Exp(-t * 4.5f);
    }

    private static float Pickup(float t, float len, ref Noise noise)
    {
        float f = t < len * 0.45f ? 660f : 990f;
        return 0.4f * (Square(f * t) * 0.5f + MathF.Sin(Tau * f * t) * 0.5f) * MathF.Exp(-t * 6f);
    }

    private static float Bomb(float t, float len, ref Noise noise)
    {
        noise.Low += (noise.Next() - noise.Low) * 0.08f; // a low-passed roar
        return (1.6f * noise.Low + 0.5f * MathF.Sin(Tau * (55f - 20f * t) * t)) * MathF.Exp(-t * 4f);
    }

    private static float Board(float t, float len, ref Noise noise)
    {
        // A splash: noise swelling then falling, a little brighter at the start.
        float k = 0.25f - 0.2f * (t / len);
        noise.Low += (noise.Next() - noise.Low) * k;
        float swell = MathF.Sin(MathF.PI * MathF.Min(1f, t / len));
        return 1.2f * noise.Low * swell * swell;
    }

    private static float Power(float t, float len, ref Noise noise)
    {
        // A rising hum under a bright shimmer: the power gathering round the soldier.
        float f = 180f + 420f * (t / len);
        noise.Low += (noise.Next() - noise.Low) * 0.3f;
        float swell = MathF.Sin(MathF.PI * MathF.Min(1f, t / len));
        return (0.45f * Triangle(f * t) + 0.25f * MathF.Sin(Tau * 3f * f * t) + 0.35f * noise.Low) * swell;
    }

    // Two low beats, like a heart: an enemy is closing in.
    private static float Danger(float t, float len, ref Noise noise)
    {
        float u = t < 0.11f ? t : t - 0.11f;
        return 0.7f * MathF.Sin(Tau * 70f * u) * MathF.Exp(-u * 26f);
    }

    private static float Click(float t, float len, ref Noise noise) => 0.5f * MathF.Sin(Tau * 1500f * t) * MathF.Exp(-t * 90f);

    // The voices run once per sample: their note tables are made once, not on every call.
    private static readonly float[] WinNotes = [523.25f, 659.25f, 783.99f, 1046.5f];
    private static readonly float[] LossNotes = [392f, 311.13f, 261.63f];
    private static readonly float[] ArpeggioSteps = [1f, 1.2f, 1.5f, 2f, 1.5f, 1.2f, 1f, 1.5f];
    private static readonly float[] LeadFigure = [2f, 2.4f, 3f, 2.4f, 2f, 1.5f, 2f, 3f];

    private static float Win(float t, float len, ref Noise noise) => Notes(t, WinNotes, 0.18f, 0.45f);

    private static float Loss(float t, float len, ref Noise noise) => Notes(t, LossNotes, 0.3f, 0.45f);

    /// <summary>Notes one after another, each ringing on under the next; the last one rings out.</summary>
    private static float Notes(float t, float[] notes, float step, float gain)
    {
        float v = 0f;
        for (int i = 0; i < notes.Length; i++)
        {
            float start = i * step;
            if (t < start) break;
            float u = t - start;
            float decay = i == notes.Length - 1 ? 2.2f : 7f;
            v += Triangle(notes[i] * u) * MathF.Exp(-u * decay);
        }
        return gain * v;
    }

    // ---- music: eight seconds that join up end to start ----

    private static readonly float[] MinorChords = [220f, 174.61f, 130.81f, 196f]; // A F C G, two seconds each

    private static float MenuMusic(float t, float len, ref Noise noise)
    {
        int bar = (int)(t / 2f) % 4;
        float root = MinorChords[bar];
        // A slow arpeggio over a held bass; every note fades before the next.
        var steps = ArpeggioSteps;
        float beat = t % 2f / 0.25f;
        int s = (int)beat;
        float u = (beat - s) * 0.25f;
        float arp = Triangle(root * 2f * steps[s] * t) * MathF.Exp(-u * 9f);
        float bass = MathF.Sin(Tau * root * 0.5f * t) * BarEnvelope(t);
        return 0.18f * arp + 0.2f * bass;
    }

    private static float LevelMusic(float t, float len, ref Noise noise)
    {
        int bar = (int)(t / 2f) % 4;
        float root = MinorChords[bar];
        float eighth = t % 0.25f;
        // Bass on every eighth, a drum on the beats, a short lead figure on top.
        float bass = Square(root * 0.5f * t) * MathF.Exp(-eighth * 14f);
        float beat = t % 0.5f;
        float drum = (noise.Next() * 0.6f + MathF.Sin(Tau * (90f - 120f * beat) * beat)) * MathF.Exp(-beat * 22f);
        var lead = LeadFigure;
        int n = (int)(t % 2f / 0.25f);
        float leadNote = Triangle(root * lead[n] * t) * MathF.Exp(-eighth * 6f);
        return 0.12f * bass + 0.22f * drum + 0.12f * leadNote;
    }

    private static float BarEnvelope(float t)
    {
        float u = t % 2f;
        return MathF.Min(1f, u / 0.05f) * MathF.Exp(-u * 0.8f);
    }

    // ---- oscillators ----

    private const float Tau = MathF.PI * 2f;

    private static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 1f : -1f;

    private static float Triangle(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    /// <summary>White noise from a fixed seed, so the sounds are the same on every run; <see cref="Low"/> is a filter's state.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;
        public float Low;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
