/*
 * Paints the game's icons pixel by pixel and keeps each finished one for reuse. A shape method on
 * Painter hands Fill a signed distance in pixels, negative inside; Fill turns it into coverage and
 * Blend lays the colour over what is already there. Calls chain on one Painter, so their order is
 * the stacking order. Art runs such a chain the first time a picture is asked for and returns the
 * same Picture from its cache afterwards.
 */
using Bubbles.Platform;

namespace Bubbles.Scenes;

/// <summary>
/// Pictures drawn in code with soft edges: each shape is a distance function, and a pixel takes
/// as much of the colour as the shape covers it.
/// </summary>
public sealed class Painter
{
    public readonly Picture Picture;
    private readonly int w, h;

    public Painter(string name, int width, int height)
    {
        Picture = new Picture(name, width, height);
        w = width;
        h = height;
    }

    /// <summary>
    /// Lays the colour over the pixel with alpha stored unmultiplied, hence the division by the
    /// resulting alpha oa. An opaque colour at coverage 0.5 on a fully transparent pixel keeps its
    /// own red, green and blue and gets alpha 127. There is no bounds check: x and y must lie
    /// inside the picture, as the fill loops ensure.
    /// </summary>
    private void Blend(int x, int y, Color c, float coverage)
    {
        if (coverage <= 0) return;
        float a = c.a / 255f * Math.Min(coverage, 1f);
        int i = (y * w + x) * 4;
        var px = Picture.rgba;
        float da = px[i + 3] / 255f;
        float oa = a + da * (1 - a);
        // Two fully transparent layers would otherwise divide by zero below.
        if (oa <= 0) return;
        px[i] = (byte)((c.r * a + px[i] * da * (1 - a)) / oa);
        px[i + 1] = (byte)((c.g * a + px[i + 1] * da * (1 - a)) / oa);
        px[i + 2] = (byte)((c.b * a + px[i + 2] * da * (1 - a)) / oa);
        px[i + 3] = (byte)(oa * 255);
    }

    /// <summary>Fills where the distance function is negative, with one pixel of soft edge.</summary>
    // Pictures are painted during start-up, before the runtime would optimise a hot loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public Painter Fill(Func<float, float, float> distance, Color c)
    {
        // Distances are taken at pixel centres. A distance of -0.5 or less gives full coverage, 0
        // gives half and 0.5 or more gives none, so the distance must be in pixels for the edge to
        // be one pixel wide.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Blend(x, y, c, 0.5f - distance(x + 0.5f, y + 0.5f));
        return this;
    }

    /// <summary>As <see cref="Fill"/>, with a colour that runs from top to bottom of the picture.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public Painter FillVertical(Func<float, float, float> distance, Color top, Color bottom)
    {
        for (int y = 0; y < h; y++)
        {
            // Runs from 0 on the first row to 1 on the last; a picture one row high would divide
            // zero by zero.
            float t = h == 1 ? 0 : y / (float)(h - 1);
            var c = new Color(Mix(top.r, bottom.r, t), Mix(top.g, bottom.g, t), Mix(top.b, bottom.b, t), Mix(top.a, bottom.a, t));
            for (int x = 0; x < w; x++)
                Blend(x, y, c, 0.5f - distance(x + 0.5f, y + 0.5f));
        }
        return this;
    }

