using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Desktop.Labels;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Space;
using Bubbles.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Bubbles.Platform.Core.Color;
using Image = Bubbles.Platform.UI.Image;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// Step 7 of a frame: the background, the world's shapes through the main camera from far to
/// near, then every canvas in tree order. Allocates nothing per frame once texts and pictures
/// have been seen.
/// </summary>
internal sealed class FramePainter : IDisposable
{
    private readonly List<ShapeRenderer> shapes = new();
    private readonly List<Drawn> order = new();
    private readonly List<Drawn> drawnPool = new();
    private readonly List<Canvas> canvases = new();
    private readonly LabelTextures text;

    /// <param name="ahead">The first scene's labels, painted while the window opened, if they were.</param>
    public FramePainter(PaintedLabels? ahead = null) => text = new LabelTextures(ahead);

    /// <summary>See <see cref="LabelTextures.Report"/>.</summary>
    public Action<Text, Rectangle, int, int, float, float>? TextReport
    {
        set => text.Report = value;
    }
    private readonly ShapeTextures shapeTextures = new();
    private readonly PictureTextures pictures = new();
    private long frame;
    private Shader flat;

    // Pooled: a frame allocates nothing.
    private sealed class Drawn
    {
        public ShapeRenderer shape = null!;
        public ShapeLook look = null!;
        public Vector2 at;
        public float radius, depth;
    }

    private static readonly Comparison<Drawn> FarFirst = (a, b) => b.depth.CompareTo(a.depth);

    /// <summary>
    /// The frame is first written down as a list of quads (label textures are painted then).
    /// Where the window keeps its back buffer from frame to frame, only the tiles where that
    /// list differs from the lists of the frames since are drawn again: an idle menu, where a
    /// few faint discs drift, redraws a small part of the screen. Where that is not known, the
    /// frame is drawn the same way into a canvas of the painter's own (see
    /// <see cref="FrameCanvas"/>), copied whole to the back buffer. When most of the screen
    /// changes, the whole frame is drawn.
    /// </summary>
    public void Draw(World world, in Viewport view)
    {
        frame++;
        text.BeginFrame();
        (before, now) = (now, before);
        now.Clear();
        cover = -1;
        CollectShapes(world, view);
        focusRing = UiFocus.Shown;
        CollectCanvases(world, view);
        CollectPointers(view);
        // Under a full-screen picture (an advert) the scene behind neither shows nor changes a tile.
        if (cover > 0) now.HideBefore(cover);

        int w = GetRenderWidth(), h = GetRenderHeight();
        var cam = Camera.main;
        var (skyTop, skyBottom) = cam == null ? (Bars, Bars) : (Opaque(cam.skyTop), Opaque(cam.skyBottom));
        // The sky is under every quad and no quad itself: a new sky is a new frame.
        bool moved = view.X != drawnView.X || view.Y != drawnView.Y || view.Width != drawnView.Width ||
                     view.Height != drawnView.Height || w != screenW || h != screenH ||
                     !Same(skyTop, this.skyTop) || !Same(skyBottom, this.skyBottom);
        this.skyTop = skyTop;
        this.skyBottom = skyBottom;
        drawnView = view;
        screenW = w;
        screenH = h;
        if (moved) tiles.Reset(w, h);
        tiles.Begin();
        if (moved) tiles.MarkAll();
        else tiles.Compare(before.Visible, now.Visible);
        age ??= new BufferAge();
        bool onCanvas = UseCanvas(w, h);
        // The buffer drawn into lacks what changed in every frame since it was drawn.
        int bufferAge = onCanvas ? (canvas!.Kept ? 1 : 0) : age.Now(corner, w, h);
        if (!tiles.SinceFrames(bufferAge)) tiles.MarkAll();

        bool inPart = tiles.Marked * 4 < tiles.Total * 3;
        if (onCanvas) { canvas!.Begin(); drawingOnCanvas = true; }
        if (!inPart) PaintAll(view);
        else if (tiles.Marked > 0)
        {
            tiles.Rectangles(rects, new PixelRect(view.X, view.Y, view.Width, view.Height));
            for (int i = 0; i < rects.Count; i++) Paint(rects[i], view);
        }
        if (onCanvas) { drawingOnCanvas = false; canvas!.End(); }
        Check?.Compare(this, view, inPart, now.Hidden, age);
        if (!onCanvas) age.End(corner);
        if ((frame & 255) == 0) Sweep();
    }

