/*
 * Follows one unit's equipment through wearing, removing and switching items, and checks what
 * depends on it: the summed stats, the attack animation and the meshes shown. The constructor
 * builds a fresh world, a foot soldier rig and a UnitModel with its default axe for each test, and
 * Dispose tears the world down. Tests change the model and read results back through Sum,
 * WornEntries and SoldierRig.Shown. Those about scene data leave that unit alone and build a
 * second world from YAML with SceneWorld and LoadUnit.
 */
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game.Items;
using static Ravelmoor.Game.Items.ItemIDEnum;
using static Ravelmoor.Game.Items.ItemTypeEnum;
using static Ravelmoor.Game.Items.StatsEnum;

namespace Ravelmoor.Game.Tests.Items;

public sealed class UnitModelTests : IDisposable
{
    // System.Range would shadow the stat kind otherwise.
    private const StatsEnum Range = StatsEnum.Range;

    private const string Strike = "infantry_04_attack_A";
    private const string BowShot = "archer_04_attack_A";

    private readonly World _world = ItemsTestWorld.Create();
    private readonly SoldierRig _rig;
    private readonly UnitModel _model;

    public UnitModelTests()
    {
        _rig = SoldierRig.OnFoot(_world);
        _model = _rig.Unit.AddComponent<UnitModel>();
    }

    public void Dispose() => _world.Dispose();

    private static Item Catalogue(ItemIDEnum id) => ItemDatabase.GetItemByID(id)!;

    private static (StatsEnum, int)[] Pairs(StatsModel block) => block.GetKeys().Select(k => (k, block.GetStat(k))).ToArray();

    private (StatsEnum, int)[] Sum() => Pairs(_model.GetSumOfStats());

    /// <summary>
    /// What a new model holds before items count, in map order. Expected sums are spelled out from
    /// it, since arrays compare by position as well as value.
    /// </summary>
    private static readonly (StatsEnum, int)[] Base = [(MaxHealthPoint, 4), (Damage, 1), (AttackSpeed, 1000), (MoveSpeed, 150)];

    [Fact]
    public void Defaults_wear_the_rusty_axe_over_the_base_stats()
    {
        // The axe adds Damage 2 and Range 190: Damage stays in its place and becomes 1 + 2 = 3,
        // while Range is new and goes last.
        Assert.Equal([(MaxHealthPoint, 4), (Damage, 3), (AttackSpeed, 1000), (MoveSpeed, 150), (Range, 190)], Sum());
        Assert.Equal(Strike, _model.currentWeaponAnim());
        Assert.Equal(["Head", "Mail Armor", "Rusty Axe", null],
            new[] { HeadArmor, BodyArmor, RightWeapon, LeftWeapon }.Select(t => _model.GetItemByType(t)?.name));
        Assert.Null(_model.GetItemByType(Backpack));

        // Each section is a heading line, the block's own lines, then two line breaks; as the last
        // stat line ends with one too, three appear in a row.
        Assert.Equal(
            "TODO: TOSTRING IS NOT FINISH\n" +
            "Initial Stats\nMaxHealthPoint: 4\nDamage: 1\nAttackSpeed: 1000\nMoveSpeed: 150\n\n\n" +
            "SUM of Stats\nMaxHealthPoint: 4\nDamage: 3\nAttackSpeed: 1000\nMoveSpeed: 150\nRange: 190\n\n\n",
            _model.ToString());
    }

    [Fact]
    public void AddArmor_fills_or_replaces_the_slot_of_the_items_kind()
    {
        Assert.True(_model.AddArmor(shield_01, out var previous));
        Assert.Null(previous);
        // Armor comes after Range because the shield entered the worn map after the axe, and the
        // sum follows that order.
        Assert.Equal([.. Base.Select(p => p.Item1 == Damage ? (Damage, 3) : p), (Range, 190), (Armor, 4)], Sum());
        Assert.Equal(Strike, _model.currentWeaponAnim()); // both hands hold an item

        Assert.True(_model.AddArmor(w_axe_B, out previous));
        Assert.Same(Catalogue(w_axe_A), previous);
        Assert.Equal("War Axe", _model.GetItemByType(RightWeapon)!.name);
        Assert.Equal(["w_axe_B"], SoldierRig.Shown(_rig.RightHand));

        // wearing it again reports it as its own predecessor
        Assert.True(_model.AddArmor(Catalogue(w_axe_B), out previous));
        Assert.Same(Catalogue(w_axe_B), previous);
        Assert.Equal([(RightWeapon, w_axe_B), (LeftWeapon, shield_01)], _model.WornEntries.Select(e => (e.Key, e.Value)));
    }

