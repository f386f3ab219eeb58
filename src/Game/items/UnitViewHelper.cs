using Ravelmoor.Engine.Animation;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Game.Items;

/// <summary>
/// Shows equipment on a unit's character by visibility alone: in each slot the mesh object named after the item is
/// switched on and every other candidate of that slot off. Candidates sit in fixed places of the rig (containers at
/// the end of bone paths) or among the unit's own children (body and horse meshes).
///
/// A rig that lacks a bone or container on a path, or a unit without an animation player or avatar, leaves the slot
/// as it is and logs one line naming what is missing.
///
/// A container's candidates may be listed in the character's data as deferred: such a mesh object is made the first
/// time its item is shown (the unit's <see cref="IDressesParts"/> components then dress it as they dressed the rest)
/// and stays, hidden, when the item is taken off, so that a unit carries only the looks it has shown.
/// </summary>
public static class UnitViewHelper
{
    public const string CHARACTER_OBJECT_NAME = "TT_RTS_Character_customizableAvatar";
    public const string CAVALRY_OBJECT_NAME = "TT_RTS_Cavalry_customizableAvatar";

    private const string HorseMark = "TT_Horse";
    private const string HeadContainer = "HEAD_CONTAINER";
    private const string RightHandContainer = "R_hand_container";
    private const string LeftHandContainer = "L_hand_container";
    private const string LeftShieldContainer = "L_shield_container";
    private const string BackContainer = "Backpack_container";

    // Each step names a direct child of the previous object. On horseback the rider hangs under "Bone_mount" and
    // the rider's bones carry the suffix "001".
    private static readonly string[] FootHeadPath =
        ["Bip001", "Bip001 Pelvis", "Bip001 Spine", "Bip001 Neck", "Bip001 Head", HeadContainer];
    private static readonly string[] HorseHeadPath =
        ["Bip001", "Bip001 Pelvis", "Bip001 Spine", "Bone_mount", "Bip002", "Bip001 Pelvis001", "Bip001 Spine001",
         "Bip001 Neck001", "Bip001 Head001", HeadContainer];
    private static readonly string[] FootRightHandPath =
        ["Bip001", "Bip001 Pelvis", "Bip001 Spine", "Bip001 R Clavicle", "Bip001 R UpperArm", "Bip001 R Forearm",
         "Bip001 R Hand", RightHandContainer];
    private static readonly string[] HorseRightHandPath =
        ["Bip001", "Bip001 Pelvis", "Bip001 Spine", "Bone_mount", "Bip002", "Bip001 Pelvis001", "Bip001 Spine001",
         "Bip001 R Clavicle001", "Bip001 R UpperArm001", "Bip001 R Forearm001", "Bip001 R Hand001", RightHandContainer];
    private static readonly string[] FootLeftHandPath =
        ["Bip001", "Bip001 Pelvis", "Bip001 Spine", "Bip001 L Clavicle", "Bip001 L UpperArm", "Bip001 L Forearm",
         "Bip001 L Hand"];
    private static readonly string[] HorseLeftHandPath =
        ["Bip001", "Bip001 Pelvis", "Bip001 Spine", "Bone_mount", "Bip002", "Bip001 Pelvis001", "Bip001 Spine001",
         "Bip001 L Clavicle001", "Bip001 L UpperArm001", "Bip001 L Forearm001", "Bip001 L Hand001"];
    private static readonly string[] FootBackPath =
        ["Bip001", "Bip001 Pelvis", "Bip001 Spine", BackContainer];
    private static readonly string[] HorseBackPath =
        ["Bip001", "Bip001 Pelvis", "Bip001 Spine", "Bone_mount", "Bip002", "Bip001 Pelvis001", "Bip001 Spine001", BackContainer];

    /// <summary>Shows <paramref name="item"/> in the slot of its kind on <paramref name="unit"/>; null for either does nothing.</summary>
    public static void ChangeUnitArmorView(Item? item, SceneObject? unit)
    {
        if (item is null || unit.Live() is not { } body) return;
        switch (item.type)
        {
            case ItemTypeEnum.HeadArmor: SetHeadArmor(item, body); break;
            case ItemTypeEnum.BodyArmor: SetBodyArmor(item, body); break;
            case ItemTypeEnum.RightWeapon: SetRightWeapon(item, body); break;
            case ItemTypeEnum.LeftWeapon: SetLeftWeapon(item, body); break;
            case ItemTypeEnum.Backpack: SetBackpackContainer(item, body); break;
            case ItemTypeEnum.Horse: SetHorse(item, body); break;
        }
    }

