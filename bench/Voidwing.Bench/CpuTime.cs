using System.Runtime.InteropServices;

namespace Voidwing.Bench;

/// <summary>
/// Processor time of the calling thread. On a machine shared with builds and tests the wall clock also
/// counts the time other processes held the core; this counts only what the measured code itself used.
/// </summary>
internal static partial class CpuTime
{
    private const int ClockThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static TimeSpan Thread()
    {
        if (!OperatingSystem.IsLinux()) return TimeSpan.FromTicks(System.Diagnostics.Stopwatch.GetTimestamp() * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency);
        ClockGetTime(ClockThreadCpuTime, out var t);
        return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
    }
}
