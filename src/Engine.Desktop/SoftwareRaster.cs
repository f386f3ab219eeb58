using System.Globalization;
using System.Runtime.InteropServices;

namespace Ravelmoor.Engine.Desktop;

/// <summary>
/// Mesa's software renderer (llvmpipe) rasterises on a thread per core. When the world spreads its own work over the
/// cores too, the two sets of threads crowd the cores the main thread needs for the renderer's vertex work: with 400
/// fighting units in a window on 15 cores, eight rasterising threads instead of fifteen made the slowest frames (the
/// 95th percentile) a tenth shorter at the same frame rate. Set before the window is made (the renderer reads it
/// then), and only when the player has not set it.
/// </summary>
internal static class SoftwareRaster
{
    private const string Threads = "LP_NUM_THREADS";

    public static void ShareCores(int simulationThreads)
    {
        if (!OperatingSystem.IsLinux() || simulationThreads <= 1 || Environment.GetEnvironmentVariable(Threads) is not null) return;
        int cores = Environment.ProcessorCount;
        string value = Math.Max(2, cores - simulationThreads / 2).ToString(CultureInfo.InvariantCulture);
        try
        {
            // The renderer reads the process's own environment, which Environment.SetEnvironmentVariable leaves as it is.
            if (NativeMethods.setenv(Threads, value, 0) == 0) Environment.SetEnvironmentVariable(Threads, value);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to set it in: the renderer keeps its own count.
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
    }
}
