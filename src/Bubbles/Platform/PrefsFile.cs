using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Bubbles.Platform;

/// <summary>
/// Reads the preferences file only when it is a regular file of a sane size. The file is opened
/// without blocking and asked what it is through the open handle, so a FIFO cannot hang the
/// start, a device cannot feed it forever, and a swap between the look and the read changes
/// nothing.
/// </summary>
internal static class PrefsFile
{
    public enum Outcome { Absent, Read, Refused }

    public static Outcome Read(string path, int maxBytes, out byte[]? bytes, out string? problem)
    {
        bytes = null;
        problem = null;
        if (OperatingSystem.IsLinux()) return ReadLinux(path, maxBytes, out bytes, out problem);

        // Elsewhere: the same rules through the managed calls.
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) { problem = "is not a regular file"; return Outcome.Refused; }
            if (!info.Exists) return Outcome.Absent;
            if (info.Length > maxBytes) { problem = TooLarge(info.Length, maxBytes); return Outcome.Refused; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return ReadAll(fs, maxBytes, out bytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "exists but cannot be read (" + e.Message + ")";
            return Outcome.Refused;
        }
    }

    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;
    private const int ENOENT = 2, ENOTDIR = 20;

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern unsafe int statx(int dirfd, string path, int flags, uint mask, byte* buf);

    private static unsafe Outcome ReadLinux(string path, int maxBytes, out byte[]? bytes, out string? problem)
    {
        bytes = null;
        problem = null;
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return Outcome.Absent;
            problem = "exists but cannot be read (" + Marshal.GetPInvokeErrorMessage(errno) + ")";
            return Outcome.Refused;
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        // struct statx: the same layout on every Linux architecture; stx_mode at 28, stx_size at 40.
        byte* st = stackalloc byte[256];
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, st) != 0)
        {
            problem = "cannot be examined (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")";
            return Outcome.Refused;
        }
        int mode = *(ushort*)(st + 28);
        long size = *(long*)(st + 40);
        if ((mode & S_IFMT) != S_IFREG) { problem = "is not a regular file"; return Outcome.Refused; }
        if (size > maxBytes) { problem = TooLarge(size, maxBytes); return Outcome.Refused; }
        try
        {
            using var fs = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return ReadAll(fs, maxBytes, out bytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "exists but cannot be read (" + e.Message + ")";
            return Outcome.Refused;
        }
    }

    /// <summary>At most maxBytes; a file that grew past them while being read is refused too.</summary>
    private static Outcome ReadAll(Stream s, int maxBytes, out byte[]? bytes, out string? problem)
    {
        bytes = null;
        problem = null;
        var buf = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        int n = 0;
        while (true)
        {
            if (n == buf.Length)
            {
                if (buf.Length > maxBytes) { problem = TooLarge(n, maxBytes); return Outcome.Refused; }
                Array.Resize(ref buf, Math.Min(buf.Length * 2, maxBytes + 1));
            }
            int got = s.Read(buf, n, buf.Length - n);
            if (got <= 0) break;
            n += got;
        }
        if (n > maxBytes) { problem = TooLarge(n, maxBytes); return Outcome.Refused; }
        Array.Resize(ref buf, n);
        bytes = buf;
        return Outcome.Read;
    }

    private static string TooLarge(long size, int max) =>
        "is too large to be preferences (" + size.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        " bytes; at most " + max.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
