using System.Runtime.InteropServices;

namespace VaultRunner.Bench;

/// <summary>
/// The calling thread's own CPU time (Linux), beside the wall clock: on a loaded machine a frame's
/// wall time also holds the time the thread waited for a core, its CPU time does not.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU milliseconds of this thread so far; 0 where the clock cannot be read.</summary>
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }
        try
        {
            return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.seconds * 1e3 + t.nanoseconds / 1e6 : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }
}
