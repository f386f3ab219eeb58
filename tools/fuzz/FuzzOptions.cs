using System.Globalization;

namespace Ravelmoor.Fuzz;

internal sealed record FuzzOptions
{
    public int? Count { get; init; }
    public int Seed { get; init; } = 1;
    public int From { get; init; }
    public int Workers { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
    public bool Worker { get; init; }
    public string Out { get; init; } = Path.Combine(Path.GetTempPath(), "ravelmoor-fuzz");

    /// <summary>The random seed of one input: the same for the same run seed and index in every process (unlike
    /// <see cref="HashCode"/>, which is seeded per process), so that a finding can be tried again.</summary>
    public static int InputSeed(int seed, int index, int salt)
    {
        ulong h = 14695981039346656037UL;
        foreach (var v in new[] { seed, index, salt }) h = (h ^ (uint)v) * 1099511628211UL;
        return (int)(h ^ (h >> 32));
    }

    public static FuzzOptions? Parse(string[] args)
    {
        var o = new FuzzOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--count": o = o with { Count = Int() }; break;
                case "--seed": o = o with { Seed = Int() }; break;
                case "--from": o = o with { From = Int() }; break;
                case "--workers": o = o with { Workers = Math.Max(1, Int()) }; break;
                case "--out": o = o with { Out = Path.GetFullPath(Next()) }; break;
                case "--worker": o = o with { Worker = true }; break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}'");
                    return null;
            }
        }
        return o;
    }
}

/// <summary>What a run found. Wrong: an input taken without an error whose result is not what the input says.</summary>
internal sealed class FuzzTally
{
    public long Inputs;
    public long Crashes;
    public long Hangs;
    public long Wrong;
    public long Refused;

    public void Add(FuzzTally o)
    {
        Inputs += o.Inputs; Crashes += o.Crashes; Hangs += o.Hangs; Wrong += o.Wrong; Refused += o.Refused;
    }

    public override string ToString() => $"inputs={Inputs} crashes={Crashes} hangs={Hangs} wrong={Wrong} refused={Refused}";
}
