using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop.Labels;

/// <summary>
/// A face at one pixel size: its glyphs rasterised, text measured as raylib measures it, and
/// glyph coverage laid out as raylib draws text, all on the CPU (labels are painted there, see
/// <see cref="LabelPixels"/>), so a size can be made and used on any thread: the first
/// frame's sizes are made while the window opens. A TrueType face rasterises a glyph when a
/// text first needs it, and the rest of its set once a few texts have asked for more: the
/// title's size needs a handful of glyphs, never all of them.
/// </summary>
internal sealed unsafe class GlyphFont : IDisposable
{
    private readonly GlyphInfo[] glyphs;
    private readonly float[] boxW;  // each glyph's picture width, where raylib falls back on it
    private int count;
    private readonly int baseSize;
    private readonly int[] ascii = new int[128];
    private Dictionary<int, int>? others;
    private int fallback;  // '?', as raylib draws a codepoint the face lacks

    // A TrueType face: its file and the codepoints it may rasterise, ascending; none for raylib's own font.
    private readonly FaceFile? file;
    private readonly int[] set = Array.Empty<int>();
    private readonly int[] wanted = Array.Empty<int>();
    private int asks;   // texts' glyphs rasterised so far; a miss after the last of them takes the rest
    private const int Asks = 2;
    // raylib's glyph arrays, given back together: '?', a few texts' glyphs and the rest.
    private readonly nint[] made = new nint[Asks + 2];
    private readonly int[] madeCount = new int[Asks + 2];
    private int chunks;

    private GlyphFont(int capacity, int baseSize)
    {
        glyphs = new GlyphInfo[capacity];
        boxW = new float[capacity];
        this.baseSize = baseSize;
        for (int i = 0; i < ascii.Length; i++) ascii[i] = -1;
    }

    private GlyphFont(FaceFile file, int px, int[] set) : this(set.Length, px)
    {
        this.file = file;
        this.set = set;
        wanted = new int[set.Length];
    }

    private void Take(GlyphInfo* from, int n, Rectangle* recs)
    {
        for (int k = 0; k < n; k++)
        {
            int i = count++;
            glyphs[i] = from[k];
            boxW[i] = recs != null ? recs[k].Width : from[k].Image.Width;
            int cp = from[k].Value;
            if (cp == '?') fallback = i;
            if (cp >= 0 && cp < 128) { if (ascii[cp] < 0) ascii[cp] = i; }
            else (others ??= new Dictionary<int, int>()).TryAdd(cp, i);
        }
    }

    /// <summary>
    /// The face in <paramref name="file"/> (which must outlive it) at <paramref name="px"/> pixels, these codepoints only
    /// (ascending, '?' among them), each rasterised when a text first needs it; null when the
    /// file is no face raylib can read. Any thread.
    /// </summary>
    public static GlyphFont? Rasterise(FaceFile file, int px, int[] codepoints)
    {
        var f = new GlyphFont(file, px, codepoints);
        f.wanted[0] = '?';
        return f.Load(1) ? f : null;
    }

    /// <summary>raylib's own pixel font, for systems without a TrueType face. Window thread.</summary>
    public static GlyphFont Builtin()
    {
        var f = GetFontDefault();
        var g = new GlyphFont(f.GlyphCount, f.BaseSize);
        g.Take(f.Glyphs, f.GlyphCount, f.Recs);
        return g;
    }

    /// <summary>The first <paramref name="n"/> codepoints of <see cref="wanted"/> rasterised and taken in; false when the face cannot be read.</summary>
    private bool Load(int n)
    {
        // Full only after a failed load: the texts then go without, rather than overrun.
        if (chunks == made.Length) return false;
        GlyphInfo* got;
        fixed (int* cps = wanted)
            got = LoadFontData(file!.Data, file.Length, baseSize, cps, n, FontType.Default);
        if (got == null) return false;
        made[chunks] = (nint)got;
        madeCount[chunks++] = n;
        Take(got, n, null);
        return true;
    }

    private bool Has(int cp) => cp >= 0 && cp < 128 ? ascii[cp] >= 0 : others != null && others.ContainsKey(cp);

