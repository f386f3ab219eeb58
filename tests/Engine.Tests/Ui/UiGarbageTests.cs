using System.Numerics;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Tests.Ui;

/// <summary>Frames of play make nothing in the interface: measured on this thread only, after a frame of warm-up.</summary>
public class UiGarbageTests
{
    // Two canvases, nested widgets, and widgets that come later in the file but under a lower canvas.
    private const string Screens = """
          - name: Hud
            components:
              - type: Canvas
                sortOrder: 2
            children:
              - name: Panel
                components:
                  - type: Image
                    anchor: [0, 0]
                    pivot: [0, 0]
                children:
                  - name: Gold
                    components:
                      - type: Label
                  - name: Hits
                    components:
                      - type: Label
              - name: Pause
                components:
                  - type: Button
                    anchor: [1, 0]
                    pivot: [1, 0]
          - name: Back
            components:
              - type: Image
          - name: Stick
            components:
              - type: Joystick
                mode: Fixed
                size: [300, 300]
                radius: 100
        """;

    private static string Names(UiWorld ui) => string.Join(" ", UiSystem.Of(ui.World)!.DrawOrder().Select(e => e.Name));

    [Fact]
    public void Spawns_and_removals_elsewhere_sort_the_widgets_again_without_allocating_and_moves_inside_reorder_them()
    {
        using var ui = new UiWorld(Screens);
        Assert.Equal("Back Stick Panel Gold Hits Pause", Names(ui));
        long made = 0;
        for (int i = 0; i < 12; i++)
        {
            // A unit made and one removed in every frame, as in a fight: the hierarchy changes each time.
            var unit = ui.World.CreateObject("Raider");
            long before = GC.GetAllocatedBytesForCurrentThread();
            ui.Frame();
            if (i > 1) made += GC.GetAllocatedBytesForCurrentThread() - before;
            ui.World.Destroy(unit);
        }
        Assert.Equal(0, made);
        Assert.Equal("Back Stick Panel Gold Hits Pause", Names(ui));

        // Sorted again from the same reused keys: a child moved behind its sibling, a widget moved out of the canvas.
        var gold = ui.World.Find("Gold")!.Transform;
        var panel = gold.Parent;
        gold.SetParent(null);
        gold.SetParent(panel);
        ui.Frame();
        Assert.Equal("Back Stick Panel Hits Gold Pause", Names(ui));
        ui.World.Find("Pause")!.Transform.SetParent(null);
        ui.Frame();
        Assert.Equal("Pause Back Stick Panel Hits Gold", Names(ui)); // a root keeps its place in the scene
    }

    [Fact]
    public void Dragging_the_stick_makes_nothing_per_frame_and_the_drag_data_follows_the_pointer()
    {
        using var ui = new UiWorld(Screens);
        var stick = ui.Get<Joystick>("Stick");
        ui.MoveTo(640, 360);
        ui.Press();
        ui.MoveTo(650, 360);
        long made = 0;
        for (int i = 1; i <= 30; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            ui.MoveTo(640 + 2 * i, 360 - i);
            made += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, made);
        Assert.Equal(0.6f, stick.Horizontal, 4);
        Assert.Equal(0.3f, stick.Vertical, 4);
        ui.Release();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}
