using Bubbles.Platform.Logging;
using Bubbles.Platform.Recordings;

namespace Bubbles.Platform.Storage;

/// <summary>
/// A file a run is asked to write at its end (--screenshot, --text-report): checked at the
/// start, and written as the scores are, through a temporary file renamed over it, so a failed
/// write leaves no half a file and a link at the path is replaced, not followed.
/// </summary>
public static class OutputFile
{
    /// <summary>Why the file cannot be written, in a few words naming it, or null when it can.</summary>
    public static string? Problem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Log.Quote(path) + " is not a file name (" + e.Message + ")";
        }
        if (Directory.Exists(full)) return Log.QuotePath(path) + " is a folder; give a file name";
        // A pipe or a device (/dev/stdout) is written as it is, at the end.
        if (StoredFile.IsSpecial(full)) return null;
        var folder = Path.GetDirectoryName(full);
        if (folder == null) return Log.QuotePath(path) + " is not a file name";
        if (!Directory.Exists(folder)) return "folder " + Log.QuotePath(folder) + " does not exist";
        // Only writing tells for sure: modes, read-only mounts, a full quota.
        var probe = Path.Combine(folder, StoredFile.TempName(Path.GetFileName(full)));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot write in folder " + Log.QuotePath(folder) + " (" + RecordingOutput.Why(e) + ")";
        }
    }

    /// <summary>Writes the file whole or not at all; false, with one line on stderr, when it cannot.</summary>
    public static bool Write(string path, string what, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var tmp = Path.Combine(Path.GetDirectoryName(full)!, StoredFile.TempName(Path.GetFileName(full)));
        try
        {
            if (StoredFile.IsSpecial(full))
            {
                using var special = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 0);
                special.Write(bytes);
            }
            else StoredFile.WriteAtomically(full, tmp, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { }
            Log.Stderr("bubbles: cannot write " + what + " " + Log.QuotePath(path) + ": " + RecordingOutput.Why(e));
            return false;
        }
    }
}
