/*
 * Checks which meshes are switched on and off when an item is shown on a unit, and what is logged
 * when the rig lacks a part. Tests build a SoldierRig in the fixture's own world, call
 * UnitViewHelper directly with no UnitModel in between, and read the active children of the slot's
 * container. The avatar name on the animation player decides whether the foot or the rider bone
 * chain is walked. Item meshes start out active, so a hidden mesh shows that the walk reached it.
 */
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Items;
using static Ravelmoor.Game.Items.ItemIDEnum;

namespace Ravelmoor.Game.Tests.Items;

public sealed class UnitViewHelperTests : IDisposable
{
    private readonly World _world = ItemsTestWorld.Create();

    public void Dispose() => _world.Dispose();

    private static Item Catalogue(ItemIDEnum id) => ItemDatabase.GetItemByID(id)!;

    /// <summary>
    /// Made by hand with the id the horse placeholder also uses, so the mesh name and the kind, not
    /// the id, must choose what is shown.
    /// </summary>
    private static readonly Item Backpack = new(ITEM_ZERO, "Pack", null, "Backpack_01", ItemTypeEnum.Backpack, null);

    private SoldierRig Rig(bool onHorse) => onHorse ? SoldierRig.OnHorse(_world) : SoldierRig.OnFoot(_world);

    private static string[] Bodies(SoldierRig rig) =>
        rig.Unit.Transform.Children.Select(c => c.Object).Where(o => o.ActiveSelf).Select(o => o.Name).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_slot_shows_only_the_mesh_named_after_the_item(bool onHorse)
    {
        var rig = Rig(onHorse);
        Assert.Equal(onHorse, UnitViewHelper.IsOnHorse(rig.Unit));

        UnitViewHelper.ChangeUnitArmorView(Catalogue(w_axe_B), rig.Unit);
        Assert.Equal(["w_axe_B"], SoldierRig.Shown(rig.RightHand));
        UnitViewHelper.ChangeUnitArmorView(Catalogue(sword_empty), rig.Unit);
        Assert.Empty(SoldierRig.Shown(rig.RightHand));

        UnitViewHelper.ChangeUnitArmorView(Catalogue(Head_02b), rig.Unit);
        Assert.Equal(["Head_02b"], SoldierRig.Shown(rig.Head));

        // The left hand has two containers, one for the bow and one for the shield. Showing an
        // item in one must clear the other, or bow and shield would appear together.
        UnitViewHelper.ChangeUnitArmorView(Catalogue(shield_01), rig.Unit);
        Assert.Empty(SoldierRig.Shown(rig.LeftHand));
        Assert.Equal(["shield_01"], SoldierRig.Shown(rig.LeftShield));
        UnitViewHelper.ChangeUnitArmorView(Catalogue(w_long_bow), rig.Unit);
        Assert.Equal(["w_long_bow"], SoldierRig.Shown(rig.LeftHand));
        Assert.Empty(SoldierRig.Shown(rig.LeftShield));
        UnitViewHelper.ChangeUnitArmorView(Catalogue(NULL_LEFT_WEAPON), rig.Unit); // no mesh name: the hand empties
        Assert.Empty(SoldierRig.Shown(rig.LeftHand));

        // A missing bone or container would have logged a warning, so an empty log shows that the
        // walks found their whole path.
        Assert.Empty(_world.Log.Lines);
    }

