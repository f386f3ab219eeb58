/*
 * Sends pointer and key events through the X server and checks what a button, a text field and a
 * joystick make of them. The one test first builds a timetable from frame number to actions, using
 * local helpers that share a running frame counter; nothing is sent while it is being built. The
 * demo's frame loop then runs the actions that fall due, which send input or store readings in a
 * dictionary. The assertions on those readings come after the loop has ended.
 */
using System.Numerics;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    [DisplayFact]
    public void Pointer_and_keys_sent_to_the_X_server_press_the_button_type_in_the_field_and_move_the_joystick()
    {
        using var demo = new DemoWindow();
        using var x = new XTest();
        var world = demo.World;
        var status = world.Find("HUD/Status") ?? world.Find("Status")!;
        var button = world.Find("Press Button")!;
        var field = world.Find("Name Field")!.GetComponent<InputField>()!;
        var stick = world.Find("Stick")!.GetComponent<Joystick>()!;

        // A right click on the button is a secondary pointer event, and no click of the button.
        var events = button.AddComponent<PointerEvents>();
        var heard = new List<PointerButton>();
        events.PointerClicked += e => heard.Add(e.Button);

        var seen = new Dictionary<string, object>();
        var steps = new Dictionary<int, List<Action<DesktopFrame>>>();
        int at = 3;
        // Schedules act wait frames after the step before it and moves the shared counter on, so
        // the order of these calls is the script. A wait of 0 puts the act on the same frame,
        // after those already listed there: the first steps fall on frames 3, 5, 7, 9 and 9.
        void Then(int wait, Action<DesktopFrame> act)
        {
            at += wait;
            if (!steps.TryGetValue(at, out var list)) steps[at] = list = new();
            list.Add(act);
        }
        // Canvas units are scaled to pixels and moved by the window's place on the screen, since
        // XTest moves the pointer in screen pixels. Both are read when the step runs.
        Vector2 Screen(DesktopFrame f, Vector2 canvasPoint) => f.WindowPosition + canvasPoint * UiSystem.Of(world)!.Scale;
        void Point(DesktopFrame f, UiElement e) { var p = Screen(f, e.ReferenceRect.Center); x.MoveTo((int)p.X, (int)p.Y); }

        // Each press is held for two frames: a press and release inside one frame is lost.
        Then(0, f => Point(f, button.GetComponent<Button>()!));
        Then(2, _ => x.Button(3, true));
        Then(2, _ => x.Button(3, false));
        Then(2, _ => seen["after right click"] = status.GetComponent<Label>()!.text);
        Then(0, _ => x.Button(1, true));
        Then(2, _ => seen["pressed look"] = button.GetComponent<Button>()!.Look);
        Then(0, _ => x.Button(1, false));
        Then(2, _ => seen["after left click"] = status.GetComponent<Label>()!.text);

        Then(0, f => Point(f, field));
        Then(2, _ => x.Button(1, true));
        Then(2, _ => x.Button(1, false));
        foreach (var key in new[] { "l", "e", "v", "BackSpace", "v" })
        {
            Then(2, _ => x.Key(key, true));
            Then(2, _ => x.Key(key, false));
        }
        Then(2, _ => seen["typed"] = field.text);
        // Escape must end the field's focus, checked below with IsFocused, before d is used to
        // steer the stick.
        Then(0, _ => x.Key("Escape", true));
        Then(2, _ => x.Key("Escape", false));

        Then(2, _ => x.Key("d", true));
        Then(3, _ => seen["d held"] = stick.Horizontal);
        Then(0, _ => x.Key("d", false));
        Then(2, _ => seen["d released"] = stick.Horizontal);

        // Drag the stick half its reach up.
        Then(0, f => Point(f, stick));
        Then(2, _ => x.Button(1, true));
        // Canvas y grows downwards, so subtracting moves up: half the radius should read as 0.5 on
        // Vertical.
        Then(2, f => { var p = Screen(f, stick.ReferenceRect.Center - new Vector2(0, stick.radius / 2)); x.MoveTo((int)p.X, (int)p.Y); });
        Then(3, _ => seen["dragged"] = (stick.Horizontal, stick.Vertical));
        Then(0, _ => x.Button(1, false));
        Then(2, _ => seen["let go"] = stick.Direction);

        int last = at + 1;
        Assert.Equal(0, demo.Run(last, f =>
        {
            if (steps.TryGetValue(f.Number, out var list)) foreach (var step in list) step(f);
        }));

        Assert.Equal([PointerButton.Secondary, PointerButton.Primary], heard);
        Assert.Equal("Not pressed yet", seen["after right click"]);
        Assert.Equal(ButtonLook.Pressed, seen["pressed look"]);
        Assert.Equal("Button pressed", seen["after left click"]);
        // BackSpace takes away the first v; were it lost, this would read levv.
        Assert.Equal("lev", seen["typed"]);
        Assert.False(field.IsFocused);
        Assert.Equal(1f, (float)seen["d held"]);
        Assert.Equal(0f, (float)seen["d released"]);
        var (h, v) = ((float, float))seen["dragged"];
        Assert.Equal(0f, h, 2);
        Assert.Equal(0.5f, v, 2);
        Assert.Equal(Vector2.Zero, seen["let go"]);
    }
}
