using System.Runtime.InteropServices;
using Xunit;

namespace Bubbles.Tests;

/// <summary>The few system calls the tests of file troubles, the speaker and window.json need.</summary>
internal static class Posix
{
    [DllImport("libc", SetLastError = true)] public static extern int mkfifo(string path, int mode);
    [DllImport("libc", SetLastError = true)] public static extern int open(string path, int flags);
    [DllImport("libc")] public static extern int close(int fd);
    public const int O_WRONLY = 1, O_NONBLOCK = 0x800;

    [StructLayout(LayoutKind.Sequential)] private struct CapHeader { public uint Version; public int Pid; }
    [StructLayout(LayoutKind.Sequential)] private struct CapData { public uint Eff0, Perm0, Inh0, Eff1, Perm1, Inh1; }
    [DllImport("libc", SetLastError = true)] private static extern int capget(ref CapHeader h, ref CapData d);
    [DllImport("libc", SetLastError = true)] private static extern int capset(ref CapHeader h, ref CapData d);
    [DllImport("libc")] private static extern uint geteuid();

    /// <summary>
    /// Runs f on a thread of its own that lacks CAP_DAC_OVERRIDE and CAP_DAC_READ_SEARCH, so file
    /// modes bind root as they bind a player. Capabilities belong to one thread; this one ends with f.
    /// </summary>
    public static T WithoutFileOverride<T>(Func<T> f)
    {
        T result = default!;
        Exception? error = null;
        var t = new Thread(() =>
        {
            try
            {
                if (geteuid() == 0)
                {
                    var h = new CapHeader { Version = 0x20080522 };   // _LINUX_CAPABILITY_VERSION_3, this thread
                    var d = new CapData();
                    Assert.Equal(0, capget(ref h, ref d));
                    d.Eff0 &= ~((1u << 1) | (1u << 2));
                    Assert.Equal(0, capset(ref h, ref d));
                }
                result = f();
            }
            catch (Exception e) { error = e; }
        });
        t.Start();
        t.Join();
        if (error != null) throw new Xunit.Sdk.XunitException("in the thread without file override: " + error);
        return result;
    }
}
