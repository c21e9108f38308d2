using System.Diagnostics;
using Bubbles.Platform.Desktop.InputSampling;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop.Pacing;

/// <summary>
/// Sixty frames a second, and the next frame at once when a button or a key goes down or up.
/// raylib's own pacing sleeps through the rest of a frame and reads the input only after it, so a
/// click waited half a frame on average before any work on it began. Here the wait is GLFW's,
/// which hands each event to raylib as it comes, and a press or a release ends it. Where GLFW
/// cannot be reached (see <see cref="GlfwInside"/>), and while a gamepad is connected (raylib reads
/// a pad only in its poll after the swap, before this wait), raylib paces the frames as before.
/// </summary>
internal sealed unsafe class FramePacer
{
    public const int Rate = 60;
    private static readonly long Period = Stopwatch.Frequency / Rate;

    private readonly bool capped;
    private bool own;
    private long due;

    /// <param name="capped">False: no cap at all, every frame starts as soon as the last is swapped.</param>
    public FramePacer(bool capped)
    {
        this.capped = capped;
        GlfwInside.Find();
        Choose();
    }

    /// <summary>True while this pacer, not raylib, decides when a frame starts.</summary>
    public bool Own => own;

    /// <summary>True while raylib waits out each frame in its EndDrawing.</summary>
    public bool RaylibWaits => capped && !own;

    /// <summary>Call after a frame is swapped: returns when the next frame should start.</summary>
    public void Wait()
    {
        Choose();
        if (!own) return;
        long now = Stopwatch.GetTimestamp();
        // A frame late: start from now, rather than run the missed frames in a burst.
        if (now - due > Period) due = now;
        // An event handled in the poll after the swap counts as well: it came during this frame's work.
        while (!ClickHook.TakeArrived() && due - now > 0)
        {
            GlfwInside.WaitEventsTimeout((double)(due - now) / Stopwatch.Frequency);
            now = Stopwatch.GetTimestamp();
        }
        // A frame woken early by an event starts the count again, so the next one gets a whole frame.
        due = (now < due ? now : due) + Period;
    }

    private void Choose()
    {
        bool mine = capped && GlfwInside.WaitEventsTimeout != null && !IsGamepadAvailable(0);
        if (mine == own && due != 0) return;
        own = mine;
        due = Stopwatch.GetTimestamp() + Period;
        SetTargetFPS(capped && !own ? Rate : 0);
    }
}
