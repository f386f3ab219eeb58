/*
 * Feeds a Joystick pointer, touch and key input and checks the direction it reports, where its
 * base sits and whether it is held. Scene lays out the stick in a chosen mode and area, with a
 * button in the bottom right corner and a text field at the top that compete for fingers and keys.
 * Each case builds its own UiWorld, and input takes effect when a frame runs.
 */
using System.Numerics;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Tests.Ui;

public class JoystickTests
{
    private static string Scene(string mode, string rect = "size: [300, 300]") => $"""
          - name: Stick
            components:
              - type: Joystick
                mode: {mode}
                {rect}
                radius: 100
                deadZone: 0.2
          - name: Jump
            components:
              - type: Button
                anchor: [1, 1]
                pivot: [1, 1]
                size: [100, 100]
          - name: Field
            components:
              - type: InputField
                anchor: [0.5, 0]
                pivot: [0.5, 0]
                size: [200, 40]
        """;

    /// <summary>
    /// The value is the drag divided by the radius of 100, with y negated and the length capped at
    /// 1. A drag of (-40, 30) gives (-0.4, -0.3); (-300, 300) gives (-3, -3), which is scaled back
    /// to length 1. Below the dead zone of 0.2, or 20 pixels, it is zero; beyond it the value is
    /// not rescaled, so 50 pixels give 0.5 and not 0.375.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(15, 0, 0, 0)]          // inside the dead zone
    [InlineData(50, 0, 0.5, 0)]        // half way: half the value
    [InlineData(0, -50, 0, 0.5)]       // up the screen is +vertical
    [InlineData(-40, 30, -0.4, -0.3)]
    [InlineData(300, 0, 1, 0)]         // past the reach: length 1
    [InlineData(-300, 300, -0.7071068, -0.7071068)]
    public void A_fixed_stick_reads_the_drag_from_its_centre_within_the_unit_circle(float dx, float dy, float h, float v)
    {
        using var ui = new UiWorld(Scene("Fixed"));
        var stick = ui.Get<Joystick>("Stick");
        ui.MoveTo(640, 360);
        ui.Press();
        ui.MoveTo(640 + dx, 360 + dy);
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        // The small margin allows for rounding in the scaled-back diagonal.
        Assert.True(stick.Direction.Length() <= 1.0001f);
        ui.Release();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void A_floating_stick_starts_where_the_finger_comes_down_and_a_dynamic_one_follows_it_past_its_reach()
    {
        // Stretches the area over x 0..640 and the full height; the zero size adds nothing to the
        // anchors. The added lines carry eight spaces to match the indent that Scene's raw string
        // leaves before them.
        const string leftHalf = "anchor: [0, 0]\n        anchorMax: [0.5, 1]\n        pivot: [0, 0]\n        size: [0, 0]";
        using (var ui = new UiWorld(Scene("Floating", leftHalf)))
        {
            var stick = ui.Get<Joystick>("Stick");
            Assert.False(stick.BaseVisible);
            ui.MoveTo(300, 500);
            ui.Press();
            Assert.Equal(new Vector2(300, 500), stick.BaseCenter);
            // A drag of 300 pixels is three times the reach, so the value stops at 1.
            ui.MoveTo(600, 500);
            Assert.Equal(1f, stick.Horizontal, 4);
            Assert.Equal(new Vector2(300, 500), stick.BaseCenter); // floating: the base stays
            ui.Release();
            Assert.False(stick.BaseVisible);
            ui.MoveTo(900, 500); // the right half is not its area
            ui.Press();
            Assert.False(stick.IsHeld);
        }
        using (var ui = new UiWorld(Scene("Dynamic", leftHalf)))
        {
            var stick = ui.Get<Joystick>("Stick");
            ui.MoveTo(300, 500);
            ui.Press();
            ui.MoveTo(600, 500);
            // The finger at 600 less the reach of 100 puts the base at 500.
            Assert.Equal(new Vector2(500, 500), stick.BaseCenter); // dragged along to stay within reach
            ui.MoveTo(450, 500);
            // Measured from the moved base: (450 - 500) / 100 = -0.5. From the starting point at
            // 300 it would be +1.
            Assert.Equal(-0.5f, stick.Horizontal, 4);
        }
    }

    [Fact]
    public void The_arrow_keys_and_wasd_give_the_same_values_unless_a_text_field_has_the_keys_or_a_finger_holds_the_stick()
    {
        using var ui = new UiWorld(Scene("Fixed"));
        var stick = ui.Get<Joystick>("Stick");
        (float, float) Hold(params string[] keys)
        {
            // The keys go down together before the frame, so a pair is read as one direction. They
            // are released and another frame run before returning, so the next call starts from
            // rest.
            foreach (var k in keys) ui.Input.SetKey(k, true);
            ui.Frame();
            var value = (MathF.Round(stick.Horizontal, 4), MathF.Round(stick.Vertical, 4));
            foreach (var k in keys) ui.Input.SetKey(k, false);
            ui.Frame();
            return value;
        }
        Assert.Equal((1f, 0f), Hold("d"));
        Assert.Equal((-1f, 0f), Hold("left"));
        // Two keys give (1, 1), scaled to length 1: 1 / √2 = 0.7071.
        Assert.Equal((0.7071f, 0.7071f), Hold("w", "right"));
        // Opposite keys cancel out.
        Assert.Equal((0f, 0f), Hold("a", "d"));
        Assert.Equal((0f, 0f), (stick.Horizontal, stick.Vertical));

        ui.MoveTo(640, 360);
        ui.Press();
        ui.MoveTo(590, 360);
        // The finger is 50 pixels left of the centre, and the key pulling right changes nothing.
        Assert.Equal((-0.5f, 0f), Hold("d")); // the finger wins
        ui.Release();

        ui.ClickAt(640, 20); // into the text field
        Assert.Equal((0f, 0f), Hold("d"));
    }

    [Fact]
    public void A_second_finger_presses_a_button_without_moving_the_stick()
    {
        using var ui = new UiWorld(Scene("Fixed"));
        var stick = ui.Get<Joystick>("Stick");
        int jumps = 0;
        ui.Get<Button>("Jump").onClick.AddListener(() => jumps++);
        ui.Input.SetTouch(1, new(640, 360));
        ui.Frame();
        // The same id again moves the first finger: 50 pixels to the right, half the reach.
        ui.Input.SetTouch(1, new(690, 360));
        ui.Frame();
        // Inside the button, which spans 1180..1280 x 620..720.
        ui.Input.SetTouch(2, new(1230, 670));
        ui.Frame();
        ui.Input.ReleaseTouch(2);
        ui.Frame();
        Assert.Equal(1, jumps);
        // The second finger's press and release leave the first finger's drag as it was.
        Assert.Equal(0.5f, stick.Horizontal, 4);
        ui.Input.ReleaseTouch(1);
        ui.Frame();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}
