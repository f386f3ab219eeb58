using System.Numerics;
using Raylib_cs;
using Image = Raylib_cs.Image;
using UiRect = Ravelmoor.Engine.Ui.UiRect;

namespace Ravelmoor.Game.Tests;

/// <summary>Looking at screenshots: pixels near a point, or in a rect, that pass a colour test (channels 0..1).</summary>
internal static class Picture
{
    /// <summary>Pixels within <paramref name="radius"/> of <paramref name="at"/> (a square) that pass the test.</summary>
    public static int Count(Image image, Vector2 at, int radius, Func<float, float, float, bool> test) =>
        Count(image, at, radius, radius, test);

    /// <summary>Pixels within <paramref name="rx"/> across and <paramref name="ry"/> up and down of <paramref name="at"/>.</summary>
    public static int Count(Image image, Vector2 at, int rx, int ry, Func<float, float, float, bool> test) =>
        Count(image, (int)at.X - rx, (int)at.Y - ry, (int)at.X + rx + 1, (int)at.Y + ry + 1, test);

    /// <summary>Pixels in the rect (in screen pixels) that pass the test.</summary>
    public static int Count(Image image, UiRect rect, Func<float, float, float, bool> test) =>
        Count(image, (int)rect.X, (int)rect.Y, (int)(rect.X + rect.Width), (int)(rect.Y + rect.Height), test);

    private static int Count(Image image, int x0, int y0, int x1, int y1, Func<float, float, float, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(y0, 0); y < Math.Min(y1, image.Height); y++)
            for (int x = Math.Max(x0, 0); x < Math.Min(x1, image.Width); x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (test(c.R / 255f, c.G / 255f, c.B / 255f)) n++;
            }
        return n;
    }

    public static bool IsLightText(float r, float g, float b) => r > 0.8f && g > 0.8f && b > 0.8f;
    public static bool IsGoldText(float r, float g, float b) => r > 0.8f && g > 0.6f && b < 0.5f;
}
