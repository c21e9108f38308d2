using System.Diagnostics;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop.Pacing;

/// <summary>
/// A frame's time step: from the last frame shown to the one before it, as raylib's
/// GetFrameTime counts it, but kept here, as a frame shown in part never reaches raylib's
/// EndDrawing, where raylib counts.
/// </summary>
internal sealed class FrameClock
{
    private long last;
    private int shown;
    private float step;

    /// <summary>The step for the frame about to run: raylib's own until two frames have been shown.</summary>
    public float FrameTime => shown < 2 ? GetFrameTime() : step;

    /// <summary>Right after a frame is shown (or run unseen, where nothing is shown).</summary>
    public void Shown()
    {
        long now = Stopwatch.GetTimestamp();
        if (shown > 0) step = (float)((double)(now - last) / Stopwatch.Frequency);
        last = now;
        if (shown < 2) shown++;
    }
}
