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
    public int Shown { get; private set; }
    public int ShownOtherwise { get; private set; }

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
        painter.PaintAllAgain(view);
        Rlgl.DrawRenderBatchActive();
        byte* b = Rlgl.ReadScreenPixels(w, h);
        try
        {
            Frames++;
            if (Differs(new ReadOnlySpan<byte>(a, w * h * 4), new ReadOnlySpan<byte>(b, w * h * 4), w, Differed, "differs from a whole redraw", "drawn", "whole"))
                Differed++;
        }
        finally
        {
            Raylib.MemFree(a);
            Raylib.MemFree(b);
        }
    }

    /// <summary>
    /// After a frame was shown in part (see <see cref="TilePresent"/>), or not shown at all as it
    /// changed nothing: what the window shows is read from the X server and compared with the
    /// back buffer, which holds the whole frame.
    /// </summary>
    public unsafe void CompareShown(BufferAge age)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // The drawable's size is asked only where the back buffer is drawn in part, not on the canvas.
        int windowW = age.DrawableWidth > 0 ? age.DrawableWidth : w, windowH = age.DrawableHeight > 0 ? age.DrawableHeight : h;
        age.Readable(ref w, ref h);
        Rlgl.DrawRenderBatchActive();
        var shown = WindowPixels.Read(w, h, windowW, windowH);
        if (shown == null) return;
        Shown++;
        byte* back = Rlgl.ReadScreenPixels(w, h);
        try
        {
            if (Differs(shown, new ReadOnlySpan<byte>(back, w * h * 4), w, ShownOtherwise, "is shown otherwise than drawn", "shown", "drawn"))
                ShownOtherwise++;
        }
        finally
        {
            Raylib.MemFree(back);
        }
    }

    /// <summary>Whether two pictures differ; the first few that do are logged where.</summary>
    private bool Differs(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int width, int before, string how, string first, string second)
    {
        int at = FirstDifference(a, b);
        if (at < 0) return false;
        if (before < 5)
        {
            int px = at / 4;
            Log.Error("paint check: frame " + Frames.ToString(CultureInfo.InvariantCulture) + " " + how + " at pixel " +
                      (px % width).ToString(CultureInfo.InvariantCulture) + "," + (px / width).ToString(CultureInfo.InvariantCulture) +
                      ": " + Rgba(a, px) + " " + first + ", " + Rgba(b, px) + " " + second);
        }
        return true;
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
                   LeftOut.ToString(CultureInfo.InvariantCulture) + " quads behind it left out" +
                   (Shown > 0 ? "; " + Shown.ToString(CultureInfo.InvariantCulture) + " shown in part, " + ShownOtherwise.ToString(CultureInfo.InvariantCulture) + " shown otherwise" : ""));
}