    [Fact]
    public void Empty_and_missing_items_are_refused_without_change()
    {
        // The text covers base and summed stats but not which slot holds what, so WornEntries is
        // compared separately at the end.
        var before = _model.ToString();
        Assert.False(_model.AddArmor(Head_empty, out var previous));
        Assert.Null(previous);
        Assert.False(_model.AddArmor((Item?)null, out previous));
        Assert.False(_model.AddArmor((ItemIDEnum)99, out previous));
        Assert.False(_model.RemoveArmor(sword_empty));
        Assert.False(_model.RemoveArmor((Item?)null));
        Assert.False(_model.RemoveArmor(w_axe_B)); // the right hand holds w_axe_A
        Assert.False(_model.RemoveArmor(shield_01)); // nothing worn in the left hand
        Assert.Equal(before, _model.ToString());
        Assert.Equal([(RightWeapon, w_axe_A)], _model.WornEntries.Select(e => (e.Key, e.Value)));
    }

    [Fact]
    public void Removed_armour_falls_back_to_the_default_which_adds_nothing()
    {
        // Body_06c is also the default for this slot. Worn, it counts for Armor 5; once removed,
        // the slot still reports Mail Armor, but the sum has no Armor kind at all.
        Assert.True(_model.AddArmor(Body_06c, out _));
        Assert.Equal(5, _model.GetSumOfStats().GetStat(Armor));

        Assert.True(_model.RemoveArmor(Body_06c));
        Assert.Equal("Mail Armor", _model.GetItemByType(BodyArmor)!.name);
        Assert.Equal(0, _model.GetSumOfStats().GetStat(Armor));
        Assert.False(_model.GetSumOfStats().ItHasStats(Armor));

        Assert.True(_model.RemoveArmor(w_axe_A));
        Assert.Null(_model.GetItemByType(RightWeapon));
        Assert.Equal(Base, Sum());
        // The unit's children also include its bones and shadow, hence the filter on names; the
        // default body mesh stays visible after removal.
        Assert.Equal(["Body_06c"], SoldierRig.Shown(_rig.Unit).Where(n => n.StartsWith("Body", StringComparison.Ordinal)));
        Assert.Empty(SoldierRig.Shown(_rig.RightHand));
    }

    [Fact]
    public void SwitchWeapon_toggles_between_axe_with_shield_and_the_bow_alone()
    {
        _model.switchWeapon();
        Assert.Equal([.. Base.Select(p => p.Item1 == Damage ? (Damage, 3) : p), (Range, 600)], Sum());
        Assert.Equal(BowShot, _model.currentWeaponAnim());
        Assert.Equal([(LeftWeapon, w_long_bow)], _model.WornEntries.Select(e => (e.Key, e.Value)));
        Assert.Equal(["w_long_bow"], SoldierRig.Shown(_rig.LeftHand));
        Assert.Empty(SoldierRig.Shown(_rig.LeftShield));
        Assert.Empty(SoldierRig.Shown(_rig.RightHand));

        // Does not restore the starting state: the unit began with the axe alone, and this second
        // switch also puts on the shield, hence Armor 4.
        _model.switchWeapon();
        Assert.Equal([.. Base.Select(p => p.Item1 == Damage ? (Damage, 3) : p), (Range, 190), (Armor, 4)], Sum());
        Assert.Equal(Strike, _model.currentWeaponAnim());
        Assert.Equal(["w_axe_A"], SoldierRig.Shown(_rig.RightHand));
        Assert.Empty(SoldierRig.Shown(_rig.LeftHand));
        Assert.Equal(["shield_01"], SoldierRig.Shown(_rig.LeftShield));
    }

    [Fact]
    public void Attack_animation_comes_from_the_one_hand_that_holds_something()
    {
        Assert.True(_model.RemoveArmor(w_axe_A));
        Assert.Equal(Strike, _model.currentWeaponAnim()); // neither hand
        Assert.True(_model.AddArmor(w_long_bow, out _));
        Assert.Equal(BowShot, _model.currentWeaponAnim());
        Assert.True(_model.AddArmor(shield_01, out _));
        Assert.Equal(Strike, _model.currentWeaponAnim()); // a shield has no animation of its own
    }

    [Fact]
    public void Weapon_properties_take_only_their_own_kind_and_stay_out_of_the_sums()
    {
        _model.LeftWeapon = null;
        Assert.Same(Catalogue(NULL_LEFT_WEAPON), _model.LeftWeapon);
        // An axe belongs to the right hand, so the setter ignores it and the placeholder set by
        // null remains.
        _model.LeftWeapon = Catalogue(w_axe_C);
        Assert.Same(Catalogue(NULL_LEFT_WEAPON), _model.LeftWeapon);

        _model.RightWeapon = null;
        Assert.Same(Catalogue(sword_empty), _model.RightWeapon);
        _model.RightWeapon = Catalogue(w_bardiche);
        _model.RightWeapon = Catalogue(shield_01);
        Assert.Same(Catalogue(w_bardiche), _model.RightWeapon);

        // The properties and the worn map are separate: the bardiche would bring 100 Damage if it
        // were worn, yet the sum stays at 1 + 2.
        Assert.Equal("Rusty Axe", _model.GetItemByType(RightWeapon)!.name);
        Assert.Equal(3, _model.GetSumOfStats().GetStat(Damage));

        _model.InitialStats = new StatsModel(new StatsDictionary { { Armor, 2 } });
        Assert.Equal([(Armor, 2), (Damage, 2), (Range, 190)], Sum());
    }

