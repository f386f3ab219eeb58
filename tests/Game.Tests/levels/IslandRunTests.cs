using System.Numerics;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Missions;
using Ravelmoor.Game.Movement;
using Ravelmoor.Game.Units;
using Xunit.Abstractions;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>The island run (level4), played headless from the city to the end zone as a player would.</summary>
public class IslandRunTests(ITestOutputHelper output)
{
    private const string Scene = "level4";

    /// <summary>Notes, frame by frame, every caption the mission shows (the first count of 99 lasts one frame) and
    /// whether the soldier swam.</summary>
    private sealed class Watch : Engine.Core.Component
    {
        public readonly List<string> Captions = new();
        public bool Swam;

        protected override void OnLateFrame()
        {
            var label = World.Find("MISSION")?.GetComponent<Mission_Controller>()?.missionStatus;
            if (label is not null && (Captions.Count == 0 || Captions[^1] != label.text)) Captions.Add(label.text);
            if (World.FindWithTag(Tags.Player)?.GetComponent<BoxCollider>()?.center.Y == Swim.SwimmingCentre) Swam = true;
        }
    }

    private sealed class Island(LevelRun run)
    {
        public readonly LevelRun Run = run;
        public readonly HashSet<int> Stages = new();
        private readonly Watch _watch = run.World.CreateObject("Watch").AddComponent<Watch>();
        public List<string> Captions => _watch.Captions;
        public bool Swam => _watch.Swam;
        public int FarthestCamera;

        public Mission_Controller Mission => Run.Find("MISSION").GetComponent<Mission_Controller>()!;
        public Vehicle Boat => Run.Find("Boat").GetComponent<Vehicle>()!;
        public Camera_Movement Camera => Run.Find("Main Camera").GetComponent<Camera_Movement>()!;
        public Vector3 At => Run.Player.Transform.Position;
        public bool Playing => Run.World.TimeScale > 0f;

        /// <summary>Holds the stick for a short while and notes what the mission and the soldier went through.</summary>
        public void Drive(Vector2 stick, float seconds = 0.2f)
        {
            if (stick.LengthSquared() < 1e-6f) Run.Release(seconds);
            else Run.Push(stick, seconds);
            Stages.Add(Mission.currentLevel);
            FarthestCamera = Math.Max(FarthestCamera, Camera.distance);
        }

        /// <summary>Walks toward <paramref name="goal"/>, backing away from any enemy that comes within 6 units while
        /// the soldier shoots it, until <paramref name="done"/> or the time is up. Up the stick is +X, right is -Z.</summary>
        public void WalkTo(Vector3 goal, Func<bool> done, float limit)
        {
            float start = Run.World.Time;
            while (Playing && !done() && Run.World.Time - start < limit)
            {
                var way = Vector3.Normalize(Flat(goal - At));
                var near = Run.World.FindAllWithTag(Tags.Enemy)
                    .Where(e => e.GetComponent<AI_Behavior>()!.hitPoints > 0)
                    .Select(e => Flat(e.Transform.Position - At))
                    .Where(d => d.Length() < 6f)
                    .OrderBy(d => d.Length())
                    .FirstOrDefault();
                var go = near == default ? way : -Vector3.Normalize(near) + 0.3f * way;
                Drive(new Vector2(-go.Z, go.X));
            }
        }

        /// <summary>Steers the boat toward <paramref name="goal"/>: turns toward it, full ahead once roughly on course.</summary>
        public void SailTo(Vector3 goal, Func<bool> done, float limit)
        {
            float start = Run.World.Time;
            var boat = Boat.Transform;
            while (Playing && !done() && Run.World.Time - start < limit)
            {
                var to = Flat(goal - boat.Position);
                var bow = Flat(boat.Forward);
                // Positive: the goal lies to starboard (a right turn carries +Z toward +X).
                float off = MathF.Atan2(bow.Z * to.X - bow.X * to.Z, Vector3.Dot(bow, to)) * 180f / MathF.PI;
                float h = Math.Clamp(off / 25f, -1f, 1f);
                float v = MathF.Abs(off) > 70f ? 0.15f : 1f;
                Drive(new Vector2(h, v), 0.1f);
            }
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }

    private static (bool Boat, bool Skull, bool Mansion, bool Zone) Markers(LevelRun run)
    {
        bool On(Engine.Core.SceneObject o) => o.GetComponent<TargetMarker>()!.Enabled;
        return (On(run.Find("Boat")), On(run.Find("SkullIsland")), On(run.Find("MansionIsland")), On(run.World.FindWithTag(Tags.EndZone)!));
    }

