/*
 * Reads the kernel's CPU clock for the calling thread through libc, so two readings can be
 * subtracted only when both were taken on the same thread.
 */
using System.Runtime.InteropServices;

namespace Critterbolt.FrameTimes;

/// <summary>CPU time the calling thread has used, to the nanosecond (Linux).</summary>
public static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc.so.6", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds()
    {
        if (ClockGetTime(ClockThreadCpuTime, out var t) != 0) throw new InvalidOperationException("clock_gettime failed");
        // 2 s and 500,000 ns give 2000 + 0.5 = 2000.5 ms.
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }
}
