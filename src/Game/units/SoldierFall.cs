using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Units;

/// <summary>
/// Topples the player's soldier when a touch loses the level, so that the player sees what happened. Play is frozen by
/// then (game time stands still, the death clip cannot run), so the fall is a tilt of the whole unit over
/// <see cref="fallTime"/> seconds of real time, put on the facing it had when reached, after the unit's own turning
/// each frame (it follows the unit's behaviour on the object). The defeat panel, which would hide the soldier, is held
/// back for <see cref="panelDelay"/> seconds of real time and then shown again. When play resumes (a revive), the
/// soldier stands up again.
/// </summary>
public class SoldierFall : Component
{
    public float fallTime = 0.45f;

    /// <summary>How long the defeat panel waits, seconds of real time from the touch.</summary>
    public float panelDelay = 0.75f;

    /// <summary>How far the soldier tips over, degrees (90 lies flat).</summary>
    public float fallAngle = 82f;

    private double _fallStart = double.NaN;
    private Quaternion _facing = Quaternion.Identity;
    private bool _panelHeld;

    /// <summary>Whether the soldier is down (falling or fallen).</summary>
    public bool Fallen => !double.IsNaN(_fallStart);

    /// <summary>How far the fall has gone, 0 to 1.</summary>
    public float Progress => Fallen ? Math.Clamp((float)((World.UnscaledTime - _fallStart) / Math.Max(1e-3f, fallTime)), 0f, 1f) : 0f;

    /// <summary>Starts the fall; called once the level is lost, with the defeat panel already up.</summary>
    public void Fall()
    {
        if (Fallen) return;
        _fallStart = World.UnscaledTime;
        _facing = Transform.Rotation;
        var screen = GameController.Of(World)?.gameOver.Live();
        if (screen is not null && screen.ActiveSelf && panelDelay > 0f)
        {
            screen.SetActive(false);
            _panelHeld = true;
        }
    }

    protected override void OnLateFrame()
    {
        if (!Fallen) return;
        var controller = GameController.Of(World);
        if (World.TimeScale > 0f && controller is { Lost: false })
        {
            _fallStart = double.NaN; // revived: the unit's own facing takes over again on its next frame
            _panelHeld = false;
            return;
        }
        if (_panelHeld && World.UnscaledTime - _fallStart >= panelDelay)
        {
            _panelHeld = false;
            // Shown again the way the loss showed it: refreshed, in game-over mode, play frozen.
            if (controller is { Lost: true }) controller.gameOver_method();
        }
        float t = Progress;
        float eased = 1f - (1f - t) * (1f - t);
        // Backward, about the unit's own right axis, as if knocked down by the one who reached it.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -fallAngle * eased * MathF.PI / 180f);
        Transform.Rotation = Quaternion.Normalize(_facing * tilt);
    }
}
