/*
 * Tests how an animation player moves the bones of a small rig. Clips and templates are YAML text
 * served from memory; Rig loads them into a world, and a test then calls Play, runs the world in
 * steps of 0.02 s and compares bones with angles worked out from the keys. A crowd test poses 200
 * rigs with one simulation thread and with four and demands equal results, helped by two
 * components with late hooks. The last test feeds broken clips to the loader.
 */
using System.Numerics;
using Ravelmoor.Engine.Animation;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Engine.Tests.Physics;

namespace Ravelmoor.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    /// <summary>
    /// Both tracks run evenly over the one-second loop, so at time t the spine's yaw is 90t degrees
    /// and the leg's Z is 2t. Spine is named alone and found at depth, while Hips/Leg is a path.
    /// </summary>
    private const string Walk = """
        clip:
          length: 1
          loop: true
          bones:
            - bone: Spine
              keys:
                - { time: 0, rotation: [0, 0, 0] }
                - { time: 1, rotation: [0, 90, 0] }
            - bone: Hips/Leg
              keys:
                - { time: 0, position: [0, 0, 0] }
                - { time: 1, position: [0, 0, 2] }
        """;

    /// <summary>
    /// No length and no loop are given: the clip ends with its last key at 0.5 s and holds the 80
    /// degree pitch from there.
    /// </summary>
    private const string Death = """
        clip:
          bones:
            - bone: Spine
              keys:
                - { time: 0, rotation: [0, 0, 0] }
                - { time: 0.5, rotation: [80, 0, 0] }
        """;

    private const string Soldier = """
        object:
          name: Soldier
          components:
            - type: AnimationPlayer
              avatarName: InfantryAvatar
              states:
                - { name: walk, clip: anim/walk }
                - { name: death, clip: anim/death }
                - { name: idle }
          children:
            - name: Hips
              children:
                - name: Spine
                - name: Leg
        """;

    /// <summary>
    /// The caller owns the returned world and must dispose it; the tests bind it to a using
    /// variable of its own because a deconstructed tuple cannot carry one.
    /// </summary>
    private static (World World, AnimationPlayer Player, Transform Spine, Transform Leg) Rig()
    {
        var assets = new MemoryAssetSource()
            .Add("anim/walk.yaml", Walk)
            .Add("anim/death.yaml", Death)
            .Add("templates/soldier.yaml", Soldier);
        var world = PhysicsFixture.NewWorld(assets);
        var soldier = world.Instantiate(world.Assets.LoadTemplate("templates/soldier")!);
        var player = soldier.GetComponent<AnimationPlayer>()!;
        return (world, player, soldier.Transform.FindDeep("Spine")!, soldier.Transform.Find("Hips/Leg")!);
    }

    private static float Yaw(Transform t) => MathUtil.ToEuler(t.LocalRotation).Y;

    [Fact]
    public void Playing_the_current_state_does_not_restart_it()
    {
        var (world, player, spine, leg) = Rig();
        using var owned = world;
        Assert.Equal("InfantryAvatar", player.avatarName);
        player.Play("walk");
        world.Run(25, 0.02f); // 0.5 s
        // 25 steps of 0.02 s reach 0.5 s: half of 90 degrees and half of the leg's 2 units. The
        // last argument is a precision, so 0 rounds to whole degrees.
        Assert.Equal(45f, Yaw(spine), 0);
        Assert.Equal(1f, leg.LocalPosition.Z, 2);
        float started = player.StateStartTime;

        for (int i = 0; i < 12; i++) // game code asks for its walk every frame
        {
            player.Play("walk");
            world.Step(0.02f);
        }
        // An unchanged start time shows that the repeated calls did not restart the state. The 12
        // further steps add 0.24 s, giving 0.74 s and 0.74 * 90 = 66.6 degrees.
        Assert.Equal(started, player.StateStartTime);
        Assert.Equal(0.74f, player.StateTime, 2);
        Assert.Equal(66.6f, Yaw(spine), 0);

        player.Play("death");
        player.Play("walk"); // another state in between: walk starts over
        // No step lies between Play and these checks, so Play itself must have put the spine back
        // on walk's first key.
        Assert.Equal(0f, player.StateTime, 3);
        Assert.Equal(0f, Yaw(spine), 1);
    }

    [Fact]
    public void A_looping_state_wraps_a_held_one_stays_on_its_last_pose_and_both_stand_still_without_game_time()
    {
        var (world, player, spine, _) = Rig();
        using var owned = world;
        player.Play("walk");
        world.Run(62, 0.02f); // 1.24 s: a quarter into the second loop
        // 1.24 s wraps to 0.24 s, and 0.24 * 90 = 21.6 degrees; without the wrap the spine would
        // be past its last key.
        Assert.Equal(21.6f, Yaw(spine), 0);
        Assert.True(player.IsPlaying);

        player.Play("death");
        world.Run(100, 0.02f);
        Assert.Equal(80f, MathUtil.ToEuler(spine.LocalRotation).X, 0);
        Assert.Equal(0.5f, player.StateTime, 3);
        Assert.False(player.IsPlaying);

        player.Play("walk");
        world.Run(10, 0.02f);
        var pose = spine.LocalRotation;
        // The world is still stepped below but game time stands still, so the pose must match
        // exactly, with no tolerance.
        world.TimeScale = 0f;
        world.Run(30, 0.02f);
        Assert.Equal(pose, spine.LocalRotation);
    }

    [Fact]
    public void An_unknown_state_logs_one_line_and_changes_nothing()
    {
        var (world, player, spine, _) = Rig();
        using var owned = world;
        player.Play("walk");
        world.Run(10, 0.02f);
        var pose = spine.LocalRotation;
        float started = player.StateStartTime;

        player.Play("infantry_02_walk");
        player.Play("infantry_02_walk");
        Assert.Equal(1, world.Log.Lines.Count(l => l.Contains("infantry_02_walk")));
        Assert.Equal("walk", player.CurrentState);
        Assert.Equal(started, player.StateStartTime);
        Assert.Equal(pose, spine.LocalRotation);

        player.Play("idle"); // a state without a clip is still a state
        Assert.Equal("idle", player.CurrentState);
    }

    [Fact]
    public void A_bone_name_found_twice_in_a_rig_poses_the_first_in_depth_first_order()
    {
        // One Spine lies three levels down under Hips/Leg, the other directly under the root.
        // Depth-first order goes through all of Hips before the second child, so the deeper one is
        // met first; a search level by level would pick the other.
        const string rig = """
            object:
              name: Soldier
              components:
                - type: AnimationPlayer
                  states: [{ name: walk, clip: anim/walk }, { name: death, clip: anim/death }]
              children:
                - name: Hips
                  children:
                    - name: Leg
                      children: [{ name: Spine }]
                - name: Spine
            """;
        var assets = new MemoryAssetSource().Add("anim/walk.yaml", Walk).Add("anim/death.yaml", Death).Add("templates/rig.yaml", rig);
        using var world = PhysicsFixture.NewWorld(assets);
        var soldier = world.Instantiate(world.Assets.LoadTemplate("templates/rig")!);
        var player = soldier.GetComponent<AnimationPlayer>()!;
        var deep = soldier.Transform.Find("Hips/Leg/Spine")!;
        var top = soldier.Transform.Find("Spine")!;
        Assert.Same(deep, soldier.Transform.FindDeep("Spine"));

        player.Play("walk");
        world.Run(25, 0.02f);
        player.Play("death"); // its bones were found with walk's
        world.Run(50, 0.02f);
        Assert.Equal(80f, MathUtil.ToEuler(deep.LocalRotation).X, 0);
        Assert.Equal(Quaternion.Identity, top.LocalRotation);
    }

    /// <summary>A crowd of rigs posed on one thread and on several: every bone ends the same, also on a rig whose
    /// state a late hook changes after the frame's batch has posed it, and on one whose bones a later part reads.</summary>
    [Fact]
    public void A_crowd_is_posed_the_same_on_one_thread_and_on_several()
    {
        // Builds and runs the whole crowd in a fresh world, so the two runs differ only in thread
        // count. The lists keep creation order, letting them be compared rig by rig.
        static (List<Quaternion> Bones, List<Vector3> Legs, List<string?> States, List<Quaternion> Seen) Run(int threads)
        {
            var assets = new MemoryAssetSource()
                .Add("anim/walk.yaml", Walk)
                .Add("anim/death.yaml", Death)
                .Add("templates/soldier.yaml", Soldier);
            using var world = PhysicsFixture.NewWorld(assets);
            world.SimulationThreads = threads;
            var template = world.Assets.LoadTemplate("templates/soldier")!;
            var players = new List<AnimationPlayer>();
            var readers = new List<SpineReader>();
            for (int i = 0; i < 200; i++)
            {
                // On every tenth rig a late hook that runs after the frame's batch, ahead of the rig's own player, plays death.
                var death = i % 10 == 5 ? world.CreateObject("switch" + i).AddComponent<DeathAt>() : null;
                var soldier = world.Instantiate(template);
                var player = soldier.GetComponent<AnimationPlayer>()!;
                player.speed = 0.5f + i % 7 * 0.25f;
                player.Play(i % 3 == 0 ? "death" : "walk");
                players.Add(player);
                if (death is not null) death.player = player;
                var reader = soldier.Transform.FindDeep("Leg")!.Object.AddComponent<SpineReader>();
                reader.spine = soldier.Transform.FindDeep("Spine")!;
                readers.Add(reader);
            }
            world.Run(40, 0.02f);
            return (players.Select(p => p.Transform.FindDeep("Spine")!.LocalRotation).ToList(),
                players.Select(p => p.Transform.FindDeep("Leg")!.LocalPosition).ToList(),
                players.Select(p => p.CurrentState).ToList(),
                readers.Select(r => r.Seen).ToList());
        }

        var one = Run(1);
        var several = Run(4);
        Assert.Equal(one.States, several.States);
        Assert.Equal(one.Bones, several.Bones);
        Assert.Equal(one.Legs, several.Legs);
        Assert.Equal(one.Seen, several.Seen);
        // Rig 5 began with walk (5 % 3 is 2), so death here proves the late hook fired; rig 4 has
        // no switch. Without this the two runs could agree with no switch made.
        Assert.Equal("death", one.States[5]);
        Assert.Equal("walk", one.States[4]);
        Assert.NotEqual(one.Bones[4], one.Bones[7]); // different speeds: the crowd is not all in one pose
    }

    private sealed class DeathAt : Component
    {
        public AnimationPlayer? player;

        /// <summary>
        /// Acts on one frame, about halfway through the 40 steps. player must be set before then,
        /// as it is dereferenced without a check.
        /// </summary>
        protected override void OnLateFrame()
        {
            if (World.FrameCount == 20) player!.Play("death");
        }
    }

    private sealed class SpineReader : Component
    {
        public Transform? spine;
        public Quaternion Seen;

        /// <summary>
        /// Overwritten each frame, so after the run Seen holds what the spine showed in the last
        /// frame's late hook.
        /// </summary>
        protected override void OnLateFrame() => Seen = spine!.LocalRotation;
    }

    [Theory]
    [InlineData("clip:\n  bones:\n    - bone: Spine\n      keys:\n        - { time: 1, rotation: [0, 0, 0] }\n        - { time: 0.5, rotation: [0, 0, 0] }\n", "line 6", "in order")]
    [InlineData("clip:\n  bones:\n    - bone: Spine\n      keys:\n        - { time: 0, rotation: [0, 0] }\n", "line 5", "rotation")]
    [InlineData("clip:\n  lenght: 1\n", "line 2", "unknown key 'lenght'")]
    [InlineData("bones: []\n", "anim/bad.yaml", "'clip'")]
    public void Bad_clip_data_fails_to_load_with_the_file_and_line(string yaml, string where, string what)
    {
        var assets = new MemoryAssetSource().Add("anim/bad.yaml", yaml);
        using var world = PhysicsFixture.NewWorld(assets);
        var e = Assert.Throws<SceneLoadException>(() => world.Assets.Load<AnimationClip>("anim/bad"));
        Assert.StartsWith("anim/bad.yaml", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
    }
}
