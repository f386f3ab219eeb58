using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;

/// <summary>
/// What one copy of a template costs: a raider and a bolt made on the cleared development field, in batches, each
/// batch timed and its bytes counted; the copies are removed between batches, outside the measure. The raider is timed
/// once more at the end, right after a full collection (raider_after_gc_us), and the reused bolt once more after three
/// seconds of firing (bolt_reused_warm_*). Ends with one line
/// "spawn: key=value ...".
/// </summary>
internal static class SpawnBench
{
    /// <param name="args">An optional count of batches (more for a profiler to sample).</param>
    public static int Run(string[] args)
    {
        int batches = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 10;
        var data = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
        try
        {
            using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 7, logToConsole: false);
            world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
            world.LoadSceneNow("Level2");
            foreach (var o in world.FindAllWithTag("player")) world.DestroyImmediate(o);
            foreach (var o in world.FindAllWithTag("enemy")) world.DestroyImmediate(o);
            var raider = world.Assets.LoadTemplate("templates/enemies/raider")!;
            var bolt = world.Assets.LoadTemplate("templates/bullet")!;
            // Fresh copies first: with reuse off every copy is built, as a template that does not reuse its copies is.
            world.ReuseCopies = false;
            var (raiderUs, raiderBytes, _) = Measure(world, raider, 20, batches);
            var (boltUs, boltBytes, _) = Measure(world, bolt, 200, batches);
            int raiderObjects = ObjectsIn(world, raider), boltObjects = ObjectsIn(world, bolt);
            // Then bolts as the game fires them: removed ones made as new again (the bolt's template asks for it).
            world.ReuseCopies = true;
            var (reusedUs, reusedBytes, reusedShare) = Measure(world, bolt, 200, batches);
            // And once the game has fired a while: the runtime compiles a method fully only after it has run for some
            // time (a profiling version comes first), so the batches above still run much of the copy's code
            // half-compiled. A second of firing was measured not to be enough; two and three were.
            const double warmUpSeconds = 3;
            var warmUp = Stopwatch.StartNew();
            while (warmUp.Elapsed.TotalSeconds < warmUpSeconds) Measure(world, bolt, 200, 20);
            var (warmUs, warmBytes, _) = Measure(world, bolt, 200, batches);
            // The raider again right after a full collection, so that its copies take memory the process has had before,
            // as a game that has run a while does: until the first collection every page of new objects is a fresh one,
            // and touching it for the first time (a page fault each) is much of the first measure's cost.
            world.ReuseCopies = false;
            GC.Collect();
            var (afterGcUs, _, _) = Measure(world, raider, 20, batches);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"raider: {raiderUs:F1} us and {raiderBytes:F0} B per copy of {raiderObjects} objects ({afterGcUs:F1} us in memory used before); bolt: {boltUs:F2} us and {boltBytes:F0} B per fresh copy of {boltObjects} objects, {reusedUs:F2} us and {reusedBytes:F0} B per copy with removed ones reused ({reusedShare:P0} of them reused), {warmUs:F2} us and {warmBytes:F0} B after {warmUpSeconds:F0} s of firing"));
            Console.WriteLine(string.Create(inv, $"spawn: raider_us={raiderUs:F1} raider_bytes={raiderBytes:F0} raider_after_gc_us={afterGcUs:F1} bolt_us={boltUs:F2} bolt_bytes={boltBytes:F0} bolt_reused_us={reusedUs:F2} bolt_reused_bytes={reusedBytes:F0} bolt_reused_share={reusedShare:F2} bolt_reused_warm_us={warmUs:F2} bolt_reused_warm_bytes={warmBytes:F0} raider_objects={raiderObjects} bolt_objects={boltObjects}"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>How many objects one copy of the template makes.</summary>
    private static int ObjectsIn(World world, Template template)
    {
        var copy = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        static int Count(Transform t)
        {
            int n = 1;
            foreach (var c in t.Children) n += Count(c);
            return n;
        }
        int count = Count(copy.Transform);
        world.DestroyImmediate(copy);
        return count;
    }

    /// <summary>The median batch's time and bytes per copy (the first batch warms up and is dropped), and the share of
    /// the measured copies that were objects of the batch before, made as new again.</summary>
    private static (double Us, double Bytes, double Reused) Measure(World world, Template template, int perBatch, int batches)
    {
        var us = new List<double>();
        var bytes = new List<double>();
        var made = new List<SceneObject>(perBatch);
        var before = new HashSet<SceneObject>(perBatch);
        int reused = 0;
        for (int b = 0; b <= batches; b++)
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            for (int i = 0; i < perBatch; i++)
                made.Add(world.Instantiate(template, new Vector3(i % 10, 0f, i / 10), Quaternion.Identity));
            double elapsed = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (b > 0)
            {
                us.Add(elapsed / perBatch);
                bytes.Add((double)allocated / perBatch);
                foreach (var o in made) if (before.Contains(o)) reused++;
            }
            before.Clear();
            foreach (var o in made)
            {
                before.Add(o);
                world.DestroyImmediate(o);
            }
            made.Clear();
            // Two frames: the frame's lists let go of the removed at the end of the first, physics at its next step.
            world.Step(1f / 60f);
            world.Step(1f / 60f);
        }
        us.Sort();
        bytes.Sort();
        return (us[us.Count / 2], bytes[bytes.Count / 2], (double)reused / (perBatch * batches));
    }
}
