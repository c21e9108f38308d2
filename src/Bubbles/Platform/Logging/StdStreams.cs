using System.Globalization;
using System.Runtime.InteropServices;
using Bubbles.Platform.Storage;

namespace Bubbles.Platform.Logging;

/// <summary>
/// The standard streams as the game was given them. A stream that was closed would be the next
/// file the game opens (the X connection, the log file), and a warning would be written into
/// it; so each closed one is opened on /dev/null first thing. Where the runtime itself took a
/// closed stream's number before the game began (the JIT build's own pipes), the game never
/// writes there.
/// </summary>
internal static partial class StdStreams
{
    private const int F_GETFD = 1, F_GETFL = 3, O_ACCMODE = 3, O_RDONLY = 0, O_RDWR = 2, EBADF = 9;

    [LibraryImport("libc", SetLastError = true)] private static partial int fcntl(int fd, int cmd);
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);
    [LibraryImport("libc")] private static partial int close(int fd);

    public static void Secure()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            for (int fd = 0; fd <= 2; fd++)
            {
                if (fcntl(fd, F_GETFD) >= 0 || Marshal.GetLastPInvokeError() != EBADF) continue;
                // The lowest free number: this one. Left open across an exec, as a stream is.
                int got = open("/dev/null", O_RDWR);
                if (got >= 0 && got != fd) close(got);
            }
            if (!OperatingSystem.IsLinux()) return;
            if (!Ours(1)) Console.SetOut(TextWriter.Null);
            if (!Ours(2)) Console.SetError(TextWriter.Null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>
    /// Whether an output stream is one the game was given: open for writing, and not a pipe whose
    /// reading end this process holds too (the runtime's own, on a number that was closed).
    /// </summary>
    private static bool Ours(int fd)
    {
        int flags = fcntl(fd, F_GETFL);
        if (flags < 0 || (flags & O_ACCMODE) == O_RDONLY) return false;
        if (!StoredFile.Examine(fd, out int mode, out _, out ulong pipe) || (mode & StoredFile.S_IFMT) != StoredFile.S_IFIFO) return true;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
            {
                if (!int.TryParse(Path.GetFileName(entry), NumberStyles.None, CultureInfo.InvariantCulture, out int other) || other == fd) continue;
                int f = fcntl(other, F_GETFL);
                if (f < 0 || (f & O_ACCMODE) != O_RDONLY) continue;
                if (StoredFile.Examine(other, out int m, out _, out ulong ino) && (m & StoredFile.S_IFMT) == StoredFile.S_IFIFO && ino == pipe)
                    return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return true;
    }
}
