using System.Diagnostics;
using System.Runtime.InteropServices;

namespace RingCircuit.Bench;

/// <summary>
/// The CPU time this thread has used, where the system tells it (Linux), else the wall clock: on a
/// machine other work shares, the thread's own time is the figure that stays put from run to run.
/// </summary>
internal static class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static bool IsThreadTime { get; } = OperatingSystem.IsLinux() && TryRead(out _);

    private static bool TryRead(out double seconds)
    {
        seconds = 0;
        try
        {
            if (ClockGetTime(ThreadCpuTime, out var t) != 0) return false;
            seconds = t.Seconds + t.Nanoseconds * 1e-9;
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>Seconds of this thread's CPU time (or of the wall clock) since some fixed start.</summary>
    public static double Now() => IsThreadTime && TryRead(out double s) ? s : Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
