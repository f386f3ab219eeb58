/*
 * Counts the pixels around a point whose colour, with each channel scaled to 0 to 1, passes a
 * given test, and offers two such tests, for light and for gold text.
 */
using System.Numerics;
using Raylib_cs;

namespace Ravelmoor.Game.Tests.Settings;

/// <summary>Looking at screenshots: pixels near a point that pass a colour test.</summary>
internal static class Picture
{
    /// <summary>
    /// The square is 2 × radius + 1 pixels wide, so radius 12 covers 25 × 25 = 625. Pixels outside
    /// the image are skipped, so a point far outside gives 0 rather than an error.
    /// </summary>
    public static int Count(Image image, Vector2 at, int radius, Func<float, float, float, bool> test)
    {
        int n = 0;
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var c = Raylib.GetImageColor(image, x, y);
                if (test(c.R / 255f, c.G / 255f, c.B / 255f)) n++;
            }
        return n;
    }

    public static bool IsLightText(float r, float g, float b) => r > 0.8f && g > 0.8f && b > 0.8f;
    /// <summary>
    /// The limit on blue keeps white captions from passing as gold.
    /// </summary>
    public static bool IsGoldText(float r, float g, float b) => r > 0.8f && g > 0.6f && b < 0.5f;
}
