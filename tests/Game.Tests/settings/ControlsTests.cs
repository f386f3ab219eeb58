/*
 * Feeds key and pad input straight into the world and measures what the soldier does over stepped
 * frames. Movement is judged by the distance along world X, with a tolerance for starting and
 * stopping. Pad buttons are held for one frame and then let go, so that each press is a separate
 * one.
 */
using System.Numerics;
using Ravelmoor.Engine.Input;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Settings;
using Ravelmoor.Game.Tests.Levels;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Settings;

/// <summary>Remapped keys and the game pad, in the training yard as a player would use them.</summary>
public class ControlsTests
{
    /// <summary>
    /// Returns the signed distance along X. The input is let go before measuring, and two more
    /// frames let the soldier come to rest.
    /// </summary>
    private static float Walk(LevelRun run, Action hold, Action release, float seconds = 1f)
    {
        float x = run.Player.Transform.Position.X;
        hold();
        run.Step((int)(seconds / LevelRun.Frame));
        release();
        run.Step(2);
        return run.Player.Transform.Position.X - x;
    }

    [Fact]
    public void A_remapped_move_key_walks_the_soldier_and_the_old_key_no_longer_does()
    {
        using var run = new LevelRun("level0");
        run.Step(2);
        var input = run.World.Input;
        Assert.Equal(BindResult.Bound, SettingsStore.Of(run.World).Bind(KeyBindings.MoveUp, "i", out _));

        // Up walks along world +X at 4 units a second.
        Assert.InRange(Walk(run, () => input.SetKey("i", true), () => input.SetKey("i", false)), 3.5f, 4.5f);
        Assert.InRange(Walk(run, () => input.SetKey("w", true), () => input.SetKey("w", false)), -0.05f, 0.05f);
    }

    [Fact]
    public void The_pad_moves_the_soldier_fires_the_power_pauses_with_start_and_stops_when_unplugged()
    {
        using var run = new LevelRun("level0");
        run.Step(2);
        var pad = run.World.Input.Gamepad;
        pad.SetConnected(true, "test pad");

        // Half stick gives half speed: 0.5 of 4 units a second for one second is 2, allowed to
        // differ by 0.4.
        Assert.InRange(Walk(run, () => pad.SetLeftStick(new Vector2(0f, 0.5f)), () => pad.SetLeftStick(Vector2.Zero)), 1.6f, 2.4f);

        pad.SetButton(PadButton.South, true);
        run.Step();
        pad.SetButton(PadButton.South, false);
        run.Step(60);
        Assert.Equal(4, run.World.FindComponents<bullet>().Count(b => b.GetComponent<Rigidbody>() is null));

        pad.SetButton(PadButton.Start, true);
        run.Step();
        pad.SetButton(PadButton.Start, false);
        run.Step();
        Assert.True(run.Controller.paused);
        Assert.Equal(0f, run.World.TimeScale);
        // Start toggles the pause: the same press that stopped the game now resumes it.
        pad.SetButton(PadButton.Start, true);
        run.Step();
        pad.SetButton(PadButton.Start, false);
        run.Step();
        Assert.False(run.Controller.paused);

        // Pulled out while the stick is held: the soldier stops.
        pad.SetLeftStick(new Vector2(0f, 1f));
        run.Step(10);
        // The stick is not centred first, so the disconnect itself must end the movement.
        pad.SetConnected(false);
        run.Step(2);
        // The position is taken after two frames of settling; from there the soldier may drift
        // less than 0.05 in 30 frames.
        var at = run.Player.Transform.Position;
        run.Step(30);
        Assert.True(Vector3.Distance(at, run.Player.Transform.Position) < 0.05f);
    }
}
