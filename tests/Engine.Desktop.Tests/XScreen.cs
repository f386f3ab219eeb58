using System.Runtime.InteropServices;

namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>
/// Reads pixels back from the X server: what the window really shows, as against what the renderer read back from
/// its own buffer (a screenshot) before handing it over.
/// </summary>
internal sealed partial class XScreen : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    private readonly nint _display;

    public XScreen()
    {
        _display = XOpenDisplay(0);
        if (_display == 0) throw new InvalidOperationException("cannot connect to the X display");
    }

    /// <summary>The colour the screen shows at (x, y), in the root window's pixels.</summary>
    public unsafe (byte R, byte G, byte B) At(int x, int y)
    {
        _ = XSync(_display, 0); // what was sent before this is on the screen
        var image = XGetImage(_display, XDefaultRootWindow(_display), x, y, 1, 1, nuint.MaxValue, ZPixmap);
        if (image == 0) throw new InvalidOperationException($"the X server gave no image at ({x}, {y})");
        try
        {
            var img = (XImage*)image;
            if (img->BitsPerPixel != 32 || img->RedMask != 0xFF0000 || img->GreenMask != 0xFF00 || img->BlueMask != 0xFF)
                throw new InvalidOperationException($"unexpected pixel layout: {img->BitsPerPixel} bits, red mask {img->RedMask:X}");
            uint p = *(uint*)img->Data;
            return ((byte)(p >> 16), (byte)(p >> 8), (byte)p);
        }
        finally
        {
            var img = (XImage*)image;
            _ = XFree(img->Data);
            _ = XFree(image);
        }
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    // The start of Xlib's XImage, as far as the fields read here.
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public nint Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
}
