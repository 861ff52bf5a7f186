using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillet.Vision.Evaluation;

/// <summary>
/// CPU time of the calling thread, so timings on a shared machine count the work and not the
/// waits for a core. Falls back to wall time where the thread clock is not available.
/// </summary>
public static class ThreadClock
{
    private const int ThreadCpuClock = 3;

    public static double Milliseconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var time) == 0)
        {
            return (time.Seconds * 1e3) + (time.Nanoseconds / 1e6);
        }

        return Stopwatch.GetTimestamp() * 1e3 / Stopwatch.Frequency;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
