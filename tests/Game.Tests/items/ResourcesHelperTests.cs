/*
 * Checks how ResourcesHelper turns an item into a mesh path and loads objects and materials by
 * path. The first test takes its items from the shared catalogue; the second builds a headless
 * world over in-memory YAML assets and loads from them. In the failing cases tried here the
 * loaders return null instead of throwing, so a caller has to check the result.
 */
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game.Items;
using static Ravelmoor.Game.Items.ItemIDEnum;

namespace Ravelmoor.Game.Tests.Items;

public class ResourcesHelperTests
{
    [Theory]
    [InlineData(Head_02b, "mesh/heads/Head_02b")]
    [InlineData(w_long_bow, "mesh/weapons/w_long_bow")]
    [InlineData(shield_01, "mesh/weapons/shield_01")]
    [InlineData(Body_06c, "mesh/body/Body_06c")]
    [InlineData(ITEM_ZERO, null)]        // horses have no folder
    [InlineData(NULL_LEFT_WEAPON, null)] // no mesh name
    public void An_items_mesh_lives_in_its_slots_folder(ItemIDEnum id, string? path)
    {
        var item = ItemDatabase.GetItemByID(id)!;
        Assert.Equal(path, ResourcesHelper.GetMeshPathForItem(item));
        // The full path is the slot's folder, ending in a slash, plus the mesh name: "mesh/heads/"
        // and "Head_02b".
        if (path is not null) Assert.Equal(path, ResourcesHelper.GetMeshPathForItemType(item.type) + item.meshName);
    }

    [Fact]
    public void Meshes_and_the_material_load_by_path_and_absent_ones_are_null()
    {
        // Assets are stored under resources/ with a .yaml ending, while the helper's paths leave
        // out both.
        var assets = new MemoryAssetSource()
            .Add("resources/mesh/weapons/w_axe_A.yaml", """
                object:
                  name: w_axe_A
                  components:
                    - type: MeshRenderer
                      mesh: cube
                      material: resources/mesh/weapons/Materials/TT_RTS_Units_texture
                """)
            .Add("resources/mesh/weapons/Materials/TT_RTS_Units_texture.yaml", "color: [0.5, 0.4, 0.3]\n")
            .Add("resources/mesh/heads/Head_01a.yaml", "object: [not, an, object]\n");
        using var world = ItemsTestWorld.Create(assets);

        var axe = ResourcesHelper.LoadItemObject(world, ResourcesHelper.GetMeshPathForItem(ItemDatabase.GetItemByID(w_axe_A)));
        Assert.Equal("w_axe_A", axe?.Name);
        var material = ResourcesHelper.LoadMaterial(world, ResourcesHelper.GetMaterialPathForItemType());
        Assert.Equal(0.4f, material?.Color.G);
        Assert.Equal("mesh/weapons/Materials/TT_RTS_Units_texture", ResourcesHelper.GetMaterialPathForItemType());

        Assert.Null(ResourcesHelper.LoadItemObject(world, "mesh/weapons/w_bardiche"));
        Assert.Null(ResourcesHelper.LoadItemObject(world, "mesh/heads/Head_01a")); // unreadable data
        Assert.Null(ResourcesHelper.LoadItemObject(world, null));
        Assert.Null(ResourcesHelper.LoadItemObject(world, "../secrets"));
        // This asset exists, so the check shows that the wrong kind of data gives null just as an
        // absent path does.
        Assert.Null(ResourcesHelper.LoadMaterial(world, "mesh/weapons/w_axe_A")); // a template, not a material
    }
}
