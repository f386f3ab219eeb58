/*
 * Exercises pointer events, hit testing and draw order through a headless UiWorld built from
 * inline scene YAML. Each input call on UiWorld sets the pointer state and steps the world one
 * frame, so a test reads its results straight after the call. Record turns the five pointer events
 * into text lines, which lets whole sequences be compared with their order. The later tests ask
 * UiSystem for its DrawOrder directly and count the bytes allocated on this thread to tell a
 * reused order from a rebuilt one.
 */
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Tests.Ui;

public class PointerEventsTests
{
    // A slot (image with pointer events) holding an icon (image) and a caption (label): the children take the
    // pointer (the icon) or let it through (the label), and the events reach the slot either way.
    private const string Scene = """
          - name: Slot
            components:
              - type: Image
                size: [200, 200]
              - type: PointerEvents
            children:
              - name: Icon
                components:
                  - type: Image
                    size: [100, 100]
              - name: Caption
                components:
                  - type: Label
                    anchor: [0.5, 1]
                    pivot: [0.5, 1]
                    size: [200, 30]
                    text: "Axe"
        """;

    /// <summary>
    /// Subscribes before any input is fed, so the returned list grows as later frames raise events.
    /// Enter and exit are logged without a button, since only presses, releases and clicks are told
    /// apart by it.
    /// </summary>
    private static List<string> Record(PointerEvents p)
    {
        var log = new List<string>();
        p.PointerEntered += e => log.Add("enter");
        p.PointerExited += e => log.Add("exit");
        p.PointerPressed += e => log.Add($"down {e.Button}");
        p.PointerReleased += e => log.Add($"up {e.Button}");
        p.PointerClicked += e => log.Add($"click {e.Button}");
        return log;
    }

    [Fact]
    public void Enter_down_up_click_and_exit_arrive_in_order_with_the_button_and_a_right_click_is_the_secondary()
    {
        using var ui = new UiWorld(Scene);
        var log = Record(ui.Get<PointerEvents>("Slot"));
        ui.ClickAt(640, 360);              // on the icon, a child
        // The slot is centred on 1280 x 720 and spans 540..740 by 260..460. The caption takes its
        // bottom 30 pixels, 430..460, so y 450 lands on it. No exit or second enter may be logged
        // for this move.
        ui.ClickAt(640, 450, button: 1);   // on the caption, which lets the pointer through to the slot
        // Read before the pointer leaves, while the secondary click is the latest event.
        Assert.Equal(PointerButton.Secondary, ui.Get<PointerEvents>("Slot").LastEvent?.Button);
        ui.MoveTo(10, 10);
        Assert.Equal(["enter", "down Primary", "up Primary", "click Primary", "down Secondary", "up Secondary", "click Secondary", "exit"], log);
    }

    [Fact]
    public void Moving_between_a_child_and_its_parent_is_no_exit_and_up_outside_is_no_click()
    {
        using var ui = new UiWorld(Scene);
        var log = Record(ui.Get<PointerEvents>("Slot"));
        ui.MoveTo(640, 360); // icon
        // Outside the icon (590..690 by 310..410) but still inside the slot, so the log must gain
        // neither an exit nor a second enter.
        ui.MoveTo(560, 300); // slot itself
        ui.Press();
        // Leaves the slot with the button held. The release that follows still reaches the slot,
        // which was the one pressed, but without a click because the pointer is no longer over it.
        ui.MoveTo(900, 300);
        ui.Release();
        Assert.Equal(["enter", "down Primary", "exit", "up Primary"], log);
    }

    [Fact]
    public void Bound_calls_run_from_scene_data()
    {
        using var ui = new UiWorld("""
              - name: Status
                components:
                  - type: Label
              - name: Area
                components:
                  - type: Image
                    size: [300, 300]
                  - type: PointerEvents
                    onPointerEnter:
                      - { target: Status, component: Label, operation: SetText, argument: "over" }
                    onPointerClick:
                      - { target: Status, component: Label, operation: SetText, argument: "clicked" }
            """);
        // Only enters the area, so "over" must come from the enter binding; the click binding then
        // replaces it after a full press and release.
        ui.MoveTo(640, 360);
        Assert.Equal("over", ui.Get<Label>("Status").text);
        ui.Press();
        ui.Release();
        Assert.Equal("clicked", ui.Get<Label>("Status").text);
    }

