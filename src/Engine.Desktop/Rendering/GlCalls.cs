using System.Runtime.InteropServices;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>
/// <c>glFlush</c>, which raylib does not export. A software renderer keeps a frame's triangles until something flushes
/// them and only then shades their pixels on its worker threads; flushing during the frame lets those threads shade
/// the first meshes while the rest are still being sent. Where the GL library cannot be found, flushing does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    public static bool Available => Flush != null;

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle)) return null;
        return NativeLibrary.TryGetExport(handle, "glFlush", out var f) ? (delegate* unmanaged<void>)f : null;
    }
}