    private static readonly RColor Bars = new(4, 8, 16, 255);
    private RColor skyTop, skyBottom;

    private static RColor Opaque(Color c) => new(c.r, c.g, c.b, (byte)255);

    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    private QuadList before = new(), now = new();
    private readonly DirtyTiles tiles = new();
    private readonly List<PixelRect> rects = new();
    private BufferAge? age;
    private readonly CornerPixel corner = new();
    private Viewport drawnView;
    private int screenW, screenH;
    private FrameCanvas? canvas;
    private bool canvasTried, drawingOnCanvas;

    /// <summary>
    /// Whether this frame is drawn into the canvas: where the back buffer's age is not known,
    /// unless the driver cannot make one (or BUBBLES_CANVAS=0 says not to).
    /// </summary>
    private bool UseCanvas(int w, int h)
    {
        if (age!.Known) return false;
        // A minimised window may have no pixels: nothing to draw into, and no fault of the driver's.
        if (w < 1 || h < 1) return false;
        if (canvas == null)
        {
            if (canvasTried) return false;
            canvasTried = true;
            if (Environment.GetEnvironmentVariable("BUBBLES_CANVAS") == "0")
            {
                Log.Info("drawing every frame whole");
                return false;
            }
            canvas = new FrameCanvas();
            if (canvas.Fit(w, h))
            {
                Log.Info("drawing what changes into a canvas, copied whole to the window each frame" +
                         (canvas.BlueFirst ? "" : " (stored in raylib's byte order)"));
                return true;
            }
        }
        else if (canvas.Fit(w, h)) return true;
        Log.Warning("the window's canvas could not be made: drawing every frame whole");
        canvas.Dispose();
        canvas = null;
        return false;
    }