    /// <summary>Whether the avatar of the animation player on <paramref name="unit"/> is the cavalry one (exact name).</summary>
    public static bool IsOnHorse(SceneObject? unit) =>
        unit.Live()?.GetComponent<AnimationPlayer>() is { } player && player.avatarName == CAVALRY_OBJECT_NAME;

    public static void SetHeadArmor(Item? item, SceneObject? unit)
    {
        if (item is null || unit.Live() is not { } body || !TryGetMount(body, "head", out var onHorse)) return;
        var container = Walk(body, onHorse ? HorseHeadPath : FootHeadPath, "head");
        if (container is not null) ShowAmongChildren(body, container, GetMeshName(item));
    }

    /// <summary>Body meshes: the unit's direct children with a skinned mesh, horse meshes excepted.</summary>
    public static void SetBodyArmor(Item? item, SceneObject? unit)
    {
        if (item is null || unit.Live() is not { } body) return;
        var wanted = GetMeshName(item);
        var children = ChildrenOf(body, out int count);
        for (int i = 0; i < count; i++)
        {
            var child = children[i]!;
            if (IsSkinned(child) && !child.Name.Contains(HorseMark, StringComparison.Ordinal))
                SetBodyArmorActiveIfItHasName(child, wanted);
        }
        Release(children, count);
    }

    public static void SetRightWeapon(Item? item, SceneObject? unit)
    {
        if (item is null || unit.Live() is not { } body || !TryGetMount(body, "right hand", out var onHorse)) return;
        var container = Walk(body, onHorse ? HorseRightHandPath : FootRightHandPath, "right hand");
        if (container is not null) ShowAmongChildren(body, container, GetMeshName(item));
    }

    /// <summary>Both left-hand containers: the bow's (hand) and the shield's; the item shows in whichever holds its mesh.</summary>
    public static void SetLeftWeapon(Item? item, SceneObject? unit)
    {
        if (item is null || unit.Live() is not { } body || !TryGetMount(body, "left hand", out var onHorse)) return;
        var hand = Walk(body, onHorse ? HorseLeftHandPath : FootLeftHandPath, "left hand");
        if (hand is null) return;
        var handContainer = Step(body, hand, LeftHandContainer, "left hand");
        if (handContainer is null) return;
        var shieldContainer = Step(body, hand, LeftShieldContainer, "left hand");
        if (shieldContainer is null) return;
        var wanted = GetMeshName(item);
        ShowAmongChildren(body, handContainer, wanted);
        ShowAmongChildren(body, shieldContainer, wanted);
    }

    public static void SetBackpackContainer(Item? item, SceneObject? unit)
    {
        if (item is null || unit.Live() is not { } body || !TryGetMount(body, "back", out var onHorse)) return;
        var container = Walk(body, onHorse ? HorseBackPath : FootBackPath, "back");
        if (container is not null) ShowAmongChildren(body, container, GetMeshName(item));
    }

    /// <summary>Horse meshes (children named with "TT_Horse"), on a mounted unit only.</summary>
    public static void SetHorse(Item? item, SceneObject? unit)
    {
        if (item is null || unit.Live() is not { } body || !TryGetMount(body, "horse", out var onHorse) || !onHorse) return;
        var wanted = GetMeshName(item);
        var children = ChildrenOf(body, out int count);
        for (int i = 0; i < count; i++)
        {
            var child = children[i]!;
            if (child.Name.Contains(HorseMark, StringComparison.Ordinal))
                SetBodyArmorActiveIfItHasName(child, wanted);
        }
        Release(children, count);
    }

    public static string? GetMeshName(Item? item) => item?.meshName;

