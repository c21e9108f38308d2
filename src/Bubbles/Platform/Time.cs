namespace Bubbles.Platform;

public static class Time
{
    /// <summary>A stall (a dragged window, a breakpoint) must not teleport the bubbles.</summary>
    public const float MaxStep = 1f / 3f;

    public static float timeScale = 1f;
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the run began; double so that long runs keep their precision.</summary>
    public static double time { get; private set; }
    public static double unscaledTime { get; private set; }
    public static long frameCount { get; private set; }

    /// <summary>Step 1 of a frame: the host hands over the real seconds since the last frame.</summary>
    public static void BeginFrame(float unscaledStep)
    {
        if (!(unscaledStep >= 0)) unscaledStep = 0;
        if (unscaledStep > MaxStep) unscaledStep = MaxStep;
        unscaledDeltaTime = unscaledStep;
        deltaTime = unscaledStep * timeScale;
        time += deltaTime;
        unscaledTime += unscaledStep;
        frameCount++;
    }

    internal static void Reset()
    {
        timeScale = 1f;
        deltaTime = unscaledDeltaTime = 0;
        time = unscaledTime = 0;
        frameCount = 0;
    }
}