    [Fact]
    public void Combat_values_follow_the_sum_and_the_weapon()
    {
        // Range is scaled down by 100 here: 190 becomes 1.9, and the bow's 600 becomes 6.
        Assert.Equal(new UnitCombatStats(3, 0, 1.9f, Strike), UnitCombatStats.Of(_rig.Unit));
        _model.switchWeapon();
        Assert.Equal(new UnitCombatStats(3, 0, 6f, BowShot), UnitCombatStats.Of(_rig.Unit));

        // The bow is the last worn item after the switch, so without base stats nothing is left to
        // sum and the animation falls back to Strike.
        _model.InitialStats = null;
        Assert.True(_model.RemoveArmor(w_long_bow));
        Assert.Equal(new UnitCombatStats(0, 0, 0f, Strike), UnitCombatStats.Of(_rig.Unit));

        Assert.Null(UnitCombatStats.Of(_world.CreateObject("Plain")));
    }

    private static UnitModel LoadUnit(World world) =>
        world.Instantiate(world.Assets.LoadTemplate("templates/unit")!).GetComponent<UnitModel>()!;

    /// <summary>
    /// The doubled dollar sign keeps single braces as YAML text and makes {{modelFields}} the only
    /// insertion. Callers must indent their lines by six spaces after the raw string's margin is
    /// removed, to line up with the type key of UnitModel.
    /// </summary>
    private static World SceneWorld(string modelFields) =>
        ItemsTestWorld.Create(new MemoryAssetSource().Add("templates/unit.yaml", $$"""
            object:
              name: Unit
              components:
                - type: AnimationPlayer
                  avatarName: TT_RTS_Character_customizableAvatar
                - type: UnitModel
            {{modelFields}}
              children:
                - name: Body_06c
                  components:
                    - { type: MeshRenderer, skinnedMesh: true }
                - name: Body_01a
                  components:
                    - { type: MeshRenderer, skinnedMesh: true }
            """));

    [Fact]
    public void Stray_scene_entries_add_nothing_and_are_dropped_on_the_first_frame()
    {
        using var world = SceneWorld("""
                  _ArmorUse: { keys: [HeadArmor, LeftWeapon, RightWeapon, BodyArmor], values: [Body_06c, shield_empty, w_bardiche, 27] }
                  weapon1: w_bardiche
            """);
        var model = LoadUnit(world);

        // Read before a frame has run, so the sum itself must skip stray entries: the body item
        // under HeadArmor would add Armor 5. Damage is 1 + 100 and Range 260, from the bardiche.
        Assert.Equal([(MaxHealthPoint, 4), (Damage, 101), (AttackSpeed, 1000), (MoveSpeed, 150), (Range, 260)],
            Pairs(model.GetSumOfStats()));

        world.Step(ItemsTestWorld.Frame);

        Assert.Equal([(RightWeapon, w_bardiche)], model.WornEntries.Select(e => (e.Key, e.Value)));
        Assert.Equal(w_bardiche, model.weapon1);
        Assert.Equal("Head", model.GetItemByType(HeadArmor)!.name);
    }

    [Fact]
    public void Scene_data_can_leave_a_unit_with_nothing_at_all()
    {
        // The two empty lists clear the worn map, default axe included; leaving the field out
        // would keep the axe.
        using var world = SceneWorld("""
                  _ArmorUse: { keys: [], values: [] }
                  initialStats: null
            """);
        var model = LoadUnit(world);
        world.Step(ItemsTestWorld.Frame);

        Assert.Empty(model.GetSumOfStats().GetKeys());
        Assert.Equal(0, model.GetSumOfStats().GetStat(Damage));
        Assert.Equal("TODO: TOSTRING IS NOT FINISH\nInitial Stats\n\n\nSUM of Stats\n\n\n", model.ToString());
    }

    [Fact]
    public void A_loaded_unit_shows_its_scene_equipment()
    {
        using var world = SceneWorld("""
                  _ArmorUse: { keys: [BodyArmor], values: [Body_01a] }
            """);
        var model = LoadUnit(world);
        var unit = model.Object;

        // No Step is run, so loading alone must apply the look, and Body_06c, the default, has to
        // give way to the scene's entry.
        Assert.False(SoldierRig.ChildOf(unit, "Body_06c").ActiveSelf);
        Assert.True(SoldierRig.ChildOf(unit, "Body_01a").ActiveSelf);
    }
}
