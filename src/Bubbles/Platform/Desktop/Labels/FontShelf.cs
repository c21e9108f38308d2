using Bubbles.Platform.Logging;
using Bubbles.Platform.UI;

namespace Bubbles.Platform.Desktop.Labels;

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
    private FaceFile? file;
    private bool unreadable;
    // By pixel size, every size a label can ask for.
    private readonly GlyphFont?[] asciiFonts = new GlyphFont?[MaxPx], wideFonts = new GlyphFont?[MaxPx];
    // The trim each size was last asked for in: fitting a label tries many sizes, and every
    // window size and page asks for its own, so faces kept for good grew with every one.
    private readonly int[] asciiUsed = new int[MaxPx], wideUsed = new int[MaxPx];
    private int trims;
    /// <summary>Trims a face survives unasked for.</summary>
    internal const int KeptTrims = 4;
    private GlyphFont? builtin;

    /// <summary>Letter spacing as a share of the size: the pixel font needs air between letters.</summary>
    public float SpacingPerPx => path == null || unreadable ? LabelStyle.PixelFontSpacing : 0f;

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
        (wide ? wideUsed : asciiUsed)[px] = trims;
        if (known[px] is GlyphFont f) return f;
        if (path != null && !unreadable)
        {
            try { file ??= FaceFile.Open(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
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

    /// <summary>
    /// Gives back the faces no label has asked for over the last few trims; a face asked for
    /// again is rasterised again. Between frames, on the thread that uses the shelf.
    /// </summary>
    public void Trim()
    {
        trims++;
        for (int kind = 0; kind < 2; kind++)
        {
            var known = kind == 0 ? asciiFonts : wideFonts;
            var used = kind == 0 ? asciiUsed : wideUsed;
            for (int px = 0; px < known.Length; px++)
            {
                if (known[px] is not GlyphFont f || trims - used[px] <= KeptTrims) continue;
                if (f != builtin) f.Dispose();
                known[px] = null;
            }
        }
    }

    /// <summary>How many faces are held now (the built-in one counted once a size).</summary>
    internal int Held
    {
        get
        {
            int n = 0;
            for (int px = 0; px < MaxPx; px++) n += (asciiFonts[px] != null ? 1 : 0) + (wideFonts[px] != null ? 1 : 0);
            return n;
        }
    }

    public void Dispose()
    {
        foreach (var known in new[] { asciiFonts, wideFonts })
            for (int i = 0; i < known.Length; i++)
            {
                if (known[i] is GlyphFont f && f != builtin) f.Dispose();
                known[i] = null;
            }
        file?.Dispose();   // after the faces that read it
        file = null;
    }
}
