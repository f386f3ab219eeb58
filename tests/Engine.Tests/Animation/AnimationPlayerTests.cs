using System.Numerics;
using Ravelmoor.Engine.Animation;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;

namespace Ravelmoor.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    private const string Wave = """
        length: 1
        loop: true
        bones:
          Bip001 Spine:
            rotation: [[0, 0, 0, 0], [0.5, 0, 90, 0], [1, 0, 0, 0]]
        """;

    private const string Fall = """
        length: 0.5
        loop: false
        bones:
          Bip001 Spine:
            position: [[0, 0, 0, 0], [0.5, 0, -1, 0]]
        """;

    private static (World World, AnimationPlayer Player, Transform Spine) Rig()
    {
        var src = new MemoryAssetSource().Add("anim/wave.yaml", Wave).Add("anim/fall.yaml", Fall);
        var world = TestWorlds.Create(src);
        var root = world.CreateObject("soldier");
        var pelvis = world.CreateObject("Bip001 Pelvis", root.Transform);
        var spine = world.CreateObject("Bip001 Spine", pelvis.Transform).Transform;
        spine.LocalPosition = new Vector3(0, 1, 0);
        var player = root.AddComponent<AnimationPlayer>();
        player.states.Add(new AnimationState { name = "wave", clip = world.Assets.Load<AnimationClip>("anim/wave") });
        player.states.Add(new AnimationState { name = "fall", clip = world.Assets.Load<AnimationClip>("anim/fall") });
        return (world, player, spine);
    }

    [Fact]
    public void Clip_turns_the_named_bone_from_its_rest_pose_and_loops()
    {
        var (world, player, spine) = Rig();
        using var _ = world;
        player.Play("wave");
        world.RunFor(0.25f, 0.05f);
        Assert.Equal(45f, spine.LocalEulerAngles.Y, 1);
        world.RunFor(1f, 0.05f); // a whole period later: the same pose
        Assert.Equal(45f, spine.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void Playing_the_current_state_does_not_restart_it_and_a_new_state_does()
    {
        var (world, player, spine) = Rig();
        using var _ = world;
        player.Play("wave");
        world.RunFor(0.3f, 0.05f);
        float started = player.StateStartTime;
        player.Play("wave");
        Assert.Equal(started, player.StateStartTime);

        player.Play("fall");
        Assert.Equal("fall", player.CurrentState);
        world.RunFor(2f, 0.05f); // held at the end
        Assert.Equal(new Vector3(0, 0, 0), spine.LocalPosition);
        Assert.Equal(0f, MathUtil.Angle(Quaternion.Identity, spine.LocalRotation), 2); // the wave's turn went back to rest
    }

    [Fact]
    public void Unknown_state_logs_once_and_changes_nothing()
    {
        var (world, player, _) = Rig();
        using var w = world;
        player.Play("wave");
        player.Play("dance");
        player.Play("dance");
        Assert.Equal("wave", player.CurrentState);
        Assert.Single(world.Log.Lines, l => l.Contains("animation state 'dance' not found on 'soldier'"));
    }

    [Fact]
    public void Pose_stands_still_at_time_scale_zero()
    {
        var (world, player, spine) = Rig();
        using var _ = world;
        player.Play("wave");
        world.RunFor(0.2f, 0.05f);
        var pose = spine.LocalRotation;
        world.TimeScale = 0f;
        world.RunFor(0.5f, 0.05f);
        Assert.Equal(pose, spine.LocalRotation);
    }

    [Theory]
    [InlineData("length: 1\nbones:\n  A:\n    rotation: [[0, 1, 2]]\n", "a key is [time, x, y, z]")]
    [InlineData("length: 1\nbones:\n  A:\n    rotation: [[1, 0, 0, 0], [0, 0, 0, 0]]\n", "keys must be in time order")]
    [InlineData("length: 0\n", "length must be above 0")]
    [InlineData("lenght: 1\n", "unknown clip key 'lenght'")]
    public void Bad_clip_data_is_a_clear_error(string yaml, string expected)
    {
        using var world = TestWorlds.Create(new MemoryAssetSource().Add("anim/bad.yaml", yaml));
        var e = Assert.Throws<Ravelmoor.Engine.Scenes.SceneLoadException>(() => world.Assets.Load<AnimationClip>("anim/bad"));
        Assert.Contains("anim/bad.yaml", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
