using System.Numerics;
using Ravelmoor.Engine.Desktop;
using Ravelmoor.Engine.Desktop.Tests;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Items;
using Ravelmoor.Game.Menus;
using Ravelmoor.Game.Tests.Levels;
using Xunit.Abstractions;

namespace Ravelmoor.Game.Tests.Menus;

/// <summary>The main menu in the game's real window (under a virtual X server in CI): what the player sees.</summary>
[Collection(GameWindows.Name)]
public class MenuWindowTests(ITestOutputHelper output)
{
    private const string Inventory = "MENU/InventoryScreen";

    [Fact]
    public void Start_screen_shows_the_title_the_saved_gold_and_level_and_the_focus_that_tab_moves()
    {
        Assert.True(DesktopHost.DisplayAvailable(out var why), $"this test opens a window and needs a display ({why}): run it under xvfb-run, as tools/test.sh does");
        using var run = MenuRuns.Open(new PlayerData { money = 75, levelName = "level1" });
        using var x = new XTest();
        UiElement? focused = null;
        var tabs = new Presses(2);
        using var shot = LevelWindow.Shoot(run, "start", 240,
            beforeFrame: f =>
            {
                // The pointer off the buttons, then Tab twice through the window system: the focus rests on the second
                // button. Each step waits until the game has seen the last one: on a busy machine the window system can
                // deliver a press and its release in one frame, which the game rightly takes as no press.
                if (f.Number == 2) x.MoveTo((int)f.WindowPosition.X + 5, (int)f.WindowPosition.Y + 5);
                if (f.Number < 3 || tabs.Done) return;
                tabs.Advance(run.World.Input.GetKey("tab"), down => x.Key("Tab", down));
            },
            afterFrame: f => focused = UiSystem.Of(run.World)!.FocusedElement);
        Assert.True(tabs.Done, "the window system did not deliver both Tab presses in 240 frames");
        Assert.Same(run.ButtonAt("MENU/StartScreen/InventoryButton"), focused);
        Assert.Equal("$75", run.TextAt("MENU/StartScreen/Progress/Gold"));
        Assert.Equal("level1", run.TextAt("MENU/StartScreen/Progress/Level"));

        shot.Look(output, image =>
        {
            Assert.True(Picture.Count(image, Rect(run, "MENU/StartScreen/Title"), IsGoldText) >= 2000, "no title");
            Assert.True(Picture.Count(image, Rect(run, "MENU/StartScreen/Progress/Gold"), IsGoldText) >= 60, "no gold total");
            Assert.True(Picture.Count(image, Rect(run, "MENU/StartScreen/Progress/Level"), IsWhiteText) >= 60, "no level to resume at");
            foreach (var name in new[] { "StartButton", "InventoryButton", "BuyButton", "QuitButton", "PrivacyButton" })
                Assert.True(Picture.Count(image, Rect(run, $"MENU/StartScreen/{name}"), IsWhiteText) >= 80, $"no caption on {name}");
            // The focus ring: a yellow frame just outside the focused button (here the strip above it), none at the others.
            Assert.True(Picture.Count(image, StripAbove(Rect(run, "MENU/StartScreen/InventoryButton")), IsFocusYellow) >= 150, "no focus ring");
            Assert.True(Picture.Count(image, StripAbove(Rect(run, "MENU/StartScreen/StartButton")), IsFocusYellow) < 10, "a ring on an unfocused button");
        });
    }

