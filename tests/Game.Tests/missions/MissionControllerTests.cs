using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Missions;
using Ravelmoor.Game.Tests.Units;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Missions;

public class MissionControllerTests
{
    private const float Frame = 0.1f;

    /// <summary>
    /// The mission's places on a line: the boat area at x = 100, Skull Island at x = 300, the mansion island at x = 600;
    /// the boat at x = 90 and the three markers off; both spawner groups hidden; the player at the origin.
    /// </summary>
    private sealed class Campaign : IDisposable
    {
        public readonly UnitsWorld W = new();
        public readonly Mission_Controller Mission;
        public readonly SceneObject Player, Ship, BoatArea, Skull, Mansion, Habana, SkullSpawns;
        public readonly Label Caption;

        public Campaign(int stage = 0, Action<Mission_Controller>? setUp = null)
        {
            Player = W.Create("Player", Vector3.Zero, AI_Behavior.PlayerTag);
            Ship = Marked("Boat", new Vector3(90, 0, 0));
            BoatArea = W.Create("boatArea", new Vector3(100, 0, 0));
            Skull = Marked("SkullIsland", new Vector3(300, 0, 0));
            Mansion = Marked("MansionIsland", new Vector3(600, 0, 0));
            Habana = W.Create("enemySpawnHabana", Vector3.Zero);
            Habana.SetActive(false);
            SkullSpawns = W.Create("enemySpawnSkullIsland", new Vector3(300, 0, 0));
            SkullSpawns.SetActive(false);
            Caption = W.Create("MissionCaption", Vector3.Zero).AddComponent<Label>();
            Mission = W.Create("Mission", Vector3.Zero).AddComponent<Mission_Controller>();
            (Mission.player, Mission.ship, Mission.boatArea, Mission.skullIslandArea, Mission.mansionIslandArea) = (Player, Ship, BoatArea, Skull, Mansion);
            (Mission.enemySpawnHabana, Mission.enemySpawnSkullIsland, Mission.missionStatus) = (Habana, SkullSpawns, Caption);
            Mission.currentLevel = stage;
            setUp?.Invoke(Mission);
            W.Step(1, Frame);
        }

        private SceneObject Marked(string name, Vector3 at)
        {
            var o = W.Create(name, at);
            o.AddComponent<TargetMarker>().Enabled = false;
            return o;
        }

        public static bool Marker(SceneObject o) => o.GetComponent<TargetMarker>()!.Enabled;

        public (bool Boat, bool Skull, bool Mansion) Markers => (Marker(Ship), Marker(Skull), Marker(Mansion));

