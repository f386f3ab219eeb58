/*
 * Checks how gamepad readings become on-screen stick values, button edges and menu directions.
 * Readings are fed straight into the pad state, with no device. Button state and edges can be read
 * at once, while the Joystick component takes over the pad's stick only when a UI frame runs. The
 * end of a frame clears the edges, so the order of set, read and frame matters.
 */
using System.Numerics;
using Ravelmoor.Engine.Input;
using Ravelmoor.Engine.Tests.Ui;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Tests.Input;

public class GamepadTests
{
    private const string StickScene = """
          - name: Stick
            components:
              - { type: Joystick, size: [300, 300], radius: 100, deadZone: 0.2 }
        """;

    /// <summary>
    /// The dead zone cuts but does not rescale: 0.1 is under 0.2 and gives 0, while 0.5 stays 0.5.
    /// The corner (1, 1) has length 1.414, so it is divided down to 0.7071 on each axis.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]                  // inside the stick's dead zone
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]                    // pushed away: up
    [InlineData(1f, 1f, 0.7071068f, 0.7071068f)]    // a square pad corner comes back within the unit circle
    public void The_left_stick_gives_the_on_screen_sticks_values(float x, float y, float h, float v)
    {
        using var ui = new UiWorld(StickScene);
        var stick = ui.Get<Joystick>("Stick");
        ui.Input.Gamepad.SetConnected(true, "test pad");
        ui.Input.Gamepad.SetLeftStick(new Vector2(x, y));
        ui.Frame();
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
    }

    [Fact]
    public void Unplugging_the_pad_mid_press_lets_go_of_everything_and_plugging_it_back_starts_from_rest()
    {
        using var ui = new UiWorld(StickScene);
        var pad = ui.Input.Gamepad;
        var stick = ui.Get<Joystick>("Stick");

        pad.SetButton(PadButton.South, true); // no pad yet: ignored
        Assert.False(pad.GetButton(PadButton.South));

        pad.SetConnected(true);
        pad.SetButton(PadButton.South, true);
        pad.SetLeftStick(new Vector2(0f, 1f));
        Assert.True(pad.GetButtonDown(PadButton.South));
        ui.Frame();
        Assert.False(pad.GetButtonDown(PadButton.South)); // an edge lasts one frame
        Assert.True(pad.GetButton(PadButton.South));
        Assert.Equal(1f, stick.Vertical, 4);

        // Disconnecting releases held buttons at once, with an up edge in the same frame, so code
        // waiting for a release is not left hanging.
        pad.SetConnected(false);
        Assert.True(pad.GetButtonUp(PadButton.South));
        Assert.False(pad.GetButton(PadButton.South));
        ui.Frame();
        Assert.Equal(Vector2.Zero, stick.Direction);
        pad.SetLeftStick(new Vector2(1f, 0f)); // a late reading of a pad that is gone
        ui.Frame();
        Assert.Equal(Vector2.Zero, stick.Direction);

        pad.SetConnected(true);
        Assert.False(pad.GetButton(PadButton.South));
        Assert.Equal(Vector2.Zero, pad.LeftStick);
    }

    [Fact]
    public void The_dpad_and_a_lean_of_the_stick_each_count_once_as_a_direction_for_menus()
    {
        var input = new InputState();
        var pad = input.Gamepad;
        pad.SetConnected(true);
        pad.SetButton(PadButton.DpadDown, true);
        Assert.True(pad.GetDirectionDown(PadDirection.Down));

        // Of the readings, 0.3 is too small, 0.7 counts, 0.9 and 0.8 are the same lean still held,
        // 0.2 lets go, and the last 0.7 counts again.
        var seen = new List<PadDirection>();
        foreach (var y in new[] { 0.3f, 0.7f, 0.9f, 0.8f, 0.2f, 0.7f })
        {
            // Clears the edge of the round before. Without it one lean would be seen in several
            // rounds, and the D-pad edge from above would still stand at the end.
            input.EndFrame();
            pad.SetLeftStick(new Vector2(0f, y));
            if (pad.GetDirectionDown(PadDirection.Up)) seen.Add(PadDirection.Up);
        }
        Assert.Equal(2, seen.Count); // leaning over twice, with a return in between
        Assert.False(pad.GetDirectionDown(PadDirection.Down));
    }
}
