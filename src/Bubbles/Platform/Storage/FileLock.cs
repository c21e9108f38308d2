using System.Diagnostics;
using System.Globalization;

namespace Bubbles.Platform.Storage;

/// <summary>
/// A lock that every game on one folder takes before it reads, merges and replaces a file there:
/// an open file held with no sharing (flock on Linux and macOS, a share mode on Windows), so the
/// system lets it go when its game ends, however it ends. The lock file is left in place:
/// removing it would let two games hold locks on two files of one name.
/// </summary>
public sealed class FileLock : IDisposable
{
    /// <summary>How long a game waits for another one's save before it gives up on its own.</summary>
    public static TimeSpan Patience = TimeSpan.FromSeconds(10);

    private FileStream? held;

    public string Path { get; }

    private FileLock(string path, FileStream held)
    {
        Path = path;
        this.held = held;
    }

    /// <summary>The lock beside a file: its name with ".lock".</summary>
    public static string For(string file) => file + ".lock";

    /// <summary>
    /// Waits for the lock at this path, making the file if there is none. Not reentrant: a game
    /// that holds it and asks again waits for itself. Throws IOException when it is not had
    /// within <see cref="Patience"/>, or IOException or UnauthorizedAccessException when the file
    /// cannot be made or opened.
    /// </summary>
    public static FileLock Take(string path)
    {
        var waited = Stopwatch.StartNew();
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new FileLock(path, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
            }
            catch (IOException) when (File.Exists(path) && waited.Elapsed < Patience)
            {
                // Held by another game, or by this one on another thread: its save takes milliseconds.
                Thread.Sleep(Math.Min(1 + attempt, 20));
            }
            catch (IOException e) when (File.Exists(path) && !(e is FileNotFoundException or DirectoryNotFoundException))
            {
                throw new IOException("another game has held " + System.IO.Path.GetFileName(path) + " for " +
                    Patience.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture) + " s", e);
            }
        }
    }

    public void Dispose()
    {
        held?.Dispose();
        held = null;
    }
}
