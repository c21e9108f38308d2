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

    /// <summary>See <see cref="TextPainter.Report"/>.</summary>
    public Action<Text, Rectangle, int, int, float, float>? TextReport
    {
        set => text.Report = value;
    }
    private readonly Looks looks = new();
    private readonly Dictionary<Picture, (Texture2D tex, long used)> textures = new();
    private readonly List<Picture> stale = new();
    private long frame;
    private Shader flat;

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
        text.BeginFrame();
        ClearBackground(Bars);
        BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        DrawSky(view);
        // One blending for all that follows: every texture holds premultiplied colour, so no
        // draw breaks raylib's batch to switch.
        BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawShapes(world, view);
        DrawCanvases(world, view);
        EndBlendMode();
        EndScissorMode();
        if ((frame & 255) == 0) Sweep();
    }

    private const string FlatFragment =
        "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n";

    /// <summary>
    /// The sky covers every pixel, so it is drawn the cheapest way a software renderer knows:
    /// opaque, without blending, by a shader that only passes the colour on (no texture read).
    /// </summary>
    private void DrawSky(in Viewport view)
    {
        if (flat.Id == 0) flat = LoadShaderFromMemory(null, FlatFragment);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        BeginShaderMode(flat);
        DrawRectangleGradientV(view.X, view.Y, view.Width, view.Height, SkyTop, SkyBottom);
        EndShaderMode();
        Rlgl.EnableColorBlend();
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
            var tex = looks.Shape(d.shape, d.radius, out var tint);
            float r = d.radius;
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
                new Rectangle(d.at.X - r, d.at.Y - r, 2 * r, 2 * r), Vector2.Zero, 0, tint);
        }
        shapes.Clear();
        order.Clear();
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
            else if (button.IsHovered) c = Lighter(c);
        }
        var r = Rect(img, view);
        if (img.sprite != null)
        {
            var tex = Texture(img.sprite);
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, Pm(c));
            return;
        }
        float radius = img.cornerRadius * view.CanvasScale;
        float shortSide = MathF.Min(r.Width, r.Height);
        if (radius > 0.5f && shortSide > 1f)
            looks.RoundedRect(r, radius, Pm(c));
        else
            DrawRectangleRec(r, Pm(c));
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

    private Texture2D Texture(Picture p)
    {
        if (textures.TryGetValue(p, out var e))
        {
            textures[p] = (e.tex, frame);
            return e.tex;
        }
        var tex = Looks.Upload(p.rgba, p.width, p.height);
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

    /// <summary>A colour premultiplied by its alpha, as every texture and tint of the frame is.</summary>
    internal static RColor Pm(Color c) => new((byte)(c.r * c.a / 255), (byte)(c.g * c.a / 255), (byte)(c.b * c.a / 255), c.a);

    public void Dispose()
    {
        foreach (var kv in textures) UnloadTexture(kv.Value.tex);
        textures.Clear();
        text.Dispose();
        looks.Dispose();
        if (flat.Id != 0 && flat.Id != Rlgl.GetShaderIdDefault()) UnloadShader(flat);
    }
}