    [Fact]
    public void Widgets_draw_parents_first_and_by_canvas_order_and_the_topmost_takes_the_pointer()
    {
        using var ui = new UiWorld("""
              - name: Top
                components:
                  - type: Canvas
                    sortOrder: 5
                children:
                  - name: Cover
                    components:
                      - type: Image
                        size: [100, 100]
              - name: Back
                components:
                  - type: Image
                    size: [100, 100]
                children:
                  - name: Front
                    components:
                      - type: Image
                        size: [100, 100]
            """);
        var system = UiSystem.Of(ui.World)!;
        // Back and its child have no canvas and come before the canvas with sortOrder 5, although
        // Top is written first in the scene.
        Assert.Equal(["Back", "Front", "Cover"], system.DrawOrder().Select(e => e.Name));
        // Cover and Front both lie under the screen's centre; the hit goes to the one drawn last.
        Assert.Equal("Cover", system.HitTest(new(640, 360))?.Name);
        // Switching off the parent takes Cover out of hit testing too, so the next widget down,
        // Front, is found.
        ui.World.Find("Top")!.SetActive(false);
        Assert.Equal("Front", system.HitTest(new(640, 360))?.Name);
    }

    // A canvas drawn over a widget that comes earlier in the file.
    private const string OverAndUnder = """
          - name: Over
            components:
              - type: Canvas
                sortOrder: 5
              - type: Image
                size: [100, 100]
          - name: Under
            components:
              - type: Image
                size: [100, 100]
        """;

    [Fact]
    public void Switching_objects_outside_the_interface_keeps_the_order_without_sorting_again()
    {
        using var ui = new UiWorld(OverAndUnder);
        var system = UiSystem.Of(ui.World)!;
        var soldier = ui.World.CreateObject("Soldier");
        // Builds the order once up front, so the loop measures repeated requests and not the first
        // sort.
        system.DrawOrder();
        long made = 0;
        for (int i = 0; i < 10; i++)
        {
            soldier.SetActive(i % 2 == 0); // a fight switches parts on and off every frame
            // Taken after SetActive, so that only what DrawOrder allocates is counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            system.DrawOrder();
            // The first round is left out as warm-up; the other nine must add up to zero bytes.
            if (i > 0) made += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        soldier.SetActive(true);
        Assert.Equal(0, made);
        Assert.Equal(["Under", "Over"], system.DrawOrder().Select(e => e.Name));

        // Widgets and components switched off inside the interface are still seen.
        var under = ui.World.Find("Under")!;
        under.SetActive(false);
        Assert.Equal(["Over"], system.DrawOrder().Select(e => e.Name));
        under.SetActive(true);
        // The object and its Canvas stay active here. Losing its enabled Image is enough to drop
        // Over from the order.
        ui.Get<Image>("Over").Enabled = false;
        Assert.Equal(["Under"], system.DrawOrder().Select(e => e.Name));
    }

    [Fact]
    public void The_kept_draw_order_follows_sort_order_parents_activation_and_new_widgets()
    {
        using var ui = new UiWorld(OverAndUnder);
        var system = UiSystem.Of(ui.World)!;
        // Joins the names into one string for comparison. This allocates, so the byte count below
        // calls DrawOrder itself instead.
        string Names() => string.Join(" ", system.DrawOrder().Select(e => e.Name));
        Assert.Equal("Under Over", Names());

        // Steady frames reuse the order: asking again makes nothing new.
        system.DrawOrder();
        long before = GC.GetAllocatedBytesForCurrentThread();
        system.DrawOrder();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A negative order puts the canvas beneath Under, which has no canvas of its own.
        ui.Get<Canvas>("Over").sortOrder = -1;
        Assert.Equal("Over Under", Names());
        var under = ui.World.Find("Under")!;
        // Under now belongs to the canvas. The expected text does not change here, but the next
        // step depends on this move: with sortOrder back at 5, a root Under would come first
        // again.
        under.Transform.SetParent(ui.World.Find("Over")!.Transform);
        Assert.Equal("Over Under", Names());
        ui.Get<Canvas>("Over").sortOrder = 5;
        Assert.Equal("Over Under", Names()); // now a child of the canvas: above it still
        under.SetActive(false);
        Assert.Equal("Over", Names());
        under.SetActive(true);
        var extra = ui.World.CreateObject("Extra");
        // Extra is a root without a canvas, so it goes before the canvas of order 5 even though it
        // was made last.
        extra.AddComponent<Image>();
        Assert.Equal("Extra Over Under", Names());
    }
}
