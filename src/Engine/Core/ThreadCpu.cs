using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pimbarello.Engine;

/// <summary>
/// CPU time spent by the calling thread. A frame's cost is its CPU, not its wall time: on a busy machine the
/// frame thread may wait for a core without the game being any slower.
/// </summary>
public static class ThreadCpu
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

    private static readonly bool Available = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>True when the figures are the thread's CPU; false when they fall back to wall time.</summary>
    public static bool MeasuresCpu => Available;

    /// <summary>The thread's CPU seconds so far (wall time where the system gives no per-thread figure).</summary>
    public static double Seconds()
    {
        if (Available)
        {
            try
            {
                if (ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0) return t.Seconds + t.Nanoseconds / 1e9;
            }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
        }
        return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }
}
