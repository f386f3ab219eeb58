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

    /// <summary>The CPU time so far (ms) of this process's threads whose name passes <paramref name="named"/> (for
    /// threads the benchmark does not run itself: the GL's own thread, the rasteriser's); NaN where the system does not
    /// tell. A thread that ended is not counted, so a difference is only good over a span in which none did.</summary>
    public static double ThreadsCpuMs(Func<string, bool> named)
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        double sum = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string name, stat;
                try
                {
                    name = File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n');
                    if (!named(name)) continue;
                    stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                }
                catch (IOException)
                {
                    continue; // the thread ended while being read
                }
                // schedstat: time on a CPU (ns), time waiting for one, slices.
                int end = stat.IndexOf(' ');
                if (end > 0 && long.TryParse(stat.AsSpan(0, end), System.Globalization.CultureInfo.InvariantCulture, out long ns)) sum += ns * 1e-6;
            }
        }
        catch (IOException)
        {
            return double.NaN;
        }
        return sum;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
