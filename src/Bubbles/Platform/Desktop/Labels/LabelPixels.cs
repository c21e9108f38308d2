using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Platform.Desktop.Labels;

/// <summary>
/// A label's picture painted on the CPU: the glyphs' coverage laid out as raylib draws text,
/// eight copies of it shifted round by the outline's width in the outline's colour, then the
/// text in white over them, as premultiplied RGBA (see <see cref="LabelStyle"/>). No GPU is involved, so the first frame's labels are
/// painted while the window opens, and a software renderer never compiles code for drawing
/// into textures. One instance per thread: its buffers are reused from label to label.
/// </summary>
internal sealed unsafe class LabelPixels : IDisposable
{
    // The outline's colour of the label being painted, 0 to 1.
    private float outlineR, outlineG, outlineB, outlineA;

    // The coverage with a margin of empty pixels all round, wider than the outline reaches,
    // so shifted reads need no bounds checks; rows of the result padded to whole vectors.
    // One block outside the managed heap: the start-up worker's goes back when it is done,
    // where its arrays stayed resident until a collection, which none runs before the first frame.
    private void* block;
    private float* mask, white, alpha;
    private bool* rowUsed;
    private int maskLength, rowsLength, whiteLength;
    private int margin, stride, rowW;

    private int[] placesX = new int[8], placesY = new int[8];

    /// <summary>Room for the lines' places, reused: a label painted anew allocates nothing.</summary>
    public (int[] x, int[] y) Places(int lines)
    {
        if (placesX.Length < lines)
        {
            placesX = new int[lines * 2];
            placesY = new int[lines * 2];
        }
        return (placesX, placesY);
    }

    /// <summary>
    /// Paints the lines into <paramref name="rgba"/> (<paramref name="w"/> by <paramref name="h"/>,
    /// 4 bytes a pixel, rows top down), each line at its top-left from <paramref name="lineX"/>
    /// and <paramref name="lineY"/> (whole pixels).
    /// </summary>
    /// <param name="outlineColor">Straight alpha; the style's when not given.</param>
    public unsafe void Paint(GlyphFont font, string[] lines, int[] lineX, int[] lineY, float size, float spacing,
                             bool outline, float outlineWidth, int w, int h, Span<byte> rgba, Color? outlineColor = null)
    {
        var oc = outlineColor ?? LabelStyle.OutlineColor;
        (outlineR, outlineG, outlineB, outlineA) = (oc.r / 255f, oc.g / 255f, oc.b / 255f, oc.a / 255f);
        rowW = (w + 3) & ~3;
        margin = (int)MathF.Ceiling(outlineWidth) + 2;
        stride = rowW + 2 * margin + 4;
        // A band of rows at a time keeps the scratch small beside a large label (the title's
        // would take 750 KB whole). Glyphs at their own size land on whole pixels, so a band
        // covers exactly what the whole would; a scaled face is painted whole.
        int band = font.AtOwnSize(size) ? Math.Clamp(BandRows, 1, h) : h;
        int most = band + 2 * margin;
        Room(stride * most, most, rowW * band);
        for (int top = 0; top < h; top += band)
            PaintBand(font, lines, lineX, lineY, size, spacing, outline, outlineWidth, w, top, Math.Min(band, h - top), rgba);
        GC.KeepAlive(this);   // the finaliser frees the scratch the bands were painted in
    }

