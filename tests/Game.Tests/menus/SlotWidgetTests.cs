/*
 * Builds a small in-memory scene with an item slot, a tooltip, a stat panel and two captioned
 * buttons, drives it through pointer, keys, focus and direct calls, and reads the results back
 * from the scene's objects. xUnit makes a new instance for each test, so the constructor gives
 * every test its own world, already one frame old, and Dispose ends it. The helpers find objects
 * by path from a root's name, so the names in the scene text and the paths in the tests must
 * change together. Pointer and key changes are followed by a frame before their effect is checked.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Items;
using Ravelmoor.Game.Menus;
using Ravelmoor.Game.Tests.Items;
using static Ravelmoor.Game.Items.ItemIDEnum;

namespace Ravelmoor.Game.Tests.Menus;

/// <summary>Item slots, the tooltip, the stat panel and the menu button's caption, on small scenes of their own.</summary>
public sealed class SlotWidgetTests : IDisposable
{
    // The axe has a model (a box with one detail part); the War Axe's model is missing from the resources.
    private const string AxeModel = """
        object:
          name: w_axe_A
          rotation: [0, 0, 30]
          scale: [0.1, 0.5, 0.2]
          components:
            - { type: MeshRenderer, mesh: cube, color: [0.6, 0.3, 0.2] }
          children:
            - { name: Edge, position: [0, 0, 0.5], components: [ { type: MeshRenderer, mesh: sphere } ] }
        """;

    /// <summary>
    /// The slot spans 100 to 180 on both axes, and the pointer positions in the tests rely on that.
    /// The panel lists five stats but only two display names, so rows R2 to R4 must fall back to
    /// the stats' own names. Both buttons ask for the text Start, but one caption begins as Basic
    /// Button and the other as Quit, which tells replacing the placeholder from keeping a real
    /// caption.
    /// </summary>
    private const string Widgets = """
        objects:
          - name: Slot
            components:
              - { type: Image, anchor: [0, 0], pivot: [0, 0], position: [100, 100], size: [80, 80], focusable: true }
              - type: ItemSlotScript
                OpenItemSlotView: { ref: Slot/Open }
                CloseItemSlotView: { ref: Slot/Closed }
                HeadArmorView: { ref: Slot/Head }
                BodyArmorView: { ref: Slot/Body }
                RightWeaponView: { ref: Slot/Right }
                LeftWeaponView: { ref: Slot/Left }
            children:
              - { name: Open }
              - { name: Closed }
              - { name: Head, components: [ { type: MeshRenderer } ] }
              - { name: Body, components: [ { type: MeshRenderer } ] }
              - { name: Right, components: [ { type: MeshRenderer } ] }
              - { name: Left, components: [ { type: MeshRenderer } ] }
          - name: Tooltip
            components:
              - type: ItemTooltip
                ItemNameText: { ref: Tooltip/Name }
                ItemSlotText: { ref: Tooltip/Kind }
                ItemStatsText: { ref: Tooltip/Stats }
            children:
              - { name: Name, components: [ { type: Label } ] }
              - { name: Kind, components: [ { type: Label } ] }
              - { name: Stats, components: [ { type: Label } ] }
          - name: Panel
            components:
              - type: StatsPanel
                statsDisplayParentComponent: { ref: Panel }
                statNames: [MaxHealthPoint, Armor, Damage, AttackSpeed, Range]
                statPrefNames: [Health, Armour]
            children:
              - { name: R0, components: [ { type: StatsMainMenuDisplay } ], children: [ { name: N, components: [ { type: Label } ] }, { name: V, components: [ { type: Label } ] } ] }
              - { name: R1, components: [ { type: StatsMainMenuDisplay } ], children: [ { name: N, components: [ { type: Label } ] }, { name: V, components: [ { type: Label } ] } ] }
              - { name: R2, components: [ { type: StatsMainMenuDisplay } ], children: [ { name: N, components: [ { type: Label } ] }, { name: V, components: [ { type: Label } ] } ] }
              - { name: R3, components: [ { type: StatsMainMenuDisplay } ], children: [ { name: N, components: [ { type: Label } ] }, { name: V, components: [ { type: Label } ] } ] }
              - { name: R4, components: [ { type: StatsMainMenuDisplay } ], children: [ { name: N, components: [ { type: Label } ] }, { name: V, components: [ { type: Label } ] } ] }
          - name: Plain
            components:
              - { type: Button }
              - { type: BasicButtonScript, textObject: { ref: Plain/Caption }, textToShow: Start, textPressColor: [1, 0, 0] }
            children:
              - { name: Caption, components: [ { type: RichLabel, text: "Basic Button", position: [3, 10], color: [1, 1, 1] } ] }
          - name: Named
            components:
              - { type: BasicButtonScript, textObject: { ref: Named/Caption }, textToShow: Start }
            children:
              - { name: Caption, components: [ { type: RichLabel, text: "Quit" } ] }
        """;

    private readonly World _world;

    /// <summary>
    /// Only w_axe_A gets a model file, which is what the War Axe case depends on. The single frame
    /// after loading lets the scripts do their first-frame work, such as hiding the tooltip, before
    /// a test looks at them.
    /// </summary>
    public SlotWidgetTests()
    {
        var assets = new MemoryAssetSource()
            .Add("scenes/build.yaml", "scenes: [widgets]")
            .Add("scenes/widgets.yaml", Widgets)
            .Add("resources/mesh/weapons/w_axe_A.yaml", AxeModel);
        _world = ItemsTestWorld.Create(assets);
        _world.LoadSceneNow("widgets");
        _world.Run(1, ItemsTestWorld.Frame);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Takes the first part of the path as a root's name and looks up the rest below it: Panel/R0/N
    /// finds R0/N under Panel. Without a slash IndexOf gives -1, so the whole path is sought below
    /// the root of that name, and when that finds nothing the root itself is returned. A misspelt
    /// child falls through to the same last lookup, where First throws because no root has a slash
    /// in its name.
    /// </summary>
    private SceneObject Obj(string path) => _world.Roots.First(r => r.Name == path.Split('/')[0]).Transform.Find(path[(path.IndexOf('/') + 1)..])?.Object
        ?? _world.Roots.First(r => r.Name == path);
    private ItemSlotScript Slot => Obj("Slot").GetComponent<ItemSlotScript>()!;
    /// <summary>
    /// The lookup by Label also finds RichLabel captions, so the buttons' texts can be read this
    /// way too.
    /// </summary>
    private string Text(string path) => Obj(path).GetComponent<Label>()!.text;
    private bool Shown(string path) => Obj(path).ActiveSelf;

    /// <summary>
    /// Takes one slot through an item with a model, one without, an empty item and null. The order
    /// matters: the War Axe check needs the cube that the axe left behind.
    /// </summary>
    [Fact]
    public void A_slot_shows_its_items_model_in_the_preview_of_its_kind_and_stores_empty_items_as_the_empty_one()
    {
        Slot.Item = ItemDatabase.GetItemByID(w_axe_A);
        Assert.Equal((false, false, true, false), (Shown("Slot/Head"), Shown("Slot/Body"), Shown("Slot/Right"), Shown("Slot/Left")));
        var preview = Obj("Slot/Right");
        // Mesh, colour and scale are taken over by the preview object itself; only the model's
        // Edge part becomes a child of it.
        Assert.Same(Mesh.Cube, preview.GetComponent<MeshRenderer>()!.mesh);
        Assert.Equal(new Color(0.6f, 0.3f, 0.2f), preview.GetComponent<MeshRenderer>()!.color);
        Assert.Equal(new Vector3(0.1f, 0.5f, 0.2f), preview.Transform.LocalScale);
        Assert.Single(preview.Transform.Children); // the model's detail part, once, however often it is drawn
        Slot.SetView();
        Assert.Single(preview.Transform.Children);
        Assert.DoesNotContain(_world.Roots, r => r.Name == "w_axe_A" && !r.IsRemoved); // the copy it came from is gone

        // The War Axe has no model: its preview stays shown with the mesh it had.
        Slot.Item = ItemDatabase.GetItemByID(w_axe_B);
        Assert.True(Shown("Slot/Right"));
        Assert.Same(Mesh.Cube, preview.GetComponent<MeshRenderer>()!.mesh);

        // sword_empty has an id of its own, yet the slot stores ITEM_ZERO, so a reader of itemID
        // has one value to compare with. Null ends the same way.
        Slot.Item = ItemDatabase.GetItemByID(sword_empty);
        Assert.Equal(ITEM_ZERO, Slot.itemID);
        Assert.True(Slot.IsEmpty());
        Assert.False(Shown("Slot/Head") || Shown("Slot/Body") || Shown("Slot/Right") || Shown("Slot/Left"));
        Slot.Item = null;
        Assert.Equal(ITEM_ZERO, Slot.itemID);
    }

    /// <summary>
    /// The axe goes in while the slot is still available, so the right preview is on. The shield
    /// belongs to the left one, so a redraw in the closed slot would show up as a switch from right
    /// to left.
    /// </summary>
    [Fact]
    public void An_unavailable_slot_takes_new_items_but_keeps_its_previews_as_they_were()
    {
        Slot.Item = ItemDatabase.GetItemByID(w_axe_A);
        Slot.IsSlotAvailable = false;
        Assert.Equal((false, true), (Shown("Slot/Open"), Shown("Slot/Closed")));
        Slot.Item = ItemDatabase.GetItemByID(shield_01);
        Assert.Equal(shield_01, Slot.itemID);
        Assert.Equal((true, false), (Shown("Slot/Right"), Shown("Slot/Left")));
        // Its reactions use the new item all the same.
        var heard = new List<Item>();
        Slot.OnRightClickEvent += heard.Add;
        Click(PointerButton.Secondary);
        Assert.Equal([shield_01], heard.Select(i => i.id));
        Assert.Equal("Small Shield", Text("Tooltip/Name"));
    }

    /// <summary>
    /// Presses and releases at the slot's centre, 140 on both axes, with a frame after each change
    /// so that the UI sees both states. The pointer stays there afterwards, so a click also leaves
    /// the slot hovered and the tooltip filled.
    /// </summary>
    private void Click(PointerButton button)
    {
        var input = _world.Input;
        input.SetPointerPosition(new Vector2(140, 140));
        input.SetPointerButton((int)button, true);
        _world.Run(1, ItemsTestWorld.Frame);
        input.SetPointerButton((int)button, false);
        _world.Run(1, ItemsTestWorld.Frame);
    }

    /// <summary>
    /// One list collects the event through the whole test, so the counts add up: nothing after the
    /// right click on the empty slot, nothing after the primary click on the axe, one entry after
    /// the right click on it.
    /// </summary>
    [Fact]
    public void Only_a_right_click_on_a_filled_slot_raises_the_event_once_and_hovering_shows_the_tooltip()
    {
        var heard = new List<Item>();
        Slot.OnRightClickEvent += heard.Add;
        Assert.False(Shown("Tooltip")); // hidden on its first frame
        Click(PointerButton.Secondary); // an empty slot: nothing to raise
        Assert.Empty(heard);
        // Hovering the empty slot shows the empty item.
        Assert.Equal(("Empty", "Horse", ""), (Text("Tooltip/Name"), Text("Tooltip/Kind"), Text("Tooltip/Stats")));

        Slot.Item = ItemDatabase.GetItemByID(w_axe_A);
        Click(PointerButton.Primary);
        Assert.Empty(heard);
        Click(PointerButton.Secondary);
        Assert.Equal([w_axe_A], heard.Select(i => i.id));

        // 600 lies outside the slot's 100 to 180, so the pointer leaves it; 120 brings it back
        // inside.
        _world.Input.SetPointerPosition(new Vector2(600, 600));
        _world.Run(1, ItemsTestWorld.Frame);
        Assert.False(Shown("Tooltip"));
        _world.Input.SetPointerPosition(new Vector2(120, 120));
        _world.Run(1, ItemsTestWorld.Frame);
        Assert.True(Shown("Tooltip"));
        // Each stat ends with its own newline, so the text of two stats has a trailing one, while
        // an item without stats gives an empty text.
        Assert.Equal(("Rusty Axe", "RightWeapon", "Damage 2\nRange 190\n"), (Text("Tooltip/Name"), Text("Tooltip/Kind"), Text("Tooltip/Stats")));
    }

    [Fact]
    public void The_focused_slots_use_key_does_what_a_right_click_does()
    {
        var heard = new List<Item>();
        Slot.OnRightClickEvent += heard.Add;
        Slot.Item = ItemDatabase.GetItemByID(w_axe_A);
        // The slot can take the focus but does not have it yet, so this press must pass it by.
        _world.Input.SetKey("e", true);
        _world.Run(1, ItemsTestWorld.Frame);
        _world.Input.SetKey("e", false);
        Assert.Empty(heard); // not focused
        // No frame runs between the focus and the next check, so the tooltip must be filled within
        // the Focus call itself.
        UiSystem.Of(_world)!.Focus(Obj("Slot").GetComponent<UiElement>());
        Assert.Equal("Rusty Axe", Text("Tooltip/Name")); // the focus shows the tooltip as the pointer would
        _world.Input.SetKey("e", true);
        _world.Run(1, ItemsTestWorld.Frame);
        Assert.Single(heard);
    }

    /// <summary>
    /// Rows follow the order of statNames. Rows 0 and 1 take Health and Armour from statPrefNames;
    /// index 2 is past the end of that list, so the row shows Damage, the stat's own name.
    /// </summary>
    [Fact]
    public void The_stat_panel_names_rows_by_the_given_names_then_by_the_stats_own_and_reads_missing_stats_as_0()
    {
        Assert.Equal(["Health", "Armour", "Damage", "AttackSpeed", "Range"], Enumerable.Range(0, 5).Select(i => Text($"Panel/R{i}/N")));
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal("0", Text($"Panel/R{i}/V")));
        // The model's own order does not show in the panel: MaxHealthPoint is added second, but
        // its 4 goes to row 0 and the 7 to row 2.
        var stats = new StatsModel(new StatsDictionary { { StatsEnum.Damage, 7 }, { StatsEnum.MaxHealthPoint, 4 } });
        Obj("Panel").GetComponent<StatsPanel>()!.SetStatsValues(stats);
        Assert.Equal(["4", "0", "7", "0", "0"], Enumerable.Range(0, 5).Select(i => Text($"Panel/R{i}/V")));
    }

    /// <summary>
    /// Calls the script's pointer handlers directly, so no pointer position or frame takes part.
    /// </summary>
    [Fact]
    public void A_menu_buttons_caption_drops_and_tints_while_pressed_and_only_the_placeholder_is_replaced()
    {
        var caption = Obj("Plain/Caption").GetComponent<Label>()!;
        var script = Obj("Plain").GetComponent<BasicButtonScript>()!;
        Assert.Equal("Start", caption.text);
        Assert.Equal("Quit", Text("Named/Caption"));
        script.OnPointerDown();
        // The caption goes from y 10 to 14 and takes textPressColor. The release must bring back
        // both exact values, or the caption would creep with repeated presses.
        Assert.Equal((new Vector2(3, 14), new Color(1, 0, 0)), (caption.position, caption.color));
        script.OnPointerUp();
        Assert.Equal((new Vector2(3, 10), new Color(1, 1, 1)), (caption.position, caption.color));
    }
}
