namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// Mesa's software renderer (llvmpipe) shades simple draws by a "linear" path of its own, 8-bit
/// code meant for a desktop's plain copies. Every draw of this game's is simple enough for it,
/// and for the frame's textured, blended quads it is slower than llvmpipe's general shaders: a
/// field of 1000 bubbles costs about a fifth less CPU without it, 200 about a sixth, the frame
/// canvas's copy to the window nothing more (see docs/performance.md). So it is turned off
/// (LP_PERF=no_linear) unless the player set LP_PERF; other drivers do not read it.
/// The two paths also differ at the edges of a picture drawn smaller than it was painted (the
/// menu's icons): the general one samples it as a GPU does.
/// </summary>
internal static class ShadingPath
{
    /// <summary>The setting, as llvmpipe reads it.</summary>
    internal const string Variable = "LP_PERF", Value = "no_linear";

    /// <summary>Before the window opens, while the game has no other thread (see <see cref="NativeEnvironment"/>).</summary>
    public static void Choose() => NativeEnvironment.Set(Variable, Value, replace: false);
}
