/*
 * Checks the table that ties keys to actions: which rebindings are accepted, how defaults come
 * back, and how a rebound key reaches the on-screen stick. The first tests use a bare KeyBindings
 * object. The last one goes through the whole input state and UI, where a key change shows on the
 * stick only after a frame.
 */
using Ravelmoor.Engine.Input;
using Ravelmoor.Engine.Tests.Ui;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Tests.Input;

public class KeyBindingsTests
{
    /// <summary>
    /// Adds two actions to those a new KeyBindings already holds, such as "move up" on w, so
    /// conflicts can be tried between both kinds.
    /// </summary>
    private static KeyBindings GameLike()
    {
        var b = new KeyBindings();
        b.Define("special power", "space", PadButton.South);
        b.Define("pause", "escape", PadButton.Start);
        return b;
    }

    [Theory]
    [InlineData("special power", "q", BindResult.Bound, null)]
    [InlineData("special power", "space", BindResult.Bound, null)]     // the key it has already
    [InlineData("special power", "w", BindResult.Conflict, "move up")]
    [InlineData("move up", "escape", BindResult.Conflict, "pause")]
    [InlineData("pause", "up", BindResult.Reserved, null)]
    [InlineData("pause", "f11", BindResult.Reserved, null)]
    [InlineData("pause", "tab", BindResult.Reserved, null)]
    [InlineData("no such action", "q", BindResult.Unknown, null)]
    [InlineData("pause", "", BindResult.Unknown, null)]
    public void A_key_goes_to_one_action_only(string action, string key, BindResult expected, string? holder)
    {
        var b = GameLike();
        var before = b.KeyFor(action);
        Assert.Equal(expected, b.Bind(action, key, out var conflict));
        Assert.Equal(holder, conflict);
        // A refused binding must leave the action's key as it was. For the unknown action this
        // compares two lookups of a missing name, so KeyFor must not throw there.
        Assert.Equal(expected == BindResult.Bound ? key : before, b.KeyFor(action));
        // Whatever the outcome, no two actions may end up sharing a key.
        var keys = b.Actions.Select(a => b.KeyFor(a)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public void Reset_puts_every_default_back_and_a_default_taken_twice_is_refused()
    {
        var b = GameLike();
        Assert.Equal(BindResult.Bound, b.Bind("move up", "i"));
        Assert.Equal(BindResult.Bound, b.Bind("pause", "p"));
        b.Reset();
        Assert.Equal("w", b.KeyFor("move up"));
        Assert.Equal("escape", b.KeyFor("pause"));
        // After the reset, space is held by "special power" again, so a second action cannot claim
        // it as its default.
        Assert.Throws<ArgumentException>(() => b.Define("interact", "space"));
    }

    [Fact]
    public void A_remapped_key_moves_the_stick_and_the_old_one_no_longer_does_while_the_arrows_still_do()
    {
        using var ui = new UiWorld("""
              - name: Stick
                components:
                  - { type: Joystick, size: [300, 300] }
            """);
        var stick = ui.Get<Joystick>("Stick");
        var input = ui.Input;
        Assert.Equal(BindResult.Bound, input.Bindings.Bind(KeyBindings.MoveUp, "i"));
        // Returns the stick's value while the key is down, then releases it and runs another
        // frame, so the next call starts from rest.
        float Hold(string key)
        {
            input.SetKey(key, true);
            ui.Frame();
            float v = stick.Vertical;
            input.SetKey(key, false);
            ui.Frame();
            return v;
        }
        Assert.Equal(1f, Hold("i"));
        Assert.Equal(0f, Hold("w"));
        Assert.Equal(1f, Hold("up"));
        input.SetKey("i", true);
        Assert.Equal(1f, input.GetAxis("Vertical"));

        input.TakeKeys(); // a key being chosen: movement leaves the keys alone
        ui.Frame();
        // The i key is still held down from above, so the zero comes from the keys being taken and
        // not from a release.
        Assert.Equal(0f, stick.Vertical);
        input.GiveBackKeys();
        Assert.True(input.KeysTaken); // still this frame
        ui.Frame();
        Assert.False(input.KeysTaken);
        // The frame before ended the taking, so this one is the first to move the stick again,
        // with no new key press.
        ui.Frame();
        Assert.Equal(1f, stick.Vertical);
    }
}
