using System.Runtime.InteropServices;

namespace Volthaven.Desktop;

/// <summary>
/// CPU time of the calling thread. With llvmpipe drawing on the calling thread (LP_NUM_THREADS=0) a
/// frame's is the frame's whole cost, repeatable where wall-clock times on a shared machine are not.
/// </summary>
public static partial class ThreadCpu
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    const int ClockThreadCpuTime = 3;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    static bool failed = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds of CPU the thread has used; NaN where the clock cannot be read.</summary>
    public static double Ms()
    {
        if (failed) return double.NaN;
        try
        {
            if (ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        failed = true;
        return double.NaN;
    }
}
