using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;
using Ravelmoor.Game.Units;

// Whole-game frame cost: the development field with two armies of raiders fighting each other on agents and bodies
// (the player's unit taken out, so the level never ends). Ends with one line "level: key=value ...".
if (args.Length == 1 && args[0] == "bomb") return BombBench.Run();
if (args.Length == 1 && args[0] == "window-levels") return WindowLevelsBench.Run();
if (args.Length == 0 || args[0] != "level")
{
    Console.Error.WriteLine("usage: Ravelmoor.Game.Bench level|bomb|window-levels");
    return 2;
}

var sw = Stopwatch.StartNew();
var figures = new List<string>();
foreach (int units in new[] { 100, 400, 1000 })
{
    var (ms, bytes, alive) = Measure(units);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{units} units: {ms:F2} ms/frame, {bytes:F0} bytes/frame, {alive} still fighting"));
    figures.Add(string.Create(CultureInfo.InvariantCulture, $"ms_{units}={ms:F2} bytes_{units}={bytes:F0}"));
}
Console.WriteLine($"level: {string.Join(' ', figures)} wall_s={sw.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture)}");
return 0;

static (double Ms, double Bytes, int Alive) Measure(int units)
{
    const int warmup = 300, frames = 600;
    var data = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
    try
    {
        using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 7, logToConsole: false);
        world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
        world.LoadSceneNow("Level2");
        foreach (var o in world.FindAllWithTag("player")) world.DestroyImmediate(o);
        foreach (var o in world.FindAllWithTag("enemy")) world.DestroyImmediate(o);
        var raider = world.Assets.LoadTemplate("templates/enemies/raider")!;
        for (int i = 0; i < units; i++)
        {
            bool red = i % 2 == 0;
            var at = new Vector3(red ? world.Random.Range(-15f, 5f) : world.Random.Range(20f, 40f), 0f, world.Random.Range(-18f, 18f));
            var unit = world.Instantiate(raider, at, Quaternion.Identity);
            unit.Tag = red ? "enemy" : "ally";
            var ai = unit.GetComponent<AI_Behavior>()!;
            ai.attackingTag = red ? "ally" : "enemy";
            ai.hitPoints = 1_000_000;
        }
        world.Run(warmup);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var timer = Stopwatch.StartNew();
        world.Run(frames);
        timer.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int alive = world.CountWithTag("enemy") + world.CountWithTag("ally");
        return (timer.Elapsed.TotalMilliseconds / frames, (double)allocated / frames, alive);
    }
    finally
    {
        Directory.Delete(data, true);
    }
}
