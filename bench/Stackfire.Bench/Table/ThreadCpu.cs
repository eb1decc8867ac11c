using System.Runtime.InteropServices;

namespace Stackfire.Bench.Table;

/// <summary>
/// The calling thread's processor time (Linux's thread CPU clock), beside the wall clock of a frame: a frame whose
/// wall time is far above its processor time waited, for the machine's other processes or for worker threads.
/// Elsewhere it reads 0.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0)
            return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>The operating system's id of the calling thread (Linux), or -1.</summary>
    public static long ThreadId() => OperatingSystem.IsLinux() ? GetTid() : -1;

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
