using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// Proof, before it is relied on, that a back buffer taken to keep the last frame does: the
/// first frames each leave a mark of their own in one corner pixel, and before the next frame
/// that pixel must show the last frame's mark. Buffers that flip show an older mark or none,
/// and then every frame is drawn whole. A frame that is checking is drawn whole itself.
/// </summary>
internal sealed class KeptFrameCheck
{
    // Far apart and far from the sky and the bars, so neither a flip nor a one-level rounding
    // of the renderer can pass for the mark.
    private static readonly RColor[] Marks = { new(200, 16, 120, 255), new(16, 200, 40, 255) };
    private int marked;

    /// <summary>Null while checking; then whether the back buffer keeps the last frame.</summary>
    public bool? Kept { get; private set; }

    /// <summary>Before a frame is drawn: whether it may be drawn in part.</summary>
    public bool Begin(ICornerPixel corner)
    {
        if (Kept is bool known) return known;
        if (marked == 0) return false;
        if (!Near(corner.Read(), Marks[marked - 1])) Kept = false;
        else if (marked == Marks.Length) Kept = true;
        // The frame that sees the last mark still covers it: drawn whole.
        return false;
    }

    /// <summary>After the frame is drawn, before it is shown.</summary>
    public void End(ICornerPixel corner)
    {
        if (Kept != null) return;
        corner.Draw(Marks[marked++]);
    }

    /// <summary>The same colour give or take one level a channel (renderers round differently).</summary>
    internal static bool Near(RColor a, RColor b) =>
        Math.Abs(a.R - b.R) <= 1 && Math.Abs(a.G - b.G) <= 1 && Math.Abs(a.B - b.B) <= 1;
}
