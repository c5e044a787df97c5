using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Volthaven.Bench;

/// <summary>
/// CPU time of the calling thread: a run that is preempted by other work on a busy machine is not
/// charged for the time it waited. Elsewhere than Linux, the wall clock.
/// </summary>
static class ThreadCpuClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    const int ClockThreadCpuTime = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec time);

    public static double NowMs()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out var t) == 0)
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }
}
