using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Game.Items;

/// <summary>
/// Where the mesh resources of items live: a folder per slot kind, followed directly by the item's mesh name
/// ("mesh/weapons/" + "w_axe_A"). Each such resource is an object template carrying a mesh and a renderer.
/// </summary>
public static class ResourcesHelper
{
    private const string UnitsMaterialPath = "mesh/weapons/Materials/TT_RTS_Units_texture";

    // Backpacks and horses have no folder: nothing shows them in a slot.
    private static readonly Dictionary<ItemTypeEnum, string> meshPathMap = new()
    {
        [ItemTypeEnum.HeadArmor] = "mesh/heads/",
        [ItemTypeEnum.RightWeapon] = "mesh/weapons/",
        [ItemTypeEnum.LeftWeapon] = "mesh/weapons/",
        [ItemTypeEnum.BodyArmor] = "mesh/body/",
    };

    /// <summary>The resource folder of item meshes of <paramref name="type"/>; null for kinds without one.</summary>
    public static string? GetMeshPathForItemType(ItemTypeEnum type) => meshPathMap.GetValueOrDefault(type);

    /// <summary>The full resource path of an item's mesh template, or null when its kind has no folder or it has no mesh name.</summary>
    public static string? GetMeshPathForItem(Item? item) =>
        item?.meshName is { } meshName && GetMeshPathForItemType(item.type) is { } folder ? folder + meshName : null;

    /// <summary>The object template at resource <paramref name="path"/>; null when there is none or it cannot be read.</summary>
    public static Template? LoadItemObject(World world, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return world.Assets.LoadResource<Template>(path);
        }
        catch (SceneLoadException e)
        {
            world.Log.Error($"item mesh '{path}' cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The material at resource <paramref name="path"/>; null when there is none or the file is not a material.</summary>
    public static Material? LoadMaterial(World world, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return world.Assets.LoadResource<Material>(path);
        }
        catch (SceneLoadException e)
        {
            world.Log.Error($"material '{path}' cannot be read: {e.Message}");
            return null;
        }
    }

    public static string GetMaterialPathForItemType() => UnitsMaterialPath;

    private const string UnitsMaterialAsset = "resources/" + UnitsMaterialPath;

    /// <summary>The units' shared material (<see cref="GetMaterialPathForItemType"/>), looked up without building its
    /// path anew: every unit made asks for it.</summary>
    public static Material? LoadUnitsMaterial(World world)
    {
        try
        {
            return world.Assets.Load<Material>(UnitsMaterialAsset);
        }
        catch (SceneLoadException e)
        {
            world.Log.Error($"material '{UnitsMaterialPath}' cannot be read: {e.Message}");
            return null;
        }
    }
}
