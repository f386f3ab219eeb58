/*
 * Drives the shipped menu's inventory with clicks given to the UI, then compares what should agree
 * afterwards: the carried list, the slots that show it, the soldier's worn gear and the stat
 * texts. xUnit makes a new instance of the class for each test, so the constructor opens a fresh
 * menu on a default save and Dispose ends it. The helper properties look their objects up at each
 * use, so the same expression can be read before and after a click. Input reaches the game only
 * when frames are run, which is why the click helper steps the world itself.
 */
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Items;
using Ravelmoor.Game.Menus;
using Ravelmoor.Game.Tests.Flow;
using Ravelmoor.Game.Tests.Levels;
using static Ravelmoor.Game.Items.ItemIDEnum;

namespace Ravelmoor.Game.Tests.Menus;

/// <summary>Equipping and taking off in the shipped menu's inventory screen, and the grid's own rules.</summary>
public sealed class InventoryTests : IDisposable
{
    private const string Screen = "MENU/InventoryScreen";
    private readonly LevelRun _run = MenuRuns.Open(new PlayerData());

    /// <summary>
    /// The inventory screen is saved hidden and fills its list only once shown, so it has to be
    /// opened and given frames before a test reads the grid.
    /// </summary>
    public InventoryTests()
    {
        _run.World.Run(1, LevelRun.Frame);
        _run.ButtonAt("MENU/StartScreen/InventoryButton").Click();
        _run.World.Run(2, LevelRun.Frame);
    }

    public void Dispose() => _run.Dispose();

    private Inventory Grid => _run.Find($"{Screen}/Carried").GetComponent<Inventory>()!;
    private EquipmentPanel Panel => _run.Find($"{Screen}/Equipment").GetComponent<EquipmentPanel>()!;
    private UnitModel Soldier => _run.Find($"{Screen}/SoldierView/MenuSoldier").GetComponent<UnitModel>()!;
    private ItemSlotScript Slot(string path) => _run.Find($"{Screen}/{path}").GetComponent<ItemSlotScript>()!;
    /// <summary>
    /// Rows count from 0; the tests read row 1 as armour, row 2 as damage and row 5 as range. The
    /// value is the text on screen, so it is compared with strings.
    /// </summary>
    private string Stat(int row) => _run.TextAt($"{Screen}/Stats/Rows/Row{row}/Value");
    /// <summary>
    /// Makes a new array at each read, so a copy kept in a local stays as it was while the grid's
    /// list changes.
    /// </summary>
    private ItemIDEnum[] Carried => Grid.items.Select(i => i.id).ToArray();
    private static Item Catalogue(ItemIDEnum id) => ItemDatabase.GetItemByID(id)!;

    /// <summary>A right click on a slot through the UI, as the pointer would give it.</summary>
    private void RightClick(ItemSlotScript slot, int button = 1)
    {
        var input = _run.World.Input;
        // The slot's rect is in canvas units and the pointer in window pixels, hence the scale.
        input.SetPointerPosition(slot.GetComponent<UiElement>()!.ReferenceRect.Center * UiSystem.Of(_run.World)!.Scale);
        input.SetPointerButton(button, true);
        _run.World.Run(1, LevelRun.Frame);
        // The button is let go only after a frame has seen it held; set and cleared between two
        // frames, it would never show as pressed.
        input.SetPointerButton(button, false);
        _run.World.Run(1, LevelRun.Frame);
    }

    [Fact]
    public void The_screen_starts_with_the_axe_and_the_shield_and_the_soldiers_gear_in_its_slots()
    {
        Assert.Equal([w_axe_A, shield_01], Carried.Take(2));
        Assert.Equal(Carried.Length, Grid.itemSlots.Count(s => !s.IsEmpty()));
        Assert.True(Grid.itemSlots.Length >= 12);
        Assert.Equal((Head_01b, Body_01a), (Slot("Equipment/HeadSlot").itemID, Slot("Equipment/BodySlot").itemID));
        Assert.True(Slot("Equipment/RightSlot").IsEmpty());
        // Every slot of both grids listens: the manager's handlers reached them in the order the parts require.
        Assert.All(Grid.itemSlots, s => Assert.True(s.IsEventActive()));
        Assert.True(Slot("Equipment/LeftSlot").IsEventActive());
        Assert.Equal(["4", "0", "1", "1000", "150", "0"], Enumerable.Range(0, 6).Select(Stat));
    }

    [Fact]
    public void Right_clicking_the_carried_axe_over_a_worn_axe_swaps_them_and_refreshes_the_stats()
    {
        RightClick(Slot("Carried/Slot2")); // the Flesh Axe
        Assert.Equal(w_axe_C, Slot("Equipment/RightSlot").itemID);
        Assert.Equal("9", Stat(2));
        Assert.DoesNotContain(w_axe_C, Carried);

        RightClick(Slot("Carried/Slot0")); // the Rusty Axe
        Assert.Equal(w_axe_A, Slot("Equipment/RightSlot").itemID);
        // The worn axe comes back at the end of the list, not in the place the new one left.
        Assert.Equal(w_axe_C, Carried[^1]);
        Assert.DoesNotContain(w_axe_A, Carried);
        // Damage 1 without a weapon plus the Rusty Axe's 2 gives 3. Had the Flesh Axe's 8 stayed
        // in the sum, the row would show 11.
        Assert.Equal(("3", "190"), (Stat(2), Stat(5)));
        // The soldier's visible meshes changed with it.
        var hand = _run.Find($"{Screen}/SoldierView/MenuSoldier").Transform.FindDeep("R_hand_container")!;
        Assert.Equal(["w_axe_A"], hand.Children.Where(c => c.Object.ActiveSelf).Select(c => c.Object.Name));
    }

