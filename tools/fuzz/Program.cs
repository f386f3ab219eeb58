using System.Globalization;
using Ravelmoor.Fuzz;

// Fuzzers for the game's outside inputs, run on demand (not in CI). Each ends with one line "fuzz: ...".
//   dotnet run -c Release --project tools/fuzz -- saves  [--count 100000] [--seed N] [--out DIR]
//   dotnet run -c Release --project tools/fuzz -- save-kills [--count 300]
//   dotnet run -c Release --project tools/fuzz -- scenes [--count 3000] [--workers 4]
//   dotnet run -c Release --project tools/fuzz -- cli    [--count 600] [--workers 4]
//   dotnet run -c Release --project tools/fuzz -- replays [--count 2000]
if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine("usage: Ravelmoor.Fuzz saves|save-kills|scenes|cli|replays [--count N] [--seed N] [--workers N] [--out DIR]");
    return args.Length == 0 ? 2 : 0;
}
var target = args[0];
var opts = FuzzOptions.Parse(args[1..]);
if (opts is null) return 2;

if (opts.Worker)
{
    // A child run by the supervisor: tries inputs From .. From+Count-1 and reports them on standard output.
    return target switch
    {
        "saves" => SaveFuzzer.Work(opts),
        "scenes" => SceneFuzzer.Work(opts),
        "save-kills" => SaveKillFuzzer.Work(opts),
        "replays" => ReplayFuzzer.Work(opts),
        _ => 2,
    };
}

Directory.CreateDirectory(opts.Out);
var started = DateTime.UtcNow;
FuzzTally tally = target switch
{
    "saves" => Supervisor.Run("saves", opts with { Count = opts.Count ?? 100_000 }),
    "scenes" => Supervisor.Run("scenes", opts with { Count = opts.Count ?? 3_000 }),
    "save-kills" => SaveKillFuzzer.Run(opts with { Count = opts.Count ?? 300 }),
    "replays" => Supervisor.Run("replays", opts with { Count = opts.Count ?? 2_000 }),
    "cli" => CommandLineFuzzer.Run(opts with { Count = opts.Count ?? 600 }),
    _ => throw new ArgumentException($"unknown target '{target}'"),
};
var seconds = (DateTime.UtcNow - started).TotalSeconds.ToString("F0", CultureInfo.InvariantCulture);
Console.WriteLine($"fuzz: target={target} seed={opts.Seed} {tally} seconds={seconds} findings={opts.Out}");
return tally.Crashes + tally.Hangs + tally.Wrong == 0 ? 0 : 1;
