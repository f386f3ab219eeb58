namespace Ravelmoor.Engine.Audio;

/// <summary>A sound held in memory: 16-bit mono samples at a sample rate. Clips are made once and never change.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, short[] samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public short[] Samples { get; }
    public float Seconds => (float)Samples.Length / SampleRate;

    public override string ToString() => Name;
}
