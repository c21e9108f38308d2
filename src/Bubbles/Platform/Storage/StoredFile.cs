using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Bubbles.Platform.Storage;

/// <summary>
/// The files kept beside the preferences (prefs.json, window.json): each is written atomically,
/// set aside when it cannot be read, and read only when it is a regular file of a sane size
/// (as a recording given to --replay is).
/// The file is opened
/// without blocking and asked what it is through the open handle, so a FIFO cannot hang the
/// start, a device cannot feed it forever, and a swap between the look and the read changes
/// nothing.
/// </summary>
internal static partial class StoredFile
{
    public enum Outcome { Absent, Read, Refused }

    public static Outcome Read(string path, int maxBytes, out byte[]? bytes, out string? problem)
    {
        bytes = null;
        var opened = Open(path, maxBytes, out var stream, out problem);
        if (opened != Outcome.Read) return opened;
        using (stream)
        {
            try
            {
                return ReadAll(stream!, maxBytes, out bytes, out problem);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "exists but cannot be read (" + e.Message + ")";
                return Outcome.Refused;
            }
        }
    }

    /// <summary>
    /// The file opened for reading when it is a regular file of at most maxBytes (Outcome.Read);
    /// the caller owns the stream.
    /// </summary>
    public static Outcome Open(string path, long maxBytes, out FileStream? stream, out string? problem)
    {
        stream = null;
        problem = null;
        if (OperatingSystem.IsLinux()) return OpenLinux(path, maxBytes, out stream, out problem);

        // Elsewhere: the same rules through the managed calls.
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) { problem = "is not a regular file"; return Outcome.Refused; }
            if (!info.Exists) return Outcome.Absent;
            if (info.Length > maxBytes) { problem = TooLarge(info.Length, maxBytes); return Outcome.Refused; }
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Outcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "exists but cannot be read (" + e.Message + ")";
            return Outcome.Refused;
        }
    }

    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000, AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1, STATX_INO = 0x100, STATX_SIZE = 0x200;
    internal const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFIFO = 0x1000;
    private const int ENOENT = 2, ENOTDIR = 20;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)] private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buf);

    private static unsafe Outcome OpenLinux(string path, long maxBytes, out FileStream? stream, out string? problem)
    {
        stream = null;
        problem = null;
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return Outcome.Absent;
            problem = "exists but cannot be read (" + Marshal.GetPInvokeErrorMessage(errno) + ")";
            return Outcome.Refused;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!Examine(fd, out int mode, out long size, out _))
        {
            problem = "cannot be examined (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")";
            handle.Dispose();
            return Outcome.Refused;
        }
        if ((mode & S_IFMT) != S_IFREG) problem = "is not a regular file";
        else if (size > maxBytes) problem = TooLarge(size, maxBytes);
        if (problem != null)
        {
            handle.Dispose();
            return Outcome.Refused;
        }
        try
        {
            stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return Outcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle.Dispose();
            problem = "exists but cannot be read (" + e.Message + ")";
            return Outcome.Refused;
        }
    }

    /// <summary>What an open file is (Linux): its type and mode bits, its size and its inode.</summary>
    internal static unsafe bool Examine(int fd, out int mode, out long size, out ulong inode)
    {
        // struct statx: the same layout on every Linux architecture; stx_mode at 28, stx_ino at 32, stx_size at 40.
        byte* st = stackalloc byte[256];
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_INO | STATX_SIZE, st) != 0)
        {
            mode = 0;
            size = 0;
            inode = 0;
            return false;
        }
        mode = *(ushort*)(st + 28);
        inode = *(ulong*)(st + 32);
        size = *(long*)(st + 40);
        return true;
    }

    /// <summary>Whether something other than a regular file (a device, a FIFO, a socket) is at the path, links followed.</summary>
    public static unsafe bool IsSpecial(string path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        byte* st = stackalloc byte[256];
        if (statx(AT_FDCWD, path, 0, STATX_TYPE, st) != 0) return false;
        int type = *(ushort*)(st + 28) & S_IFMT;
        return type != S_IFREG && type != 0x4000;   // nor a folder, which is refused on its own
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

    private static string TooLarge(long size, long max) =>
        "is too large (" + size.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        " bytes; at most " + max.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    // ---- writing, shared by the files kept beside the preferences ----

    /// <summary>
    /// A temporary name for this process's writes of a file. The process id lets a later start
    /// tell a dead writer's leftover from a live one's file.
    /// </summary>
    public static string TempName(string fileName) =>
        fileName + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." +
        Random.Shared.Next().ToString("x8", CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>
    /// Replaces the file at once: the bytes go to the temporary file, which is flushed to disk,
    /// renamed over the old file, and the folder synced, so a crash or a power cut leaves the old
    /// file or the new one. Throws IOException or UnauthorizedAccessException when it cannot.
    /// </summary>
    public static void WriteAtomically(string path, string tmp, ReadOnlySpan<byte> bytes, Action<string>? beforeRename = null)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        beforeRename?.Invoke(tmp);
        File.Move(tmp, path, overwrite: true);
        SyncFolder(folder);
    }

    /// <summary>
    /// Moves a file that could not be read to FILE.corrupt-UTC time and returns the new name.
    /// Throws IOException or UnauthorizedAccessException when it cannot.
    /// </summary>
    public static string SetAside(string path)
    {
        var stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        // A second bad file within the same second must not fail the move and be overwritten later.
        var aside = stamp;
        for (int n = 2; File.Exists(aside); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, aside, overwrite: false);
        return aside;
    }

    /// <summary>
    /// Temporary files whose writer is gone (a kill between write and rename) are removed; those
    /// of a game still running beside this one are its own business.
    /// </summary>
    public static void RemoveStaleTemps(string folder, string fileName)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var f in Directory.EnumerateFiles(folder, fileName + ".*tmp"))
            {
                var name = Path.GetFileName(f);
                if (!name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                var middle = name.Substring(fileName.Length + 1, Math.Max(0, name.Length - fileName.Length - 5));
                int dot = middle.IndexOf('.');
                var pid = dot < 0 ? middle : middle[..dot];
                // "prefs.json.tmp" is the shared name of older builds; no live writer owns it for sure.
                bool stale = name == fileName + ".tmp" ||
                             (int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && !ProcessRuns(id));
                if (!stale) continue;
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool ProcessRuns(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception) { return false; }
    }

    [DllImport("libc")] private static extern int fsync(int fd);
    [DllImport("libc")] private static extern int close(int fd);

    internal static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            int fd = open(folder, 0);   // O_RDONLY
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
