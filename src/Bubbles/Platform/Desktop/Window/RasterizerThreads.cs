using System.Globalization;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// Mesa's software renderer (llvmpipe) rasterises on a thread per core of the machine, all woken
/// for every frame, even where this process may run on fewer (`taskset`, a container's quota):
/// there the extra threads only wait for a core. So it is given the cores the process may use.
/// Fewer still would cost the idle menu less CPU but make every frame drawn whole (a scene
/// change, F11) longer (see docs/performance.md). A player's own LP_NUM_THREADS is kept; other
/// drivers do not read it.
/// </summary>
internal static class RasterizerThreads
{
    /// <summary>Before the window opens, while the game has no other thread (see <see cref="NativeEnvironment"/>).</summary>
    public static void Choose()
    {
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        int n = Math.Max(1, Environment.ProcessorCount);
        NativeEnvironment.Set("LP_NUM_THREADS", n.ToString(CultureInfo.InvariantCulture), replace: false);
    }
}
