/*
 * Loads soldier animation clips from the assets beside the test binaries, through a world made by
 * GameBoot as the game's own code sets it up. Each case checks the loop flag, that the clip has
 * content, and that its tracks name only bones from a fixed list.
 */
using Ravelmoor.Engine.Animation;
using Ravelmoor.Engine.Resources;

namespace Ravelmoor.Game.Tests;

public class ShippedClipsTests
{
    [Theory]
    [InlineData("infantry_01_idle", true)]
    [InlineData("infantry_02_walk", true)]
    [InlineData("infantry_04_attack_A", true)]
    [InlineData("infantry_05_take_damage", false)]
    [InlineData("infantry_06_death_A", false)]
    [InlineData("archer_04_attack_A", true)]
    public void Soldier_clips_load_and_move_only_rig_bones(string state, bool loops)
    {
        // Names must match exactly, spaces and case included. A bone added to the clips has to be
        // added here as well.
        string[] bones =
        [
            "Bip001", "Bip001 Pelvis", "Bip001 Spine", "Bip001 Neck", "Bip001 Head",
            "Bip001 R Clavicle", "Bip001 R UpperArm", "Bip001 R Forearm", "Bip001 R Hand",
            "Bip001 L Clavicle", "Bip001 L UpperArm", "Bip001 L Forearm", "Bip001 L Hand",
            "Bip001 R Thigh", "Bip001 R Calf", "Bip001 R Foot", "Bip001 L Thigh", "Bip001 L Calf", "Bip001 L Foot",
        ];
        // A new folder name for each case keeps the worlds' data apart.
        using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), Path.Combine(Path.GetTempPath(), "ravelmoor-tests", Guid.NewGuid().ToString("N")), logToConsole: false);
        var clip = world.Assets.Load<AnimationClip>($"anim/soldier/{state}");
        Assert.NotNull(clip);
        Assert.Equal(loops, clip.Loop);
        // Needed because the bone check below would pass on a clip with no tracks.
        Assert.NotEmpty(clip.Tracks);
        Assert.True(clip.Length > 0);
        Assert.All(clip.Tracks, t => Assert.Contains(t.Bone, bones));
        // Comes last, to catch errors logged while a clip was still returned.
        Assert.Empty(world.Log.Errors);
    }
}