    /// <summary>Shows the object if its name is exactly <paramref name="expectedNameToHave"/>, hides it otherwise (and for null).</summary>
    public static void SetBodyArmorActiveIfItHasName(SceneObject? unitArmorObject, string? expectedNameToHave)
    {
        if (unitArmorObject.Live() is not { } mesh) return;
        mesh.SetActive(expectedNameToHave is not null && string.Equals(mesh.Name, expectedNameToHave, StringComparison.Ordinal));
    }

    private static void ShowAmongChildren(SceneObject unit, SceneObject container, string? wanted)
    {
        var children = ChildrenOf(container, out int count);
        bool shown = false;
        for (int i = 0; i < count; i++)
        {
            var child = children[i]!;
            SetBodyArmorActiveIfItHasName(child, wanted);
            shown |= wanted is not null && string.Equals(child.Name, wanted, StringComparison.Ordinal);
        }
        Release(children, count);
        if (shown || wanted is null || MakePart(unit, container, wanted) is not { } made) return;
        made.SetActive(true);
    }

    /// <summary>The container's deferred candidate of that name, made and dressed; null when it lists none.</summary>
    private static SceneObject? MakePart(SceneObject unit, SceneObject container, string name)
    {
        SceneObject? made;
        try
        {
            made = unit.World.MakeDeferredChild(container, name);
        }
        catch (SceneLoadException e)
        {
            unit.World.Log.Error($"{unit.Name}: \"{name}\" cannot be made: {e.Message}");
            return null;
        }
        if (made is null) return null;
        var components = unit.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IDressesParts dresser && !components[i].IsRemoved) dresser.Dress(made);
        return made;
    }

    // One spare buffer per thread for the copies below; a walk started by a hook during another walk finds it taken
    // and makes its own.
    [ThreadStatic] private static SceneObject?[]? _spareChildren;

    /// <summary>The existing children of <paramref name="parent"/> copied into the first <paramref name="count"/> places
    /// of a buffer, so that hooks run by switching a mesh on cannot disturb the walk; hand it back with
    /// <see cref="Release"/>.</summary>
    private static SceneObject?[] ChildrenOf(SceneObject parent, out int count)
    {
        var children = parent.Transform.Children;
        var buffer = _spareChildren is { } spare && spare.Length >= children.Count ? spare : new SceneObject?[Math.Max(16, children.Count)];
        _spareChildren = null;
        count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (child.Exists()) buffer[count++] = child;
        }
        return buffer;
    }

    private static void Release(SceneObject?[] buffer, int count)
    {
        Array.Clear(buffer, 0, count); // holds no removed object alive
        _spareChildren = buffer;
    }

    private static bool IsSkinned(SceneObject obj) => obj.GetComponent<MeshRenderer>() is { skinnedMesh: true };

    /// <summary>Reads on foot or on horseback; false (with a log line) when the unit has no animation player or no avatar.</summary>
    private static bool TryGetMount(SceneObject unit, string slot, out bool onHorse)
    {
        onHorse = false;
        var player = unit.GetComponent<AnimationPlayer>();
        if (player is null)
        {
            LogMissing(unit, slot, "no animation player");
            return false;
        }
        if (string.IsNullOrWhiteSpace(player.avatarName))
        {
            LogMissing(unit, slot, "its animation player has no avatar");
            return false;
        }
        onHorse = player.avatarName == CAVALRY_OBJECT_NAME;
        return true;
    }

    private static SceneObject? Walk(SceneObject unit, string[] path, string slot)
    {
        var current = unit;
        foreach (var name in path)
        {
            var next = Step(unit, current, name, slot);
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    private static SceneObject? Step(SceneObject unit, SceneObject parent, string childName, string slot)
    {
        var children = parent.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].Object;
            if (c.Exists() && string.Equals(c.Name, childName, StringComparison.Ordinal)) return c;
        }
        LogMissing(unit, slot, $"no \"{childName}\" under \"{parent.Name}\"");
        return null;
    }

    private static void LogMissing(SceneObject unit, string slot, string what) =>
        unit.World.Log.Warning($"{unit.Name}: {slot} left as it is, {what}");
}

/// <summary>A component of a unit that adjusts its parts (a side colour): told of each equipment mesh made after the
/// unit was built, before the mesh shows.</summary>
public interface IDressesParts
{
    void Dress(SceneObject part);
}
