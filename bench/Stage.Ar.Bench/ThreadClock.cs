using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stage.Ar.Bench;

/// <summary>The calling thread's own processor time, which other work on a busy machine does not inflate as it does wall time.</summary>
internal static class ThreadClock
{
    private const int ThreadCpuTime = 3;

    /// <summary>Seconds of processor time this thread has used; wall time where the thread's clock cannot be read.</summary>
    public static double Seconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuTime, out var t) == 0)
        {
            return t.Seconds + (t.Nanoseconds / 1e9);
        }

        return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }

#pragma warning disable SYSLIB1054 // a plain import: the benchmark project compiles no unsafe code
    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);
#pragma warning restore SYSLIB1054

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
