using Bubbles.Platform.Storage;

namespace Bubbles.Platform.Recordings;

/// <summary>
/// Where a recording goes. A file is written under a temporary name beside it and renamed over
/// it once whole, so a failed or cut write leaves the old file or none, never half of one; a
/// device or a pipe given as the file is written as it is.
/// </summary>
public sealed class RecordingOutput : IDisposable
{
    private readonly string? path, tmp;
    private Stream? stream;
    private bool committed;

    /// <summary>How a warning names it.</summary>
    public string Name { get; }

    public RecordingOutput(Stream stream, string name)
    {
        this.stream = stream;
        Name = name;
    }

    private RecordingOutput(Stream stream, string name, string path, string? tmp) : this(stream, name)
    {
        this.path = path;
        this.tmp = tmp;
    }

    /// <summary>Opens the temporary file at once, so that a path that cannot be written is known before the game starts.</summary>
    public static RecordingOutput? Create(string path, string name, out string? error)
    {
        error = null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) { error = "is a folder"; return null; }
            if (StoredFile.IsSpecial(full))
                return new RecordingOutput(new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 0), name, full, null);
            var folder = Path.GetDirectoryName(full)!;
            var file = Path.GetFileName(full);
            StoredFile.RemoveStaleTemps(folder, file);
            var tmp = Path.Combine(folder, StoredFile.TempName(file));
            return new RecordingOutput(new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 0), name, full, tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = Why(e);
            return null;
        }
    }

    /// <summary>What went wrong, without the path the runtime puts in its messages (the caller names the file, quoted).</summary>
    internal static string Why(Exception e)
    {
        if (e is DirectoryNotFoundException) return "its folder does not exist";
        if (e is FileNotFoundException) return "no file can be made there";
        if (e is UnauthorizedAccessException) return "permission denied";
        var why = e.Message;
        int at = why.IndexOf(" : '", StringComparison.Ordinal);
        if (at < 0) at = why.IndexOf(" '", StringComparison.Ordinal);
        return at > 0 ? why[..at].TrimEnd('.', ' ') : why;
    }

    internal void Write(ReadOnlySpan<byte> bytes) => stream!.Write(bytes);

    /// <summary>The temporary file being written, which can be read as it grows; null for a device or a pipe.</summary>
    internal string? WrittenTo => committed ? null : tmp;

    /// <summary>What has been written so far, in the file for a reader of <see cref="WrittenTo"/>.</summary>
    internal void FlushToFile() => stream!.Flush();

    /// <summary>Flushed to disk and put in place. Throws IOException or UnauthorizedAccessException when it cannot.</summary>
    internal void Commit()
    {
        if (stream is FileStream fs && tmp != null) fs.Flush(flushToDisk: true);
        else stream!.Flush();
        stream.Dispose();
        stream = null;
        if (tmp != null)
        {
            File.Move(tmp, path!, overwrite: true);
            StoredFile.SyncFolder(Path.GetDirectoryName(path!)!);
        }
        committed = true;
    }

    /// <summary>Closes it; a recording never committed leaves no file behind.</summary>
    public void Dispose()
    {
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        stream = null;
        if (committed || tmp == null) return;
        try
        {
            File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
