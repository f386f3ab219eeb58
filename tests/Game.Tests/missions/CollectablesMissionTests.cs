/*
 * Steps small worlds by hand to check the mission that hides a level's end zone until the
 * collectables are gone, the caption that counts them, and the mission's release once its world
 * has ended. Objects get their roles from tags, and a relic is taken by putting the soldier on it
 * and stepping a few frames. Creation order counts in the first test, because the controller has
 * to find the zone before the mission hides it.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Missions;
using Ravelmoor.Game.Tests.Units;

namespace Ravelmoor.Game.Tests.Missions;

public class CollectablesMissionTests
{
    [Fact]
    public void The_end_zone_stays_hidden_and_unwinnable_until_the_last_collectable_is_taken()
    {
        using var w = new UnitsWorld();
        w.Ground();
        // The controller finds the end zone on its first frame, before the mission (made after it) hides it.
        var zone = w.Create("EndZone", new Vector3(0, 0, 0), "endZone");
        var mission = w.Create("Mission", Vector3.Zero).AddComponent<MissionController_Collectables>();
        var caption = w.World.CreateObject("Caption").AddComponent<Engine.Ui.Label>();
        var counter = w.Create("Counter", Vector3.Zero).AddComponent<CollectablesCaption>();
        counter.label = caption;
        var relics = new[] { w.Pickup<GroundItem>(new Vector3(10, 0.5f, 0), "collectable"), w.Pickup<GroundItem>(new Vector3(-10, 0.5f, 0), "collectable") };
        var soldier = w.Soldier(new Vector3(1, 0, 1)); // inside the end zone's reach from the start
        w.Step(10);

        Assert.Null(w.Controller.endZone); // found on its first frame, dropped once hidden
        Assert.False(zone.ActiveSelf);
        // The soldier stands about 1.4 from the zone, nearer than the 2 units that win at the end,
        // so it is the hidden zone that holds the win back.
        Assert.False(w.ResultShown, "won through a hidden end zone");
        Assert.Equal("Collect the relics: 0 / 2", caption.text);
        // The frame's collectables stay the same array while the same ones lie there: no array a frame.
        var shown = mission.collectables;
        w.Step(5);
        Assert.Same(shown, mission.collectables);

        soldier.Put(new Vector3(10, 0, 0));
        w.Step(3);
        Assert.False(relics[0].Object.Exists());
        Assert.Equal([relics[1].Object], mission.collectables);
        Assert.Equal("Collect the relics: 1 / 2", caption.text);
        Assert.False(zone.ActiveSelf);

        soldier.Put(new Vector3(-10, 0, 0));
        w.Step(3);
        Assert.True(zone.ActiveSelf);
        Assert.Equal(counter.doneText, caption.text);
        // The last relic lies 10 from the zone, so showing the zone does not win by itself; the
        // soldier has to go there.
        Assert.False(w.ResultShown);
        soldier.Put(new Vector3(2, 0, 0));
        w.Step(3);
        Assert.True(w.ResultShown, "the shown end zone does not end the level");
        Assert.Empty(w.World.Log.Errors);
    }

    [Fact]
    public void Collectables_marked_during_a_frame_still_count_in_it_and_a_level_without_an_end_zone_is_left_alone()
    {
        using var w = new UnitsWorld();
        var mission = w.Create("Mission", Vector3.Zero).AddComponent<MissionController_Collectables>();
        var relic = w.Create("Relic", Vector3.Zero, "collectable");
        w.Step(2);
        Assert.Null(mission.endzone);

        var zone = w.Create("EndZone", Vector3.Zero, "endZone");
        zone.SetActive(false);
        mission.endzone = zone;
        w.World.Destroy(relic);
        Assert.Single(w.World.FindAllWithTag("collectable")); // still found until the frame's end
        // Destroy only marks the relic, so the first step may still count it. The second runs with
        // none left and must show the zone.
        w.Step();
        w.Step();
        Assert.True(zone.ActiveSelf);
    }

    /// <summary>
    /// A static event keeps its subscribers reachable through their delegates, so a mission that
    /// stayed subscribed would outlive its world.
    /// </summary>
    [Fact]
    public void A_mission_whose_scene_is_gone_leaves_the_class_wide_event()
    {
        var weak = Run();
        for (int i = 0; i < 5 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive, "the pick-up event keeps a finished world's mission alive");

        // A separate method, so that neither the world nor the mission lingers in a local of the
        // test while it collects. The world is disposed as Run returns, and only the weak
        // reference gets out.
        static WeakReference Run()
        {
            using var w = new UnitsWorld();
            var mission = w.Create("Mission", Vector3.Zero).AddComponent<MissionController_Collectables>();
            w.Step(2);
            return new WeakReference(mission);
        }
    }
}
