/*
 * Checks that an animation sampler which starts from the key it found last gives exactly what a
 * search through all keys gives. The first test compares the two on bare tracks, over times that
 * creep, wrap and jump. The second plays a rig for 400 uneven frames and compares its bones with a
 * full search at the player's own StateTime. The third counts the bytes allocated by switching
 * states. The YAML clips and rig below serve the last two.
 */
using System.Numerics;
using Ravelmoor.Engine.Animation;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Tests.Physics;

namespace Ravelmoor.Engine.Tests.Animation;

/// <summary>Poses sampled from the key found last frame must be the very values a search of all keys gives.</summary>
public class KeySearchTests
{
    // Uneven gaps, two keys at one time (a jump), and a key at 0 and at the end.
    private static readonly float[] KeyTimes = [0f, 0.05f, 0.1f, 0.3f, 0.3f, 0.35f, 0.5f, 0.55f, 0.6f, 0.62f, 0.8f, 0.9f, 1f];

    /// <summary>
    /// Values follow from the key's index, so neighbouring keys differ and a wrong key shows. The
    /// two keys at 0.3 have indices 3 and 4: the position jumps from (3, 4.5, -3) to (4, 8, -4).
    /// </summary>
    private static BoneTrack Track(float[] times) => new(
        "Bone",
        times.Select((t, i) => (t, Quaternion.Normalize(MathUtil.Euler(new Vector3(i * 17f, i * -9f, i * 31f))))).ToArray(),
        times.Select((t, i) => (t, new Vector3(i, i * i * 0.5f, -i))).ToArray());

    [Fact]
    public void Sampling_from_the_last_key_found_matches_a_full_search_bit_for_bit()
    {
        var tracks = new[] { Track(KeyTimes), Track([0.4f]), Track([0.2f, 0.7f]) };
        var times = new List<float>();
        for (float t = -0.1f; t < 1.2f; t += 0.013f) times.Add(t);         // forwards, a key or none a frame, past both ends
        for (float t = 0f; t < 3f; t += 0.047f) times.Add(t % 1f);         // looping: wraps back to the start
        times.AddRange([0.9f, 0.05f, 0.95f, 0.31f, 0.3f, 0.299f, 0f, 1f, 0.62f, 0.61f]); // jumps both ways, times on keys
        times.AddRange([0.01f, 0.99f]);                                     // a jump forward over many keys

        foreach (var track in tracks)
        {
            // The remembered keys pass by ref from sample to sample, so the order of times
            // matters. They restart at 0 for each track, as an index from the 13-key track could
            // lie beyond the end of a shorter one.
            int rotationKey = 0, positionKey = 0;
            foreach (float t in times)
            {
                Assert.True(track.TrySampleRotation(t, out var r));
                Assert.True(track.TrySamplePosition(t, out var p));
                var rc = BoneTrack.SampleRotation(track.RotationKeys, t, ref rotationKey);
                var pc = BoneTrack.SamplePosition(track.PositionKeys, t, ref positionKey);
                Assert.True(Bits(r) == Bits(rc), $"rotation at {t} with {track.Rotations.Count} keys: {r} vs {rc}");
                Assert.True(Bits(p) == Bits(pc), $"position at {t} with {track.Positions.Count} keys: {p} vs {pc}");
            }
        }
    }

    /// <summary>
    /// Leg has two keys at 0.3, the second with a position only, so its height jumps from 1.2 to
    /// 0.8 and it has four position keys but three rotation keys. Its last key is at 0.6 although
    /// the loop runs to 1. Tail is not in the rig below, so its track must do no harm.
    /// </summary>
    private const string Stride = """
        clip:
          length: 1
          loop: true
          bones:
            - bone: Spine
              keys:
                - { time: 0, rotation: [0, 0, 0] }
                - { time: 0.1, rotation: [10, 40, 0] }
                - { time: 0.2, rotation: [0, 90, 5] }
                - { time: 0.25, rotation: [-20, 60, 0] }
                - { time: 0.5, rotation: [0, 0, 30] }
                - { time: 0.7, rotation: [15, -30, 0] }
                - { time: 1, rotation: [0, 0, 0] }
            - bone: Leg
              keys:
                - { time: 0, rotation: [30, 0, 0], position: [0, 1, 0] }
                - { time: 0.3, rotation: [-30, 0, 0], position: [0, 1.2, 0.1] }
                - { time: 0.3, position: [0, 0.8, 0] }
                - { time: 0.6, rotation: [30, 0, 0], position: [0, 1, 0.3] }
            - bone: Tail
              keys:
                - { time: 0, rotation: [0, 10, 0] }
        """;

