using System.Runtime.InteropServices;

namespace Tavelin.Desktop.Diagnostics;

/// <summary>CPU time used by the calling thread, so frame costs leave out time spent waiting on the GPU driver.</summary>
public static class ThreadCpuClock
{
    private const int ClockThreadCpuTimeId = 3;
    private static bool _unavailable;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clockId, out TimeSpec time);

    /// <summary>Seconds of CPU time of this thread; wall time where the system has no thread clock.</summary>
    public static double Now()
    {
        if (!_unavailable)
        {
            try
            {
                if (ClockGetTime(ClockThreadCpuTimeId, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
            }
            _unavailable = true;
        }
        return System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    }
}
