using System.Globalization;
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Desktop;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Resources;

// Frames per second of the demo scene with soldier-sized meshes added, in a real window (run it under Xvfb here:
//   xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet run -c Release --project bench/Desktop.Bench
// ). Figures are printed, not judged; the last line is "desktop-fps: key=value ...".
// "units [N] [screenshot.png] [separate]" measures the game's own fighting soldiers instead (UnitsBench; "separate"
// draws every part on its own rather than merging rigid parts).
if (!DesktopHost.DisplayAvailable(out var why))
{
    Console.Error.WriteLine($"desktop bench: needs a display ({why}); run it under xvfb-run");
    return 2;
}
if (args.Length >= 1 && args[0] == "units") return UnitsBench.Run(args[1..]);

const int Warmup = 30;
const int Measured = 180;
var inv = CultureInfo.InvariantCulture;
var results = new List<string>();

foreach (var (count, perObject, shadows) in new[] { (50, false, true), (500, false, true), (2000, false, true), (500, true, true), (500, false, false), (2000, false, false) })
{
    var dir = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
    using var world = new World(new WorldOptions
    {
        Assets = new DirectoryAssetSource(Path.Combine(AppContext.BaseDirectory, "assets")),
        DataDirectory = dir,
        LogToConsole = false,
        RandomSeed = 1,
    });
    world.LoadSceneNow("demo");
    AddSoldiers(world, count);

    var frameMs = new List<double>();
    int calls = 0;
    long triangles = 0;
    DesktopHost.Run(world, new DesktopOptions
    {
        Frames = Warmup + Measured,
        FixedFrameTime = 1f / 60f,
        VSync = false,
        Audio = false,
        MaxInstancesPerDraw = perObject ? 1 : 4096,
        Shadows = shadows,
        AfterFrame = f =>
        {
            if (f.Number <= Warmup) return;
            frameMs.Add(f.FrameMilliseconds);
            calls = f.DrawCalls;
            triangles = f.DrawnTriangles;
        },
    });
    Directory.Delete(dir, true);

    frameMs.Sort();
    double mean = frameMs.Average();
    double p95 = frameMs[(int)(frameMs.Count * 0.95)];
    double fps = 1000.0 / mean;
    string mode = (perObject ? "one draw per object" : "instanced") + (shadows ? ", shadows" : ", no shadows");
    Console.WriteLine(string.Format(inv, "{0,5} soldiers ({1}): {2,6:F1} fps  mean {3:F2} ms  p95 {4:F2} ms  {5} draws  {6:N0} triangles",
        count, mode, fps, mean, p95, calls, triangles));
    results.Add(string.Format(inv, "n{0}{1}{2}={3:F1}", count, perObject ? "_per_object" : "", shadows ? "" : "_no_shadows", fps));
}
Console.WriteLine("desktop-fps: " + string.Join(" ", results));
return 0;

// Soldiers: capsules 0.5 across and 1.8 high standing on the ground in a grid over the view, in four team colours.
static void AddSoldiers(World world, int count)
{
    Color[] teams = [new(0.8f, 0.2f, 0.2f), new(0.2f, 0.35f, 0.85f), new(0.85f, 0.7f, 0.2f), new(0.3f, 0.7f, 0.35f)];
    int side = (int)MathF.Ceiling(MathF.Sqrt(count));
    float spacing = 18f / side;
    for (int i = 0; i < count; i++)
    {
        var o = world.CreateObject($"Soldier {i}");
        o.Transform.Position = new Vector3(-9f + (i % side + 0.5f) * spacing, 0.9f, -4f + (i / side + 0.5f) * spacing);
        o.Transform.LocalScale = new Vector3(1f, 1.8f, 1f);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Capsule;
        r.color = teams[i % teams.Length];
    }
}
