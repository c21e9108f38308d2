using System.Globalization;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Logging;
using Raylib_cs;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// Proof that drawing only the changed tiles shows what drawing everything would: each frame
/// is read back, drawn again whole (with what a full-screen picture hides, and the sky under
/// it), read again, and the two compared pixel by pixel. Slow;
/// for tests and for chasing a drawing fault.
/// </summary>
internal sealed class PaintCheck : IDisposable
{
    public int Frames { get; private set; }
    public int Differed { get; private set; }
    public int InPart { get; private set; }
    /// <summary>Frames under a full-screen picture, and the quads behind it they neither compared nor drew.</summary>
    public int Covered { get; private set; }
    public long LeftOut { get; private set; }

    /// <param name="hidden">The quads of the frame behind a full-screen picture, left out of its drawing.</param>
    public unsafe void Compare(FramePainter painter, in Viewport view, bool inPart, int hidden, BufferAge age)
    {
        if (inPart) InPart++;
        if (hidden > 0)
        {
            Covered++;
            LeftOut += hidden;
        }
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        age.Readable(ref w, ref h);
        Rlgl.DrawRenderBatchActive();
        byte* a = Rlgl.ReadScreenPixels(w, h);
        painter.PaintAll(view, hidden: true);
        Rlgl.DrawRenderBatchActive();
        byte* b = Rlgl.ReadScreenPixels(w, h);
        try
        {
            Frames++;
            var pa = new ReadOnlySpan<byte>(a, w * h * 4);
            var pb = new ReadOnlySpan<byte>(b, w * h * 4);
            int at = FirstDifference(pa, pb);
            if (at < 0) return;
            if (Differed++ < 5)
            {
                int px = at / 4;
                Log.Error("paint check: frame " + Frames.ToString(CultureInfo.InvariantCulture) +
                          " differs from a whole redraw at pixel " + (px % w).ToString(CultureInfo.InvariantCulture) +
                          "," + (px / w).ToString(CultureInfo.InvariantCulture) + ": " + Rgba(pa, px) + " drawn, " + Rgba(pb, px) + " whole");
            }
        }
        finally
        {
            Raylib.MemFree(a);
            Raylib.MemFree(b);
        }
    }

    private static string Rgba(ReadOnlySpan<byte> p, int pixel) =>
        string.Join(' ', p.Slice(pixel * 4, 4).ToArray().Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// The first byte that differs by more than two levels, or -1: a renderer may round a blend
    /// differently where a tile's edge cuts a quad (softpipe does, by one level), or where it
    /// draws a tile of the canvas by another of its pipelines than the whole frame in the
    /// window (llvmpipe does, by two); no player can see either.
    /// </summary>
    private const int Tolerance = 2;

    internal static int FirstDifference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        int at = 0;
        while (true)
        {
            int same = a[at..].CommonPrefixLength(b[at..]);
            at += same;
            if (at >= a.Length) return -1;
            if (Math.Abs(a[at] - b[at]) > Tolerance) return at;
            at++;
        }
    }

    public void Dispose() =>
        Log.Stderr("paint check: " + Frames.ToString(CultureInfo.InvariantCulture) + " frames compared (" +
                   InPart.ToString(CultureInfo.InvariantCulture) + " drawn in part), " +
                   Differed.ToString(CultureInfo.InvariantCulture) + " differed; " +
                   Covered.ToString(CultureInfo.InvariantCulture) + " under a cover, " +
                   LeftOut.ToString(CultureInfo.InvariantCulture) + " quads behind it left out");
}
