using System.Runtime.InteropServices;

/// <summary>
/// The processor time the calling thread has had, in nanoseconds: unlike the wall clock it does
/// not run on while the thread waits to be scheduled, so a side of a benchmark that was pre-empted
/// on a busy machine is not charged for it. Linux only (elsewhere <see cref="Available"/> is false).
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    public static bool Available { get; } = OperatingSystem.IsLinux() && Probe();

    public static long Nanoseconds()
    {
        if (!Available || clock_gettime(ThreadCpuTime, out var t) != 0)
            return 0;
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    private static bool Probe()
    {
        try
        {
            return clock_gettime(ThreadCpuTime, out _) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out Timespec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
