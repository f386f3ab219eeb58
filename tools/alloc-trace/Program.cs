using System.Diagnostics;
using System.Globalization;
using Microsoft.Diagnostics.Tracing.Etlx;

// Where a program's allocations come from: runs it with the runtime's allocation sampling on (an event about every
// allocation of a rarely made type, and about one per ~100 KB of a common one, each standing for the bytes since the
// last), then groups the sampled bytes by the first frame of the game, the engine or the physics library on the
// allocating stack, and by whole stacks. When the program marks frames ("Ravelmoor-Frames" events 1 and 2, as the
// level and shots benchmarks do around each measured frame), only what was allocated inside them counts; with
// --steady, not what a frame marked not steady after its end (event 3, the level benchmark's frames that made an
// object or followed an arrival) allocated.
//   dotnet run -c Release --project tools/alloc-trace -- [--depth N] [--top N] [--steady] -- dotnet bench/Game.Bench/bin/Release/net10.0/Ravelmoor.Game.Bench.dll level units=400
// Ends with one line "alloc-trace: key=value ...".
int depth = 12, top = 40;
bool steadyOnly = false;
int split = Array.IndexOf(args, "--");
if (split < 0 || split == args.Length - 1)
{
    Console.Error.WriteLine("usage: alloc-trace [--depth N] [--top N] [--steady] -- PROGRAM [ARGS...]");
    return 2;
}
for (int i = 0; i < split; i++)
{
    if (args[i] == "--depth" && i + 1 < split) depth = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--top" && i + 1 < split) top = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--steady") steadyOnly = true;
}

var trace = Path.Combine(Path.GetTempPath(), $"ravelmoor-alloc-{Guid.NewGuid():N}.nettrace");
try
{
    var start = new ProcessStartInfo(args[split + 1]) { UseShellExecute = false };
    foreach (var a in args[(split + 2)..]) start.ArgumentList.Add(a);
    // GC events with type names and sampled allocations (0x200000), stacks, and the rundown that names the methods.
    start.Environment["DOTNET_EnableEventPipe"] = "1";
    start.Environment["DOTNET_EventPipeOutputPath"] = trace;
    start.Environment["DOTNET_EventPipeConfig"] =
        "Microsoft-Windows-DotNETRuntime:0x402A0019:5,Microsoft-Windows-DotNETRuntimeRundown:0x80020139:5,Ravelmoor-Frames:0xFFFFFFFF:5";
    using (var child = Process.Start(start) ?? throw new InvalidOperationException("the program did not start"))
    {
        child.WaitForExit();
        if (child.ExitCode != 0) Console.Error.WriteLine($"alloc-trace: the program exited with {child.ExitCode}");
    }
    Report(trace, depth, top, steadyOnly);
    return 0;
}
finally
{
    foreach (var f in new[] { trace, Path.ChangeExtension(trace, ".etlx") })
        if (File.Exists(f)) File.Delete(f);
}

static void Report(string trace, int depth, int top, bool steadyOnly)
{
    using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(trace));
    var source = log.Events.GetSource();
    var names = new Dictionary<ulong, string>();
    var bySite = new Dictionary<string, (long Bytes, int Samples)>(StringComparer.Ordinal);
    var byStack = new Dictionary<string, (long Bytes, int Samples)>(StringComparer.Ordinal);
    bool marked = false, inside = false;
    int windows = 0;
    long total = 0;
    // The last frame's samples wait until it is known whether it was steady (the next frame's start, or the end).
    var pending = new List<(string Site, string Stack, long Bytes)>();
    void Commit()
    {
        foreach (var (site, stack, bytes) in pending)
        {
            total += bytes;
            Add(bySite, site, bytes);
            Add(byStack, stack, bytes);
        }
        pending.Clear();
    }
    source.Dynamic.All += e =>
    {
        if (e.ProviderName != "Ravelmoor-Frames") return;
        if (!marked)
        {
            // From the first mark on, only marked frames count.
            total = 0;
            bySite.Clear();
            byStack.Clear();
            pending.Clear();
        }
        marked = true;
        switch ((int)e.ID)
        {
            case 1:
                Commit();
                inside = true;
                windows++;
                break;
            case 2:
                inside = false;
                break;
            case 3 when steadyOnly:
                pending.Clear();
                windows--;
                break;
        }
    };
    source.Clr.TypeBulkType += e =>
    {
        for (int i = 0; i < e.Count; i++) names[e.Values(i).TypeID] = e.Values(i).TypeName;
    };
    source.Clr.GCSampledObjectAllocation += e =>
    {
        if (marked && !inside) return;
        var frames = new List<string>();
        for (var s = e.CallStack(); s is not null && frames.Count < depth; s = s.Caller)
            frames.Add(s.CodeAddress.FullMethodName is { Length: > 0 } m ? m : s.CodeAddress.ModuleName + "!?");
        var site = frames.FirstOrDefault(f => f.StartsWith("Ravelmoor.", StringComparison.Ordinal) || f.StartsWith("Jitter2.", StringComparison.Ordinal))
            ?? frames.FirstOrDefault() ?? "?";
        if (site.IndexOf('(', StringComparison.Ordinal) is int paren and > 0) site = site[..paren];
        var stack = names.GetValueOrDefault(e.TypeID, "?") + "\n      " + string.Join("\n      ", frames);
        pending.Add((site, stack, e.TotalSizeForTypeSample));
        if (!marked) Commit();
    };
    source.Process();
    Commit();

    Console.WriteLine(marked ? $"sampled bytes inside {windows} marked{(steadyOnly ? " steady" : "")} frames: {total}" : $"sampled bytes over the whole run (no marked frames): {total}");
    Console.WriteLine("by allocating site (first frame of the game, the engine or the physics library):");
    foreach (var (site, v) in bySite.OrderByDescending(k => k.Value.Bytes).Take(top))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{v.Bytes,12} B {v.Samples,6} samples{(windows > 0 ? $" {(double)v.Bytes / windows,9:F1} B/frame" : "")}  {site}"));
    Console.WriteLine();
    Console.WriteLine("by stack:");
    foreach (var (stack, v) in byStack.OrderByDescending(k => k.Value.Bytes).Take(top))
        Console.WriteLine($"{v.Bytes,12} B {v.Samples,6} samples  {stack}\n");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"alloc-trace: sampled_bytes={total} frames={windows} sites={bySite.Count}"));
}

static void Add(Dictionary<string, (long Bytes, int Samples)> into, string key, long bytes)
{
    var v = into.GetValueOrDefault(key);
    into[key] = (v.Bytes + bytes, v.Samples + 1);
}
