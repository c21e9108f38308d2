using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop;

/// <summary>
/// A face at one pixel size: its glyphs rasterised, text measured as raylib measures it, and
/// glyph coverage laid out as raylib draws text, all on the CPU (labels are painted there, see
/// <see cref="LabelPixels"/>), so a size can be made and used on any thread: the first
/// frame's sizes are made while the window opens.
/// </summary>
internal sealed unsafe class GlyphFont : IDisposable
{
    private GlyphInfo* glyphs;
    private readonly int count, baseSize;
    private readonly float[] boxW;  // each glyph's picture width, where raylib falls back on it
    private readonly int[] ascii = new int[128];
    private readonly Dictionary<int, int>? others;
    private readonly int fallback;  // '?', as raylib draws a codepoint the face lacks
    private readonly bool owned;

    private GlyphFont(GlyphInfo* glyphs, int count, int baseSize, Rectangle* recs, bool owned)
    {
        this.glyphs = glyphs;
        this.count = count;
        this.baseSize = baseSize;
        this.owned = owned;
        boxW = new float[count];
        for (int i = 0; i < ascii.Length; i++) ascii[i] = -1;
        for (int i = 0; i < count; i++)
        {
            boxW[i] = recs != null ? recs[i].Width : glyphs[i].Image.Width;
            int cp = glyphs[i].Value;
            if (cp == '?') fallback = i;
            if (cp >= 0 && cp < 128) { if (ascii[cp] < 0) ascii[cp] = i; }
            else (others ??= new Dictionary<int, int>()).TryAdd(cp, i);
        }
    }

    /// <summary>
    /// The face in <paramref name="file"/> at <paramref name="px"/> pixels, these codepoints only;
    /// null when the file is no face raylib can read. Any thread.
    /// </summary>
    public static GlyphFont? Rasterise(byte[] file, int px, int[] codepoints)
    {
        GlyphInfo* made;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            made = LoadFontData(data, file.Length, px, cps, codepoints.Length, FontType.Default);
        return made == null ? null : new GlyphFont(made, codepoints.Length, px, null, owned: true);
    }

    /// <summary>raylib's own pixel font, for systems without a TrueType face. Window thread.</summary>
    public static GlyphFont Builtin()
    {
        var f = GetFontDefault();
        return new GlyphFont(f.Glyphs, f.GlyphCount, f.BaseSize, f.Recs, owned: false);
    }

    private int IndexOf(int codepoint)
    {
        int i = codepoint >= 0 && codepoint < 128 ? ascii[codepoint] : others != null && others.TryGetValue(codepoint, out var o) ? o : -1;
        return i >= 0 ? i : fallback;
    }

    /// <summary>The width of one line as raylib measures it (MeasureTextEx), at <paramref name="size"/> pixels.</summary>
    public float Width(string line, float size, float spacing)
    {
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
    public void Cover(string line, float x, float y, float size, float spacing, float[] mask, int w, int h)
    {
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

    private static void Blit(in Raylib_cs.Image img, float left, float top, float scale, float[] mask, int w, int h)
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
        if (owned && glyphs != null) UnloadFontData(glyphs, count);
        glyphs = null;
    }
}

/// <summary>
/// The faces a painter draws with, by pixel size: plain ASCII (all the game's own texts) and a
/// wider Latin set apart, each rasterised on first use; raylib's built-in font when the system
/// has no TrueType face. Used by one thread at a time: made and filled on a worker for the
/// first frame, then handed to the window's thread.
/// </summary>
internal sealed class FontShelf : IDisposable
{
    private const int MaxPx = 2048;
    private readonly string? path;
    private byte[]? file;
    private bool unreadable;
    // Plain arrays by pixel size: no generic code compiled at start.
    private readonly GlyphFont?[] asciiFonts = new GlyphFont?[MaxPx], wideFonts = new GlyphFont?[MaxPx];
    private GlyphFont? builtin;

    /// <summary>Letter spacing as a share of the size: the pixel font needs air between letters.</summary>
    public float SpacingPerPx => path == null || unreadable ? 0.1f : 0f;

    public FontShelf() : this(FontFiles.Find()) { }

    public FontShelf(string? path)
    {
        this.path = path;
        if (path == null) Log.Warning("no TrueType font found; using the built-in font");
    }

    /// <summary>Latin text with the usual punctuation, arrows and a few symbols.</summary>
    private static readonly int[] Wide = MakeWide();
    private static readonly int[] Ascii = MakeAscii();

    private static int[] MakeAscii()
    {
        var a = new int[95];
        for (int i = 0; i < a.Length; i++) a[i] = 32 + i;
        return a;
    }

    private static int[] MakeWide()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
                              0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x266A });
        return list.ToArray();
    }

    public static bool NeedsWide(string s)
    {
        for (int i = 0; i < s.Length; i++)
            if (s[i] > '~') return true;
        return false;
    }

    /// <summary>The face at this size, rasterised on first use. Any one thread at a time.</summary>
    public GlyphFont Face(int px, bool wide)
    {
        px = Math.Clamp(px, 1, MaxPx - 1);
        var known = wide ? wideFonts : asciiFonts;
        if (known[px] is GlyphFont f) return f;
        if (path != null && !unreadable)
        {
            try { file ??= File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("could not read font " + Log.QuotePath(path) + " (" + e.Message + "); using the built-in font");
                unreadable = true;
            }
            if (file != null && GlyphFont.Rasterise(file, px, wide ? Wide : Ascii) is GlyphFont made) return known[px] = made;
            if (!unreadable) Log.Warning("could not load font " + Log.QuotePath(path) + "; using the built-in font");
            unreadable = true;
        }
        // raylib's font exists only once the window is open.
        if (OffWindow) throw new NotReady();
        return known[px] = builtin ??= GlyphFont.Builtin();
    }

    /// <summary>The width of a line at a size, as it will draw.</summary>
    public float Measure(string text, int size) =>
        Face(size, NeedsWide(text)).Width(text, size, size * SpacingPerPx);

    /// <summary>Set while a worker uses the shelf: the built-in font cannot be had there.</summary>
    internal bool OffWindow;

    internal sealed class NotReady : Exception { }

    /// <summary>Whether a TrueType face is there to rasterise.</summary>
    public bool HasFace => path != null && !unreadable;

    private TextFit.Measure? measurer;
    public TextFit.Measure Measurer => measurer ??= Measure;

    public void Dispose()
    {
        foreach (var known in new[] { asciiFonts, wideFonts })
            for (int i = 0; i < known.Length; i++)
            {
                if (known[i] is GlyphFont f && f != builtin) f.Dispose();
                known[i] = null;
            }
    }
}
