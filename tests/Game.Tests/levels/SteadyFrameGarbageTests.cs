using System.Numerics;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>
/// Frames of steady play allocate nothing. Bytes are counted on the stepping thread only (the engine runs on it alone
/// here), after a warm-up in which lists and pools reach the size the scene needs; nothing is created or removed inside
/// the counted frames, so what is counted is the frame's own work.
/// </summary>
public class SteadyFrameGarbageTests
{
    private static long CountedBytes(Ravelmoor.Engine.Core.World world, int frames)
    {
        long made = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(LevelRun.Frame);
            made += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return made;
    }

    [Fact]
    public void A_fight_between_two_groups_strikes_flashes_and_steers_without_allocating()
    {
        using var run = new LevelRun("Level2", seed: 3);
        var world = run.World;
        foreach (var o in world.FindAllWithTag("player")) world.DestroyImmediate(o);
        foreach (var o in world.FindAllWithTag("enemy")) world.DestroyImmediate(o);
        foreach (var s in world.FindComponents<SpawnUnits>(includeInactive: true)) world.DestroyImmediate(s.Object);
        var raider = world.Assets.LoadTemplate("templates/enemies/raider")!;
        var units = new List<AI_Behavior>();
        for (int i = 0; i < 24; i++)
        {
            bool red = i % 2 == 0;
            // Pairs 5 apart, each searching only as far as its partner.
            var at = new Vector3(red ? 4f : 5.3f, 0f, (i / 2 - 6) * 5f);
            var unit = world.Instantiate(raider, at, Quaternion.Identity);
            unit.Tag = red ? "enemy" : "ally";
            var ai = unit.GetComponent<AI_Behavior>()!;
            ai.attackingTag = red ? "ally" : "enemy";
            ai.goldValue = 0;
            ai.searchDistance = 3;
            ai.hitPoints = 100_000; // nobody falls: a death schedules its removal and plays its sound
            units.Add(ai);
        }
        world.Step(LevelRun.Frame);
        foreach (var ai in units) ai.range = 1.4f; // a reach the bodies allow (set after the equipment's own)
        world.Run(600, LevelRun.Frame);

        int hitsBefore = units.Sum(ai => 100_000 - ai.hitPoints);
        long made = CountedBytes(world, 180);
        int hits = units.Sum(ai => 100_000 - ai.hitPoints) - hitsBefore;

        Assert.True(hits >= 20, $"only {hits} hits in the counted frames: not a fight");
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_level_with_its_interface_standing_at_the_start_allocates_nothing_per_frame()
    {
        using var run = new LevelRun("level0");
        run.World.Run(120, LevelRun.Frame);
        Assert.Equal(0, CountedBytes(run.World, 300));
    }

    [Fact]
    public void The_pause_menu_with_the_settings_open_over_it_allocates_nothing_per_frame()
    {
        using var run = new LevelRun("level0");
        run.Step(2);
        run.Tap("escape");
        Assert.True(run.ButtonAt("ResultScreen/Paused/SettingsButton").Click());
        run.Step(90); // the advert the level asked for answers meanwhile
        Assert.True(run.Find("SettingsScreen").GetComponent<Ravelmoor.Game.Settings.SettingsScreen>()!.IsOpen);
        Assert.Equal(0, CountedBytes(run.World, 120));
    }
}
