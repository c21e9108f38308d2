namespace Bubbles.Platform;

/// <summary>The one place where a frame is put together; hosts call it once a frame.</summary>
public static class GameLoop
{
    /// <summary>
    /// Steps 1 to 6 of a frame. The host has just handed its input sample to Input; the
    /// drawing (step 7) is the host's own, after this returns.
    /// </summary>
    public static void RunFrame(float unscaledStep)
    {
        Time.BeginFrame(unscaledStep);
        Input.Mask(ModalOverlay.Top != null);
        World.Current.Frame();
        Time.EndFrame();
    }
}
