using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Desktop.Labels;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Space;
using Bubbles.Platform.UI;
using Raylib_cs;
using Color = Bubbles.Platform.Core.Color;
using Image = Bubbles.Platform.UI.Image;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// A frame written down as a list of quads, back to front: the world's shapes through the main
/// camera from far to near, every canvas in tree order, then the pointer marks. Label and
/// picture textures are painted as they are first needed; nothing is allocated per frame once
/// they have been seen.
/// </summary>
internal sealed class FrameQuads : IDisposable
{
    private readonly List<ShapeRenderer> shapes = new();
    private readonly List<Drawn> order = new();
    private readonly List<Drawn> drawnPool = new();
    private readonly List<Canvas> canvases = new();
    private readonly LabelTextures text;
    private readonly ShapeTextures shapeTextures = new();
    private readonly PictureTextures pictures = new();
    private QuadList now = null!;
    private long frame;
    private Button? focusRing;

    /// <param name="ahead">The first scene's labels, painted while the window opened, if they were.</param>
    public FrameQuads(PaintedLabels? ahead) => text = new LabelTextures(ahead);

    /// <summary>See <see cref="LabelTextures.Report"/>.</summary>
    public Action<Text, Rectangle, int, int, float, float>? TextReport
    {
        set => text.Report = value;
    }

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
    /// The index in the list of the last opaque quad over the whole view, or -1: what is under it
    /// neither shows nor changes a tile.
    /// </summary>
    public int Cover { get; private set; }

    /// <summary>Writes this frame's quads into <paramref name="into"/>, which is empty.</summary>
    /// <param name="notes">False: a picture of the window is taken of this frame, which shows no <see cref="ScreenNote"/>.</param>
    public void Collect(World world, in Viewport view, QuadList into, long frame, bool notes = true)
    {
        this.frame = frame;
        now = into;
        text.BeginFrame();
        shapeTextures.BeginFrame();
        Cover = -1;
        // Over a watched run's bar, the run is drawn whole in the view above it.
        var field = view.Above(Canvas.BarBelow);
        CollectShapes(world, field);
        focusRing = UiFocus.Shown;
        CollectCanvases(world, field, view);
        CollectPointers(field);
        if (notes && ScreenNote.PictureKept is { Up: true } note) CollectTree(note.Root, view);
        focusRing = null;
    }

    /// <summary>Whether the rectangle takes in the centre of every pixel of the view.</summary>
    private static bool Covers(in Rectangle r, in Viewport view) =>
        r.X < view.X + 0.5f && r.Y < view.Y + 0.5f &&
        r.X + r.Width > view.X + view.Width - 0.5f && r.Y + r.Height > view.Y + view.Height - 0.5f;

    // ---- world ----