    [Fact]
    public void Taking_off_the_left_hand_item_empties_its_slot_appends_it_and_drops_its_bonus()
    {
        RightClick(Slot("Carried/Slot1")); // the Small Shield, armour 4
        Assert.Equal("4", Stat(1));
        // Counted while the shield is worn, so the one entry more below is the shield coming back.
        int count = Carried.Length;
        RightClick(Slot("Equipment/LeftSlot"));
        Assert.True(Slot("Equipment/LeftSlot").IsEmpty());
        Assert.Equal(shield_01, Carried[^1]);
        Assert.Equal(count + 1, Carried.Length);
        Assert.Equal("0", Stat(1));
        Assert.Null(Soldier.GetItemByType(ItemTypeEnum.LeftWeapon));
    }

    [Fact]
    public void With_every_slot_filled_nothing_comes_off_but_equipping_still_works()
    {
        // Ends when AddItem finds no free slot and returns false. Slot11 is empty at the start, so
        // this also puts a Head_02c there for the later click.
        while (Grid.AddItem(Head_02c)) { }
        Assert.True(Grid.IsFull());
        Assert.False(Grid.AddItem(w_axe_B));
        var before = Carried;
        RightClick(Slot("Equipment/HeadSlot"));
        Assert.Equal(Head_01b, Slot("Equipment/HeadSlot").itemID);
        Assert.Equal(before, Carried);

        // Equipping removes before it adds: a carried head goes on and the worn one takes its place in the full grid.
        RightClick(Slot("Carried/Slot11"));
        Assert.Equal(Head_02c, Slot("Equipment/HeadSlot").itemID);
        Assert.Equal(Head_01b, Carried[^1]);
        Assert.True(Grid.IsFull());
    }

    [Fact]
    public void An_item_without_an_equipment_slot_goes_to_the_end_and_changes_nothing_else()
    {
        // Put straight into the list, past AddItem, so the slots must be refreshed by hand. The
        // axe moves to index 1 and is first again only if Equip takes this entry out of the front.
        Grid.items.Insert(0, Catalogue(ITEM_ZERO)); // kind Horse: no slot on the panel
        Grid.RefreshUI();
        var worn = Soldier.WornEntries.ToList();
        string damage = Stat(2);
        _run.Find(Screen).GetComponent<InventoryManager>()!.Equip(Catalogue(ITEM_ZERO));
        Assert.Equal(ITEM_ZERO, Carried[^1]);
        Assert.Equal(w_axe_A, Carried[0]);
        Assert.Equal(worn, Soldier.WornEntries);
        Assert.Equal(damage, Stat(2));
    }

    [Fact]
    public void Clicks_that_are_not_right_clicks_on_items_do_nothing()
    {
        var before = Carried;
        RightClick(Slot("Carried/Slot0"), button: 0); // a left click on the axe
        RightClick(Slot("Carried/Slot11"));           // a right click on an empty slot
        RightClick(Slot("Equipment/RightSlot"));      // ... and on the empty hand
        Assert.Equal(before, Carried);
        Assert.True(Slot("Equipment/RightSlot").IsEmpty());
    }

    [Fact]
    public void Removing_takes_the_first_of_two_entries_of_the_same_item()
    {
        // The list now starts and ends with the axe. Removing the first entry leaves the shield in
        // front; removing the last would leave the axe there.
        Grid.AddItem(w_axe_A);
        Assert.True(Grid.RemoveItem(Catalogue(w_axe_A)));
        Assert.Equal(w_axe_A, Carried[^1]);
        Assert.Equal(shield_01, Carried[0]);
        // The second removal is tried only if the first succeeds, so this holds with none or one
        // of the item carried and fails when two can be removed.
        Assert.False(Grid.RemoveItem(Catalogue(w_bardiche)) && Grid.RemoveItem(Catalogue(w_bardiche)));
    }

    [Fact]
    public void A_grid_of_one_slot_starts_with_the_axe_only()
    {
        using var w = new FlowWorld(new Dictionary<string, string>
        {
            ["grid"] = """
                objects:
                  - name: Grid
                    components:
                      - { type: Inventory, itemsParent: { ref: Grid } }
                    children:
                      - { name: Slot, components: [ { type: ItemSlotScript } ] }
                """,
        });
        w.Load("grid");
        var grid = w.World.Find("Grid")!.GetComponent<Inventory>()!;
        // The axe comes first among the starting items and takes the only slot; the shield finds
        // none and is not kept in the list either.
        Assert.Equal([w_axe_A], grid.items.Select(i => i.id));
        Assert.Equal(w_axe_A, grid.itemSlots.Single().itemID);
    }
}
