/*
 * Reads the calling thread's CPU time through libc's clock_gettime and converts it to
 * milliseconds; the difference between two readings on one thread is the time it ran.
 */
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>The calling thread's processor time (Linux), which a loaded machine's waiting leaves out.</summary>
internal static class ThreadClock
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds()
    {
        // Off Linux the first test short-circuits, so libc is never called.
        if (!OperatingSystem.IsLinux() || ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out TimeSpec t) != 0) return double.NaN;
        // For example, 2 s and 500,000 ns give 2000.5.
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
