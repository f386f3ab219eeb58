using Ravelmoor.Engine.Animation;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Game.Tests.Items;

/// <summary>
/// A small character rig with the bone and container names the art uses, holding a few named item meshes. A rider
/// carries the foot soldier's chain too, so that a test can see which of the two the appearance code picks.
/// </summary>
internal sealed class SoldierRig
{
    public static readonly string[] Spine = ["Bip001", "Bip001 Pelvis", "Bip001 Spine"];
    public static readonly string[] RiderSpine = [.. Spine, "Bone_mount", "Bip002", "Bip001 Pelvis001", "Bip001 Spine001"];

    private SoldierRig(SceneObject unit, bool onHorse)
    {
        Unit = unit;
        var spine = onHorse ? RiderSpine : Spine;
        var s = onHorse ? "001" : "";
        Head = Path([.. spine, $"Bip001 Neck{s}", $"Bip001 Head{s}", "HEAD_CONTAINER"]);
        RightHand = Path([.. spine, $"Bip001 R Clavicle{s}", $"Bip001 R UpperArm{s}", $"Bip001 R Forearm{s}", $"Bip001 R Hand{s}", "R_hand_container"]);
        var leftHand = Path([.. spine, $"Bip001 L Clavicle{s}", $"Bip001 L UpperArm{s}", $"Bip001 L Forearm{s}", $"Bip001 L Hand{s}"]);
        LeftHand = Child(leftHand, "L_hand_container");
        LeftShield = Child(leftHand, "L_shield_container");
        Back = Path([.. spine, "Backpack_container"]);
        FootBack = Path([.. Spine, "Backpack_container"]);

        foreach (var name in new[] { "Head_01a", "Head_02a", "Head_02b" }) Child(Head, name);
        foreach (var name in new[] { "w_axe_A", "w_axe_B", "w_bardiche" }) Child(RightHand, name);
        Child(LeftHand, "w_long_bow");
        Child(LeftShield, "shield_01");
        Child(Back, "Backpack_01");
        if (onHorse) Child(FootBack, "Backpack_01");

        foreach (var name in new[] { "Body_06c", "Body_01a" }) Skinned(Child(unit, name));
        Child(unit, "Shadow");
        if (onHorse)
        {
            Skinned(Child(unit, "TT_Horse_Body"));
            Child(unit, "TT_Horse_Saddle"); // not skinned: the horse slot takes it all the same
        }
    }

    public SceneObject Unit { get; }
    public SceneObject Head { get; }
    public SceneObject RightHand { get; }
    public SceneObject LeftHand { get; }
    public SceneObject LeftShield { get; }

    /// <summary>The back container the unit's mount selects; on a rider it is the rider's own.</summary>
    public SceneObject Back { get; }

    /// <summary>The foot soldier's back container, directly under "Bip001 Spine".</summary>
    public SceneObject FootBack { get; }

    public static SoldierRig OnFoot(World world, string name = "Soldier") => Build(world, name, "TT_RTS_Character_customizableAvatar", false);

    public static SoldierRig OnHorse(World world, string name = "Rider") => Build(world, name, "TT_RTS_Cavalry_customizableAvatar", true);

    /// <summary>A rig with the rider's bones whose avatar says otherwise (or says nothing).</summary>
    public static SoldierRig Build(World world, string name, string? avatar, bool riderBones)
    {
        var unit = world.CreateObject(name);
        if (avatar is not null) unit.AddComponent<AnimationPlayer>().avatarName = avatar;
        return new SoldierRig(unit, riderBones);
    }

    /// <summary>Names of the active children of <paramref name="container"/>, in order.</summary>
    public static string[] Shown(SceneObject container) =>
        container.Transform.Children.Where(c => c.Object.ActiveSelf).Select(c => c.Object.Name).ToArray();

    public static SceneObject ChildOf(SceneObject parent, string name) =>
        parent.Transform.Children.Single(c => c.Object.Name == name).Object;

    private SceneObject Path(string[] names)
    {
        var current = Unit;
        foreach (var n in names) current = Child(current, n);
        return current;
    }

    private static SceneObject Child(SceneObject parent, string name) =>
        parent.Transform.Children.FirstOrDefault(c => c.Object.Name == name)?.Object ?? parent.World.CreateObject(name, parent.Transform);

    private static void Skinned(SceneObject mesh) => mesh.AddComponent<MeshRenderer>().skinnedMesh = true;
}