    /// <summary>Rows <paramref name="top"/> to <paramref name="top"/> + <paramref name="h"/> of the picture.</summary>
    private unsafe void PaintBand(GlyphFont font, string[] lines, int[] lineX, int[] lineY, float size, float spacing,
                                  bool outline, float outlineWidth, int w, int top, int h, Span<byte> rgba)
    {
        int rows = h + 2 * margin;
        int n = rowW * h;
        var cover = new Span<float>(mask, stride * rows);
        cover.Clear();
        for (int i = 0; i < lines.Length; i++)
            font.Cover(lines[i], lineX[i] + margin, lineY[i] + margin - top, size, spacing, cover, stride, rows);
        for (int y = 0; y < rows; y++)
        {
            bool any = false;
            for (int x = 0, r = y * stride; x < stride && !any; x++) any = mask[r + x] > 0;
            rowUsed[y] = any;
        }

        // Premultiplied white and alpha: the outline's layers share one colour, so it is laid in at the end.
        new Span<float>(white, n).Clear();
        new Span<float>(alpha, n).Clear();
        float* m = mask, wh = white, al = alpha;
        if (outline)
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) Shade(dx * outlineWidth, dy * outlineWidth, h, m, wh, al);
        var one = Vector128.Create(1f);
        for (int y = 0; y < h; y++)
        {
            if (!rowUsed[y + margin]) continue;
            float* src = m + (y + margin) * stride + margin;
            for (int x = 0, i = y * rowW; x < rowW; x += 4, i += 4)
            {
                var a = Vector128.Load(src + x);
                var keep = one - a;
                Vector128.Store(a + Vector128.Load(wh + i) * keep, wh + i);
                Vector128.Store(a + Vector128.Load(al + i) * keep, al + i);
            }
        }
        for (int y = 0, j = top * w * 4; y < h; y++)
            for (int x = 0, i = y * rowW; x < w; x++, i++, j += 4)
            {
                // The text is white; what the outline adds is the rest of the cover, in its colour.
                float t = white[i], o = alpha[i] - t;
                rgba[j] = (byte)((t + o * outlineR) * 255f + 0.5f);
                rgba[j + 1] = (byte)((t + o * outlineG) * 255f + 0.5f);
                rgba[j + 2] = (byte)((t + o * outlineB) * 255f + 0.5f);
                rgba[j + 3] = (byte)(alpha[i] * 255f + 0.5f);
            }
    }

    /// <summary>Rows painted at a time.</summary>
    internal int BandRows { get; init; } = 32;

    /// <summary>
    /// The first size exactly (at start, large arrays bring on a collection and its bookkeeping,
    /// a megabyte more at the first frame), twice the last size after that.
    /// </summary>
    private static int Grown(int had, int need) => had == 0 ? need : Math.Max(need, had * 2);

    /// <summary>The scratch at least this large; what it held is not kept.</summary>
    private void Room(int maskNeed, int rowsNeed, int whiteNeed)
    {
        if (maskLength >= maskNeed && rowsLength >= rowsNeed && whiteLength >= whiteNeed) return;
        int m = maskLength >= maskNeed ? maskLength : Grown(maskLength, maskNeed);
        int r = rowsLength >= rowsNeed ? rowsLength : rowsNeed * 2;
        int wl = whiteLength >= whiteNeed ? whiteLength : Grown(whiteLength, whiteNeed);
        Free();
        block = NativeMemory.Alloc((nuint)(((long)m + 2L * wl) * sizeof(float) + r));
        mask = (float*)block;
        white = mask + m;
        alpha = white + wl;
        rowUsed = (bool*)(alpha + wl);
        (maskLength, rowsLength, whiteLength) = (m, r, wl);
    }

    private void Free()
    {
        if (block != null) NativeMemory.Free(block);
        block = null;
        mask = white = alpha = null;
        rowUsed = null;
        maskLength = rowsLength = whiteLength = 0;
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~LabelPixels() => Free();

    /// <summary>
    /// The coverage moved by (ox, oy), sampled between pixels as a texture's filtering does,
    /// laid in the shade under what is there.
    /// </summary>
    private unsafe void Shade(float ox, float oy, int h, float* m, float* wh, float* al)
    {
        // A pixel at x shows the coverage at x - ox: between whole pixels sx and sx + 1.
        int sx = (int)MathF.Floor(-ox), sy = (int)MathF.Floor(-oy);
        float fx = -ox - sx, fy = -oy - sy;
        var w00 = Vector128.Create((1 - fx) * (1 - fy) * outlineA);
        var w10 = Vector128.Create(fx * (1 - fy) * outlineA);
        var w01 = Vector128.Create((1 - fx) * fy * outlineA);
        var w11 = Vector128.Create(fx * fy * outlineA);
        var one = Vector128.Create(1f);
        for (int y = 0; y < h; y++)
        {
            int y0 = y + margin + sy;
            if (!rowUsed[y0] && !rowUsed[y0 + 1]) continue;
            float* r0 = m + y0 * stride + margin + sx, r1 = r0 + stride;
            for (int x = 0, i = y * rowW; x < rowW; x += 4, i += 4)
            {
                var a = w00 * Vector128.Load(r0 + x) + w10 * Vector128.Load(r0 + x + 1) +
                        w01 * Vector128.Load(r1 + x) + w11 * Vector128.Load(r1 + x + 1);
                var keep = one - a;
                Vector128.Store(Vector128.Load(wh + i) * keep, wh + i);
                Vector128.Store(a + Vector128.Load(al + i) * keep, al + i);
            }
        }
    }
}
