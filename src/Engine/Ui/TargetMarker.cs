using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Engine.Ui;

/// <summary>Where a target marker shows on the screen this frame.</summary>
/// <param name="Shown">Whether anything is drawn (the marker is enabled and a camera sees the world).</param>
/// <param name="OffScreen">The object is outside the screen (or behind the camera): an arrow at the edge points at it.</param>
/// <param name="Position">Screen pixels: the edge point of the arrow, or the point above the object.</param>
/// <param name="Angle">Radians, screen axes (0 points right, π/2 points down): the way to the object.</param>
public readonly record struct MarkerIndicator(bool Shown, bool OffScreen, Vector2 Position, float Angle);

/// <summary>
/// Marks a world object for the player: while this component is enabled, an arrow at the screen's edge points at the
/// object whenever it is off screen, and (with <c>showWhenVisible</c>) a marker hangs above it while it is in view.
/// </summary>
public sealed class TargetMarker : Component
{
    public Color color = new(1f, 0.8f, 0.1f);

    /// <summary>Distance of the arrow from the screen's edge, in reference pixels.</summary>
    public float margin = 48f;

    /// <summary>Arrow size in reference pixels.</summary>
    public float size = 36f;

    public bool showWhenVisible = true;

    /// <summary>Offset from the object's position to the point marked (above a unit's head).</summary>
    public Vector3 worldOffset = new(0, 2f, 0);

    /// <summary>Where the marker shows for a camera and a screen (pixels). Behind the camera counts as off screen.</summary>
    public MarkerIndicator Evaluate(Camera? camera, Vector2 screenSize, float uiScale = 1f)
    {
        if (!IsActiveAndEnabled || camera is null || !camera.IsActiveAndEnabled || screenSize.X <= 0 || screenSize.Y <= 0)
            return default;
        var target = Transform.Position + worldOffset;
        var local = camera.Transform.InverseTransformDirection(target - camera.Transform.Position);
        float inset = margin * uiScale;
        var min = new Vector2(inset, inset);
        var max = screenSize - min;
        var center = screenSize / 2f;
        Vector2 dir;
        if (local.Z > camera.nearClip)
        {
            var p = camera.WorldToScreenPoint(target, screenSize);
            var screen = new Vector2(p.X, p.Y);
            if (p.X >= 0 && p.X <= screenSize.X && p.Y >= 0 && p.Y <= screenSize.Y)
                return new MarkerIndicator(showWhenVisible, false, screen, MathF.PI / 2f);
            dir = screen - center;
        }
        else
        {
            // Behind the camera: point the way the player would turn (left stays left); straight behind reads as below.
            dir = new Vector2(local.X, -local.Y);
        }
        if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0, 1);
        var half = (max - min) / 2f;
        float sx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.PositiveInfinity;
        float sy = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.PositiveInfinity;
        var edge = center + dir * MathF.Min(sx, sy);
        return new MarkerIndicator(true, true, edge, MathF.Atan2(dir.Y, dir.X));
    }
}