    [Fact]
    public void A_riders_back_container_is_the_one_under_the_riders_spine()
    {
        var rig = Rig(onHorse: true);
        var footPack = SoldierRig.ChildOf(rig.FootBack, "Backpack_01");
        // Both packs start active and share a name, so they are hidden first; which one comes back
        // tells which spine was walked.
        footPack.SetActive(false);
        SoldierRig.ChildOf(rig.Back, "Backpack_01").SetActive(false);

        UnitViewHelper.ChangeUnitArmorView(Backpack, rig.Unit);

        Assert.Equal(["Backpack_01"], SoldierRig.Shown(rig.Back));
        Assert.False(footPack.ActiveSelf);
        Assert.NotSame(rig.Back, rig.FootBack);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Body_armour_switches_skinned_children_but_never_the_horse_or_plain_children(bool onHorse)
    {
        var rig = Rig(onHorse);
        // Shadow is off and Bip001 on beforehand, so the check notices a child without a skinned
        // mesh being switched in either direction.
        SoldierRig.ChildOf(rig.Unit, "Shadow").SetActive(false);

        UnitViewHelper.ChangeUnitArmorView(Catalogue(Body_01a), rig.Unit);

        string[] horse = onHorse ? ["TT_Horse_Body", "TT_Horse_Saddle"] : [];
        Assert.Equal(["Bip001", "Body_01a", .. horse], Bodies(rig));
    }

    [Fact]
    public void Horse_meshes_change_only_on_a_mounted_unit()
    {
        // Has the horse meshes and rider bones but the foot avatar, so the avatar alone must stop
        // the horse slot from changing.
        var foot = SoldierRig.Build(_world, "Walker", UnitViewHelper.CHARACTER_OBJECT_NAME, riderBones: true);
        var rider = Rig(onHorse: true);
        // the placeholder's mesh name is "null": on a rider it hides every horse mesh, skinned or not
        UnitViewHelper.ChangeUnitArmorView(Catalogue(ITEM_ZERO), foot.Unit);
        UnitViewHelper.ChangeUnitArmorView(Catalogue(ITEM_ZERO), rider.Unit);

        Assert.Equal(["Bip001", "Body_06c", "Body_01a", "Shadow", "TT_Horse_Body", "TT_Horse_Saddle"], Bodies(foot));
        Assert.Equal(["Bip001", "Body_06c", "Body_01a", "Shadow"], Bodies(rider));

        // The saddle has no skinned renderer, yet the horse slot shows it by name while the horse
        // body stays hidden.
        UnitViewHelper.SetHorse(new Item(ITEM_ZERO, null, null, "TT_Horse_Saddle", ItemTypeEnum.Horse, null), rider.Unit);
        Assert.Equal(["Bip001", "Body_06c", "Body_01a", "Shadow", "TT_Horse_Saddle"], Bodies(rider));
    }

    [Fact]
    public void Names_match_exactly_and_nothing_hides_everything()
    {
        var mesh = _world.CreateObject("w_axe_A");
        UnitViewHelper.SetBodyArmorActiveIfItHasName(mesh, "w_axe_a");
        Assert.False(mesh.ActiveSelf);
        UnitViewHelper.SetBodyArmorActiveIfItHasName(mesh, "w_axe_A");
        Assert.True(mesh.ActiveSelf);
        UnitViewHelper.SetBodyArmorActiveIfItHasName(mesh, null);
        Assert.False(mesh.ActiveSelf);

        // No assertion follows: a missing item, unit or mesh has to be ignored, and an exception
        // would fail the test.
        UnitViewHelper.ChangeUnitArmorView(null, mesh);
        UnitViewHelper.ChangeUnitArmorView(Catalogue(w_axe_A), null);
        UnitViewHelper.SetBodyArmorActiveIfItHasName(null, "w_axe_A");
    }

    /// <summary>Shows a head when its mesh is switched on: a slot's walk that starts another one part-way.</summary>
    private sealed class ShowsHeadOnEnable : Component
    {
        /// <summary>
        /// Assigned after AddComponent returns, so if the hook runs before that, the null check
        /// makes it do nothing.
        /// </summary>
        public SceneObject? Unit;

        protected override void OnEnabled()
        {
            if (Unit is not null) UnitViewHelper.ChangeUnitArmorView(Catalogue(Head_02b), Unit);
        }
    }

    [Fact]
    public void A_hook_that_changes_another_slot_part_way_through_a_walk_leaves_both_slots_right()
    {
        var rig = Rig(onHorse: false);
        UnitViewHelper.ChangeUnitArmorView(Catalogue(w_axe_B), rig.Unit); // the first weapon mesh is off
        SoldierRig.ChildOf(rig.RightHand, "w_axe_A").AddComponent<ShowsHeadOnEnable>().Unit = rig.Unit;

        // w_axe_A comes first in the container, so its hook shows the head while w_axe_B is still
        // to be visited. The outer walk must carry on and hide w_axe_B.
        UnitViewHelper.ChangeUnitArmorView(Catalogue(w_axe_A), rig.Unit);

        Assert.Equal(["w_axe_A"], SoldierRig.Shown(rig.RightHand));
        Assert.Equal(["Head_02b"], SoldierRig.Shown(rig.Head));
    }

    [Fact]
    public void Only_the_exact_cavalry_avatar_puts_a_unit_on_horseback()
    {
        // The second name is the cavalry avatar in lower case, which must not match.
        foreach (var avatar in new[] { UnitViewHelper.CHARACTER_OBJECT_NAME, "tt_rts_cavalry_customizableavatar" })
        {
            // Both passes log the same line and the whole log is compared, so the first pass's
            // line must be cleared away.
            _world.Log.Clear();
            var rig = SoldierRig.Build(_world, "Odd", avatar, riderBones: true);
            Assert.False(UnitViewHelper.IsOnHorse(rig.Unit));

            // read as on foot, so the head is looked for on the foot soldier's bones, which this rig lacks
            UnitViewHelper.ChangeUnitArmorView(Catalogue(Head_02a), rig.Unit);
            Assert.Equal(["Head_01a", "Head_02a", "Head_02b"], SoldierRig.Shown(rig.Head));
            Assert.Equal(["WARNING: Odd: head left as it is, no \"Bip001 Neck\" under \"Bip001 Spine\""], _world.Log.Lines);
        }
        Assert.False(UnitViewHelper.IsOnHorse(_world.CreateObject("NoPlayer")));
        Assert.False(UnitViewHelper.IsOnHorse(null));
    }

    public static TheoryData<string, string, string> Gaps => new()
    {
        // what is taken away, the item shown, the one log line
        { "Soldier/Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Neck", "Head_02a",
          "WARNING: Soldier: head left as it is, no \"Bip001 Neck\" under \"Bip001 Spine\"" },
        { "Soldier/Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 R Clavicle/Bip001 R UpperArm/Bip001 R Forearm/Bip001 R Hand/R_hand_container", "w_axe_B",
          "WARNING: Soldier: right hand left as it is, no \"R_hand_container\" under \"Bip001 R Hand\"" },
        { "Soldier/Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 L Clavicle/Bip001 L UpperArm/Bip001 L Forearm/Bip001 L Hand/L_shield_container", "shield_01",
          "WARNING: Soldier: left hand left as it is, no \"L_shield_container\" under \"Bip001 L Hand\"" },
        { "Soldier/Bip001", "shield_01",
          "WARNING: Soldier: left hand left as it is, no \"Bip001\" under \"Soldier\"" },
        { "animation player", "w_axe_B", "WARNING: Soldier: right hand left as it is, no animation player" },
        { "avatar", "Head_02a", "WARNING: Soldier: head left as it is, its animation player has no avatar" },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void A_gap_in_the_rig_leaves_the_slot_as_it_is_and_says_what_is_missing(string missing, string itemId, string line)
    {
        var rig = Rig(onHorse: false);
        var player = rig.Unit.GetComponent<Ravelmoor.Engine.Animation.AnimationPlayer>()!;
        // Removal is immediate, since the view is changed in the same test without a frame in
        // between.
        if (missing == "animation player") _world.RemoveComponent(player, immediate: true);
        else if (missing == "avatar") player.avatarName = "";
        else _world.DestroyImmediate(rig.Unit.Transform.Find(missing["Soldier/".Length..])!.Object);
        // The rig keeps its references after a bone is destroyed, so Exists is asked before
        // reading a container; a destroyed one counts as showing nothing, before and after alike.
        var containers = new[] { rig.Head, rig.RightHand, rig.LeftHand, rig.LeftShield };
        var before = containers.Select(c => c.Exists() ? SoldierRig.Shown(c) : []).ToArray();

        UnitViewHelper.ChangeUnitArmorView(Catalogue(Enum.Parse<ItemIDEnum>(itemId)), rig.Unit);

        Assert.Equal(before, containers.Select(c => c.Exists() ? SoldierRig.Shown(c) : []).ToArray());
        Assert.Equal([line], _world.Log.Lines);
    }
}
