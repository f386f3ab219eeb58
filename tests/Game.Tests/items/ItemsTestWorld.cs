using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;

namespace Ravelmoor.Game.Tests.Items;

/// <summary>A headless world for the items tests; nothing is written to disk.</summary>
internal static class ItemsTestWorld
{
    public const float Frame = 1f / 60f;

    public static World Create(MemoryAssetSource? assets = null) =>
        new(new WorldOptions
        {
            Assets = assets ?? new MemoryAssetSource(),
            DataDirectory = Path.Combine(Path.GetTempPath(), "ravelmoor-items-tests"),
            LogToConsole = false,
            LogToFile = false,
            ComponentAssemblies = [GameAssembly.Assembly],
        });
}
