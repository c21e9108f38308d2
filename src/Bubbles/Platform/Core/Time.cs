namespace Bubbles.Platform.Core;

/// <summary>
/// Game time. The scaled step and the scaled clock are read at the time scale as it stands, so a
/// rule that stops or restarts time (scene start, pause, resume) takes effect for the rest of
/// that very frame, not from the next one.
/// </summary>
public static class Time
{
    /// <summary>A stall (a dragged window, a breakpoint) must not teleport the bubbles.</summary>
    public const float MaxStep = 1f / 3f;

    public static float timeScale = 1f;
    public static float unscaledDeltaTime { get; private set; }
    public static float deltaTime => unscaledDeltaTime * timeScale;

    // The clock as the last frame left it; a frame adds its step, at the scale it ends with.
    private static double clockBeforeFrame;
    private static bool inFrame;

    /// <summary>Scaled seconds since the run began, this frame's step included; double so that long runs keep their precision.</summary>
    public static double time => inFrame ? clockBeforeFrame + deltaTime : clockBeforeFrame;
    public static double unscaledTime { get; private set; }
    public static long frameCount { get; private set; }

    /// <summary>The step a frame takes for the host's seconds since the last one: a stall, or a clock that went wrong, costs at most MaxStep.</summary>
    public static float Bounded(float unscaledStep) => unscaledStep >= 0 ? Math.Min(unscaledStep, MaxStep) : 0;

    /// <summary>Step 1 of a frame: the host hands over the real seconds since the last frame.</summary>
    public static void BeginFrame(float unscaledStep)
    {
        unscaledStep = Bounded(unscaledStep);
        if (inFrame) EndFrame();
        unscaledDeltaTime = unscaledStep;
        unscaledTime += unscaledStep;
        frameCount++;
        inFrame = true;
    }

    /// <summary>After step 6: the frame's step joins the clock at the scale the frame ended with.</summary>
    public static void EndFrame()
    {
        if (!inFrame) return;
        clockBeforeFrame += deltaTime;
        inFrame = false;
    }

    /// <summary>The clock exactly as it stands, mid-frame or not, so that a game can be started again from that moment.</summary>
    public readonly record struct State(double Clock, float Step, double Unscaled, long Frames, float Scale, bool InFrame);

    public static State Capture() => new(clockBeforeFrame, unscaledDeltaTime, unscaledTime, frameCount, timeScale, inFrame);

    public static void Restore(in State s)
    {
        clockBeforeFrame = s.Clock;
        unscaledDeltaTime = s.Step;
        unscaledTime = s.Unscaled;
        frameCount = s.Frames;
        timeScale = s.Scale;
        inFrame = s.InFrame;
    }

    internal static void Reset()
    {
        timeScale = 1f;
        unscaledDeltaTime = 0;
        clockBeforeFrame = unscaledTime = 0;
        inFrame = false;
        frameCount = 0;
    }
}