        /// <summary>Puts the player at a distance from a place (along +Z) and runs frames.</summary>
        public void StandAt(SceneObject place, float distance, int frames = 1)
        {
            Player.Transform.Position = place.Transform.Position + new Vector3(0, 0, distance);
            W.Step(frames, Frame);
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void The_city_stage_shows_the_escape_marks_the_boat_and_wakes_the_city_spawners()
    {
        using var c = new Campaign();
        Assert.Equal("Mission: Escape the city!", c.Caption.text);
        Assert.Equal((true, false, false), c.Markers);
        Assert.True(c.Habana.ActiveSelf);
        Assert.False(c.SkullSpawns.ActiveSelf);
        Assert.Equal(0, c.Mission.currentLevel);
    }

    [Theory]
    [InlineData(15f, 0)]    // strictly less than 15
    [InlineData(14.9f, 1)]
    public void Reaching_the_boat_area_sets_sail_for_skull_island(float distance, int stage)
    {
        using var c = new Campaign();
        c.StandAt(c.BoatArea, distance, frames: 3);
        Assert.Equal(stage, c.Mission.currentLevel);
        Assert.Equal(stage == 1 ? "Mission: Sail to Skull Island" : "Mission: Escape the city!", c.Caption.text);
        Assert.Equal(stage == 1 ? (false, true, false) : (true, false, false), c.Markers);
        Assert.True(c.Habana.ActiveSelf); // the city stays awake until the island is reached
    }

    [Fact]
    public void The_countdown_runs_only_within_35_of_skull_island_and_hands_over_to_the_mansion_island()
    {
        using var c = new Campaign();
        c.StandAt(c.BoatArea, 0);
        c.StandAt(c.Skull, 35f, frames: 5); // on the edge: not yet
        Assert.Equal("Mission: Sail to Skull Island", c.Caption.text);
        Assert.Equal(99f, c.Mission.timeLeft);
        Assert.True(c.Habana.ActiveSelf);

        c.StandAt(c.Skull, 34.9f);
        Assert.Equal("Mission: Survive 99 secs!", c.Caption.text);
        Assert.False(c.Habana.ActiveSelf);
        Assert.True(c.SkullSpawns.ActiveSelf);

        c.W.Step(104, Frame); // 10.5 s on the island
        Assert.Equal("Mission: Survive 88 secs!", c.Caption.text);

        c.StandAt(c.Skull, 80f, frames: 50); // away from the island the countdown stands still
        Assert.Equal("Mission: Survive 88 secs!", c.Caption.text);
        Assert.Equal(88.5f, c.Mission.timeLeft, 3);
        c.W.World.TimeScale = 0f; // and so it does in frozen time, on the island
        c.StandAt(c.Skull, 0f, frames: 50);
        Assert.Equal(88.5f, c.Mission.timeLeft, 3);
        c.W.World.TimeScale = 1f;
        c.W.Step(1, Frame);
        var shown = c.Caption.text;
        c.W.Step(2, Frame); // the same whole seconds: the same text, not a new string a frame
        Assert.Same(shown, c.Caption.text);

        var captions = new List<string>();
        while (c.Mission.currentLevel == 1 && captions.Count < 2000)
        {
            c.W.Step(1, Frame);
            captions.Add(c.Caption.text);
        }
        Assert.Equal("Mission: Survive 0 secs!", captions[^2]); // the last count shows 0, never below
        Assert.DoesNotContain(captions, t => t.Contains('-'));
        Assert.Equal("Mission: Sail to target", c.Caption.text);
        Assert.Equal(120f, c.Mission.timeLeft);
        Assert.Equal((false, false, true), c.Markers);

        c.StandAt(c.Mansion, 100f, frames: 5); // Skull Island's spawners stay awake until the mansion island is near
        Assert.True(c.SkullSpawns.ActiveSelf);
        c.StandAt(c.Mansion, 34.9f);
        Assert.False(c.SkullSpawns.ActiveSelf);
        Assert.Equal(3, c.Mission.currentLevel); // the last stage: only the end zone ends the level
    }

    [Fact]
    public void A_countdown_set_below_zero_in_the_scene_shows_0_and_moves_on()
    {
        using var c = new Campaign(stage: 1, setUp: m => m.timeLeft = -5f);
        c.StandAt(c.Skull, 0f);
        Assert.Equal(3, c.Mission.currentLevel);
        Assert.Equal("Mission: Sail to target", c.Caption.text);
    }

    [Theory]
    [InlineData(1, 300, 5, 0, 320, 0, 25, "Mission: Survive 99 secs!")] // on Skull Island, the boat off its shore: the count starts
    [InlineData(2, 682, 5, 60, 680, 0, 60, "")]                         // beside the boat, off the mansion island: no caption
    public void Scenes_that_start_later_place_the_player_and_the_boat_on_the_first_frame(int stage,
        float px, float py, float pz, float bx, float by, float bz, string caption)
    {
        using var c = new Campaign(stage);
        Assert.Equal(new Vector3(px, py, pz), c.Player.Transform.Position);
        Assert.Equal(new Vector3(bx, by, bz), c.Ship.Transform.Position);
        Assert.Equal(caption, c.Caption.text);
        Assert.Equal((false, false, false), c.Markers);
        Assert.False(c.Habana.ActiveSelf);
    }

    [Fact]
    public void Without_a_player_nothing_is_set_up_and_missing_places_stop_only_their_own_step()
    {
        using var c = new Campaign(setUp: m => m.player = null);
        Assert.Equal("", c.Caption.text);
        Assert.False(Campaign.Marker(c.Ship));
        Assert.False(c.Habana.ActiveSelf);

        c.Mission.player = c.Player;
        c.Mission.boatArea = null;
        c.StandAt(c.Ship, 0f, frames: 5);
        Assert.Equal(0, c.Mission.currentLevel);
        Assert.Empty(c.W.World.Log.Errors);
    }

    [Fact]
    public void Clearing_the_enemies_removes_them_without_paying_gold()
    {
        using var c = new Campaign();
        for (int i = 0; i < 3; i++) c.W.Unit<AI_Behavior>("Raider" + i, new Vector3(50 + i * 3, 0, 0)).goldValue = 10;
        c.W.Step(2, Frame);
        int gold = c.W.Gold;

        c.Mission.clearEnemies();
        c.W.Step(3, Frame);
        Assert.Empty(c.W.World.FindAllWithTag(AI_Behavior.EnemyTag));
        Assert.Equal(gold, c.W.Gold);
    }
}
