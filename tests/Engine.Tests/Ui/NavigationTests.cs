using Ravelmoor.Engine.Input;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Tests.Ui;

/// <summary>Keyboard focus: arrows, Tab and Enter over the focusable widgets, and the game-pad hook.</summary>
public class NavigationTests
{
    // A 2x2 grid of buttons (A B / C D) around the centre, each writing its name into Status, and a greyed button E.
    private static string Grid(string extra = "") => $$"""
          - name: Status
            components: [ { type: Label, text: "idle" } ]
          - name: A
            components: [ { type: Button, position: [-120, -50], onClick: [ { target: Status, component: Label, operation: SetText, argument: "A" } ] } ]
          - name: B
            components: [ { type: Button, position: [120, -50], onClick: [ { target: Status, component: Label, operation: SetText, argument: "B" } ] } ]
          - name: C
            components: [ { type: Button, position: [-120, 50], onClick: [ { target: Status, component: Label, operation: SetText, argument: "C" } ] } ]
          - name: D
            components: [ { type: Button, position: [120, 50], onClick: [ { target: Status, component: Label, operation: SetText, argument: "D" } ] } ]
          - name: E
            components: [ { type: Button, position: [0, 200], interactable: false } ]
        {{extra}}
        """;

    private static void Tap(UiWorld ui, string key, string? with = null)
    {
        if (with is not null) ui.Input.SetKey(with, true);
        ui.Input.SetKey(key, true);
        ui.Frame();
        ui.Input.SetKey(key, false);
        if (with is not null) ui.Input.SetKey(with, false);
        ui.Frame();
    }

    private static string? Focused(UiWorld ui) => UiSystem.Of(ui.World)!.FocusedElement?.Name;

    [Theory]
    [InlineData(new[] { "right" }, "A")]            // nothing focused yet: the first step lands on the first widget
    [InlineData(new[] { "tab", "right" }, "B")]
    [InlineData(new[] { "tab", "down" }, "C")]
    [InlineData(new[] { "tab", "right", "down", "left", "up" }, "A")]
    [InlineData(new[] { "tab", "left" }, "A")]      // nothing that way: it stays
    [InlineData(new[] { "tab", "tab", "tab", "tab", "tab" }, "A")] // Tab wraps round and skips the greyed button
    public void Arrows_move_to_the_nearest_widget_that_way_and_tab_goes_round(string[] keys, string expected)
    {
        using var ui = new UiWorld(Grid());
        foreach (var k in keys) Tap(ui, k);
        Assert.Equal(expected, Focused(ui));
    }

    [Fact]
    public void Shift_tab_goes_back_and_enter_presses_the_focused_button_once()
    {
        using var ui = new UiWorld(Grid());
        Tap(ui, "enter"); // no focus: enter is left to others
        Assert.Equal("idle", ui.Get<Label>("Status").text);
        Tap(ui, "tab", with: "left shift");
        Assert.Equal("D", Focused(ui));
        Assert.Equal(ButtonLook.Hover, ui.Get<Button>("D").Look);

        // The press takes the key: a reader after the UI in the same frame no longer sees it go down.
        bool seenAfter = true;
        ui.World.CreateObject("Reader").AddComponent<KeyReader>().Seen = v => seenAfter = v;
        ui.Input.SetKey("enter", true);
        ui.Frame();
        Assert.Equal("D", ui.Get<Label>("Status").text);
        Assert.False(seenAfter);
    }

    [Fact]
    public void The_focus_leaves_a_hidden_widget_keeps_to_the_top_canvas_and_the_arrows_stay_with_a_joystick()
    {
        using var ui = new UiWorld(Grid("""
              - name: Overlay
                active: false
                components: [ { type: Canvas, sortOrder: 5 } ]
                children:
                  - name: Ok
                    components: [ { type: Button, position: [0, 100] } ]
            """));
        Tap(ui, "tab");
        Assert.Equal("A", Focused(ui));
        ui.World.Find("A")!.SetActive(false);
        ui.Frame();
        Assert.Null(Focused(ui));

        var overlay = ui.World.Roots.First(r => r.Name == "Overlay");
        overlay.SetActive(true);
        Tap(ui, "tab");
        Tap(ui, "tab");
        Assert.Equal("Ok", Focused(ui));

        overlay.SetActive(false);
        var stick = ui.World.CreateObject("Stick").AddComponent<Joystick>();
        Tap(ui, "right");
        Assert.Null(Focused(ui));
        Tap(ui, "tab");
        Assert.Equal("B", Focused(ui));
        Assert.NotNull(stick);
    }

    [Fact]
    public void A_game_pad_reader_added_to_the_sources_drives_the_same_navigation()
    {
        using var ui = new UiWorld(Grid());
        var pad = new ScriptedSource();
        UiSystem.Of(ui.World)!.NavigationSources.Add(pad);
        pad.Next = UiNavigation.Down;
        ui.Frame();
        pad.Next = UiNavigation.Right;
        ui.Frame();
        Assert.Equal("B", Focused(ui)); // first step: A; right of A: B
        pad.Next = UiNavigation.Submit;
        ui.Frame();
        Assert.Equal("B", ui.Get<Label>("Status").text);
    }

    private sealed class ScriptedSource : INavigationSource
    {
        public UiNavigation Next;

        public UiNavigation Read(InputState input, bool directions)
        {
            var step = Next;
            Next = UiNavigation.None;
            return step;
        }
    }
}

/// <summary>Reports each frame whether Enter went down, as a shortcut read after the UI would.</summary>
public sealed class KeyReader : Engine.Core.Component
{
    public Action<bool>? Seen;

    protected override void OnFrame() => Seen?.Invoke(Input.GetKeyDown("enter"));
}