    /// <summary>
    /// The quads that touch this part of the screen, over the sky, clipped to it; those hidden
    /// under a quad that covers the view, and the sky, only when <paramref name="hidden"/> asks.
    /// </summary>
    private void Paint(in PixelRect part, in Viewport view, bool hidden = false)
    {
        if (drawingOnCanvas) FrameCanvas.Clip(part);
        else BeginScissorMode(part.X, part.Y, part.Width, part.Height);
        if (hidden || cover < 0) DrawSky(view);
        // One blending for all that follows: every texture holds premultiplied colour, so no
        // draw breaks raylib's batch to switch.
        BeginBlendMode(BlendMode.AlphaPremultiply);
        var quads = hidden ? now.Items : now.Visible;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if (part.Overlaps(q.Dest)) DrawTexturePro(q.Texture, q.Source, q.Dest, Vector2.Zero, 0, q.Tint);
        }
        EndBlendMode();
        if (drawingOnCanvas) FrameCanvas.Unclip();
        else EndScissorMode();
    }

    /// <summary>The whole frame drawn anew over what the back buffer holds (with what is hidden, to check it is).</summary>
    internal void PaintAll(in Viewport view, bool hidden = false)
    {
        ClearBackground(Bars);
        Paint(new PixelRect(view.X, view.Y, view.Width, view.Height), view, hidden);
    }

    /// <summary>The index in <see cref="now"/> of the last opaque quad over the whole view, or -1.</summary>
    private int cover;

    /// <summary>Whether the rectangle takes in the centre of every pixel of the view.</summary>
    private static bool Covers(in Rectangle r, in Viewport view) =>
        r.X < view.X + 0.5f && r.Y < view.Y + 0.5f &&
        r.X + r.Width > view.X + view.Width - 0.5f && r.Y + r.Height > view.Y + view.Height - 0.5f;

    /// <summary>Set from the environment (BUBBLES_PAINT_CHECK=1): every frame is also drawn whole and compared.</summary>
    internal PaintCheck? Check = Environment.GetEnvironmentVariable("BUBBLES_PAINT_CHECK") == "1" ? new PaintCheck() : null;

    private const string FlatFragment =
        "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n";

    /// <summary>
    /// The sky covers every pixel, so it is drawn the cheapest way a software renderer knows:
    /// opaque, without blending, by a shader that only passes the colour on (no texture read).
    /// The first frame draws it like every other quad instead (the same pixels), so compiling
    /// that shader does not hold up the first sight of the game.
    /// </summary>
    private void DrawSky(in Viewport view)
    {
        if (flat.Id == 0 && frame > 1) flat = LoadShaderFromMemory(null, FlatFragment);
        if (flat.Id == 0)
        {
            BeginBlendMode(BlendMode.AlphaPremultiply);
            DrawRectangleGradientV(view.X, view.Y, view.Width, view.Height, skyTop, skyBottom);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        BeginShaderMode(flat);
        DrawRectangleGradientV(view.X, view.Y, view.Width, view.Height, skyTop, skyBottom);
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    // ---- world ----

    private void CollectShapes(World world, in Viewport view)
    {
        var cam = Camera.main;
        if (cam == null) return;
        shapes.Clear();
        world.CollectAll(shapes);
        order.Clear();
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!s.isActiveAndEnabled || !s.gameObject.Exists || s.look is not ShapeLook look) continue;
            var p = cam.WorldToScreenPoint(s.transform.position);
            if (p.Z <= 0.01f) continue;   // behind the camera
            float r = s.WorldRadius * cam.PixelsPerUnitAt(p.Z);
            if (r < 0.25f) continue;
            if (order.Count == drawnPool.Count) drawnPool.Add(new Drawn());
            var d = drawnPool[order.Count];
            d.shape = s;
            d.look = look;
            d.at = view.ToWindow(p.X, p.Y);
            d.radius = r;
            d.depth = p.Z;
            order.Add(d);
        }
        order.Sort(FarFirst);
        for (int i = 0; i < order.Count; i++)
        {
            var d = order[i];
            var tex = shapeTextures.For(d.shape, d.look, d.radius, out var tint);
            float r = d.radius;
            var at = d.at;
            if (d.look.WholePixels) at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            now.Add(tex, 0, new Rectangle(0, 0, tex.Width, tex.Height),
                new Rectangle(at.X - r, at.Y - r, 2 * r, 2 * r), tint);
            d.shape = null!;   // the pool keeps no removed object alive
            d.look = null!;
        }
        shapes.Clear();
        order.Clear();
    }

    // ---- canvas ----

    private void CollectCanvases(World world, in Viewport view)
    {
        canvases.Clear();
        world.CollectAll(canvases);
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled) CollectTree(canvases[i].gameObject, view);
        canvases.Clear();
    }

    /// <summary>Parents before children, siblings in order: later draws on top, as buttons are picked.</summary>
    private void CollectTree(GameObject o, in Viewport view)
    {
        if (!o.ActiveSelf || !o.Exists) return;
        var comps = o.Components;
        Button? button = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && b.enabled) { button = b; break; }
        bool imageDrawn = false;
        float corner = -1;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Image img && img.enabled)
            {
                AddImage(img, button, view);
                if (!imageDrawn) corner = img.cornerRadius;
                imageDrawn = true;
            }
        if (button != null && !imageDrawn && button.IsPressedDown)
            AddRect(Rect(button, view), new RColor(0, 0, 0, 60));
        if (button != null && button == focusRing) AddFocusRing(button, corner, view);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Text t && t.enabled) text.Add(t, view, now);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) CollectTree(kids[i], view);
    }

    private Button? focusRing;

    private static readonly RColor PointerRim = new(8, 16, 32, 200);
    private const float PointerRadius = 44, PointerBand = 11;   // canvas units

    /// <summary>
    /// Pointers the system draws no cursor for (see <see cref="PointerMark"/>), over everything: a
    /// bright ring with a dark rim that reads on any colour, filled while its button is held.
    /// </summary>
    private void CollectPointers(in Viewport view)
    {
        if (FocusLook.Ring == null) return;
        var marks = PointerMark.All;
        float k = view.CanvasScale;
        for (int i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            if (!m.Visible) continue;
            var at = view.ToWindow(m.Position.X, m.Position.Y);
            float r = PointerRadius * k, band = MathF.Max(2f, PointerBand * k), rim = MathF.Max(1f, 2.5f * k);
            Circle(at, r + rim, band + 2 * rim, PointerRim);
            Circle(at, r, band, TextureUpload.Premultiplied(FocusLook.Ink));
            if (m.Pressed) Circle(at, r - band, r - band, TextureUpload.Premultiplied(new Color(255, 255, 255, 170)));
        }
    }

    /// <summary>A ring of this band round a centre (a band as wide as the radius fills it).</summary>
    private void Circle(Vector2 at, float radius, float band, RColor color)
    {
        int step = Math.Clamp((int)MathF.Round(band / radius * FocusLook.Steps), 1, FocusLook.Steps);
        NineSlices(FocusLook.Ring!(step), new Rectangle(at.X - radius, at.Y - radius, 2 * radius, 2 * radius), radius, color, false);
    }

    /// <summary>
    /// The keyboard's focus (see <see cref="FocusLook"/>): a ring just outside the button, round
    /// where the button is (a button whose picture has square corners, such as a round switch's,
    /// gets a round ring).
    /// </summary>
    private void AddFocusRing(Button b, float cornerRadius, in Viewport view)
    {
        if (FocusLook.Ring == null) return;
        var r = Rect(b, view);
        float k = view.CanvasScale;
        float grow = (FocusLook.Gap + FocusLook.Thickness) * k;
        var ring = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        float radius = MathF.Min((cornerRadius > 0 ? cornerRadius * k : MathF.Min(r.Width, r.Height) * 0.5f) + grow,
            MathF.Min(ring.Width, ring.Height) * 0.5f);
        float thickness = MathF.Max(2f, FocusLook.Thickness * k);
        int step = Math.Clamp((int)MathF.Round(thickness / radius * FocusLook.Steps), 1, FocusLook.Steps);
        NineSlices(FocusLook.Ring(step), ring, radius, TextureUpload.Premultiplied(FocusLook.Ink), false);
    }

    internal static Rectangle Rect(Widget w, in Viewport view)
    {
        var c = view.CanvasToWindow(w.CanvasCenter);
        float k = view.CanvasScale;
        return new Rectangle(c.X - w.size.X * 0.5f * k, c.Y - w.size.Y * 0.5f * k, w.size.X * k, w.size.Y * k);
    }

    private void AddImage(Image img, Button? button, in Viewport view)
    {
        var c = img.color;
        if (button != null)
        {
            if (!button.interactable) c = Greyed(c);
            else if (button.IsPressedDown) c = c.Scaled(0.78f);
            else if (button.IsHovered || button == focusRing) c = Lighter(c);
        }
        var r = Rect(img, view);
        if (img.sprite != null)
        {
            var tex = pictures.For(img.sprite, frame, out long stamp);
            if (c.a == 255 && Covers(r, view) && pictures.Opaque(img.sprite)) cover = now.Count;
            now.Add(tex, stamp, new Rectangle(0, 0, tex.Width, tex.Height), r, TextureUpload.Premultiplied(c));
            return;
        }
        float radius = img.cornerRadius * view.CanvasScale;
        float shortSide = MathF.Min(r.Width, r.Height);
        if (img.corners != null && radius > 0.5f && shortSide > 1f)
            RoundedRect(img.corners, r, radius, TextureUpload.Premultiplied(c));
        else
        {
            if (c.a == 255 && Covers(r, view)) cover = now.Count;
            AddRect(r, TextureUpload.Premultiplied(c));
        }
    }

    /// <summary>
    /// A rectangle with rounded corners as nine quads: the corners' picture's quadrants at the
    /// corners, its middle pixels stretched between.
    /// </summary>
    private void RoundedRect(Picture corners, Rectangle r, float radius, RColor color) => NineSlices(corners, r, radius, color, true);

    /// <summary>As <see cref="RoundedRect"/>, or without the middle (for a ring, whose middle is empty).</summary>
    private void NineSlices(Picture corners, Rectangle r, float radius, RColor color, bool middle)
    {
        var tex = pictures.For(corners, frame, out long stamp);
        float k = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        float qw = tex.Width / 2f, qh = tex.Height / 2f;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        float iw = r.Width - 2 * k, ih = r.Height - 2 * k;
        now.Add(tex, stamp, new Rectangle(0, 0, qw, qh), new Rectangle(x0, y0, k, k), color);
        now.Add(tex, stamp, new Rectangle(qw, 0, qw, qh), new Rectangle(x1 - k, y0, k, k), color);
        now.Add(tex, stamp, new Rectangle(0, qh, qw, qh), new Rectangle(x0, y1 - k, k, k), color);
        now.Add(tex, stamp, new Rectangle(qw, qh, qw, qh), new Rectangle(x1 - k, y1 - k, k, k), color);
        if (iw > 0)
        {
            now.Add(tex, stamp, new Rectangle(qw - 1, 0, 2, qh), new Rectangle(x0 + k, y0, iw, k), color);
            now.Add(tex, stamp, new Rectangle(qw - 1, qh, 2, qh), new Rectangle(x0 + k, y1 - k, iw, k), color);
        }
        if (ih > 0)
        {
            now.Add(tex, stamp, new Rectangle(0, qh - 1, qw, 2), new Rectangle(x0, y0 + k, k, ih), color);
            now.Add(tex, stamp, new Rectangle(qw, qh - 1, qw, 2), new Rectangle(x1 - k, y0 + k, k, ih), color);
        }
        if (middle && iw > 0 && ih > 0)
            now.Add(tex, stamp, new Rectangle(qw - 1, qh - 1, 2, 2), new Rectangle(x0 + k, y0 + k, iw, ih), color);
    }

    /// <summary>A plain rectangle: raylib's one white pixel, stretched and tinted.</summary>
    private void AddRect(Rectangle r, RColor premultiplied)
    {
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        now.Add(white, 0, new Rectangle(0, 0, 1, 1), r, premultiplied);
    }

    /// <summary>A seventh of the way to white: the button the pointer rests on, lit but still its colour.</summary>
    private static Color Lighter(Color c) =>
        new((byte)(c.r + (255 - c.r) / 7), (byte)(c.g + (255 - c.g) / 7), (byte)(c.b + (255 - c.b) / 7), c.a);

    private static Color Greyed(Color c)
    {
        byte g = (byte)((c.r * 30 + c.g * 59 + c.b * 11) / 100);
        g = (byte)((g + 128) / 2);
        return new Color(g, g, g, (byte)(c.a * 0.6f));
    }

    private void Sweep()
    {
        pictures.Sweep(frame);
        text.Sweep();
    }

    public void Dispose()
    {
        pictures.Dispose();
        text.Dispose();
        shapeTextures.Dispose();
        if (flat.Id != 0 && flat.Id != Rlgl.GetShaderIdDefault()) UnloadShader(flat);
        canvas?.Dispose();
        Check?.Dispose();
    }
}
