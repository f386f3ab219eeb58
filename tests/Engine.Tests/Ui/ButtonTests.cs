using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Tests.Ui;

public class ButtonTests
{
    // A 200x60 button centred at (640, 360): x 540..740, y 330..390. A panel can be put over it.
    private const string Scene = """
          - name: Status
            components:
              - type: Label
                text: "idle"
          - name: Go
            components:
              - type: Button
                size: [200, 60]
                caption: "Go"
                onClick:
                  - { target: Status, component: Label, operation: SetText, argument: "clicked" }
        """;

    [Fact]
    public void A_press_and_release_over_it_runs_the_bound_call_and_shows_each_look_on_the_way()
    {
        using var ui = new UiWorld(Scene);
        var button = ui.Get<Button>("Go");
        Assert.Equal(ButtonLook.Normal, button.Look);
        ui.MoveTo(640, 360);
        Assert.Equal(ButtonLook.Hover, button.Look);
        ui.Press();
        Assert.Equal(ButtonLook.Pressed, button.Look);
        Assert.Equal("idle", ui.Get<Label>("Status").text); // the click comes with the release
        ui.Release();
        Assert.Equal("clicked", ui.Get<Label>("Status").text);
        Assert.Equal(ButtonLook.Hover, button.Look);
        ui.MoveTo(10, 10);
        Assert.Equal(ButtonLook.Normal, button.Look);
    }

    public static TheoryData<string, Action<UiWorld>> NoClick => new()
    {
        { "released outside", u => { u.MoveTo(640, 360); u.Press(); u.MoveTo(900, 360); u.Release(); } },
        { "pressed outside, released over it", u => { u.MoveTo(900, 360); u.Press(); u.MoveTo(640, 360); u.Release(); } },
        { "the secondary button", u => u.ClickAt(640, 360, button: 1) },
        { "not interactable", u => { u.Get<Button>("Go").interactable = false; u.ClickAt(640, 360); } },
        { "its object hidden", u => { u.World.Find("Go")!.SetActive(false); u.ClickAt(640, 360); } },
        { "the component disabled", u => { u.Get<Button>("Go").Enabled = false; u.ClickAt(640, 360); } },
        { "a panel over it", u => { var p = u.World.CreateObject("Panel").AddComponent<Image>(); p.size = new(400, 400); u.ClickAt(640, 360); } },
    };

    [Theory]
    [MemberData(nameof(NoClick))]
    public void No_click_when(string why, Action<UiWorld> act)
    {
        using var ui = new UiWorld(Scene);
        act(ui);
        Assert.True(ui.Get<Label>("Status").text == "idle", why);
    }

    [Fact]
    public void Dragging_out_and_back_in_before_the_release_still_clicks_and_a_quick_click_within_one_frame_counts()
    {
        using var ui = new UiWorld(Scene);
        int clicks = 0;
        ui.Get<Button>("Go").onClick.AddListener(() => clicks++);
        ui.MoveTo(640, 360);
        ui.Press();
        ui.MoveTo(900, 360);
        Assert.Equal(ButtonLook.Normal, ui.Get<Button>("Go").Look); // held, but not over it
        ui.MoveTo(650, 370);
        ui.Release();
        Assert.Equal(1, clicks);

        // Down and up between two frames (a test feeding both edges at once).
        ui.Input.SetPointerButton(0, true);
        ui.Input.SetPointerButton(0, false);
        ui.Frame();
        Assert.Equal(2, clicks);

        // Held, then let go and pressed again between two frames: one click, and the new press is still held.
        ui.Press();
        ui.Input.SetPointerButton(0, false);
        ui.Input.SetPointerButton(0, true);
        ui.Frame();
        Assert.Equal(3, clicks);
        Assert.Equal(ButtonLook.Pressed, ui.Get<Button>("Go").Look);
    }

    [Fact]
    public void The_canvas_scales_with_the_screen_and_keeps_edge_anchors_on_their_edge()
    {
        using var ui = new UiWorld("""
              - name: Corner
                components:
                  - type: Button
                    anchor: [1, 1]
                    pivot: [1, 1]
                    position: [-20, -20]
                    size: [100, 50]
            """);
        int clicks = 0;
        ui.Get<Button>("Corner").onClick.AddListener(() => clicks++);

        // Twice the reference size: everything doubles. The button spans 1160..1260 x 650..700 reference pixels.
        ui.Input.ScreenSize = new(2560, 1440);
        ui.ClickAt(2400, 1350);
        Assert.Equal(1, clicks);
        Assert.Equal(2f, UiSystem.Of(ui.World)!.Scale);

        // A wider screen: the canvas grows to 1920x720 and the button moves with the right edge.
        ui.Input.ScreenSize = new(1920, 720);
        ui.ClickAt(1210, 675);
        Assert.Equal(1, clicks); // where it was: nothing there now
        ui.ClickAt(1850, 675);
        Assert.Equal(2, clicks);
    }
}