    [Fact]
    public void Inventory_after_a_right_click_shows_the_axe_in_the_soldiers_hand_and_the_models_in_the_slots()
    {
        Assert.True(DesktopHost.DisplayAvailable(out var why), $"this test opens a window and needs a display ({why}): run it under xvfb-run, as tools/test.sh does");
        using var run = MenuRuns.Open(new PlayerData { money = 75, levelName = "level1" });
        using var x = new XTest();
        var world = run.World;
        var axeSlot = run.Find($"{Inventory}/Carried/Slot0").GetComponent<ItemSlotScript>()!;
        var handSlot = run.Find($"{Inventory}/Equipment/RightSlot").GetComponent<ItemSlotScript>()!;
        Vector2 Screen(DesktopFrame f, Vector2 canvas) => f.WindowPosition + canvas * UiSystem.Of(world)!.Scale;
        void Point(DesktopFrame f, ItemSlotScript slot)
        {
            var p = Screen(f, slot.GetComponent<UiElement>()!.ReferenceRect.Center);
            x.MoveTo((int)p.X, (int)p.Y);
        }
        Item? carriedFirstBefore = null;
        var click = new Presses(1);
        using var shot = LevelWindow.Shoot(run, "inventory", 240,
            beforeFrame: f =>
            {
                switch (f.Number)
                {
                    case 2: run.ButtonAt("MENU/StartScreen/InventoryButton").Click(); return;
                    case 4:
                        carriedFirstBefore = axeSlot.Item;
                        Point(f, axeSlot);
                        return;
                }
                if (f.Number < 6) return;
                // The right click is released only once the game has seen it held: a press and release that arrive in
                // one frame are lost.
                if (!click.Done)
                {
                    click.Advance(world.Input.GetPointerButton(1), down => x.Button(3, down));
                    if (click.Done) Point(f, handSlot);
                }
            });
        Assert.True(click.Done, "the window system did not deliver the right click in 240 frames");

        // What the right click did.
        Assert.Equal(ItemIDEnum.w_axe_A, carriedFirstBefore?.id);
        Assert.Equal(ItemIDEnum.w_axe_A, handSlot.itemID);
        var soldier = run.Find($"{Inventory}/SoldierView/MenuSoldier");
        var wornAxe = soldier.Transform.FindDeep("w_axe_A")!.Object;
        Assert.True(wornAxe.ActiveInHierarchy, "the soldier does not show the axe");
        Assert.Equal("Rusty Axe", run.TextAt($"{Inventory}/Tooltip/Name"));

        shot.Look(output, image =>
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The hand slot draws the axe: its brown haft and pale edge over the slot's blue-grey; an empty slot draws nothing.
            var hand = Rect(run, $"{Inventory}/Equipment/RightSlot");
            var empty = Rect(run, $"{Inventory}/Carried/Slot11");
            Assert.True(Picture.Count(image, hand, IsHaftBrown) >= 12, "no axe haft in the right-hand slot");
            Assert.True(Picture.Count(image, hand, IsPaleMetal) >= 6, "no axe edge in the right-hand slot");
            Assert.Equal(0, Picture.Count(image, empty, IsHaftBrown));
            // Every filled carried slot draws something other than its own background.
            var inventory = run.Find($"{Inventory}/Carried").GetComponent<Inventory>()!;
            for (int i = 0; i < inventory.items.Count; i++)
                Assert.True(Picture.Count(image, Rect(run, $"{Inventory}/Carried/Slot{i}"), NotSlotBackground) >= 40, $"slot {i} ({inventory.items[i].name}) draws no model");
            // The soldier holds it: axe colours where its right hand is in the soldier's view.
            var view = run.Find($"{Inventory}/SoldierView").GetComponent<ModelView>()!;
            var at = ViewPoint(view, wornAxe.Transform.Position);
            Assert.True(Picture.Count(image, new UiRect(at.X - 30, at.Y - 40, 60, 80), IsHaftBrown) >= 10, $"no axe in the soldier's hand near {at}");
            // The tooltip names the item hovered.
            Assert.True(Picture.Count(image, Rect(run, $"{Inventory}/Tooltip/Name"), IsGoldText) >= 30, "no item name in the tooltip");
        });
    }

    /// <summary>
    /// Presses and releases a key or button a number of times through the window system, one edge at a time: the next
    /// edge is sent only once the game's input shows the last one.
    /// </summary>
    private sealed class Presses(int count)
    {
        private int _edges;
        private bool _sent;

        public bool Done => _edges == count * 2;

        public void Advance(bool heldNow, Action<bool> send)
        {
            bool wantDown = _edges % 2 == 0;
            if (_sent)
            {
                if (heldNow != wantDown) return; // not seen yet
                _sent = false;
                _edges++;
                if (Done) return;
                wantDown = !wantDown;
            }
            send(wantDown);
            _sent = true;
        }
    }

    private static UiRect StripAbove(UiRect r) => new(r.X - 6, r.Y - 9, r.Width + 12, 8);

    private static UiRect Rect(LevelRun run, string path) => run.Find(path).GetComponent<UiElement>()!.ReferenceRect;

    /// <summary>Where a world point shows in a 3D view's rect (canvas pixels), by the view's own camera.</summary>
    private static Vector2 ViewPoint(ModelView view, Vector3 world)
    {
        var rect = view.ReferenceRect;
        var rotation = view.ViewRotation;
        var eye = view.Transform.TransformPoint(view.target) - Vector3.Transform(Vector3.UnitZ, rotation) * view.distance;
        var local = Vector3.Transform(world - eye, Quaternion.Conjugate(rotation));
        float tan = MathF.Tan(view.fieldOfView * MathF.PI / 360f), aspect = rect.Width / rect.Height;
        return new Vector2(rect.X + (0.5f + local.X / (local.Z * tan * aspect) / 2f) * rect.Width,
            rect.Y + (0.5f - local.Y / (local.Z * tan) / 2f) * rect.Height);
    }

    /// <summary>Pixels of a canvas rect (the window is 1280x720, the canvas's own size) that pass the test.</summary>
    private static bool IsHaftBrown(float r, float g, float b) => r > 0.25f && r > g + 0.08f && g > b + 0.04f && r < 0.8f;
    private static bool IsPaleMetal(float r, float g, float b) => r > 0.55f && MathF.Abs(r - g) < 0.08f && MathF.Abs(g - b) < 0.1f;
    private static bool IsWhiteText(float r, float g, float b) => r > 0.85f && g > 0.85f && b > 0.85f;
    private static bool IsFocusYellow(float r, float g, float b) => r > 0.9f && g is > 0.7f and < 0.92f && b < 0.5f;
    private static bool IsGoldText(float r, float g, float b) => r > 0.8f && g > 0.6f && b < 0.5f;
    private static bool NotSlotBackground(float r, float g, float b) =>
        MathF.Abs(r - 0.22f) + MathF.Abs(g - 0.25f) + MathF.Abs(b - 0.34f) > 0.12f && MathF.Abs(r - 0.09f) + MathF.Abs(g - 0.1f) + MathF.Abs(b - 0.15f) > 0.12f;
}

/// <summary>The shipped main menu opened headless, over the game's own assets, with a save and the notice already seen.</summary>
internal static class MenuRuns
{
    public static LevelRun Open(PlayerData saved, bool noticeSeen = true)
    {
        var run = new LevelRun("MainMenu", saved, beforeLoad: dir =>
        {
            if (noticeSeen) File.WriteAllBytes(Path.Combine(dir, "playerInfo1.dat"), PlayerDataFormat.Encode(new PlayerData()));
        });
        return run;
    }
}
