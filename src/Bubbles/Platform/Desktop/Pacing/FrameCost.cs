using System.Diagnostics;
using System.Globalization;

namespace Bubbles.Platform.Desktop.Pacing;

/// <summary>
/// What a frame cost in an uncapped run, wall and CPU (every thread's, the renderer's too), said
/// at the end: a player's own figure of the game on their machine, taken without any harness.
/// The warm-up is left out: the first frames compile the renderer's shaders, and the work done
/// once the first frames are shown (the sound device, the pictures painted ahead) falls in it.
/// </summary>
internal sealed class FrameCost
{
    public const int WarmupFrames = 120;
    private static readonly long WarmupTicks = Stopwatch.Frequency;

    private long frames, first, wall0;
    private TimeSpan cpu0;
    private bool measuring;

    /// <summary>After each frame is shown.</summary>
    public void Shown()
    {
        frames++;
        if (measuring) return;
        long now = Stopwatch.GetTimestamp();
        if (frames == 1) first = now;
        if (frames < WarmupFrames || now - first < WarmupTicks) return;
        measuring = true;
        wall0 = now;
        cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        warmup = frames;
    }

    private long warmup;

    /// <summary>The line said at the end of the run.</summary>
    public string Report()
    {
        long measured = frames - warmup;
        if (!measuring || measured < 1)
            return string.Create(CultureInfo.InvariantCulture,
                $"{frames} frames uncapped, all of them warm-up (the first {WarmupFrames} and at least a second): give --frames more to measure");
        double wall = (double)(Stopwatch.GetTimestamp() - wall0) / Stopwatch.Frequency;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        return string.Create(CultureInfo.InvariantCulture,
            $"{measured} frames uncapped after {warmup} of warm-up: {wall * 1000 / measured:F2} ms wall, {cpu * 1000 / measured:F2} ms CPU a frame (every thread), {measured / wall:F0} frames a second");
    }
}
