using System.Globalization;
using System.Security.Cryptography;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;
using Ravelmoor.Game.Units;

/// <summary>
/// A fingerprint of a fixed run, to compare two builds: level1 and the fighting armies of the development field played
/// headless with seed 7 and no input, then every unit's place, facing and hit points hashed. Ends with one line
/// "hash: key=value ...".
/// </summary>
internal static class HashBench
{
    public static int Run()
    {
        var level1 = Play(world =>
        {
            world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
            world.LoadSceneNow("level1");
        }, 900);
        var armies = Play(world => _ = new Ravelmoor.Bench.Armies(world, 200), 1200);
        var threaded = Play(world =>
        {
            world.SimulationThreads = Environment.ProcessorCount;
            _ = new Ravelmoor.Bench.Armies(world, 200);
        }, 1200);
        Console.WriteLine($"hash: level1={level1} armies={armies} armies_threaded={threaded}");
        return 0;
    }

    private static string Play(Action<Ravelmoor.Engine.Core.World> setUp, int frames)
    {
        var data = Directory.CreateTempSubdirectory("ravelmoor-bench-").FullName;
        try
        {
            using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 7, logToConsole: false);
            setUp(world);
            world.Run(frames);
            var text = new System.Text.StringBuilder();
            foreach (var ai in world.FindComponents<AI_Behavior>())
            {
                var t = ai.Transform;
                text.Append(CultureInfo.InvariantCulture, $"{ai.Object.Name}:{t.Position.X:R},{t.Position.Y:R},{t.Position.Z:R}:{t.Rotation.W:R}:{ai.hitPoints};");
            }
            return Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString())))[..16];
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
