using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop;

/// <summary>
/// Step 7 of a frame: the background, the world's shapes through the main camera from far to
/// near, then every canvas in tree order. Allocates nothing per frame once texts and pictures
/// have been seen.
/// </summary>
internal sealed class RaylibPainter : IDisposable
{
    private static readonly RColor Bars = new(4, 8, 16, 255);
    private static readonly RColor SkyTop = new(10, 34, 74, 255);
    private static readonly RColor SkyBottom = new(14, 112, 124, 255);

    private readonly List<ShapeRenderer> shapes = new();
    private readonly List<Drawn> order = new();
    private readonly List<Canvas> canvases = new();
    private readonly TextPainter text = new();
    private readonly Dictionary<Picture, (Texture2D tex, long used)> textures = new();
    private readonly List<Picture> stale = new();
    private long frame;

    private struct Drawn
    {
        public ShapeRenderer shape;
        public Vector2 at;
        public float radius, depth;
    }

    private static readonly Comparison<Drawn> FarFirst = (a, b) => b.depth.CompareTo(a.depth);

    public void Draw(World world, in Viewport view)
    {
        frame++;
        ClearBackground(Bars);
        BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        DrawRectangleGradientV(view.X, view.Y, view.Width, view.Height, SkyTop, SkyBottom);
        DrawShapes(world, view);
        DrawCanvases(world, view);
        EndScissorMode();
        if ((frame & 255) == 0) Sweep();
    }

    // ---- world ----

    private void DrawShapes(World world, in Viewport view)
    {
        var cam = Camera.main;
        if (cam == null) return;
        shapes.Clear();
        world.CollectAll(shapes);
        order.Clear();
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!s.isActiveAndEnabled || !s.gameObject.Exists) continue;
            var p = cam.WorldToScreenPoint(s.transform.position);
            if (p.Z <= 0.01f) continue;   // behind the camera
            float r = s.WorldRadius * cam.PixelsPerUnitAt(p.Z);
            if (r < 0.25f) continue;
            order.Add(new Drawn { shape = s, at = view.ToWindow(p.X, p.Y), radius = r, depth = p.Z });
        }
        order.Sort(FarFirst);
        for (int i = 0; i < order.Count; i++)
        {
            var d = order[i];
            var c = d.shape.color;
            switch (d.shape.kind)
            {
                case ShapeKind.Bubble: DrawBubble(d.at, d.radius, c); break;
                case ShapeKind.Ring:
                    float t = Math.Clamp(d.shape.thickness, 0.01f, 1f);
                    DrawRing(d.at, d.radius * (1f - t), d.radius, 0, 360, Segments(d.radius), ToRl(c));
                    break;
                default: DrawCircleV(d.at, d.radius, ToRl(c)); break;
            }
        }
        shapes.Clear();
        order.Clear();
    }

    private static int Segments(float r) => Math.Clamp((int)(r * 0.8f), 24, 128);

    /// <summary>A soap bubble: a thin body that thickens towards the rim, a bright rim and two glints.</summary>
    private static void DrawBubble(Vector2 at, float r, Color c)
    {
        float a = c.a / 255f;
        var inner = new RColor(c.r, c.g, c.b, (byte)(a * 50));
        var outer = new RColor(c.r, c.g, c.b, (byte)(a * 210));
        DrawCircleGradient((int)MathF.Round(at.X), (int)MathF.Round(at.Y), r, inner, outer);
        var rim = new RColor((byte)Math.Min(255, c.r + 70), (byte)Math.Min(255, c.g + 70), (byte)Math.Min(255, c.b + 70), (byte)(a * 235));
        DrawRing(at, r * 0.90f, r, 0, 360, Segments(r), rim);
        var glint = new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 200));
        DrawCircleV(at + new Vector2(-0.38f * r, -0.38f * r), 0.20f * r, glint);
        DrawCircleV(at + new Vector2(-0.12f * r, -0.58f * r), 0.07f * r, glint);
        DrawRing(at, r * 0.74f, r * 0.79f, 195, 245, Segments(r) / 3, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 90)));
    }

    // ---- canvas ----

    private void DrawCanvases(World world, in Viewport view)
    {
        canvases.Clear();
        world.CollectAll(canvases);
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled) DrawTree(canvases[i].gameObject, view);
        canvases.Clear();
    }

    /// <summary>Parents before children, siblings in order: later draws on top, as buttons are picked.</summary>
    private void DrawTree(GameObject o, in Viewport view)
    {
        if (!o.ActiveSelf || !o.Exists) return;
        var comps = o.Components;
        Button? button = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && b.enabled) { button = b; break; }
        bool imageDrawn = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Image img && img.enabled) { DrawImage(img, button, view); imageDrawn = true; }
        if (button != null && !imageDrawn && button.IsPressedDown)
            DrawRectangleRec(Rect(button, view), new RColor(0, 0, 0, 60));
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Text t && t.enabled) text.Draw(t, view);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) DrawTree(kids[i], view);
    }

    internal static Rectangle Rect(Widget w, in Viewport view)
    {
        var c = view.CanvasToWindow(w.CanvasCenter);
        float k = view.CanvasScale;
        return new Rectangle(c.X - w.size.X * 0.5f * k, c.Y - w.size.Y * 0.5f * k, w.size.X * k, w.size.Y * k);
    }

    private void DrawImage(Image img, Button? button, in Viewport view)
    {
        var c = img.color;
        if (button != null)
        {
            if (!button.interactable) c = Greyed(c);
            else if (button.IsPressedDown) c = c.Scaled(0.78f);
        }
        var r = Rect(img, view);
        if (img.sprite != null)
        {
            var tex = Texture(img.sprite);
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, ToRl(c));
            return;
        }
        float radius = img.cornerRadius * view.CanvasScale;
        float shortSide = MathF.Min(r.Width, r.Height);
        if (radius > 0.5f && shortSide > 1f)
            DrawRectangleRounded(r, MathF.Min(1f, 2f * radius / shortSide), 12, ToRl(c));
        else
            DrawRectangleRec(r, ToRl(c));
    }

    private static Color Greyed(Color c)
    {
        byte g = (byte)((c.r * 30 + c.g * 59 + c.b * 11) / 100);
        g = (byte)((g + 128) / 2);
        return new Color(g, g, g, (byte)(c.a * 0.6f));
    }

    private unsafe Texture2D Texture(Picture p)
    {
        if (textures.TryGetValue(p, out var e))
        {
            textures[p] = (e.tex, frame);
            return e.tex;
        }
        Texture2D tex;
        fixed (byte* data = p.rgba)
        {
            var img = new Raylib_cs.Image
            {
                Data = data, Width = p.width, Height = p.height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = LoadTextureFromImage(img);   // copies the pixels to the GPU
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[p] = (tex, frame);
        return tex;
    }

    /// <summary>Pictures of scenes long gone are given back to the GPU.</summary>
    private void Sweep()
    {
        stale.Clear();
        foreach (var kv in textures)
            if (frame - kv.Value.used > 600) stale.Add(kv.Key);
        for (int i = 0; i < stale.Count; i++)
        {
            UnloadTexture(textures[stale[i]].tex);
            textures.Remove(stale[i]);
        }
        stale.Clear();
        text.Sweep();
    }

    internal static RColor ToRl(Color c) => new(c.r, c.g, c.b, c.a);

    public void Dispose()
    {
        foreach (var kv in textures) UnloadTexture(kv.Value.tex);
        textures.Clear();
        text.Dispose();
    }
}
