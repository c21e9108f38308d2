using Bubbles.Platform.Core;
using Bubbles.Platform.Desktop.Drawing;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop.Labels;

/// <summary>
/// Labels: each is painted, with its outline, into a texture of its own when its text or its
/// size changes (on the CPU, see <see cref="LabelPixels"/>), and drawn as one quad in every
/// other frame; its colour is the quad's tint. Glyphs come from a TrueType font rasterised at
/// exactly the pixel sizes drawn, never scaled (raylib's own pixel font, scaled, when there is none).
/// </summary>
internal sealed class LabelTextures : IDisposable
{
    private readonly FontShelf fonts;
    private readonly Dictionary<Text, Label> labels;
    private readonly List<Text> gone = new();
    /// <summary>
    /// Textures of labels whose scene has gone, kept for a scene that shows the same text in the
    /// same box again (back to the menu): that scene's first frame then paints none of them.
    /// </summary>
    private readonly List<Label> spares = new();
    private long spareBytes;
    private const long SpareBudget = 4 << 20;
    private readonly LabelPixels raster = new();
    private byte[]? pixels;   // made when a label is first painted in a frame, not ahead
    private long frame;

    internal sealed class Label
    {
        public string source = "";
        public int px;              // asked for; the fitted size may be smaller
        public bool outline;
        public float boxW, boxH;
        public FittedText fit = null!;
        public Texture2D texture;
        public int width, height;   // of the picture, in pixels (the texture may be larger)
        public int pad;             // outline room on each side
        public float widest;        // of its lines
        public float textW, textH;  // as measured, outline included
        public AheadPicture? ahead; // painted on a worker, not yet uploaded
        public long used;
        public long stamp;          // of the texture's last painting
        public TextAlign align;

        /// <summary>Whether this picture is the one <paramref name="t"/> would be painted as, in this box at this size.</summary>
        public bool Shows(Text t, int px, Rectangle box) =>
            texture.Id != 0 && ahead == null && fit != null && fit.Size >= 1 && Same(t, px, box);

        /// <summary>Whether it was painted for this text, look, box and size.</summary>
        public bool Same(Text t, int px, Rectangle box) =>
            this.px == px && outline == t.outline && boxW == box.Width && boxH == box.Height && align == t.align &&
            (ReferenceEquals(source, t.text) || string.Equals(source, t.text, StringComparison.Ordinal));

        public long Bytes => (long)texture.Width * texture.Height * 4;

        /// <summary>
        /// Fits the text at this size into this box, measures it and paints its picture into
        /// <paramref name="into"/>, made larger when it must be; false when no size fits.
        /// </summary>
        public bool Make(Text t, int px, Rectangle box, FontShelf fonts, LabelPixels raster, ref byte[]? into)
        {
            if (Lay(t, px, box, fonts) is not GlyphFont font) return false;
            int bytes = width * height * 4;
            if (into == null || into.Length < bytes) into = new byte[bytes];
            Paint(t, font, fonts, raster, into);
            return true;
        }

        /// <summary>As <see cref="Make"/>, into a picture of its own outside the managed heap, to be uploaded later.</summary>
        public bool MakeAhead(Text t, int px, Rectangle box, FontShelf fonts, LabelPixels raster)
        {
            if (Lay(t, px, box, fonts) is not GlyphFont font) return false;
            ahead = new AheadPicture(width * height * 4);
            Paint(t, font, fonts, raster, ahead.Span);
            return true;
        }

        /// <summary>Drops the picture painted ahead, if it was never uploaded.</summary>
        public void DropAhead()
        {
            ahead?.Dispose();
            ahead = null;
        }

        /// <summary>The face to paint with once the text is fitted and measured; null when no size fits.</summary>
        private GlyphFont? Lay(Text t, int px, Rectangle box, FontShelf fonts)
        {
            Fit(t, px, box.Width, box.Height, fonts);
            if (fit.Size < 1) return null;
            var font = fonts.Face(fit.Size, FontShelf.NeedsWide(t.text));
            Measure(t, font, fonts);
            return font;
        }

        /// <summary>The lines and size in the box, measured with the font at each size tried.</summary>
        private void Fit(Text t, int px, float boxW, float boxH, FontShelf fonts)
        {
            source = t.text;
            this.px = px;
            outline = t.outline;
            align = t.align;
            this.boxW = boxW;
            this.boxH = boxH;
            fit = TextFit.Fit(t.text, boxW, boxH, px, t.outline, fonts.Measurer);
        }

