using Bubbles.Platform.Core;
using Bubbles.Platform.Desktop.Labels;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.UI;
using Bubbles.Scenes;
using Raylib_cs;
using Xunit;
using Color = Bubbles.Platform.Core.Color;

namespace Bubbles.Tests.Platform.Desktop.Labels;

/// <summary>
/// Labels are measured and painted on the CPU, without a window: the measure must be raylib's
/// own (the fitting and the layout depend on it), and the picture the white text over its
/// dark outline, premultiplied.
/// </summary>
public class LabelPixelsTests
{
    private static readonly string FontPath = FontFiles.Find() ?? throw new InvalidOperationException("no TrueType font on this machine (the CI installs fonts-dejavu-core)");
    private static readonly FaceFile FontFile = FaceFile.Open(FontPath);

    private static readonly int[] Ascii = Enumerable.Range(32, 95).ToArray();

    [Theory]
    [InlineData("Bubbles", 115)]
    [InlineData("Timer : 2.8", 33)]
    [InlineData("  leading spaces and a tab\t", 29)]
    [InlineData("Zürich", 40)]              // not in the plain set: drawn and measured as '?'
    [InlineData("W", 12)]
    [InlineData("two\nlines, the longer second", 20)]
    [InlineData("cut\0 at the NUL", 30)]
    [InlineData("", 30)]
    public unsafe void A_line_measures_as_raylib_measures_it(string text, int px)
    {
        using var face = GlyphFont.Rasterise(FontFile, px, Ascii)!;
        // raylib's measure over the same glyphs (it reads only the glyphs and their boxes,
        // so it works without a window).
        var glyphs = LoadFontData(px);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Ascii.Length, px, 4, 0);
        try
        {
            var font = new Font { BaseSize = px, GlyphCount = Ascii.Length, GlyphPadding = 4, Glyphs = glyphs, Recs = recs };
            var expected = Raylib.MeasureTextEx(font, text, px, 0).X;
            Assert.Equal(expected, face.Width(text, px, 0), 3);
            Assert.Equal(Raylib.MeasureTextEx(font, text, px, 3).X, face.Width(text, px, 3), 3);
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, Ascii.Length);
        }
    }

    /// <summary>
    /// A face rasterises its glyphs as texts first need them, then the rest at once: every text
    /// of the menu's pages, asked one after the other, measures and covers exactly as with
    /// the whole set rasterised before the first.
    /// </summary>
    [Theory]
    [InlineData(115)]
    [InlineData(33)]
    [InlineData(19)]
    public void A_face_rasterised_as_texts_ask_measures_and_paints_as_the_whole_set_does(int px)
    {
        SceneCatalog.RegisterAll();
        var texts = new List<string> { "Zürich?", "" };
        void Walk(GameObject o)
        {
            foreach (var c in o.Components) if (c is Text t) texts.Add(t.text);
            foreach (var k in o.Children) Walk(k);
        }
        foreach (var o in World.Build(SceneCatalog.FirstScene)) Walk(o);
        Assert.True(texts.Count > 20);

        using var whole = GlyphFont.Rasterise(FontFile, px, Ascii)!;
        whole.Width(new string(Ascii.Select(c => (char)c).ToArray()), px, 0);
        using var asked = GlyphFont.Rasterise(FontFile, px, Ascii)!;
        const int MW = 1400, MH = 160;
        var a = new float[MW * MH];
        var b = new float[MW * MH];
        foreach (var text in texts)
            foreach (var line in text.Split('\n'))
            {
                Assert.Equal(whole.Width(line, px, 1), asked.Width(line, px, 1));
                Array.Clear(a);
                Array.Clear(b);
                asked.Cover(line, 3, 2, px, 1, a, MW, MH);
                whole.Cover(line, 3, 2, px, 1, b, MW, MH);
                Assert.True(a.AsSpan().SequenceEqual(b), "the coverage of " + line);
            }
    }

    /// <summary>A tall outlined label painted a band of rows at a time is the label painted whole.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(32)]
    public void A_label_painted_in_bands_is_the_label_painted_whole(int band)
    {
        const int px = 61, w = 420, h = 260;
        using var face = GlyphFont.Rasterise(FontFile, px, Ascii)!;
        var lines = new[] { "Bubbles fall", "faster, gQ|" };
        var xs = new[] { 9, 30 };
        var ys = new[] { 8, 8 + 70 };
        var whole = new byte[w * h * 4];
        var banded = new byte[w * h * 4];
        new LabelPixels { BandRows = h }.Paint(face, lines, xs, ys, px, 0, true, 4.5f, w, h, whole);
        new LabelPixels { BandRows = band }.Paint(face, lines, xs, ys, px, 0, true, 4.5f, w, h, banded);
        Assert.Contains(whole, b => b == 255);
        Assert.Equal(whole, banded);
    }

    private static unsafe GlyphInfo* LoadFontData(int px)
    {
        fixed (int* cps = Ascii)
            return Raylib.LoadFontData(FontFile.Data, FontFile.Length, px, cps, Ascii.Length, FontType.Default);
    }

    private const int W = 60, H = 70, Left = 20, Top = 10;

    private static byte[] PaintI(bool outline, Color? outlineColor = null)
    {
        using var face = GlyphFont.Rasterise(FontFile, 48, Ascii)!;
        var rgba = new byte[W * H * 4];
        new LabelPixels().Paint(face, new[] { "I" }, new[] { Left }, new[] { Top }, 48, 0, outline, 3.5f, W, H, rgba, outlineColor);
        return rgba;
    }

    /// <summary>The style's outline colour is what the ring shows; the text stays white over it.</summary>
    [Theory]
    [InlineData(255, 140, 0, 255)]
    [InlineData(40, 90, 200, 128)]
    public void The_outline_is_painted_in_the_colour_given(byte r, byte g, byte b, byte a)
    {
        var pic = PaintI(true, new Color(r, g, b, a));
        var plain = PaintI(false);
        var inside = new List<(int x, int y)>();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (At(plain, x, y).a == 255) inside.Add((x, y));
        int x0 = inside.Min(p => p.x), x1 = inside.Max(p => p.x), y0 = inside.Min(p => p.y);
        int mid = (y0 + inside.Max(p => p.y)) / 2;
        Assert.Equal((255, 255, 255, 255), At(pic, (x0 + x1) / 2, mid));
        // Off the bar's corner only the diagonal copy reaches: the colour at its own alpha, premultiplied.
        var (pr, pg, pb, pa) = At(pic, x0 - 3, y0 - 3);
        Assert.InRange(pa, a * 0.94 - 2, a * 1.06 + 2);
        foreach (var (got, want) in new[] { (pr, r), (pg, g), (pb, b) })
            Assert.InRange(got, want * pa / 255.0 - 2, want * pa / 255.0 + 2);
    }

    private static (int r, int g, int b, int a) At(byte[] rgba, int x, int y)
    {
        int i = (y * W + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void An_outlined_label_is_white_text_in_a_ring_of_shade_and_clear_elsewhere()
    {
        var pic = PaintI(outline: true);
        var plain = PaintI(outline: false);
        // Premultiplied grey everywhere: no colour brighter than its own coverage.
        for (int i = 0; i < pic.Length; i += 4)
        {
            Assert.True(pic[i] == pic[i + 1] && pic[i] == pic[i + 2], "a grey label");
            Assert.True(pic[i] <= pic[i + 3], "premultiplied");
        }
        // The bar of the I, found in the plain picture: its fully covered pixels.
        var inside = new List<(int x, int y)>();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (At(plain, x, y).a == 255) inside.Add((x, y));
        Assert.NotEmpty(inside);
        int x0 = inside.Min(p => p.x), x1 = inside.Max(p => p.x), y0 = inside.Min(p => p.y);
        int mid = (y0 + inside.Max(p => p.y)) / 2;
        Assert.Equal((255, 255, 255, 255), At(pic, (x0 + x1) / 2, mid));
        // Three pixels out from either side of the bar, three of the eight copies overlap: dark,
        // nearly opaque, no white in it.
        foreach (var x in new[] { x0 - 3, x1 + 3 })
        {
            var (r, _, _, a) = At(pic, x, mid);
            Assert.InRange(a, 240, 255);
            Assert.Equal(0, r);
            Assert.Equal(0, At(plain, x, mid).a);
        }
        // Off the bar's corner only the diagonal copy reaches: the shade's own 0.8.
        Assert.InRange(At(pic, x0 - 3, y0 - 3).a, 195, 213);
        Assert.InRange(At(pic, x1 + 3, y0 - 3).a, 195, 213);
        // Beyond the outline's reach, and in the corners, nothing.
        Assert.Equal(0, At(pic, x0 - 7, mid).a);
        Assert.Equal(0, At(pic, x1 + 7, mid).a);
        Assert.Equal((0, 0, 0, 0), At(pic, 0, 0));
        Assert.Equal((0, 0, 0, 0), At(pic, W - 1, H - 1));
        // The plain label has no shade at all.
        for (int i = 0; i < plain.Length; i += 4) Assert.Equal(plain[i + 3], plain[i]);
    }

    [Fact]
    public async Task The_first_screen_is_painted_off_the_window_thread_and_without_a_face_waits_for_the_window()
    {
        SceneCatalog.RegisterAll();
        var menu = World.Build(SceneCatalog.FirstScene);
        var shown = new List<Text>();
        var hidden = new List<Text>();
        void Walk(GameObject o, bool on)
        {
            on &= o.ActiveSelf;
            foreach (var c in o.Components) if (c is Text t && t.text.Length > 0 && t.color.a > 0) (on && t.enabled ? shown : hidden).Add(t);
            foreach (var k in o.Children) Walk(k, on);
        }
        foreach (var o in menu) Walk(o, true);
        var view = Viewport.Fit(540, 960);

        var ahead = await Task.Run(() => LabelTextures.Prepare(menu, view, new FontShelf(FontPath)));
        // The pages the menu opens on top are painted when they are shown.
        Assert.NotEmpty(hidden);
        Assert.Equal(shown.Count, ahead.labels.Count);
        Assert.All(shown, t => Assert.True(ahead.labels.ContainsKey(t)));
        var title = ahead.labels.Single(kv => kv.Key.name == "title").Value;
        Assert.NotNull(title.ahead);
        Assert.Equal(title.width * title.height * 4, title.ahead!.Length);
        Assert.Contains(title.ahead.Span.ToArray(), b => b == 255);   // white text in it

        // The window closes before the first frame: every picture painted ahead is freed, once.
        var pictures = ahead.labels.Values.Select(l => l.ahead!).ToList();
        Assert.All(pictures, p => Assert.False(p.Freed));
        var textures = new LabelTextures(ahead);
        textures.Dispose();
        Assert.All(pictures, p => Assert.True(p.Freed));
        Assert.All(ahead.labels.Values, l => Assert.Null(l.ahead));
        pictures[0].Dispose();   // a second free does nothing
        Assert.True(pictures[0].Freed);

        // No TrueType face: nothing is painted ahead, and nothing is thrown.
        var none = await Task.Run(() => LabelTextures.Prepare(menu, view, new FontShelf(null)));
        Assert.Empty(none.labels);
    }
}
