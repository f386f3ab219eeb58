using System.Diagnostics;
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Game;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Bench;

/// <summary>
/// Two armies of raiders fighting on the development field (the player and the field's own enemies taken out, the
/// spawner too, so that nothing is created inside a measured frame). Each raider strikes from a reach its body and
/// agent allow, so that units fight and fall; the fallen are replaced between measured frames, and what a
/// replacement costs is counted apart.
/// </summary>
internal sealed class Armies
{
    /// <summary>Reach of the benchmark's raiders: two agents of radius 0.45 stand about 0.9 apart, so 0.4 never hits.</summary>
    public const float Reach = 1.4f;
    public const int HitPoints = 6;

    private readonly World _world;
    private readonly Template _raider;
    private readonly int _perSide;
    private readonly Stopwatch _spawnTimer = new();

    public Armies(World world, int units)
    {
        _world = world;
        _perSide = units / 2;
        world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
        world.LoadSceneNow("Level2");
        foreach (var o in world.FindAllWithTag("player")) world.DestroyImmediate(o);
        foreach (var o in world.FindAllWithTag("enemy")) world.DestroyImmediate(o);
        foreach (var s in world.FindComponents<SpawnUnits>(includeInactive: true)) world.DestroyImmediate(s.Object);
        _raider = world.Assets.LoadTemplate("templates/enemies/raider")!;
        for (int i = 0; i < units; i++) Spawn(i % 2 == 0);
        // Equipment sets each unit's reach on its first frame; the benchmark's reach goes on after it.
        world.Step(1f / 60f);
        foreach (var ai in world.FindComponents<AI_Behavior>()) ai.range = Reach;
        _fresh.Clear();
        Spawned = 0;
        SpawnSeconds = 0;
        SpawnBytes = 0;
    }

    public World World => _world;

    /// <summary>Units fallen and replaced, and what the replacements cost, since the armies were set up.</summary>
    public int Deaths { get; private set; }
    public int Spawned { get; private set; }
    public double SpawnSeconds { get; private set; }
    public long SpawnBytes { get; private set; }

    public int Alive => _world.CountWithTag("enemy") + _world.CountWithTag("ally");

    /// <summary>Brings each side back to its size: the units removed since the last call are replaced.</summary>
    public void Replenish()
    {
        int red = _world.CountWithTag("enemy"), blue = _world.CountWithTag("ally");
        if (red >= _perSide && blue >= _perSide) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _spawnTimer.Restart();
        for (; red < _perSide; red++) { Spawn(true); Deaths++; }
        for (; blue < _perSide; blue++) { Spawn(false); Deaths++; }
        _spawnTimer.Stop();
        SpawnSeconds += _spawnTimer.Elapsed.TotalSeconds;
        SpawnBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    private void Spawn(bool red)
    {
        var r = _world.Random;
        var at = new Vector3(red ? r.Range(-15f, 5f) : r.Range(20f, 40f), 0f, r.Range(-18f, 18f));
        var unit = _world.Instantiate(_raider, at, Quaternion.Identity);
        unit.Tag = red ? "enemy" : "ally";
        var ai = unit.GetComponent<AI_Behavior>()!;
        ai.attackingTag = red ? "ally" : "enemy";
        ai.hitPoints = HitPoints;
        ai.goldValue = 0;
        ai.range = Reach; // set again after its first frame's equipment (see the constructor and AfterFirstFrame)
        _fresh.Add(ai);
        Spawned++;
    }

    private readonly List<AI_Behavior> _fresh = new();

    /// <summary>Gives units spawned before the last step the benchmark's reach (their equipment has set its own).</summary>
    public void AfterStep()
    {
        if (_fresh.Count == 0) return;
        foreach (var ai in _fresh) if (!ai.IsRemoved) ai.range = Reach;
        _fresh.Clear();
    }
}
