using System.Buffers.Text;
using System.Diagnostics;

namespace Bubbles.Platform.Desktop.Pacing;

/// <summary>
/// With BUBBLES_FRAME_LOG=FILE, one line a frame: when the frame started and when its picture was
/// swapped, in nanoseconds of the system's monotonic clock (the clock other programs read as
/// CLOCK_MONOTONIC), so a bench can lay its own events beside them. Off by default; while on it
/// allocates nothing a frame: each line is formatted into a buffer that is written out when full.
/// Where raylib paces the frames (see <see cref="FramePacer"/>) a frame's start includes its wait.
/// </summary>
internal sealed class FrameLog : IDisposable
{
    public const string Variable = "BUBBLES_FRAME_LOG";

    private readonly FileStream file;
    private readonly byte[] buffer = new byte[64 * 1024];
    private int used;
    private long started;
    private bool broken;

    private FrameLog(FileStream file) => this.file = file;

    /// <summary>The log the environment asks for, or null; a file that cannot be written is said in one warning.</summary>
    public static FrameLog? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return new FrameLog(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("the frame log " + path + " cannot be written (" + e.Message + "); no frame times are kept");
            return null;
        }
    }

    public void Started() => started = Nanoseconds();

    public void Presented()
    {
        long presented = Nanoseconds();
        if (buffer.Length - used < 48) Flush();
        Utf8Formatter.TryFormat(started, buffer.AsSpan(used), out int n);
        used += n;
        buffer[used++] = (byte)' ';
        Utf8Formatter.TryFormat(presented, buffer.AsSpan(used), out n);
        used += n;
        buffer[used++] = (byte)'\n';
    }

    private static long Nanoseconds()
    {
        long t = Stopwatch.GetTimestamp();
        return Stopwatch.Frequency == 1_000_000_000 ? t : (long)(t * (1e9 / Stopwatch.Frequency));
    }

    private void Flush()
    {
        if (!broken)
        {
            try
            {
                file.Write(buffer, 0, used);
            }
            catch (IOException e)
            {
                broken = true;
                Log.Warning("the frame log stopped: " + e.Message);
            }
        }
        used = 0;
    }

    public void Dispose()
    {
        Flush();
        file.Dispose();
    }
}
