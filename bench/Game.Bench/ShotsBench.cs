using System.Globalization;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;
using Ravelmoor.Game.Units;

/// <summary>
/// Garbage of the player's shooting: level1 played headless with no input (the soldier stands and fires its bursts at
/// the raiders that come), bytes allocated per frame and bolts made, once as it stands and once with the soldier's
/// bolt template taken away, so that the bursts run and aim but make nothing: what is left there is the cost of the
/// firing itself; and once with bursts of no shots, the level's garbage without any firing. Ends with one line "shots: key=value ...".
/// </summary>
internal static class ShotsBench
{
    private const int Frames = 900;

    public static int Run()
    {
        var inv = CultureInfo.InvariantCulture;
        var (bytes, shots) = Measure(withBolts: true);
        var (bare, _) = Measure(withBolts: false);
        var (still, _) = Measure(withBolts: false, burst: 0);
        Console.WriteLine(string.Create(inv, $"level1, player firing: {bytes:F0} bytes/frame with {shots} bolts made in {Frames} frames; {bare:F0} bytes/frame with no bolt template, {still:F0} with no shots at all; {BurstBytes:F0} B to start one burst (both firing points)"));
        Console.WriteLine(string.Create(inv, $"shots: bytes_frame={bytes:F0} bolts={shots} bytes_frame_nobolt={bare:F0} bytes_frame_noshots={still:F0} bytes_burst={BurstBytes:F0}"));
        return 0;
    }

    private static double BurstBytes = double.NaN;

    /// <summary>Bytes of starting one burst (an attack tick in reach), taken as the mean of 20 calls.</summary>
    private static double MeasureBursts(Player_Script player)
    {
        if (player.status != "attacking" || !player.canAttackEnemy()) return double.NaN;
        long b = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) player.Attack();
        return (GC.GetAllocatedBytesForCurrentThread() - b) / 20.0;
    }

    private static (double BytesPerFrame, int Shots) Measure(bool withBolts, int burst = -1)
    {
        const int warmup = 300, frames = Frames;
        var data = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
        try
        {
            using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 7, logToConsole: false);
            world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
            world.LoadSceneNow("level1");
            var player = world.FindWithTag("player")!.GetComponent<Player_Script>()!;
            if (!withBolts) player.Bullet = null;
            if (burst >= 0) player.fireBurst = burst;
            int shots = 0;
            for (int i = 0; i < warmup; i++) world.Step(1f / 60f);
            GC.Collect();
            long total = 0;
            var seen = new HashSet<Ravelmoor.Engine.Core.SceneObject>();
            for (int i = 0; i < frames; i++)
            {
                long b = GC.GetAllocatedBytesForCurrentThread();
                world.Step(1f / 60f);
                total += GC.GetAllocatedBytesForCurrentThread() - b;
                if (withBolts)
                    foreach (var bolt in world.FindComponents<bullet>())
                        if (seen.Add(bolt.Object)) shots++;
            }
            if (!withBolts && burst < 0) BurstBytes = MeasureBursts(player);
            return ((double)total / frames, shots);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
