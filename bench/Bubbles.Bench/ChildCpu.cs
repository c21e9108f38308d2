using System.Runtime.InteropServices;

namespace Bubbles.Bench;

/// <summary>
/// CPU seconds (user and system) of every child process that has ended, to the microsecond:
/// the difference across one run is that run's, where /usr/bin/time reports hundredths.
/// </summary>
internal static class ChildCpu
{
    private const int RusageChildren = -1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        // The counters that follow are not read; they take up 14 longs.
        private readonly long r0, r1, r2, r3, r4, r5, r6, r7, r8, r9, r10, r11, r12, r13;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, out Rusage usage);

    public static double Seconds()
    {
        if (GetRusage(RusageChildren, out var u) != 0) throw new InvalidOperationException("getrusage failed");
        return u.UserSeconds + u.UserMicros / 1e6 + u.SystemSeconds + u.SystemMicros / 1e6;
    }
}
