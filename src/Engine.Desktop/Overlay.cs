using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Ravelmoor.Engine.Desktop.Rendering;

namespace Ravelmoor.Engine.Desktop;

/// <summary>
/// The F3 overlay: frames per second, frame and draw time, what was drawn. It sits at the left edge just below the top
/// band of the HUD (gold at the top left, pause at the top right) and above the bottom one (stick, captions, power),
/// clear of the top centre where the goal's arrow points ahead; its text scales with the UI.
/// </summary>
internal sealed class Overlay(FontSet fonts)
{
    private readonly double[] _frames = new double[60];
    private int _count;
    private int _next;

    /// <summary>Reference pixels of the HUD's top band that the overlay stays under.</summary>
    private const float TopBand = 88f;

    public bool Visible { get; set; }

    public void Record(double frameMs, double drawMs)
    {
        _ = drawMs;
        _frames[_next] = frameMs;
        _next = (_next + 1) % _frames.Length;
        if (_count < _frames.Length) _count++;
    }

    public void Draw(DesktopFrame frame, float uiScale)
    {
        if (!Visible) return;
        double avg = 0, worst = 0;
        for (int i = 0; i < _count; i++)
        {
            avg += _frames[i];
            worst = Math.Max(worst, _frames[i]);
        }
        avg = _count > 0 ? avg / _count : 0;
        var inv = CultureInfo.InvariantCulture;
        var text = string.Format(inv, "{0:F0} fps   frame {1:F1} ms (worst {2:F1})   draw {3:F1} ms\n{4} objects drawn, {7} out of view   {5} draws   {6:N0} triangles",
            avg > 0 ? 1000.0 / avg : 0, avg, worst, frame.DrawMilliseconds, frame.DrawnObjects, frame.DrawCalls, frame.DrawnTriangles, frame.CulledObjects);
        float size = 18f * Math.Clamp(uiScale, 0.75f, 3f);
        var measure = Raylib.MeasureTextEx(fonts.Regular, text, size, 0f);
        float pad = size * 0.45f;
        float width = measure.X + pad * 2, height = measure.Y + pad * 1.4f;
        float scale = Math.Clamp(uiScale, 0.1f, 3f);
        float x = MathF.Round(16f * scale);
        float y = MathF.Round(TopBand * scale);
        Raylib.DrawRectangle((int)x, (int)y, (int)width, (int)height, new Color(0, 0, 0, 170));
        Raylib.DrawTextEx(fonts.Regular, text, new Vector2(x + pad, y + pad * 0.7f), size, 0f, new Color(235, 240, 200, 255));
    }
}
