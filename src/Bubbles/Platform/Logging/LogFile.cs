using System.Globalization;
using Bubbles.Platform.Storage;

namespace Bubbles.Platform.Logging;

/// <summary>
/// The log file of a run, every line with its UTC time. The previous run's file is kept beside it
/// as bubbles.log.1; a run that writes more than a megabyte moves on the same way, so the two
/// files together never pass two megabytes.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "bubbles.log";
    public const long MaxBytes = 1 << 20;

    public string FilePath { get; }
    public string OldPath => FilePath + ".1";
    private readonly long maxBytes;
    private StreamWriter? writer;
    private long written;

    private LogFile(string path, long maxBytes)
    {
        FilePath = path;
        this.maxBytes = maxBytes;
    }

    /// <summary>A fresh log file in the folder, or null and the reason why none can be written there.</summary>
    public static LogFile? Open(string folder, out string? problem, long maxBytes = MaxBytes)
    {
        var f = new LogFile(Path.Combine(folder, FileName), maxBytes);
        try
        {
            Directory.CreateDirectory(folder);
            f.StartOver();
            problem = null;
            return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            f.Dispose();
            problem = "cannot write the log file in " + Log.QuotePath(folder) + " (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// The current file becomes the old one; a new one begins. Under the log's lock: two games
    /// starting together each moved the one file, and the second move failed (no log at all) or
    /// the second game's new file cut the first one's.
    /// </summary>
    private void StartOver()
    {
        writer?.Dispose();
        writer = null;
        using var held = FileLock.Take(FileLock.For(FilePath));
        if (System.IO.File.Exists(FilePath)) System.IO.File.Move(FilePath, OldPath, overwrite: true);
        var stream = new FileStream(FilePath, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
        writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false));
        written = 0;
    }

    /// <summary>Writes one line; false when the file cannot be written any more.</summary>
    public bool Write(string line) => Write("", line, "");

    /// <summary>
    /// Writes one line made of three parts, after its time, and sends it on to the disk at once.
    /// No string is made for it: a game that logs each tap makes no garbage doing so.
    /// </summary>
    public bool Write(string prefix, string msg, string more) => Write(prefix, msg, more, DateTime.UtcNow);

    /// <summary>As <see cref="Write(string, string, string)"/>, for a line said at <paramref name="at"/>.</summary>
    public bool Write(string prefix, string msg, string more, DateTime at)
    {
        try
        {
            if (writer == null) return false;
            if (written > maxBytes) StartOver();
            Span<char> stamp = stackalloc char[32];
            at.TryFormat(stamp, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            stamp[n++] = ' ';
            var w = writer!;
            w.Write(stamp[..n]);
            w.Write(prefix);
            w.Write(msg);
            w.Write(more);
            w.WriteLine();
            w.Flush();
            written += n + prefix.Length + msg.Length + more.Length + 1;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try { writer?.Dispose(); } catch (IOException) { }
        writer = null;
    }
}
