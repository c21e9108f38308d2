using System.Diagnostics;

namespace Bubbles.Platform.Core;

/// <summary>
/// Timestamps of the parts of the frame being run, taken only while a frame log asks for them
/// (one branch a mark otherwise). A part a frame did not reach keeps the frame's start; the log
/// takes it as the end of the part before.
/// </summary>
public static class FrameMarks
{
    public static bool On;
    private static readonly long[] At = new long[(int)FramePart.Drawn + 1];

    public static void Mark(FramePart part)
    {
        if (On) At[(int)part] = Stopwatch.GetTimestamp();
    }

    /// <summary>A new frame: every part starts at the frame's start.</summary>
    public static void Begin(long start)
    {
        if (On) Array.Fill(At, start);
    }

    public static long Of(FramePart part) => At[(int)part];
}
