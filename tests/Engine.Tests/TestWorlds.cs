using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;

namespace Ravelmoor.Engine.Tests;

/// <summary>Worlds for tests: assets in memory, a fresh temporary data directory, no console noise.</summary>
internal static class TestWorlds
{
    public static World Create(MemoryAssetSource? assets = null, int seed = 1) =>
        new(new WorldOptions
        {
            Assets = assets ?? new MemoryAssetSource(),
            DataDirectory = Path.Combine(Path.GetTempPath(), "ravelmoor-tests", Guid.NewGuid().ToString("N")),
            ComponentAssemblies = [typeof(TestWorlds).Assembly],
            RandomSeed = seed,
            LogToConsole = false,
            LogToFile = false,
        });

    /// <summary>A world whose build list holds the given scenes (name, YAML text).</summary>
    public static World WithScenes(params (string Name, string Yaml)[] scenes)
    {
        var src = new MemoryAssetSource();
        src.Add("scenes/build.yaml", "scenes: [" + string.Join(", ", scenes.Select(s => $"\"{s.Name}\"")) + "]");
        foreach (var (name, yaml) in scenes) src.Add($"scenes/{name}.yaml", yaml);
        return Create(src);
    }
}
