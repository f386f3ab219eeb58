using System.Globalization;
using System.Numerics;
using System.Text;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game.Items;

namespace Ravelmoor.Game.Tests.Items;

/// <summary>
/// Units whose equipment looks are made the first time they are shown look, at every step of putting items on and
/// taking them off, like units built with every look made at once (the same character data without "deferred").
/// </summary>
public sealed class WornLookTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private static readonly string[] Characters = ["templates/characters/soldier.yaml", "templates/characters/rider.yaml"];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ravelmoor-worn-" + Guid.NewGuid().ToString("N"));
    private readonly World _deferred;
    private readonly World _whole;

    public WornLookTests()
    {
        var shipped = DirectoryAssetSource.BesideBinaries();
        var whole = new OverlayAssetSource(shipped);
        foreach (var path in Characters)
        {
            Assert.True(shipped.TryReadText(path, out var text));
            var all = string.Join('\n', text.Split('\n').Where(l => l.Trim() != "deferred: true"));
            Assert.NotEqual(text, all); // the shipped data defers something
            whole.Add(path, all);
        }
        _deferred = GameBoot.CreateWorld(shipped, Path.Combine(_dir, "a"), seed: 1, logToConsole: false);
        _whole = GameBoot.CreateWorld(whole, Path.Combine(_dir, "b"), seed: 1, logToConsole: false);
    }

    public void Dispose()
    {
        _deferred.Dispose();
        _whole.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static SceneObject Spawn(World world, string template, float x) =>
        world.Instantiate(world.Assets.LoadTemplate(template)!, new Vector3(x, 0, 0), Quaternion.Identity);

    // The defaults the equipment model shows in unworn slots.
    private static readonly ItemIDEnum[] Defaults = [ItemIDEnum.Head_01a, ItemIDEnum.Body_06c, ItemIDEnum.sword_empty, ItemIDEnum.shield_empty];

    /// <summary>The view as it was refreshed before looks were deferred: every default, then every worn item in map
    /// order, each switching its slot (the reference unit is put through this after each change).</summary>
    private static void ShowAsBefore(SceneObject unit)
    {
        var model = unit.GetComponent<UnitModel>()!;
        foreach (var id in Defaults) UnitViewHelper.ChangeUnitArmorView(ItemDatabase.Instance.GetItem(id), unit);
        foreach (var (_, id) in model.WornEntries) UnitViewHelper.ChangeUnitArmorView(ItemDatabase.Instance.GetItem(id), unit);
    }

    private void StepBoth()
    {
        _deferred.Step(Frame);
        _whole.Step(Frame);
    }

    /// <summary>What is drawn: every object showing, by its path, with its renderer's mesh, material, colours and
    /// world matrix; and every hidden one that exists in both builds is left out (the whole build has more).</summary>
    private static string Look(SceneObject unit)
    {
        var text = new StringBuilder();
        void Walk(SceneObject o, string path)
        {
            if (!o.ActiveInHierarchy) return;
            text.Append(path);
            foreach (var r in o.GetComponents<MeshRenderer>())
            {
                var m = Bits(r.Transform.LocalToWorld);
                text.Append(CultureInfo.InvariantCulture,
                    $" [{r.Enabled} {r.mesh?.Primitive} {r.mesh?.FilePath} {r.material?.Name} {r.material?.Color} {r.material?.Texture} {r.DrawColor} {r.color} {r.castShadows} {r.skinnedMesh} {m}]");
            }
            text.Append('\n');
            foreach (var child in o.Transform.Children) Walk(child.Object, path + "/" + child.Object.Name);
        }
        Walk(unit, unit.Name);
        return text.ToString();
    }

    private static string Bits(Matrix4x4 m) => string.Join(",",
        new[] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43 }
            .Select(f => BitConverter.SingleToInt32Bits(f).ToString("X", CultureInfo.InvariantCulture)));

    private static int Objects(Transform t) => 1 + t.Children.Sum(c => Objects(c));

    private static readonly ItemTypeEnum[] Kinds =
        [ItemTypeEnum.HeadArmor, ItemTypeEnum.BodyArmor, ItemTypeEnum.RightWeapon, ItemTypeEnum.LeftWeapon, ItemTypeEnum.Backpack, ItemTypeEnum.Horse];

    [Theory]
    [InlineData("templates/enemies/raider")]
    [InlineData("templates/player")]
    [InlineData("templates/enemies/horseman")]
    [InlineData("templates/enemies/archer")]
    [InlineData("templates/allies/ally")]
    [InlineData("templates/enemies/guard")]
    [InlineData("templates/enemies/spearman")]
    [InlineData("templates/enemies/champion")]
    public void Putting_on_and_taking_off_every_item_looks_as_with_every_look_made_at_once(string template)
    {
        var unit = Spawn(_deferred, template, 0);
        var reference = Spawn(_whole, template, 0);
        ShowAsBefore(reference);
        StepBoth();
        Assert.Equal(Look(reference), Look(unit));
        Assert.True(Objects(unit.Transform) < Objects(reference.Transform) / 2,
            $"{Objects(unit.Transform)} objects against {Objects(reference.Transform)}");

        var model = unit.GetComponent<UnitModel>()!;
        var referenceModel = reference.GetComponent<UnitModel>()!;
        var steps = 0;
        foreach (var item in Kinds.SelectMany(k => ItemDatabase.Instance.GetItes(k)))
        {
            Assert.Equal(referenceModel.AddArmor(item, out _), model.AddArmor(item, out _));
            ShowAsBefore(reference);
            StepBoth();
            Assert.Equal(Look(reference), Look(unit));
            Assert.Equal(referenceModel.RemoveArmor(item), model.RemoveArmor(item));
            ShowAsBefore(reference);
            StepBoth();
            Assert.Equal(Look(reference), Look(unit));
            steps++;
        }
        Assert.True(steps > 20);
        // Weapons switched both ways, as a fight does.
        for (int i = 0; i < 3; i++)
        {
            referenceModel.switchWeapon();
            model.switchWeapon();
            ShowAsBefore(reference);
            StepBoth();
            Assert.Equal(Look(reference), Look(unit));
        }
        Assert.Empty(_deferred.Log.Errors);
        Assert.DoesNotContain(_deferred.Log.Lines, l => l.Contains("left as it is"));

        // A copy made after all that starts from the template, not from the parts the first one made.
        var fresh = Spawn(_deferred, template, 5);
        var freshReference = Spawn(_whole, template, 5);
        ShowAsBefore(freshReference);
        StepBoth();
        Assert.Equal(Look(freshReference), Look(fresh));
    }

    [Fact]
    public void A_made_part_is_found_by_name_where_it_always_was_and_in_the_data_s_order()
    {
        var unit = Spawn(_deferred, "templates/enemies/raider", 0);
        const string hand = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 R Clavicle/Bip001 R UpperArm/Bip001 R Forearm/Bip001 R Hand/R_hand_container";
        var container = unit.Transform.Find(hand)!;
        Assert.Null(container.Find("w_bardiche"));
        var model = unit.GetComponent<UnitModel>()!;
        Assert.True(model.AddArmor(ItemIDEnum.w_bardiche, out _));
        Assert.True(model.AddArmor(ItemIDEnum.w_axe_B, out _));
        var bardiche = unit.Transform.Find(hand + "/w_bardiche")!.Object;
        Assert.Same(bardiche, unit.Transform.FindDeep("w_bardiche")!.Object);
        Assert.False(bardiche.ActiveSelf);
        Assert.Same(unit.Transform.Find(hand + "/w_axe_B")!.Object, _deferred.Find("w_axe_B"));
        // The order the character's data lists them in, whichever was made first.
        Assert.Equal(["sword_empty", "w_axe_A", "w_axe_B", "w_bardiche"], container.Children.Select(c => c.Object.Name));

        // Worn again, the part made before is shown again: nothing is made twice.
        Assert.True(model.AddArmor(ItemIDEnum.w_bardiche, out _));
        Assert.Same(bardiche, unit.Transform.Find(hand + "/w_bardiche")!.Object);
        Assert.True(bardiche.ActiveSelf);
        Assert.Equal(4, container.ChildCount);
    }
}
