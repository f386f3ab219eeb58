using System.Globalization;
using System.Runtime.InteropServices;

namespace Ravelmoor.Engine.Desktop;

/// <summary>
/// Mesa's software renderer (llvmpipe) rasterises on a thread per core. When the world spreads its own work over the
/// cores too, the two sets of threads crowd the cores the main thread needs for the renderer's vertex work: with 400
/// fighting units in a window on 15 cores, eight rasterising threads instead of fifteen made the slowest frames (the
/// 95th percentile) a tenth shorter at the same frame rate. Mesa's GL thread is set here too (see
/// <see cref="ThreadedCalls"/>). Both are set before the window is made (the renderer reads them then), and only when
/// the player has not set them.
/// </summary>
internal static class SoftwareRaster
{
    private const string Threads = "LP_NUM_THREADS";
    private const string GlThread = "mesa_glthread";
    private const string MesaDebug = "MESA_DEBUG";

    /// <summary>Mesa runs the GL calls on a thread of its own, so that a frame's drawing (on the software renderer
    /// its vertex work and triangle set-up, most of the frame with a crowd) goes on while the next frame's logic runs;
    /// the frame is shown when that thread is done. Unless the player has set it. The renderer then waits for that
    /// thread only where a call asks it to (see InstanceBuffer), which no call of a steady frame does.</summary>
    public static void ThreadedCalls()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(GlThread) is not null) return;
        SetInProcess(GlThread, "true");
        // Mesa says on the console that a setting came from the environment unless its debug output is silenced,
        // which with it unset is the only thing "silent" changes: it prints nothing else without MESA_DEBUG.
        if (Environment.GetEnvironmentVariable(MesaDebug) is null) SetInProcess(MesaDebug, "silent");
    }

    public static void ShareCores(int simulationThreads)
    {
        if (!OperatingSystem.IsLinux() || simulationThreads <= 1 || Environment.GetEnvironmentVariable(Threads) is not null) return;
        int cores = Environment.ProcessorCount;
        string value = Math.Max(2, cores - simulationThreads / 2).ToString(CultureInfo.InvariantCulture);
        SetInProcess(Threads, value);
    }

    private static void SetInProcess(string name, string value)
    {
        try
        {
            // The renderer reads the process's own environment, which Environment.SetEnvironmentVariable leaves as it is.
            if (NativeMethods.setenv(name, value, 0) == 0) Environment.SetEnvironmentVariable(name, value);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to set it in: the renderer keeps its own setting.
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
    }
}
