/*
 * Checks which environment variables SoftwareRaster sets, and that it leaves a value already
 * chosen alone. On Linux, .NET keeps its own copy of the environment, so a change made through
 * Environment does not reach native getenv, nor the reverse. The tests therefore prepare both
 * copies, call SoftwareRaster, read the result through libc, and put both copies back in a finally
 * block, because the environment is shared by the whole process.
 */
using System.Runtime.InteropServices;

namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>The software renderer's thread count is left to it when the world works on one thread or the player set
/// it, and otherwise set where the renderer reads it: in the process's own environment; so is Mesa's GL thread.</summary>
public class SoftwareRasterTests
{
    private const string Name = "LP_NUM_THREADS";

    [Fact]
    public void The_rasteriser_shares_the_cores_with_a_threaded_world_unless_the_player_chose_its_threads()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? before = Environment.GetEnvironmentVariable(Name);
        try
        {
            // Cleared in both copies, so that a value inherited from the shell cannot pass for the
            // player's choice.
            Environment.SetEnvironmentVariable(Name, null);
            Assert.Equal(0, NativeMethods.unsetenv(Name));
            SoftwareRaster.ShareCores(1);
            Assert.Null(Environment.GetEnvironmentVariable(Name));
            Assert.Equal(IntPtr.Zero, NativeMethods.getenv(Name));

            int cores = Environment.ProcessorCount;
            SoftwareRaster.ShareCores(cores);
            // Half the cores, rounded up, but at least 2: 8 cores give 4, 7 give 4, and 2 give 2
            // rather than 1.
            string expected = Math.Max(2, cores - cores / 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A null pointer becomes a null string here, so an unset variable fails the
            // comparison.
            Assert.Equal(expected, Marshal.PtrToStringUTF8(NativeMethods.getenv(Name)));

            // The player's own count stays.
            Environment.SetEnvironmentVariable(Name, "3");
            // The last argument, 1, makes setenv replace the count that the call above left there.
            Assert.Equal(0, NativeMethods.setenv(Name, "3", 1));
            SoftwareRaster.ShareCores(cores);
            Assert.Equal("3", Marshal.PtrToStringUTF8(NativeMethods.getenv(Name)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Name, before);
            // A null value means the variable did not exist before, so it is removed rather than
            // set.
            _ = before is null ? NativeMethods.unsetenv(Name) : NativeMethods.setenv(Name, before, 1);
        }
    }

    [Fact]
    public void The_GL_runs_on_its_own_thread_unless_the_player_chose()
    {
        if (!OperatingSystem.IsLinux()) return;
        const string GlThread = "mesa_glthread", Debug = "MESA_DEBUG";
        string? before = Environment.GetEnvironmentVariable(GlThread), debugBefore = Environment.GetEnvironmentVariable(Debug);
        try
        {
            // The debug variable is cleared as well, so the value read later must come from the
            // call.
            foreach (var name in (string[])[GlThread, Debug])
            {
                Environment.SetEnvironmentVariable(name, null);
                Assert.Equal(0, NativeMethods.unsetenv(name));
            }
            SoftwareRaster.ThreadedCalls();
            Assert.Equal("true", Marshal.PtrToStringUTF8(NativeMethods.getenv(GlThread)));
            // Mesa's notice that the setting came from the environment is silenced.
            Assert.Equal("silent", Marshal.PtrToStringUTF8(NativeMethods.getenv(Debug)));

            Environment.SetEnvironmentVariable(GlThread, "false");
            Assert.Equal(0, NativeMethods.setenv(GlThread, "false", 1));
            SoftwareRaster.ThreadedCalls();
            Assert.Equal("false", Marshal.PtrToStringUTF8(NativeMethods.getenv(GlThread)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(GlThread, before);
            _ = before is null ? NativeMethods.unsetenv(GlThread) : NativeMethods.setenv(GlThread, before, 1);
            Environment.SetEnvironmentVariable(Debug, debugBefore);
            _ = debugBefore is null ? NativeMethods.unsetenv(Debug) : NativeMethods.setenv(Debug, debugBefore, 1);
        }
    }

    private static class NativeMethods
    {
        /// <summary>
        /// Returned as a pointer because the C library owns the text; a string return type would
        /// make the marshaller try to free it.
        /// </summary>
        [DllImport("libc")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern IntPtr getenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

        /// <summary>
        /// Returns 0 on success, which the tests assert while preparing but ignore while restoring.
        /// </summary>
        [DllImport("libc")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

        [DllImport("libc")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    }
}