    private void CollectShapes(World world, in Viewport view)
    {
        var cam = Camera.main;
        if (cam == null) return;
        shapes.Clear();
        world.CollectAll(shapes);
        order.Clear();
        float kx = (float)view.Width / Camera.ViewportWidth, ky = (float)view.Height / Camera.ViewportHeight;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!s.isActiveAndEnabled || !s.gameObject.Exists || s.look is not ShapeLook look) continue;
            var p = cam.WorldToScreenPoint(s.transform.position);
            if (p.Z <= 0.01f) continue;   // behind the camera
            // The camera's pixels are the frame's (a watched run's are the recording's): scaled into the view.
            p.X *= kx;
            p.Y *= ky;
            float r = s.WorldRadius * cam.PixelsPerUnitAt(p.Z) * ky;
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
            if (d.look.WholePixels) at = Held(d.shape, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)));
            now.Add(tex, 0, new Rectangle(0, 0, tex.Width, tex.Height),
                new Rectangle(at.X - r, at.Y - r, 2 * r, 2 * r), tint);
            d.shape = null!;   // the pool keeps no removed object alive
            d.look = null!;
        }
        shapes.Clear();
        order.Clear();
    }

    /// <summary>See <see cref="PixelSteps"/>.</summary>
    private Vector2 Held(ShapeRenderer s, Vector2 at)
    {
        s.shownAt = s.shownFrame != frame - 1 ? at : PixelSteps.Next(s.shownAt, at, frame);
        s.shownFrame = frame;
        return s.shownAt;
    }

    // ---- canvas ----

    /// <summary>
    /// Every canvas in the field; when a bar outside the run leaves the field smaller than the
    /// view, the run's first, then the margins round the field cleared, then the bar's own in the
    /// whole view.
    /// </summary>
    private void CollectCanvases(World world, in Viewport field, in Viewport view)
    {
        canvases.Clear();
        world.CollectAll(canvases);
        bool split = field.Width != view.Width || field.Height != view.Height;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled && !(split && canvases[i].gameObject.outsideTheRun)) CollectTree(canvases[i].gameObject, field);
        if (split)
        {
            ClearMargins(field, view);
            for (int i = 0; i < canvases.Count; i++)
                if (canvases[i].isActiveAndEnabled && canvases[i].gameObject.outsideTheRun) CollectTree(canvases[i].gameObject, view);
        }
        canvases.Clear();
    }

    /// <summary>
    /// The view round the field as the window's bars: what of the run lies past the field's
    /// edges stays out, and the sky does not show round it.
    /// </summary>
    private void ClearMargins(in Viewport field, in Viewport view)
    {
        var bars = TextureUpload.Premultiplied(Camera.Bars);
        float left = field.X - view.X, right = view.X + view.Width - (field.X + field.Width);
        float below = view.Y + view.Height - (field.Y + field.Height);
        if (left > 0) AddRect(new Rectangle(view.X, view.Y, left, field.Height), bars);
        if (right > 0) AddRect(new Rectangle(field.X + field.Width, view.Y, right, field.Height), bars);
        if (below > 0) AddRect(new Rectangle(view.X, field.Y + field.Height, view.Width, below), bars);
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
            AddRect(Rect(button, view), TextureUpload.Premultiplied(ButtonLook.PressedShade));
        if (button != null && button == focusRing) AddFocusRing(button, corner, view);
        else if (SideRing.On is Widget side && side.gameObject == o && imageDrawn) AddFocusRing(side, corner, view);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Text t && t.enabled) text.Add(t, view, now);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) CollectTree(kids[i], view);
    }

    /// <summary>Pointers the system draws no cursor for (see <see cref="PointerMark"/>), over everything, as <see cref="PointerLook"/> says.</summary>
    private void CollectPointers(in Viewport view)
    {
        if (FocusLook.Ring == null) return;
        var marks = PointerMark.All;
        float k = view.CanvasScale;
        for (int i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            if (!m.Visible) continue;
            // In the viewport the frame ran in: a watched run's is the one it was recorded in, of any size.
            var at = view.CanvasToWindow(UiInput.ScreenToCanvas(m.Position));
            float r = PointerLook.Radius * k, band = MathF.Max(2f, PointerLook.Band * k), rim = MathF.Max(1f, PointerLook.RimWidth * k);
            Circle(at, r + rim, band + 2 * rim, TextureUpload.Premultiplied(PointerLook.Rim));
            Circle(at, r, band, TextureUpload.Premultiplied(FocusLook.Ink));
            if (m.Pressed) Circle(at, r - band, r - band, TextureUpload.Premultiplied(PointerLook.HeldFill));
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
    private void AddFocusRing(Widget b, float cornerRadius, in Viewport view)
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
        if (button != null) c = ButtonLook.Tint(c, button, button == focusRing);
        var r = Rect(img, view);
        if (img.sprite != null)
        {
            var tex = pictures.For(img.sprite, frame, out long stamp);
            if (c.a == 255 && Covers(r, view) && pictures.Opaque(img.sprite)) Cover = now.Count;
            now.Add(tex, stamp, new Rectangle(0, 0, tex.Width, tex.Height), r, TextureUpload.Premultiplied(c));
            return;
        }
        float radius = img.cornerRadius * view.CanvasScale;
        float shortSide = MathF.Min(r.Width, r.Height);
        if (img.corners != null && radius > 0.5f && shortSide > 1f)
            RoundedRect(img.corners, r, radius, TextureUpload.Premultiplied(c));
        else
        {
            if (c.a == 255 && Covers(r, view)) Cover = now.Count;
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

    /// <summary>Lets go of textures not drawn for a while.</summary>
    public void Sweep()
    {
        pictures.Sweep(frame);
        text.Sweep();
        shapeTextures.Sweep();
    }

    public void Dispose()
    {
        pictures.Dispose();
        text.Dispose();
        shapeTextures.Dispose();
    }
}
