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
        var steady = Steady(reuse: true);
        var steadyFresh = Steady(reuse: false);
        var (charm, charmShots) = Measure(withBolts: true, charm: true);
        var (charmBare, _) = Measure(withBolts: false, charm: true);
        Console.WriteLine(string.Create(inv, $"level1, player firing: {bytes:F0} bytes/frame with {shots} bolts made in {Frames} frames; {bare:F0} bytes/frame with no bolt template, {still:F0} with no shots at all; {BurstBytes:F0} B to start one burst (both firing points); with the fire charm {charm:F0} bytes/frame with {charmShots} bolts made, {charmBare:F0} with no bolt template"));
        Console.WriteLine(string.Create(inv, $"steady firing (two shots every third frame, {SteadyFrames} frames after {SteadyWarmup} of warm-up): {steady.Bytes:F0} bytes/frame with gone bolts reused ({steady.Shots} shots), {steadyFresh.Bytes:F0} with every bolt made anew, {steady.Quiet:F0} in frames that fired none"));
        // Every numbered level walked ("w" held, as window-levels does it) while the soldier fires at what comes.
        var walks = new List<string>();
        foreach (var level in WindowLevelsBench.NumberedLevels())
        {
            var walk = Walk(level, withBolts: true);
            var noBolt = Walk(level, withBolts: false);
            Console.WriteLine(string.Create(inv, $"{level} walked: {walk.BytesPerFrame:F0} bytes/frame over {walk.Frames} frames of play with {walk.Bolts} bolts made ({walk.Quiet:F0} in the {walk.QuietFrames} frames that made no object); with no bolt template {noBolt.BytesPerFrame:F0} ({noBolt.Quiet:F0} in {noBolt.QuietFrames} frames that made none)"));
            walks.Add(string.Create(inv, $"{level}_walk={walk.BytesPerFrame:F0} {level}_walk_quiet={walk.Quiet:F0} {level}_walk_nobolt={noBolt.BytesPerFrame:F0} {level}_walk_nobolt_quiet={noBolt.Quiet:F0}"));
        }
        Console.WriteLine(string.Create(inv, $"shots: bytes_frame={bytes:F0} bolts={shots} bytes_frame_nobolt={bare:F0} bytes_frame_noshots={still:F0} bytes_burst={BurstBytes:F0} bytes_frame_charm={charm:F0} bolts_charm={charmShots} bytes_frame_charm_nobolt={charmBare:F0} steady_bytes_frame={steady.Bytes:F0} steady_fresh_bytes_frame={steadyFresh.Bytes:F0} steady_quiet_bytes_frame={steady.Quiet:F0} {string.Join(' ', walks)}"));
        return 0;
    }

    /// <summary>
    /// A numbered level opened as a player starts it, "w" held so the soldier walks toward the goal and fires at what
    /// comes, counted after 120 frames of warm-up for up to 900 frames, until the frame that ends play. "Quiet" frames are those in
    /// which no object was made (no bolt, spawn or effect), to tell the frame's own garbage from that of new objects.
    /// </summary>
    private static (double BytesPerFrame, int Frames, int Bolts, double Quiet, int QuietFrames) Walk(string level, bool withBolts)
    {
        const int warmup = 120, frames = 900;
        var data = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
        try
        {
            using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 1, logToConsole: false);
            world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
            world.LoadSceneNow(level);
            var player = world.FindWithTag("player")?.GetComponent<Player_Script>();
            if (!withBolts && player is not null) player.Bullet = null;
            for (int i = 0; i < warmup; i++)
            {
                world.Input.SetKey("w", true);
                world.Step(1f / 60f);
            }
            FrameMarks.Ready();
            GC.Collect();
            long total = 0, quiet = 0;
            int counted = 0, quietFrames = 0, bolts = 0;
            // By creation order, not by object: a bolt made from a removed one is the same object, a new shot.
            var seen = new HashSet<long>();
            for (int i = 0; i < frames && world.TimeScale != 0f; i++)
            {
                long made = world.ObjectsMade;
                long b = GC.GetAllocatedBytesForCurrentThread();
                FrameMarks.Log.FrameBegin();
                world.Step(1f / 60f);
                FrameMarks.Log.FrameEnd();
                long d = GC.GetAllocatedBytesForCurrentThread() - b;
                if (world.TimeScale == 0f) break; // the frame that ends play (the result screen) is not play
                total += d;
                counted++;
                if (world.ObjectsMade == made)
                {
                    quiet += d;
                    quietFrames++;
                }
                foreach (var bolt in world.FindComponents<bullet>())
                    if (seen.Add(bolt.Object.Order)) bolts++;
            }
            return (counted == 0 ? 0 : (double)total / counted, counted, bolts, quietFrames == 0 ? 0 : (double)quiet / quietFrames, quietFrames);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private const int SteadyWarmup = 600, SteadyFrames = 1800;

    /// <summary>
    /// Firing that never stops: on level1 (its raiders come and fight as they do), the soldier's own shot (face, attack pose, bolt,
    /// push, two seconds of life) from both firing points every third frame, as a burst spaces its shots, for
    /// <see cref="SteadyFrames"/> frames after a warm-up long enough for the first bolts to be gone. Bytes per frame,
    /// and over the frames in between that fire nothing (what bolts in flight cost).
    /// </summary>
    private static (double Bytes, int Shots, double Quiet) Steady(bool reuse)
    {
        var data = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
        try
        {
            using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 7, logToConsole: false);
            world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
            world.LoadSceneNow("level1");
            world.ReuseCopies = reuse;
            var player = world.FindWithTag("player")!.GetComponent<Player_Script>()!;
            player.fireBurst = 0; // its own bursts off: the shots here are the only ones
            long total = 0, quiet = 0;
            int shots = 0, quietFrames = 0;
            for (int i = 0; i < SteadyWarmup + SteadyFrames; i++)
            {
                bool fire = i % 3 == 0;
                bool counted = i >= SteadyWarmup;
                if (counted && i == SteadyWarmup) GC.Collect();
                long b = GC.GetAllocatedBytesForCurrentThread();
                if (counted) FrameMarks.Log.FrameBegin();
                if (fire)
                {
                    player.shoot(player.Bullet_Emitter);
                    player.shoot(player.Bullet_EmitterSecondHand);
                }
                world.Step(1f / 60f);
                if (counted) FrameMarks.Log.FrameEnd();
                long d = GC.GetAllocatedBytesForCurrentThread() - b;
                if (!counted) continue;
                total += d;
                if (fire) shots += 2;
                else
                {
                    quiet += d;
                    quietFrames++;
                }
            }
            return ((double)total / SteadyFrames, shots, quietFrames == 0 ? 0 : (double)quiet / quietFrames);
        }
        finally
        {
            Directory.Delete(data, true);
        }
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

    /// <param name="charm">The soldier holds the fire charm from the start (bursts of 80, as long as the run): the
    /// steady firing in which bolts that are gone make the next ones.</param>
    private static (double BytesPerFrame, int Shots) Measure(bool withBolts, int burst = -1, bool charm = false)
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
            if (charm) player.FireBurst();
            int shots = 0;
            for (int i = 0; i < warmup; i++) world.Step(1f / 60f);
            GC.Collect();
            long total = 0;
            // By creation order, not by object: a bolt made from a removed one is the same object, a new shot.
            var seen = new HashSet<long>();
            for (int i = 0; i < frames; i++)
            {
                long b = GC.GetAllocatedBytesForCurrentThread();
                FrameMarks.Log.FrameBegin();
                world.Step(1f / 60f);
                FrameMarks.Log.FrameEnd();
                total += GC.GetAllocatedBytesForCurrentThread() - b;
                if (withBolts)
                    foreach (var bolt in world.FindComponents<bullet>())
                        if (seen.Add(bolt.Object.Order)) shots++;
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
