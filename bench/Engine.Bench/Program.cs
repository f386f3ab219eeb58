using System.Diagnostics;
using Ravelmoor.Engine.Bench;

// Each benchmark prints its figures and ends with one line "NAME: key=value ...".
var benches = new Dictionary<string, Func<string>>(StringComparer.Ordinal)
{
    ["frame-loop"] = FrameLoopBench.Run,
    ["physics"] = PhysicsBench.Run,
};
if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.Error.WriteLine($"usage: Ravelmoor.Engine.Bench NAME   (NAME: {string.Join(", ", benches.Keys)})");
    return 2;
}
var sw = Stopwatch.StartNew();
var line = bench();
Console.WriteLine($"{args[0]}: {line} wall_s={sw.Elapsed.TotalSeconds:F1}");
return 0;
