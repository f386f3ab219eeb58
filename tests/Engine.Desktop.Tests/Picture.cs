/*
 * Loads an image file through raylib and keeps its pixels in a managed array, so tests can read
 * colours after the native image is gone. Positions are pixels, row by row from index 0.
 */
using System.Numerics;
using Raylib_cs;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>A PNG read back into memory: pixel colours by position.</summary>
internal sealed class Picture
{
    private readonly Raylib_cs.Color[] _pixels;

    public unsafe Picture(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(Raylib.IsImageValid(image), $"{path} is not a readable picture");
        Width = image.Width;
        Height = image.Height;
        var colors = Raylib.LoadImageColors(image);
        // Copied before the unload below frees the native buffer.
        _pixels = new ReadOnlySpan<Raylib_cs.Color>(colors, Width * Height).ToArray();
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
    }

    public int Width { get; }
    public int Height { get; }

    public (int R, int G, int B) At(Vector2 p)
    {
        // Fractions are dropped: at width 100, (2.9, 1) reads index 102. An X past the width reads
        // from a following row instead of failing.
        var c = _pixels[(int)p.Y * Width + (int)p.X];
        return (c.R, c.G, c.B);
    }

    public int Count(UiRect r, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        // Right and bottom edges are exclusive: X 10 with width 2.5 covers columns 10 and 11.
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
                if (test(At(new Vector2(x, y)))) n++;
        return n;
    }

    public static bool Near((int R, int G, int B) c, int r, int g, int b, int tolerance = 8) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
}
