using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop;

/// <summary>
/// Labels: each is rendered, with its outline, into a texture of its own when its text or its
/// size changes, and drawn as one quad in every other frame; its colour is the quad's tint.
/// Glyphs come from a TrueType font loaded at exactly the pixel sizes drawn (raylib's own font
/// when there is none), so no atlas is ever scaled or mipmapped.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private const float LineAdvance = TextFit.LineAdvance;
    private const float OutlineAlpha = 0.8f;

    private readonly string? fontPath;
    // By pixel size, plain ASCII and the wider set apart: plain arrays need no code compiled at start.
    private const int MaxPx = 2048;
    private readonly Font[] asciiFonts = new Font[MaxPx], wideFonts = new Font[MaxPx];
    private readonly float spacingPerPx;   // letter spacing as a share of the size
    private readonly Dictionary<Text, Label> labels = new();
    private readonly List<Text> gone = new();
    private byte[] utf8 = new byte[256];
    private long frame;

    private sealed class Label
    {
        public string source = "";
        public int px;              // asked for; the fitted size may be smaller
        public bool outline;
        public float boxW, boxH;
        public FittedText fit = null!;
        public RenderTexture2D target;
        public int width, height;   // of the texture, in pixels
        public int pad;             // outline room on each side
        public long used;
        public long stamp;          // of the texture's last painting
    }

    public TextPainter()
    {
        fontPath = FontFiles.Find();
        if (fontPath == null) Log.Warning("no TrueType font found; using the built-in font");
        spacingPerPx = fontPath == null ? 0.1f : 0f;   // the pixel font needs air between letters
    }

    /// <summary>
    /// The font at this pixel size, loaded on first use: plain ASCII (all the game's own texts),
    /// or the wider set when a text needs it.
    /// </summary>
    private Font FontAt(int px, bool wide)
    {
        var known = wide ? wideFonts : asciiFonts;
        px = Math.Clamp(px, 1, MaxPx - 1);
        var f = known[px];
        if (f.GlyphCount > 0) return f;
        if (fontPath != null)
        {
            var set = wide ? Glyphs : Ascii;
            f = LoadFontEx(fontPath, px, set, set.Length);
            if (IsFontValid(f) && f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                // Drawn at its own size into a label's texture: no mipmaps, no scaling.
                SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                known[px] = f;
                return f;
            }
            Log.Warning("could not load font " + fontPath + "; using the built-in font");
        }
        f = GetFontDefault();
        known[px] = f;
        return f;
    }

    private static bool NeedsWide(string s)
    {
        for (int i = 0; i < s.Length; i++)
            if (s[i] > '~') return true;
        return false;
    }

    /// <summary>Latin text with the usual punctuation, arrows and a few symbols.</summary>
    private static readonly int[] Glyphs = MakeGlyphs();
    private static readonly int[] Ascii = Enumerable.Range(32, 95).ToArray();

    private static int[] MakeGlyphs()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
                              0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x266A });
        return list.ToArray();
    }

    public void BeginFrame() => frame++;

    /// <summary>The label's quad, its texture painted anew first when its text or size changed.</summary>
    public void Add(Text t, in Viewport view, QuadList into)
    {
        if (t.text.Length == 0 || t.color.a == 0) return;
        int px = (int)MathF.Round(t.fontSize * view.CanvasScale);
        if (px < 1) return;
        var lab = LabelOf(t);
        lab.used = frame;
        var box = RaylibPainter.Rect(t, view);
        if (lab.target.Id == 0 || lab.px != px || lab.outline != t.outline || lab.boxW != box.Width || lab.boxH != box.Height ||
            (!ReferenceEquals(lab.source, t.text) && !string.Equals(lab.source, t.text, StringComparison.Ordinal)))
        {
            lab.source = t.text;
            Fit(lab, t, px, box.Width, box.Height);
            if (lab.fit.Size < 1) return;
            Render(lab, t);
        }
        if (lab.fit.Size < 1) return;

        float blockH = TextFit.BlockHeight(lab.fit.Lines.Length, lab.fit.Size);
        float inner = lab.width - 2 * lab.pad;
        float rim = t.outline ? TextFit.OutlineAt(lab.fit.Size) : 0f;   // the outline stays inside the box too
        float x = t.align switch
        {
            TextAlign.Left => box.X + rim,
            TextAlign.Right => box.X + box.Width - inner - rim,
            _ => box.X + (box.Width - inner) * 0.5f,
        };
        float y = box.Y + (box.Height - blockH) * 0.5f;
        var dest = new Rectangle(MathF.Round(x) - lab.pad, MathF.Round(y) - lab.pad, lab.width, lab.height);
        // The texture holds premultiplied colour, so the tint is premultiplied too.
        var tint = RaylibPainter.Pm(t.color);
        // A render texture is stored bottom-up: a negative height turns it over. A texture kept
        // from a larger label holds this one in its top rows, which are its last ones.
        var source = new Rectangle(0, lab.target.Texture.Height - lab.height, lab.width, -lab.height);
        into.Add(lab.target.Texture, lab.stamp, source, dest, tint);
    }

    private Label LabelOf(Text t)
    {
        if (!labels.TryGetValue(t, out var lab))
        {
            lab = new Label();
            labels[t] = lab;
        }
        return lab;
    }

    /// <summary>The label's lines and size in its box, measured with the font at each size tried.</summary>
    private void Fit(Label lab, Text t, int px, float boxW, float boxH)
    {
        lab.px = px;
        lab.outline = t.outline;
        lab.boxW = boxW;
        lab.boxH = boxH;
        lab.fit = TextFit.Fit(t.text, boxW, boxH, px, t.outline, measure ??= MeasureAt);
    }

    private TextFit.Measure? measure;

    private unsafe float MeasureAt(string text, int size)
    {
        fixed (byte* s = Utf8(text, 0, text.Length))
            // The same face whichever glyph set: a piece measures as it draws.
            return MeasureTextEx(FontAt(size, NeedsWide(text)), (sbyte*)s, size, size * spacingPerPx).X;
    }

    /// <summary>
    /// Told of every label drawn anew: the label, its box, the size asked for and the size drawn,
    /// and the width and height of the text as the font measures the lines drawn, outline included.
    /// </summary>
    public Action<Text, Rectangle, int, int, float, float>? Report;

    /// <summary>
    /// The text in white over its black outline, into the label's texture. Blending keeps the
    /// texture's alpha right (premultiplied), so the label composes cleanly over anything.
    /// </summary>
    private unsafe void Render(Label lab, Text t)
    {
        int px = lab.fit.Size;
        var font = FontAt(px, NeedsWide(t.text));
        float spacing = px * spacingPerPx;
        float o = TextFit.OutlineAt(px);
        int pad = t.outline ? (int)MathF.Ceiling(o) + 1 : 1;
        float advance = px * LineAdvance;
        var lines = lab.fit.Lines;

        // Widths of the lines first: the texture's size.
        float widest = 0;
        for (int i = 0; i < lines.Length; i++)
            fixed (byte* s = Utf8(lines[i], 0, lines[i].Length))
                widest = MathF.Max(widest, MeasureTextEx(font, (sbyte*)s, px, spacing).X);
        if (Report != null)
        {
            float rim = t.outline ? 2 * o : 0f;
            Report(t, new Rectangle(0, 0, lab.boxW, lab.boxH), lab.px, px, widest + rim, TextFit.BlockHeight(lines.Length, px) + rim);
        }
        int w = Math.Max(1, (int)MathF.Ceiling(widest) + 2 * pad);
        int h = Math.Max(1, (int)MathF.Ceiling(px + (lines.Length - 1) * advance) + 2 * pad);
        if (lab.target.Id == 0 || lab.target.Texture.Width < w || lab.target.Texture.Height < h ||
            lab.target.Texture.Width > 2 * w || lab.target.Texture.Height > 2 * h)
        {
            if (lab.target.Id != 0) UnloadRenderTexture(lab.target);
            lab.target = LoadRenderTexture(w, h);
            SetTextureFilter(lab.target.Texture, TextureFilter.Bilinear);
        }
        lab.width = w;
        lab.height = h;
        lab.pad = pad;

        lab.stamp = Stamps.Next();
        BeginTextureMode(lab.target);
        ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);   // src-alpha, 1-src-alpha; one, 1-src-alpha
        BeginBlendMode(BlendMode.CustomSeparate);
        var shade = new RColor((byte)0, (byte)0, (byte)0, (byte)(255 * OutlineAlpha));
        float y = pad;
        for (int i = 0; i < lines.Length; i++, y += advance)
        {
            fixed (byte* s = Utf8(lines[i], 0, lines[i].Length))
            {
                float lw = MeasureTextEx(font, (sbyte*)s, px, spacing).X;
                float x = pad + t.align switch
                {
                    TextAlign.Left => 0,
                    TextAlign.Right => widest - lw,
                    _ => (widest - lw) * 0.5f,
                };
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                if (t.outline)
                    for (int dx = -1; dx <= 1; dx++)
                        for (int dy = -1; dy <= 1; dy++)
                            if (dx != 0 || dy != 0)
                                DrawTextEx(font, (sbyte*)s, at + new Vector2(dx * o, dy * o), px, spacing, shade);
                DrawTextEx(font, (sbyte*)s, at, px, spacing, RColor.White);
            }
        }
        EndBlendMode();
        EndTextureMode();
    }

    /// <summary>One line as NUL-terminated UTF-8 in a reused buffer (carriage returns left out).</summary>
    private byte[] Utf8(string s, int start, int end)
    {
        var line = s.AsSpan(start, end - start).TrimEnd('\r');
        int need = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[need * 2];
        int n = Encoding.UTF8.GetBytes(line, utf8);
        utf8[n] = 0;
        return utf8;
    }

    /// <summary>Gives back the textures of labels that are gone or have not been drawn for a while.</summary>
    public void Sweep()
    {
        gone.Clear();
        foreach (var kv in labels)
            if (kv.Key.removed || frame - kv.Value.used > 600) gone.Add(kv.Key);
        for (int i = 0; i < gone.Count; i++)
        {
            var lab = labels[gone[i]];
            if (lab.target.Id != 0) UnloadRenderTexture(lab.target);
            labels.Remove(gone[i]);
        }
        gone.Clear();
    }

    public void Dispose()
    {
        foreach (var kv in labels)
            if (kv.Value.target.Id != 0) UnloadRenderTexture(kv.Value.target);
        labels.Clear();
        // Each size was loaded on its own; only the built-in font stands in more than one place.
        uint builtIn = GetFontDefault().Texture.Id;
        foreach (var known in new[] { asciiFonts, wideFonts })
            for (int i = 0; i < known.Length; i++)
            {
                if (known[i].GlyphCount > 0 && known[i].Texture.Id != builtIn) UnloadFont(known[i]);
                known[i] = default;
            }
    }
}

