using System.Runtime.InteropServices;

namespace ARPreview.App.Window;

/// <summary>
/// The CPU time the calling thread has used (the system's per-thread clock): unlike the wall clock it leaves out
/// the time the thread waits, for the GL to finish, say. Zero where the system has no such clock.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int ThreadCpuTimeClock = 3;
    private static bool s_missing = !OperatingSystem.IsLinux();

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's CPU time so far, in milliseconds.</summary>
    public static double NowMs()
    {
        if (s_missing) return 0;
        try
        {
            if (ClockGetTime(ThreadCpuTimeClock, out var time) == 0) return time.Seconds * 1e3 + time.Nanoseconds * 1e-6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        s_missing = true;
        return 0;
    }
}
