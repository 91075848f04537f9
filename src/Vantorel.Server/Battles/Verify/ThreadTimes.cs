/*
 * Reads the calling thread's CPU time from libc on Linux, so two readings must come from the same
 * thread to be subtracted, and throws PlatformNotSupportedException when no reading can be had.
 */
using System.Runtime.InteropServices;

namespace Vantorel.Server.Battles.Verify;

/// <summary>The CPU time of the calling thread, from the thread's own clock.</summary>
internal static partial class ThreadTimes
{
    private const int ClockThreadCpuTime = 3;

    /// <summary>
    /// libc fills this by position, so field order and width must match the native struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static TimeSpan Current()
    {
        if (!OperatingSystem.IsLinux())
            throw new PlatformNotSupportedException();
        if (ClockGetTime(ClockThreadCpuTime, out var t) != 0)
            throw new PlatformNotSupportedException();
        // A tick is 100 ns: 2 s and 1,550 ns give 20,000,015 ticks, the last 50 ns dropped.
        return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
    }
}