    /// <summary>
    /// With t between 0 and 1 the result stays between a and b, so the cast cannot overflow: 200 to
    /// 100 at 0.25 gives 175.
    /// </summary>
    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    public Painter Circle(float cx, float cy, float r, Color c) =>
        Fill((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c);

    /// <summary>
    /// The thickness is centred on r: radius 58 and thickness 5 cover 55.5 to 60.5 from the centre.
    /// </summary>
    public Painter RingShape(float cx, float cy, float r, float thick, Color c) =>
        Fill((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thick / 2, c);

    /// <summary>The right half of a ring: the waves of a speaker.</summary>
    public Painter RightArc(float cx, float cy, float r, float thick, Color c) =>
        Fill((x, y) => MathF.Max(MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thick / 2, cx + 8 - x), c);

    public Painter Rect(float x0, float y0, float x1, float y1, float radius, Color c) =>
        Fill((x, y) => RoundedRect(x, y, x0, y0, x1, y1, radius), c);

    /// <summary>Signed distance from (x, y) to a rectangle with rounded corners.</summary>
    public static float RoundedRect(float x, float y, float x0, float y0, float x1, float y1, float radius)
    {
        // Measures to a box shrunk by the radius on each side, then subtracts the radius, which
        // rounds the corners. For the box 26, 20 to 42, 76 with radius 4, the point (44, 48) has
        // qx 6 and qy -24, giving 6 + 0 - 4 = 2, its distance from the right edge.
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        float hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    public Painter Line(float ax, float ay, float bx, float by, float thick, Color c) =>
        Fill((x, y) =>
        {
            float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
            // Clamping the projection to the segment gives the line round ends. The two end points
            // must differ, as their squared distance is the divisor.
            float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0, 1);
            float ex = px - dx * t, ey = py - dy * t;
            return MathF.Sqrt(ex * ex + ey * ey) - thick / 2;
        }, c);

    /// <summary>A filled triangle (points in any order).</summary>
    public Painter Triangle(float ax, float ay, float bx, float by, float cx, float cy, Color c) =>
        Fill((x, y) =>
        {
            float e0 = Edge(ax, ay, bx, by, x, y), e1 = Edge(bx, by, cx, cy, x, y), e2 = Edge(cx, cy, ax, ay, x, y);
            // The sign follows the winding of the three points, so a point inside has three
            // positive edge distances either way round; the smallest, negated, is the distance
            // Fill expects.
            float s = Edge(ax, ay, bx, by, cx, cy) > 0 ? 1 : -1;
            return -MathF.Min(s * e0, MathF.Min(s * e1, s * e2));
        }, c);

    /// <summary>
    /// Signed distance from (x, y) to the infinite line through a and b, the sign telling the side.
    /// From (17, 42) to (79, 42), the point (48, 80) gives 38.
    /// </summary>
    private static float Edge(float ax, float ay, float bx, float by, float x, float y)
    {
        float dx = bx - ax, dy = by - ay, len = MathF.Sqrt(dx * dx + dy * dy);
        return ((x - ax) * dy - (y - ay) * dx) / -len;
    }
}

/// <summary>The game's icons and shapes.</summary>
public static class Art
{
    public static readonly Color Ink = new(255, 255, 255);
    public static readonly Color Accent = new(255, 196, 64);
    public static readonly Color ButtonBlue = new(46, 134, 222);
    public static readonly Color ButtonGreen = new(39, 174, 96);
    public static readonly Color ButtonRed = new(214, 69, 80);
    public static readonly Color ButtonPurple = new(142, 68, 173);
    public static readonly Color Card = new(18, 38, 74, 235);
    public static readonly Color Dim = new(4, 10, 24, 170);

    private static readonly Dictionary<string, Picture> cache = new();

    private static Picture Cached(string name, Func<Picture> make)
    {
        // The drawing runs under the lock, so a name is painted once even if two threads ask
        // together. The name is the only key: two drawings sharing one would return whichever came
        // first.
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var p)) cache[name] = p = make();
            return p;
        }
    }

    /// <summary>A glossy bubble disc, behind each end-of-stage letter.</summary>
    public static Picture LetterBubble => Cached("letter_bubble", () => new Painter("letter_bubble", 128, 128)
        .Circle(64, 64, 60, new Color(90, 170, 255, 200))
        .RingShape(64, 64, 58, 5, new Color(220, 240, 255, 230))
        .Circle(44, 40, 14, new Color(255, 255, 255, 150)).Picture);

    public static Picture Pause => Cached("pause", () => new Painter("pause", 96, 96)
        .Rect(26, 20, 42, 76, 4, Ink).Rect(54, 20, 70, 76, 4, Ink).Picture);

    public static Picture Heart => Cached("heart", () => new Painter("heart", 96, 96)
        .Circle(34, 36, 18, new Color(255, 90, 110)).Circle(62, 36, 18, new Color(255, 90, 110))
        .Triangle(17, 42, 79, 42, 48, 80, new Color(255, 90, 110)).Picture);

    public static Picture Video => Cached("video", () => new Painter("video", 96, 96)
        .Rect(10, 24, 68, 72, 8, Ink).Triangle(68, 48, 88, 30, 88, 66, Ink).Picture);

    private static Picture Speaker(string name, bool on, bool note) => Cached(name, () =>
    {
        var p = new Painter(name, 128, 128);
        if (note)
        {
            p.Circle(42, 92, 16, Ink).Circle(90, 82, 16, Ink)
             .Line(56, 92, 56, 30, 8, Ink).Line(104, 82, 104, 20, 8, Ink).Line(56, 32, 104, 22, 12, Ink);
        }
        else
        {
            p.Rect(18, 46, 44, 82, 4, Ink).Triangle(40, 64, 74, 24, 74, 104, Ink);
            if (on) p.RightArc(70, 64, 26, 7, Ink).RightArc(70, 64, 44, 7, Ink);
        }
        // Painted last so that the stroke lies over the icon.
        if (!on) p.Line(18, 110, 110, 18, 12, new Color(255, 90, 90));
        return p.Picture;
    });

    public static Picture MusicOn => Speaker("music_on", true, true);
    public static Picture MusicOff => Speaker("music_off", false, true);
    public static Picture SfxOn => Speaker("sfx_on", true, false);
    public static Picture SfxOff => Speaker("sfx_off", false, false);
}
