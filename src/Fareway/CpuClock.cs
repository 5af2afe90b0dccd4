using System.Runtime.InteropServices;

namespace Fareway;

/// <summary>
/// CPU time spent by the calling thread and by the whole process, for --bench: on a shared machine the
/// wall clock swings with other people's load, the CPU a frame costs much less so.
/// </summary>
internal static partial class CpuClock
{
    private const int ProcessCpuTimeId = 2, ThreadCpuTimeId = 3;
    private static bool _broken = !OperatingSystem.IsLinux();

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>This thread's CPU milliseconds, or null where the clock cannot be read.</summary>
    public static double? ThreadMs() => Read(ThreadCpuTimeId);

    /// <summary>CPU milliseconds of every thread of the process (the GL driver's own workers included), or null.</summary>
    public static double? ProcessMs() => Read(ProcessCpuTimeId);

    private static double? Read(int clock)
    {
        if (_broken) return null;
        try
        {
            if (ClockGetTime(clock, out var t) != 0) return null;
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _broken = true;
            return null;
        }
    }
}
