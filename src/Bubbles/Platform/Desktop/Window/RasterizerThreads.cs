using System.Globalization;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// Mesa's software renderer (llvmpipe) rasterises on a thread per core the system has, all
/// woken for every frame; past a few, more threads cost CPU in the waking and the hand-over and
/// make no frame the game draws much sooner. So the renderer is given at most
/// <see cref="Most"/>, or the cores this process may run on where they are fewer (the renderer
/// counts the machine's, not the process's). The count was chosen by measuring the idle menu, a
/// field of 1000 bubbles, the scene changes and F11 at each (see docs/performance.md). A
/// player's own LP_NUM_THREADS is kept; other drivers do not read it.
/// </summary>
internal static class RasterizerThreads
{
    public const int Most = 6;

    /// <summary>Before the window opens, while the game has no other thread (see <see cref="NativeEnvironment"/>).</summary>
    public static void Choose()
    {
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        int n = Math.Clamp(Environment.ProcessorCount, 1, Most);
        NativeEnvironment.Set("LP_NUM_THREADS", n.ToString(CultureInfo.InvariantCulture), replace: false);
    }
}