    /// <summary>Every glyph of the line that the set holds, rasterised.</summary>
    private void Need(string line)
    {
        if (count == glyphs.Length) return;
        int n = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == 0) break;
            if (Has(cp) || Array.BinarySearch(set, cp) < 0 || Array.IndexOf(wanted, cp, 0, n) >= 0) continue;
            wanted[n++] = cp;
        }
        if (n == 0) return;
        if (asks++ == Asks)
        {
            // A face in wide use: the rest of its set at once, so no later text waits on it.
            n = 0;
            for (int i = 0; i < set.Length; i++)
                if (!Has(set[i])) wanted[n++] = set[i];
        }
        Load(n);
    }

    /// <summary>Whether text at <paramref name="size"/> pixels is drawn from this face unscaled.</summary>
    public bool AtOwnSize(float size) => size == baseSize;

    private int IndexOf(int codepoint)
    {
        int i = codepoint >= 0 && codepoint < 128 ? ascii[codepoint] : others != null && others.TryGetValue(codepoint, out var o) ? o : -1;
        return i >= 0 ? i : fallback;
    }

    /// <summary>The width of one line as raylib measures it (MeasureTextEx), at <paramref name="size"/> pixels.</summary>
    public float Width(string line, float size, float spacing)
    {
        Need(line);
        float scale = size / baseSize;
        float w = 0, widest = 0;
        int onLine = 0, most = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == 0) break;   // raylib reads the text up to its first NUL
            onLine++;
            if (cp == '\n')
            {
                widest = MathF.Max(widest, w);
                w = 0;
                onLine = 0;
            }
            else
            {
                int i = IndexOf(cp);
                ref readonly var g = ref glyphs[i];
                w += g.AdvanceX > 0 ? g.AdvanceX : boxW[i] + g.OffsetX;
            }
            most = Math.Max(most, onLine);
        }
        widest = MathF.Max(widest, w);
        return most == 0 ? 0 : widest * scale + (most - 1) * spacing;   // raylib measures nothing as nothing
    }

    /// <summary>
    /// One line's glyph coverage laid "over" what <paramref name="mask"/> holds, placed as
    /// raylib's DrawTextEx places glyphs, the line's top-left at (x, y). Scaled glyphs (raylib's
    /// pixel font) are sampled at the nearest pixel, as that font's texture is.
    /// </summary>
    public void Cover(string line, float x, float y, float size, float spacing, Span<float> mask, int w, int h)
    {
        Need(line);
        float scale = size / baseSize;
        float pen = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == 0) break;
            if (cp == '\n' || cp == '\r') continue;
            int i = IndexOf(cp);
            ref readonly var g = ref glyphs[i];
            if (cp != ' ' && cp != '\t')
                Blit(g.Image, x + pen + g.OffsetX * scale, y + g.OffsetY * scale, scale, mask, w, h);
            pen += (g.AdvanceX == 0 ? boxW[i] : g.AdvanceX) * scale + spacing;
        }
    }

    private static void Blit(in Raylib_cs.Image img, float left, float top, float scale, Span<float> mask, int w, int h)
    {
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return;
        int step = img.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (step == 0) return;
        var data = (byte*)img.Data;
        const float ByteToUnit = 1f / 255f;
        if (scale == 1f && left == MathF.Floor(left) && top == MathF.Floor(top))
        {
            // A face at its own size, at whole pixels: pixel for pixel.
            int l = (int)left, t = (int)top;
            int gx0 = Math.Max(0, -l), gx1 = Math.Min(img.Width, w - l);
            int gy0 = Math.Max(0, -t), gy1 = Math.Min(img.Height, h - t);
            for (int gy = gy0; gy < gy1; gy++)
            {
                byte* src = data + (gy * img.Width) * step + step - 1;
                int row = (t + gy) * w + l;
                for (int gx = gx0; gx < gx1; gx++)
                {
                    int b = src[gx * step];
                    if (b == 0) continue;
                    float c = b * ByteToUnit;
                    ref float m = ref mask[row + gx];
                    m = c + m * (1 - c);
                }
            }
            return;
        }
        int x0 = Math.Max(0, (int)MathF.Floor(left)), x1 = Math.Min(w, (int)MathF.Ceiling(left + img.Width * scale));
        int y0 = Math.Max(0, (int)MathF.Floor(top)), y1 = Math.Min(h, (int)MathF.Ceiling(top + img.Height * scale));
        for (int py = y0; py < y1; py++)
        {
            int gy = (int)MathF.Floor((py + 0.5f - top) / scale);
            if (gy < 0 || gy >= img.Height) continue;
            for (int px = x0; px < x1; px++)
            {
                int gx = (int)MathF.Floor((px + 0.5f - left) / scale);
                if (gx < 0 || gx >= img.Width) continue;
                float c = data[(gy * img.Width + gx) * step + step - 1] * ByteToUnit;
                if (c <= 0) continue;
                ref float m = ref mask[py * w + px];
                m = c + m * (1 - c);
            }
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < chunks; i++) UnloadFontData((GlyphInfo*)made[i], madeCount[i]);
        chunks = 0;
        count = 0;
    }
}
