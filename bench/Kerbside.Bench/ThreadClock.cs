using System.Runtime.InteropServices;

namespace Kerbside.Bench;

/// <summary>
/// The processor time the calling thread has used: unlike the wall clock, it does not grow while the thread waits
/// for a core, so it tells work apart from a busy machine's queueing. Linux only (elsewhere it reads NaN).
/// </summary>
internal static class ThreadClock
{
    private const int ThreadCpuTime = 3;   // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Seconds, Nanoseconds; }

#pragma warning disable SYSLIB1054 // a plain import: the bench builds without unsafe code
    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);
#pragma warning restore SYSLIB1054

    /// <summary>Milliseconds of processor time this thread has used so far.</summary>
    public static double Ms()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuTime, out var t) != 0) return double.NaN;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
