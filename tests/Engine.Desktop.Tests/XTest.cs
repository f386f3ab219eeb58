using System.Runtime.InteropServices;

namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>
/// Sends pointer and key events to the X server as if from real devices (the XTEST extension), so that they reach the
/// game through the window system and raylib like a player's input.
/// </summary>
internal sealed partial class XTest : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly nint _display;

    public XTest()
    {
        _display = XOpenDisplay(0);
        if (_display == 0) throw new InvalidOperationException("cannot connect to the X display");
        if (!XTestQueryExtension(_display, out _, out _, out _, out _)) throw new InvalidOperationException("the X server has no XTEST extension");
    }

    public void MoveTo(int x, int y) => Flush(XTestFakeMotionEvent(_display, -1, x, y, 0));

    /// <summary>X buttons: 1 left, 2 middle, 3 right.</summary>
    public void Button(int button, bool down) => Flush(XTestFakeButtonEvent(_display, (uint)button, down, 0));

    /// <summary>A key by its X name: "h", "BackSpace", "Escape", "Right".</summary>
    public void Key(string keysym, bool down)
    {
        var sym = XStringToKeysym(keysym);
        if (sym == 0) throw new ArgumentException($"no X key named '{keysym}'");
        Flush(XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, sym), down, 0));
    }

    private void Flush(int ok)
    {
        if (ok == 0) throw new InvalidOperationException("the X server refused a test event");
        _ = XFlush(_display); // returns no error worth acting on: a lost event shows in the test's own checks
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XStringToKeysym(string name);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport(Xtst)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeKeyEvent(nint display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