    /// <summary>
    /// Without a loop, this stays on its last key from 0.5 s; Leg and Tail have no track.
    /// </summary>
    private const string Fall = """
        clip:
          bones:
            - bone: Spine
              keys:
                - { time: 0, rotation: [0, 0, 0] }
                - { time: 0.2, rotation: [40, 0, 0] }
                - { time: 0.5, rotation: [80, 0, 10] }
        """;

    private const string Rig = """
        object:
          name: Rig
          components:
            - type: AnimationPlayer
              states:
                - { name: stride, clip: anim/stride }
                - { name: fall, clip: anim/fall }
          children:
            - name: Hips
              children:
                - name: Spine
                - name: Leg
        """;

    [Fact]
    public void A_rig_played_forwards_looping_switched_and_sped_up_holds_the_pose_of_a_full_search_every_frame()
    {
        var assets = new MemoryAssetSource()
            .Add("anim/stride.yaml", Stride)
            .Add("anim/fall.yaml", Fall)
            .Add("templates/rig.yaml", Rig);
        using var world = PhysicsFixture.NewWorld(assets);
        var rig = world.Instantiate(world.Assets.LoadTemplate("templates/rig")!);
        var player = rig.GetComponent<AnimationPlayer>()!;
        var clips = player.states.ToDictionary(s => s.name, s => s.clip!);
        player.Play("stride");

        for (int frame = 0; frame < 400; frame++)
        {
            // Frame times that vary, speeds that skip many keys a frame, and switches that restart a clip.
            player.speed = frame switch { < 100 => 1f, < 150 => 9f, < 200 => 0.3f, _ => 1.7f };
            // fall plays in frames 120 to 179 and 260 to 299, stride in the rest. The first switch
            // comes while speed is 9, where a frame covers about 0.1 to 0.24 s of the clip and can
            // pass several keys.
            if (frame == 120 || frame == 260) player.Play("fall");
            if (frame == 180 || frame == 300) player.Play("stride");
            // stride, which has a Leg track, is playing here, so the next step would meet the
            // destroyed bone if the old lookup were kept.
            if (frame == 330)
            {
                // A bone going away: the rig's bones are looked up again.
                world.DestroyImmediate(rig.Transform.FindDeep("Leg")!.Object);
            }
            world.Step(0.011f + frame % 5 * 0.004f);

            var clip = clips[player.CurrentState!];
            float time = player.StateTime;
            foreach (var track in clip.Tracks)
            {
                var bone = rig.Transform.FindDeep(track.Bone);
                // Tail is never found, and Leg is not from frame 330 on.
                if (bone is null) continue;
                if (track.TrySampleRotation(time, out var r)) Assert.Equal(Quaternion.Normalize(r), bone.LocalRotation);
                if (track.TrySamplePosition(time, out var p)) Assert.Equal(p, bone.LocalPosition);
            }
            // World values read every frame must see each new pose (the rig's root and hips stand still at the origin).
            if (rig.Transform.FindDeep("Leg") is { } leg) Assert.Equal(leg.LocalPosition, leg.Position);
        }
        Assert.Null(rig.Transform.FindDeep("Leg"));
    }

    [Fact]
    public void Switching_between_states_already_posed_once_allocates_nothing()
    {
        var assets = new MemoryAssetSource()
            .Add("anim/stride.yaml", Stride)
            .Add("anim/fall.yaml", Fall)
            .Add("templates/rig.yaml", Rig);
        using var world = PhysicsFixture.NewWorld(assets);
        var player = world.Instantiate(world.Assets.LoadTemplate("templates/rig")!).GetComponent<AnimationPlayer>()!;
        player.Play("stride");
        // Each state is posed once before counting, so that first-time work such as finding bones
        // falls outside the measurement.
        world.Step(0.02f);
        player.Play("fall");
        world.Step(0.02f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            player.Play("stride"); // each poses the rig at once
            player.Play("fall");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last Play in the loop was fall, and no step has run since.
        Assert.Equal(Quaternion.Identity, player.Transform.FindDeep("Spine")!.LocalRotation); // fall's first key
    }

    /// <summary>
    /// Raw bits are compared because == on floats treats 0 and -0 as equal and NaN as unequal to
    /// itself.
    /// </summary>
    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
