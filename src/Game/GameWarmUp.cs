using Ravelmoor.Game.Items;

namespace Ravelmoor.Game;

/// <summary>
/// What the first scene's load would otherwise do first on its own thread, done on a worker while the world is set up:
/// the item catalogue made (class-wide data, made once and the same whichever thread makes it), and the stat and slot
/// maps every unit binds worked once, so that their code (the framework's dictionaries over the game's enums, which a
/// precompiled build cannot hold) is compiled by the time the units are read. Nothing of any world is touched.
/// </summary>
internal static class GameWarmUp
{
    private static int _started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), (object?)null, preferLocal: false);
    }

    private static void Run()
    {
        try
        {
            Warm();
        }
        catch (Exception)
        {
            // done again where the load needs it, which reports what is wrong; a worker must not end the process
        }
    }

    private static void Warm()
    {
        _ = ItemDatabase.Instance;
        // As the scene binder fills them (two parallel lists), copies and reads them.
        var stats = new StatsDictionary();
        stats.RebuildFromSceneData(new List<object?> { StatsEnum.Armor, StatsEnum.Damage }, new List<object?> { 1, 2 });
        var statsCopy = new StatsDictionary(stats);
        statsCopy.CopyFrom(stats);
        statsCopy[StatsEnum.Armor] = statsCopy.TryGetValue(StatsEnum.Damage, out var damage) ? damage : 0;
        foreach (var (_, _) in statsCopy) { }
        _ = statsCopy.ToSceneData();

        var armour = new ArmorDictionary();
        armour.RebuildFromSceneData(new List<object?> { ItemTypeEnum.HeadArmor }, new List<object?> { ItemIDEnum.Head_01a });
        var armourCopy = new ArmorDictionary(armour);
        armourCopy.CopyFrom(armour);
        armourCopy[ItemTypeEnum.BodyArmor] = armourCopy.TryGetValue(ItemTypeEnum.HeadArmor, out var head) ? head : ItemIDEnum.Body_empty;
        foreach (var (_, _) in armourCopy) { }
        _ = armourCopy.ToSceneData();
    }
}
