using System.Runtime.InteropServices;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>
/// GL calls raylib does not export, taken from the GL library itself. Where it cannot be found, they do nothing (a
/// clear then falls back to raylib's own).
/// </summary>
internal static unsafe class GlCalls
{
    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;

    private static readonly IntPtr Library = Load();
    private static readonly delegate* unmanaged<void> FlushCall = (delegate* unmanaged<void>)Find("glFlush");
    private static readonly delegate* unmanaged<uint, void> ClearCall = (delegate* unmanaged<uint, void>)Find("glClear");

    /// <summary><c>glFlush</c>. A software renderer keeps a frame's triangles until something flushes them and only then
    /// shades their pixels on its worker threads; flushing during the frame lets those threads shade the first meshes
    /// while the rest are still being sent.</summary>
    public static void Flush()
    {
        if (FlushCall != null) FlushCall();
    }

    /// <summary>Clears the colour, depth and stencil of the screen to <paramref name="color"/>. The stencil is cleared
    /// with the depth even though nothing uses it: where the two share a buffer, a software renderer clears depth
    /// alone by reading back and masking every pixel, and both at once as a plain fill.</summary>
    public static void ClearScreen(Raylib_cs.Color color)
    {
        if (ClearCall == null)
        {
            Raylib_cs.Raylib.ClearBackground(color);
            return;
        }
        Raylib_cs.Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        ClearCall(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    private static IntPtr Load()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var handle) ? handle : IntPtr.Zero;
    }

    private static IntPtr Find(string name) =>
        Library != IntPtr.Zero && NativeLibrary.TryGetExport(Library, name, out var f) ? f : IntPtr.Zero;
}