/// <summary>
/// The system's bold sans-serif face, found without starting a program: the usual places of
/// common faces first, then fontconfig's own answer through its library.
/// </summary>
internal static class FontFiles
{
    private static readonly string[] Known =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    public static string? Find()
    {
        foreach (var f in Known)
            if (File.Exists(f)) return f;
        return FontConfig.Match("sans-serif:bold") ?? FontConfig.Match("sans-serif");
    }

    internal static bool IsTrueType(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}

/// <summary>fontconfig's best match for a pattern, asked in this process.</summary>
internal static class FontConfig
{
    private const string Lib = "libfontconfig.so.1";

    [DllImport(Lib)] private static extern IntPtr FcInitLoadConfigAndFonts();
    [DllImport(Lib)] private static extern IntPtr FcNameParse(byte[] name);
    [DllImport(Lib)] private static extern int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
    [DllImport(Lib)] private static extern void FcDefaultSubstitute(IntPtr pattern);
    [DllImport(Lib)] private static extern IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
    [DllImport(Lib)] private static extern int FcPatternGetString(IntPtr pattern, byte[] obj, int n, out IntPtr value);
    [DllImport(Lib)] private static extern void FcPatternDestroy(IntPtr pattern);
    [DllImport(Lib)] private static extern void FcConfigDestroy(IntPtr config);

    public static string? Match(string pattern)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var config = FcInitLoadConfigAndFonts();
            if (config == IntPtr.Zero) return null;
            var pat = FcNameParse(Encoding.UTF8.GetBytes(pattern + "\0"));
            try
            {
                if (pat == IntPtr.Zero) return null;
                FcConfigSubstitute(config, pat, 0);   // FcMatchPattern
                FcDefaultSubstitute(pat);
                var match = FcFontMatch(config, pat, out _);
                if (match == IntPtr.Zero) return null;
                try
                {
                    if (FcPatternGetString(match, "file\0"u8.ToArray(), 0, out var file) != 0) return null;   // FcResultMatch is 0
                    var path = Marshal.PtrToStringUTF8(file);
                    return path != null && File.Exists(path) && FontFiles.IsTrueType(path) ? path : null;
                }
                finally { FcPatternDestroy(match); }
            }
            finally
            {
                if (pat != IntPtr.Zero) FcPatternDestroy(pat);
                FcConfigDestroy(config);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;   // no fontconfig on this system
        }
    }
}
