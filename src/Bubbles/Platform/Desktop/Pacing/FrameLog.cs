using System.Buffers.Text;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;

namespace Bubbles.Platform.Desktop.Pacing;

/// <summary>
/// With BUBBLES_FRAME_LOG=FILE, one line a frame: when the frame started and when its picture was
/// swapped, in nanoseconds of the system's monotonic clock (the clock other programs read as
/// CLOCK_MONOTONIC), so a bench can lay its own events beside them; then where the frame's time
/// went: the end of each <see cref="FramePart"/> in nanoseconds after the start, the process's
/// garbage collections so far with their total pause in microseconds, and on Linux the frame's
/// own CPU time on the main thread in microseconds with the times it gave the core up (waits)
/// and had it taken (other programs' load); elsewhere those three are 0. Off by default;
/// while on it allocates nothing a frame: each line is formatted into a buffer that is written
/// out when full. Where raylib paces the frames (see <see cref="FramePacer"/>) a frame's start
/// includes its wait.
/// </summary>
internal sealed partial class FrameLog : IDisposable
{
    public const string Variable = "BUBBLES_FRAME_LOG";

    private readonly FileStream file;
    private readonly byte[] buffer = new byte[64 * 1024];
    private int used;
    private long started;
    private bool broken;

    private FrameLog(FileStream file)
    {
        this.file = file;
        FrameMarks.On = true;
    }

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

    public void Started()
    {
        started = Stopwatch.GetTimestamp();
        FrameMarks.Begin(started);
        Usage(out startUsage);
    }

    private Rusage startUsage;

    public void Presented()
    {
        long presented = Stopwatch.GetTimestamp();
        if (buffer.Length - used < 256) Flush();
        long start = Nanoseconds(started);
        Write(start);
        Write(Nanoseconds(presented));
        // A part the frame did not reach (a replay's end) ends where the part before it did.
        long last = started;
        for (var p = FramePart.Sampled; p <= FramePart.Drawn; p++)
        {
            last = Math.Max(last, FrameMarks.Of(p));
            Write(Nanoseconds(last) - start);
        }
        Write(GC.CollectionCount(0));
        Write((long)(GC.GetTotalPauseDuration().Ticks / TimeSpan.TicksPerMicrosecond));
        Usage(out var end);
        Write(end.Microseconds - startUsage.Microseconds);
        Write(end.nvcsw - startUsage.nvcsw);
        Write(end.nivcsw - startUsage.nivcsw);
        buffer[used - 1] = (byte)'\n';
    }

    private static void Usage(out Rusage u)
    {
        u = default;
        if (OperatingSystem.IsLinux()) getrusage(RusageThread, out u);
    }

    private const int RusageThread = 1;

    /// <summary>Linux's struct rusage on 64-bit machines: two timevals and fourteen longs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long utimeSec, utimeUsec, stimeSec, stimeUsec;
        public long maxrss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;

        public readonly long Microseconds => (utimeSec + stimeSec) * 1_000_000 + utimeUsec + stimeUsec;
    }

    [LibraryImport("libc")]
    private static partial int getrusage(int who, out Rusage usage);

    private void Write(long value)
    {
        Utf8Formatter.TryFormat(value, buffer.AsSpan(used), out int n);
        used += n;
        buffer[used++] = (byte)' ';
    }

    private static long Nanoseconds(long timestamp) =>
        Stopwatch.Frequency == 1_000_000_000 ? timestamp : (long)(timestamp * (1e9 / Stopwatch.Frequency));

    /// <summary>Writes out the lines so far.</summary>
    public void Flush()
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
        FrameMarks.On = false;
        Flush();
        file.Dispose();
    }
}
