using System.Runtime.InteropServices;

namespace Ravelmoor.Bench;

/// <summary>
/// CPU time of the calling thread: on a machine shared with other work it leaves out the time the thread waited for a
/// core, which the wall clock counts.
/// </summary>
internal static class ThreadClock
{
    /// <summary>The calling thread's CPU time so far in milliseconds; NaN where the system clock is not there to ask.</summary>
    public static double CpuMs()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t) != 0) return double.NaN;
        return t.Seconds * 1e3 + t.Nanoseconds * 1e-6;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
