namespace Bubbles.Platform.Storage;

/// <summary>
/// A file that several games on one folder keep up to date without losing each other's
/// changes: each change is made under the file's <see cref="FileLock"/>, to the file as it stands
/// on disk at that moment, and written whole (a temporary file of this game's own, flushed,
/// renamed over the old one, the folder synced). A caller keeps its own changes and merges them
/// into whatever it is handed; what it returns is what the file holds from then on.
/// </summary>
public static class SharedFile
{
    public enum Result { Written, Unchanged, Refused }

    /// <summary>
    /// Reads the file under its lock and writes what <paramref name="merge"/> makes of it: merge
    /// is handed the bytes on disk (null when there is no file) and returns the bytes to write,
    /// or null to leave the file as it is. A file that is there but cannot be read, is not a
    /// regular file or is over maxBytes is never merged or replaced: Refused, with the reason.
    /// Throws IOException or UnauthorizedAccessException when the lock or the write fails; the
    /// file is then as it was.
    /// </summary>
    public static Result Update(string path, int maxBytes, Func<byte[]?, byte[]?> merge, out string? problem, Action<string>? beforeRename = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var held = FileLock.Take(FileLock.For(path));
        return UpdateHeld(held, path, maxBytes, merge, out problem, beforeRename);
    }

    /// <summary>
    /// As <see cref="Update"/>, by a caller that holds the file's lock already, because something
    /// else must change with the file under the same lock (a best run beside its score).
    /// </summary>
    public static Result UpdateHeld(FileLock held, string path, int maxBytes, Func<byte[]?, byte[]?> merge, out string? problem, Action<string>? beforeRename = null)
    {
        if (held.Path != FileLock.For(path)) throw new ArgumentException("the lock held is not the lock of " + path, nameof(held));
        var read = StoredFile.Read(path, maxBytes, out var bytes, out problem);
        if (read == StoredFile.Outcome.Refused) return Result.Refused;
        var next = merge(read == StoredFile.Outcome.Read ? bytes : null);
        if (next == null) return Result.Unchanged;
        var tmp = Path.Combine(Path.GetDirectoryName(path)!, StoredFile.TempName(Path.GetFileName(path)));
        try
        {
            StoredFile.WriteAtomically(path, tmp, next, beforeRename);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { }
            throw;
        }
        return Result.Written;
    }
}