    [Fact]
    public void The_island_run_plays_from_the_city_by_boat_to_skull_island_and_on_to_the_mansion_island_end_zone()
    {
        using var run = new LevelRun(Scene);
        var isl = new Island(run);
        isl.Drive(Vector2.Zero, 0.1f);
        Assert.Equal("Mission: Escape the city!", isl.Captions[^1]);
        // One arrow at a time, on the current goal: the boat first.
        Assert.Equal((true, false, false, false), Markers(run));
        Assert.True(run.Find("enemySpawnHabana").ActiveSelf);
        Assert.False(run.Find("HUD/Controls/BoardButton").ActiveSelf);
        Assert.Equal((7, 12), (isl.Camera.distance, isl.Camera.distanceUp)); // near on foot, so that boarding pulls back

        // Through the city to the pier, and alongside the boat until the soldier touches it.
        var pier = run.Find("boatArea").Transform.Position;
        isl.WalkTo(pier, () => false, 1f);
        isl.WalkTo(pier + new Vector3(4, 0, 0), () => Vector3.Distance(isl.At, pier + new Vector3(4, 0, 0)) < 1f, 60f);
        output.WriteLine($"at the pier at {run.World.Time:F1} s: {isl.At}, stage {isl.Mission.currentLevel}");
        Assert.Equal(1, isl.Mission.currentLevel);
        isl.WalkTo(run.Find("Boat").Transform.Position, () => run.Soldier.vehicle is not null, 10f);
        Assert.Same(run.Find("Boat"), run.Soldier.vehicle);
        Assert.Equal((false, true, false, false), Markers(run));
        isl.Drive(Vector2.Zero, 0.1f);
        Assert.True(run.Find("HUD/Controls/BoardButton").ActiveSelf);

        run.Tap("e");
        Assert.True(isl.Boat.onDriverSeat);
        Assert.Equal("LEAVE", run.ButtonAt("HUD/Controls/BoardButton").caption);

        // Out to Skull Island: the countdown runs while the boat lies off its shore and the soldier shoots the raiders.
        var skull = run.Find("SkullIsland").Transform.Position;
        isl.SailTo(skull, () => isl.Captions[^1].StartsWith("Mission: Survive", StringComparison.Ordinal), 60f);
        isl.SailTo(skull, () => false, 2f); // on up to the beach
        output.WriteLine($"at Skull Island at {run.World.Time:F1} s: boat {isl.Boat.Transform.Position}, caption {isl.Captions[^1]}");
        for (float t = run.World.Time; isl.Playing && isl.Mission.currentLevel == 1 && run.World.Time - t < 110f;)
        {
            isl.Drive(Vector2.Zero, 0.5f); // the boat lies off the beach
        }
        output.WriteLine($"countdown over at {run.World.Time:F1} s, gold {run.Gold}");
        Assert.Equal(3, isl.Mission.currentLevel);
        Assert.Equal((false, false, true, false), Markers(run));

        // On to the mansion island; ashore through the water, up the beach and into the end zone.
        var mansion = run.Find("MansionIsland").Transform.Position;
        var zone = run.World.FindWithTag(Tags.EndZone)!.Transform.Position;
        // The boat is stopped some way off the beach (the shore is 25 units from the zone on this side).
        var skullSpawns = run.Find("enemySpawnSkullIsland");
        isl.SailTo(new Vector3(175, 0, 30), () => Vector3.Distance(isl.Boat.Transform.Position, new Vector3(175, 0, 30)) < 8f, 30f); // round the island
        isl.SailTo(zone, () => Vector3.Distance(isl.At, zone) < 34f && !skullSpawns.ActiveSelf, 60f);
        Assert.False(skullSpawns.ActiveSelf); // asleep once the mansion island is near
        isl.Drive(new Vector2(0, -1), 0.6f); // astern, to lie off the beach
        isl.Drive(Vector2.Zero, 1f);
        output.WriteLine($"off the mansion island at {run.World.Time:F1} s: boat {isl.Boat.Transform.Position}");
        run.Tap("e");
        Assert.False(isl.Boat.onDriverSeat);
        isl.WalkTo(zone, () => false, 40f);
        output.WriteLine($"ended at {run.World.Time:F1} s at {isl.At}; captions: {string.Join(" | ", isl.Captions.Take(4))} ... {string.Join(" | ", isl.Captions.TakeLast(3))}");

        Assert.True(run.Find("ResultScreen/NextLevelButton").ActiveSelf, "the level was not won");
        Assert.Equal([0, 1, 3], isl.Stages.Order());
        Assert.Contains("Mission: Sail to Skull Island", isl.Captions);
        Assert.Contains("Mission: Survive 99 secs!", isl.Captions);
        Assert.Contains("Mission: Survive 0 secs!", isl.Captions);
        Assert.Equal("Mission: Sail to target", isl.Captions[^1]);
        Assert.True(isl.Swam, "the soldier never swam ashore");
        Assert.Equal(45, isl.FarthestCamera); // pulled back while sailing
        Assert.True(run.Gold > 0);
        Assert.Empty(run.World.Log.Errors);
    }
}