        /// <summary>The widths of the lines: the picture's size and the outline's room.</summary>
        private void Measure(Text t, GlyphFont font, FontShelf fonts)
        {
            int size = fit.Size;
            float o = LabelStyle.OutlineAt(size);
            var lines = fit.Lines;
            widest = 0;
            for (int i = 0; i < lines.Length; i++) widest = MathF.Max(widest, font.Width(lines[i], size, size * fonts.SpacingPerPx));
            float rim = t.outline ? 2 * o : 0f;
            textW = widest + rim;
            textH = TextFit.BlockHeight(lines.Length, size) + rim;
            pad = LabelStyle.Padding(size, t.outline);
            width = Math.Max(1, (int)MathF.Ceiling(widest) + 2 * pad);
            height = Math.Max(1, (int)MathF.Ceiling(TextFit.BlockHeight(lines.Length, size)) + 2 * pad);
        }

        /// <summary>The text in white over its outline, premultiplied, into <paramref name="into"/>.</summary>
        private void Paint(Text t, GlyphFont font, FontShelf fonts, LabelPixels raster, Span<byte> into)
        {
            int size = fit.Size;
            var lines = fit.Lines;
            var (xs, ys) = raster.Places(lines.Length);
            float spacing = size * fonts.SpacingPerPx;
            float advance = size * LabelStyle.LineAdvance;
            float y = pad;
            for (int i = 0; i < lines.Length; i++, y += advance)
            {
                float lw = font.Width(lines[i], size, spacing);
                float x = pad + t.align switch
                {
                    TextAlign.Left => 0,
                    TextAlign.Right => widest - lw,
                    _ => (widest - lw) * 0.5f,
                };
                xs[i] = (int)MathF.Round(x);
                ys[i] = (int)MathF.Round(y);
            }
            raster.Paint(font, lines, xs, ys, size, spacing, t.outline, LabelStyle.OutlineAt(size), width, height, into);
        }
    }

    /// <summary>
    /// Fits and paints the labels these objects show for this view, on whatever thread calls it
    /// (no GPU is involved); the painter that gets the result uploads them in its first frame.
    /// Text the scene sets or shows later is painted when drawn.
    /// </summary>
    public static PaintedLabels Prepare(IReadOnlyList<GameObject> scene, in Viewport view) => Prepare(scene, view, new FontShelf());

    internal static PaintedLabels Prepare(IReadOnlyList<GameObject> scene, in Viewport view, FontShelf fonts)
    {
        fonts.OffWindow = true;
        var ahead = new PaintedLabels(fonts);
        try { PaintAll(scene, view, ahead); }
        catch (FontShelf.NotReady) { }   // no face to paint with: the labels wait for the window
        ahead.fonts.OffWindow = false;
        return ahead;
    }

