/*
 * Spawns the shipped soldier, rider, player and raider templates in a game world and compares what
 * the scene shows with the item catalogue. xUnit builds a new instance of the class for each test,
 * so each one gets its own world from the constructor, with a fixed seed and its own temporary
 * directory, and Dispose takes both down. The two catalogue tests share WornItems as their list,
 * and the slot test reads the result back through Candidates, which has to follow the same bones
 * as the appearance code. The animation and hit tests step the world by hand before they read
 * poses, materials and particles.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game.Items;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Levels;

/// <summary>The shipped characters and item meshes, against the names the appearance code looks for.</summary>
public sealed class CharacterTests : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ravelmoor-characters-" + Guid.NewGuid().ToString("N"));
    private readonly World _world;

    public CharacterTests() => _world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), _dir, seed: 1, logToConsole: false);

    public void Dispose()
    {
        // The world goes first, so that it has let go of its files before the directory is
        // deleted.
        _world.Dispose();
        try
        {
            // A directory that is missing or still held raises an IOException, which is swallowed:
            // leftovers in the temp folder must not fail a test that has passed.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private SceneObject Spawn(string template, Vector3 at = default, float yaw = 0f) =>
        _world.Instantiate(_world.Assets.LoadTemplate(template)!, at, MathUtil.Euler(0, yaw, 0));

    /// <summary>
    /// The slots Candidates can look into. A kind added here needs a case there too, or it falls to
    /// the default and is looked for among the body meshes.
    /// </summary>
    private static readonly ItemTypeEnum[] ShownKinds = [ItemTypeEnum.HeadArmor, ItemTypeEnum.BodyArmor, ItemTypeEnum.RightWeapon, ItemTypeEnum.LeftWeapon];

    /// <summary>
    /// Items without a mesh name change nothing that can be looked up by name, so they are left
    /// out.
    /// </summary>
    private static IEnumerable<Item> WornItems() =>
        ShownKinds.SelectMany(k => ItemDatabase.Instance.GetItes(k)).Where(i => i.meshName is not null);

    /// <summary>The candidates of the item's slot on the unit, in the places the appearance code walks.</summary>
    private static List<SceneObject> Candidates(SceneObject unit, ItemTypeEnum kind, bool onHorse)
    {
        // The rider's own bones carry a 001 suffix, since the horse's skeleton already uses the
        // plain names: "Bip001 Head" on the soldier is "Bip001 Head001" on the rider.
        var s = onHorse ? "001" : "";
        var spine = onHorse ? "Bip001/Bip001 Pelvis/Bip001 Spine/Bone_mount/Bip002/Bip001 Pelvis001/Bip001 Spine001" : "Bip001/Bip001 Pelvis/Bip001 Spine";
        // A missing bone path throws with the unit and the path in the message. An empty list
        // would read as a slot that shows nothing and hide the real cause.
        IEnumerable<Transform> Under(string path) => unit.Transform.Find(path)?.Children ?? throw new InvalidOperationException($"{unit.Name}: no {path}");
        // The left hand joins the weapon and the shield container into one list, so a sword left
        // visible beside a shield counts as two shown and fails. Body meshes hang directly under
        // the unit instead of on a bone; they are told apart by being skinned, with the horse,
        // which hangs there too, taken out by name.
        var found = kind switch
        {
            ItemTypeEnum.HeadArmor => Under($"{spine}/Bip001 Neck{s}/Bip001 Head{s}/HEAD_CONTAINER"),
            ItemTypeEnum.RightWeapon => Under($"{spine}/Bip001 R Clavicle{s}/Bip001 R UpperArm{s}/Bip001 R Forearm{s}/Bip001 R Hand{s}/R_hand_container"),
            ItemTypeEnum.LeftWeapon => Under($"{spine}/Bip001 L Clavicle{s}/Bip001 L UpperArm{s}/Bip001 L Forearm{s}/Bip001 L Hand{s}/L_hand_container")
                .Concat(Under($"{spine}/Bip001 L Clavicle{s}/Bip001 L UpperArm{s}/Bip001 L Forearm{s}/Bip001 L Hand{s}/L_shield_container")),
            _ => unit.Transform.Children.Where(c => c.Object.GetComponent<MeshRenderer>() is { skinnedMesh: true } && !c.Object.Name.Contains("TT_Horse")),
        };
        return found.Select(t => t.Object).ToList();
    }

    [Theory]
    [InlineData("templates/characters/soldier", UnitViewHelper.CHARACTER_OBJECT_NAME, false)]
    [InlineData("templates/characters/rider", UnitViewHelper.CAVALRY_OBJECT_NAME, true)]
    public void Every_catalogue_item_with_a_mesh_shows_alone_in_its_slot(string template, string avatar, bool onHorse)
    {
        var unit = Spawn(template);
        Assert.Equal(avatar, unit.GetComponent<Engine.Animation.AnimationPlayer>()!.avatarName);
        Assert.Equal(onHorse, UnitViewHelper.IsOnHorse(unit));
        var horse = unit.Transform.Children.Select(c => c.Object).Where(o => o.Name.Contains("TT_Horse")).ToList();
        Assert.Equal(onHorse ? 1 : 0, horse.Count);

        // Mismatches are gathered so that one run reports all the wrong items, not just the first.
        var wrong = new List<string>();
        foreach (var item in WornItems())
        {
            // The same unit wears the items one after another, so each change must also hide what
            // the previous item of that slot had shown.
            UnitViewHelper.ChangeUnitArmorView(item, unit);
            var shown = Candidates(unit, item.type, onHorse).Where(c => c.ActiveSelf).Select(c => c.Name).ToList();
            if (shown.Count != 1 || shown[0] != item.meshName) wrong.Add($"{item.meshName}: shows [{string.Join(", ", shown)}]");
        }
        Assert.Empty(wrong);
        // The slot checks alone would not tell of a change that was refused with a note in the
        // log.
        Assert.DoesNotContain(_world.Log.Lines, l => l.Contains("left as it is"));
        Assert.All(horse, h => Assert.True(h.ActiveSelf)); // body armour never touches the horse
    }

    [Fact]
    public void Each_item_mesh_is_a_template_at_its_resource_path_with_a_mesh_and_a_material()
    {
        var material = ResourcesHelper.LoadMaterial(_world, ResourcesHelper.GetMaterialPathForItemType());
        Assert.NotNull(material);
        // The empty hands are nothing to draw: they have no mesh template.
        foreach (var item in WornItems().Where(i => i.meshName is not ("sword_empty" or "shield_empty")))
        {
            var path = ResourcesHelper.GetMeshPathForItem(item)!;
            var template = ResourcesHelper.LoadItemObject(_world, path);
            Assert.True(template is not null, $"no template at {path}");
            var copy = _world.Instantiate(template!);
            // The appearance code finds a look by its object name, so the copy has to carry the
            // item's mesh name exactly.
            Assert.Equal(item.meshName, copy.Name);
            var renderer = copy.GetComponent<MeshRenderer>();
            Assert.True(renderer is { mesh: not null, material: not null }, $"{path}: no mesh with a material on its root");
            // Body armour bends with the skeleton and must be skinned; helmets, weapons and
            // shields hang on one bone and must not be.
            Assert.Equal(item.type == ItemTypeEnum.BodyArmor, renderer!.skinnedMesh);
        }
        Assert.Empty(_world.Log.Errors);
    }

    [Theory]
    [InlineData("templates/characters/soldier", "Bip001/Bip001 Pelvis/Bip001 Spine")]
    [InlineData("templates/characters/rider", "Bip001/Bip001 Pelvis/Bip001 Spine/Bone_mount/Bip002/Bip001 Pelvis001/Bip001 Spine001")]
    public void The_death_animation_lays_the_body_down_and_the_body_meshes_go_with_the_spine(string template, string spinePath)
    {
        // Placed off the origin and turned, so that a mix-up of local and world space shows as a
        // wrong position.
        var unit = Spawn(template, new Vector3(3, 0, 2), 90f);
        var spine = unit.Transform.Find(spinePath)!;
        var body = unit.Transform.Find("Body_06c")!;
        var hidden = unit.Transform.Find("Body_01a")!;
        // The body's place in the spine's own space, taken before the fall. If the mesh follows
        // the spine, turning this point back to world space after the fall gives the body's new
        // position.
        var rest = spine.InverseTransformPoint(body.Position);
        float standing = body.Position.Y;
        var player = unit.GetComponent<Engine.Animation.AnimationPlayer>()!;
        _world.Run(10, 1f / 60f);
        Assert.Equal("infantry_01_idle", player.CurrentState);

        player.Play("infantry_06_death_A");
        _world.RunFor(1.2f, 1f / 60f);
        Assert.True(body.Position.Y < standing - 0.6f, $"the body is still {body.Position.Y:F2} high (standing: {standing:F2})");
        Assert.True(Vector3.Distance(spine.TransformPoint(rest), body.Position) < 1e-4f);
        // For unit vectors a dot product of 0.9999 allows a tilt of about 0.8 degrees between the
        // two up axes.
        Assert.True(Vector3.Dot(spine.Up, body.Up) > 0.9999f);

        // Shown later, another body mesh takes its place on the posed spine before it is drawn.
        hidden.Object.SetActive(true);
        // The step lets the newly shown mesh be placed; until then it may still stand where it was
        // hidden.
        _world.Step(1f / 60f);
        Assert.True(Vector3.Distance(body.Position, hidden.Position) < 1e-4f);
        Assert.DoesNotContain(_world.Log.Lines, l => l.Contains("not found"));
    }

    [Fact]
    public void The_side_colour_dresses_every_shared_part_hidden_equipment_included()
    {
        var player = Spawn("templates/player");
        var shared = ResourcesHelper.LoadMaterial(_world, ResourcesHelper.GetMaterialPathForItemType());
        var side = _world.Assets.LoadResource<Material>("materials/side_player");
        // Inactive renderers are included because the colour must already be on equipment that is
        // hidden now and shown later.
        var all = player.GetComponentsInChildren<MeshRenderer>(includeInactive: true);

        Assert.DoesNotContain(all, r => ReferenceEquals(r.material, shared));
        Assert.Contains(all, r => ReferenceEquals(r.material, side) && r.Object.Name == "Body_01a" && !r.Object.ActiveSelf);
        // The head keeps its skin material: only parts that used the shared material are
        // recoloured.
        Assert.Contains(all, r => r.Object.Name == "Head_02b" && r.material?.Name == "skin" && r.Object.ActiveSelf);

        // A look the soldier had not shown yet is made when first worn, and dressed as the rest before it shows.
        Assert.DoesNotContain(all, r => r.Object.Name == "shield_01");
        Assert.True(player.GetComponent<UnitModel>()!.AddArmor(ItemIDEnum.shield_01, out _));
        // The list is read again, since the shield's renderer did not exist when the first one was
        // made.
        all = player.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.DoesNotContain(all, r => ReferenceEquals(r.material, shared));
        Assert.Contains(all, r => ReferenceEquals(r.material, side) && r.Object.Name == "shield_01" && r.Object.ActiveInHierarchy);
    }

    [Fact]
    public void A_unit_flashes_and_sparks_when_its_hit_points_fall_and_returns_to_its_look()
    {
        var raider = Spawn("templates/enemies/raider");
        _world.Step(1f / 60f);
        // The alpha filter leaves out see-through parts such as the shadow, drawn at 0.35, which
        // must not flash.
        var visible = raider.GetComponentsInChildren<MeshRenderer>().Where(r => r.DrawColor.A >= 0.999f).ToList();
        // Keeps the material references from before the hit, so that the end of the test can ask
        // for the very same instances and not for lookalikes.
        var look = visible.ToDictionary(r => r, r => r.material);
        var unit = raider.GetComponent<AI_Behavior>()!;

        // Nothing reports the hit: the unit has to notice the lower number by itself during the
        // next step.
        unit.hitPoints -= 3;
        _world.Step(1f / 60f);
        Assert.All(visible, r => Assert.True(r.material is { Emission.R: > 0.5f }, $"{r.Object.Name} did not flash"));
        Assert.NotEmpty(raider.Transform.Find("Sparks")!.Object.GetComponent<Engine.Particles.ParticleEmitter>()!.Particles);
        Assert.Equal(new Color(0, 0, 0, 0.35f), raider.Transform.Find("Shadow")!.Object.GetComponent<MeshRenderer>()!.DrawColor);

        // The flash ends in real time, so that it ends on a frozen screen too.
        _world.TimeScale = 0f;
        // With the time scale at 0 this step moves only real time, and 0.15 seconds are enough for
        // the flash to run out.
        _world.Step(0.15f);
        Assert.All(visible, r => Assert.Same(look[r], r.material));
    }
}
