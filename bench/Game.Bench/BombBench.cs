using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;
using Ravelmoor.Game.Units;

/// <summary>
/// The frame in which a bomb goes off among a crowd, against the frames before it: the development field cleared, the
/// player's soldier walked onto a bomb ringed by 20, 50 and 100 raiders. Ends with one line "bomb: key=value ...".
/// </summary>
internal static class BombBench
{
    public static int Run()
    {
        var figures = new List<string>();
        Measure(20); // a blast to warm up: the first one in a process also pays for compiling its code
        foreach (int crowd in new[] { 20, 50, 100 })
        {
            var (calm, blast, killed) = Measure(crowd);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{crowd} raiders: {calm:F2} ms a frame before, {blast:F2} ms for the worst frame of the blast, {killed} killed"));
            figures.Add(string.Create(CultureInfo.InvariantCulture, $"calm_{crowd}_ms={calm:F2} blast_{crowd}_ms={blast:F2} killed_{crowd}={killed}"));
        }
        Console.WriteLine($"bomb: {string.Join(' ', figures)}");
        return 0;
    }

    private static (double Calm, double Blast, int Killed) Measure(int crowd)
    {
        var data = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
        try
        {
            using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 7, logToConsole: false);
            world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
            world.LoadSceneNow("Level2");
            foreach (var o in world.FindAllWithTag("enemy")) world.DestroyImmediate(o);
            var player = world.FindWithTag("player")!;
            player.GetComponent<Player_Script>()!.fireBurst = 0; // the blast alone kills
            var bombAt = new Vector3(12, 0, 0); // the middle of the field, clear of the track's ends
            world.Instantiate(world.Assets.LoadTemplate("templates/pickups/bomb")!, bombAt, Quaternion.Identity);
            player.GetComponent<Rigidbody>()!.Position = bombAt + new Vector3(-13.5f, 0, 0); // out of the crowd's reach
            var raider = world.Assets.LoadTemplate("templates/enemies/raider")!;
            var crowdUnits = new List<AI_Behavior>();
            for (int i = 0; i < crowd; i++)
            {
                float angle = i * MathF.Tau / crowd, r = 5f + 2.5f * (i % 3);
                var unit = world.Instantiate(raider, bombAt + new Vector3(r * MathF.Cos(angle), 0, r * MathF.Sin(angle)), Quaternion.Identity);
                var ai = unit.GetComponent<AI_Behavior>()!;
                ai.searchDistance = 0; // they stand, so that the blast finds them all inside
                crowdUnits.Add(ai);
            }
            world.Run(120);
            var timer = new Stopwatch();
            double calm = 0;
            for (int i = 0; i < 60; i++)
            {
                timer.Restart();
                world.Step(1f / 60f);
                calm += timer.Elapsed.TotalMilliseconds;
            }
            calm /= 60;
            player.GetComponent<Rigidbody>()!.Position = bombAt;
            double worst = 0;
            for (int i = 0; i < 10; i++)
            {
                timer.Restart();
                world.Step(1f / 60f);
                worst = Math.Max(worst, timer.Elapsed.TotalMilliseconds);
            }
            return (calm, worst, crowdUnits.Count(u => u.status == "dead"));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