    private static void PaintAll(IReadOnlyList<GameObject> scene, in Viewport view, PaintedLabels ahead)
    {
        using var raster = new LabelPixels();
        var stack = new Stack<GameObject>();
        for (int i = scene.Count - 1; i >= 0; i--) stack.Push(scene[i]);
        while (stack.Count > 0 && ahead.fonts.HasFace)
        {
            var o = stack.Pop();
            // A page the first screen hides is painted when it is shown.
            if (!o.ActiveSelf) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Text t || !t.enabled || PixelSize(t, view) is not int px) continue;
                var lab = new Label();
                if (lab.MakeAhead(t, px, FrameQuads.Rect(t, view), ahead.fonts, raster)) ahead.labels[t] = lab;
            }
            var kids = o.Children;
            for (int i = kids.Count - 1; i >= 0; i--) stack.Push(kids[i]);
        }
    }

    /// <param name="ahead">The first scene's labels and faces, made ahead, if they were.</param>
    public LabelTextures(PaintedLabels? ahead = null)
    {
        fonts = ahead?.fonts ?? new FontShelf();
        labels = ahead?.labels ?? new Dictionary<Text, Label>();
    }

    public void BeginFrame() => frame++;

    /// <summary>The label's quad, its texture painted anew first when its text or size changed.</summary>
    public unsafe void Add(Text t, in Viewport view, QuadList into)
    {
        if (PixelSize(t, view) is not int px) return;
        var box = FrameQuads.Rect(t, view);
        var lab = LabelOf(t, px, box);
        lab.used = frame;
        if ((lab.texture.Id == 0 && lab.ahead == null) || !lab.Same(t, px, box))
        {
            lab.DropAhead();
            if (!lab.Make(t, px, box, fonts, raster, ref pixels)) return;
            Upload(lab, t, pixels!);   // made by Make
        }
        else if (lab.ahead != null)
        {
            Upload(lab, t, lab.ahead.Data);
            lab.DropAhead();   // the texture holds it now
        }
        if (lab.fit.Size < 1) return;

        float blockH = TextFit.BlockHeight(lab.fit.Lines.Length, lab.fit.Size);
        float inner = lab.width - 2 * lab.pad;
        float rim = t.outline ? LabelStyle.OutlineAt(lab.fit.Size) : 0f;   // the outline stays inside the box too
        float x = t.align switch
        {
            TextAlign.Left => box.X + rim,
            TextAlign.Right => box.X + box.Width - inner - rim,
            _ => box.X + (box.Width - inner) * 0.5f,
        };
        float y = box.Y + (box.Height - blockH) * 0.5f;
        var dest = new Rectangle(MathF.Round(x) - lab.pad, MathF.Round(y) - lab.pad, lab.width, lab.height);
        // The texture holds premultiplied colour, so the tint is premultiplied too. A texture
        // kept from a larger label holds this one in its top-left corner.
        into.Add(lab.texture, lab.stamp, new Rectangle(0, 0, lab.width, lab.height), dest, TextureUpload.Premultiplied(t.color));
    }

    /// <summary>The pixel size a label is asked for in this view; null when it shows nothing.</summary>
    private static int? PixelSize(Text t, in Viewport view)
    {
        if (t.text.Length == 0 || t.color.a == 0) return null;
        int px = LabelStyle.PixelSize(t.fontSize, view.CanvasScale);
        return px < 1 ? null : px;
    }

    private Label LabelOf(Text t, int px, Rectangle box)
    {
        if (!labels.TryGetValue(t, out var lab))
        {
            var kept = Reused(t, px, box);
            // Told as if painted: a report lists every label each scene draws.
            if (kept != null) Report?.Invoke(t, new Rectangle(0, 0, kept.boxW, kept.boxH), kept.px, kept.fit.Size, kept.textW, kept.textH);
            lab = kept ?? new Label();
            labels[t] = lab;
        }
        return lab;
    }

    /// <summary>A label of a scene that has gone whose picture this new label would paint again, taken over; or null.</summary>
    private Label? Reused(Text t, int px, Rectangle box)
    {
        for (int i = 0; i < spares.Count; i++)
        {
            if (!spares[i].Shows(t, px, box)) continue;
            var lab = spares[i];
            spares.RemoveAt(i);
            spareBytes -= lab.Bytes;
            return lab;
        }
        // Not swept yet: the scene went within the last few seconds.
        foreach (var kv in labels)
        {
            if (!kv.Key.removed || !kv.Value.Shows(t, px, box)) continue;
            labels.Remove(kv.Key);
            return kv.Value;
        }
        return null;
    }

    /// <summary>
    /// Told of every label drawn anew: the label, its box, the size asked for and the size drawn,
    /// and the width and height of the text as the font measures the lines drawn, outline included.
    /// </summary>
    public Action<Text, Rectangle, int, int, float, float>? Report;

    /// <summary>The label's picture into its texture: a new texture only when the size no longer suits.</summary>
    private unsafe void Upload(Label lab, Text t, byte[] picture)
    {
        fixed (byte* p = picture) Upload(lab, t, p);
    }

    private unsafe void Upload(Label lab, Text t, byte* p)
    {
        Report?.Invoke(t, new Rectangle(0, 0, lab.boxW, lab.boxH), lab.px, lab.fit.Size, lab.textW, lab.textH);
        int w = lab.width, h = lab.height;
        var tex = lab.texture;
        if (tex.Id == 0 || tex.Width < w || tex.Height < h || tex.Width > 2 * w || tex.Height > 2 * h)
        {
            if (tex.Id != 0) UnloadTexture(tex);
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            lab.texture = LoadTextureFromImage(img);   // copies the pixels
            SetTextureFilter(lab.texture, TextureFilter.Bilinear);
            SetTextureWrap(lab.texture, TextureWrap.Clamp);
        }
        else UpdateTextureRec(tex, new Rectangle(0, 0, w, h), p);
        lab.stamp = Stamps.Next();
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
            labels.Remove(gone[i]);
            lab.DropAhead();
            if (gone[i].removed && lab.fit != null && lab.fit.Size >= 1 && lab.texture.Id != 0 && lab.Bytes <= SpareBudget)
            {
                spares.Add(lab);
                spareBytes += lab.Bytes;
            }
            else if (lab.texture.Id != 0) UnloadTexture(lab.texture);
        }
        gone.Clear();
        // The oldest spares go first when they hold more than the budget.
        while (spareBytes > SpareBudget)
        {
            spareBytes -= spares[0].Bytes;
            UnloadTexture(spares[0].texture);
            spares.RemoveAt(0);
        }
        fonts.Trim();
    }

    public void Dispose()
    {
        foreach (var kv in labels)
        {
            kv.Value.DropAhead();
            if (kv.Value.texture.Id != 0) UnloadTexture(kv.Value.texture);
        }
        labels.Clear();
        for (int i = 0; i < spares.Count; i++) UnloadTexture(spares[i].texture);
        spares.Clear();
        raster.Dispose();
        fonts.Dispose();
    }
}
