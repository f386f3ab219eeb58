/*
 * Drives an InputField through a UiWorld: a click gives it the focus, typed text and key taps edit
 * it, and the checks read back its text, caret and focus. Each test builds a new world from the
 * same Scene, but within a test every step starts from the text and caret the previous one left,
 * so the order of steps matters.
 */
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Tests.Ui;

public class InputFieldTests
{
    // A field centred on the screen (x 480..800, y 335..385), capped at 5 characters, reporting its edits.
    private const string Scene = """
          - name: Status
            components:
              - type: Label
          - name: Name
            components:
              - type: InputField
                size: [320, 50]
                maxLength: 5
                onEndEdit:
                  - { target: Status, component: Label, operation: SetText, argument: "done" }
        """;

    [Fact]
    public void Typing_goes_in_only_while_focused_and_stops_at_the_maximum_length()
    {
        using var ui = new UiWorld(Scene);
        var field = ui.Get<InputField>("Name");
        // Text typed without focus is dropped, not kept for later: it does not turn up after the
        // click below.
        ui.Type("ignored");
        Assert.Equal("", field.text);

        ui.ClickAt(640, 360);
        Assert.True(field.IsFocused);
        // Four of the six characters remain. The line break does not end the edit either, as the
        // next typing still goes in.
        ui.Type("lë\tv\ne");     // control characters are not text
        Assert.Equal("lëve", field.text);
        ui.Type("lXYZ");         // the fifth fits, the rest is dropped
        Assert.Equal("lëvel", field.text);
        Assert.Equal(5, field.CaretPosition);
    }

    [Fact]
    public void Backspace_delete_and_the_caret_keys_edit_where_the_caret_is()
    {
        using var ui = new UiWorld(Scene);
        var field = ui.Get<InputField>("Name");
        int changes = 0;
        field.onValueChanged.AddListener(() => changes++);
        ui.ClickAt(640, 360);
        // Four characters typed in one go raise a single change, which the total of 4 below
        // depends on.
        ui.Type("abcd");
        // Two steps left move the caret from 4 to 2, between b and c.
        ui.Tap("left");
        ui.Tap("left");
        ui.Tap("backspace");     // removes b
        Assert.Equal("acd", field.text);
        ui.Tap("delete");        // removes c
        Assert.Equal("ad", field.text);
        ui.Type("X");
        Assert.Equal("aXd", field.text);
        ui.Tap("home");
        // Neither this nor the delete at the end may raise a change, so the counter stays at 4.
        ui.Tap("backspace");     // nothing before the caret
        ui.Tap("end");
        ui.Tap("delete");        // nothing after it
        Assert.Equal("aXd", field.text);
        Assert.Equal(4, changes); // typing, backspace, delete, typing

        // A held key repeats (as the system reports it) and deletes on.
        ui.Input.SetKey("backspace", true);
        // The caret is at the end of "aXd". The press removes d, the reported repeat removes X,
        // and the third frame leaves "a".
        ui.Frame();
        ui.Input.SetKeyRepeat("backspace");
        ui.Frame();
        ui.Frame();              // held without a repeat: nothing more
        ui.Input.SetKey("backspace", false);
        Assert.Equal("a", field.text);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("escape")]
    [InlineData("click elsewhere")]
    public void The_edit_ends_and_the_bound_call_runs(string how)
    {
        using var ui = new UiWorld(Scene);
        var field = ui.Get<InputField>("Name");
        ui.ClickAt(640, 360);
        ui.Type("ab");
        // The point (100, 100) lies outside the field's rectangle.
        if (how == "click elsewhere") ui.ClickAt(100, 100); else ui.Tap(how);
        Assert.False(field.IsFocused);
        Assert.Equal("done", ui.Get<Label>("Status").text);
        ui.Type("c");
        // Holds for escape too: it ends the edit but keeps what was typed.
        Assert.Equal("ab", field.text);
    }

    [Fact]
    public void A_hidden_field_loses_the_keys_and_a_non_interactable_one_never_gets_them()
    {
        using var ui = new UiWorld(Scene);
        var field = ui.Get<InputField>("Name");
        ui.ClickAt(640, 360);
        field.Object.SetActive(false);
        // The focus is checked after a frame has run with the field hidden.
        ui.Frame();
        Assert.Null(UiSystem.Of(ui.World)!.FocusedField);
        field.Object.SetActive(true);
        field.interactable = false;
        // The same click gave the focus before, so only interactable can make the difference now.
        ui.ClickAt(640, 360);
        Assert.False(field.IsFocused);
    }
}
