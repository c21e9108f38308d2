using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Scenes.Pictures;

/// <summary>
/// Pictures drawn in code with soft edges: each shape is a distance function, and a pixel takes
/// as much of the colour as the shape covers it.
/// </summary>
public sealed class Brush
{
    public readonly Picture Picture;
    private readonly int w, h;

    public Brush(string name, int width, int height) : this(new Picture(name, width, height))
    {
    }

    /// <summary>Paints into this picture (one painted later paints itself through here).</summary>
    public Brush(Picture into)
    {
        Picture = into;
        w = into.width;
        h = into.height;
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        if (coverage <= 0) return;
        int i = (y * w + x) * 4;
        var rgba = Picture.rgba;
        var px = new Vector4(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3] / 255f);
        Over(ref px, new Vector3(c.r, c.g, c.b), c.a / 255f * Math.Min(coverage, 1f));
        rgba[i] = (byte)px.X;
        rgba[i + 1] = (byte)px.Y;
        rgba[i + 2] = (byte)px.Z;
        rgba[i + 3] = (byte)(px.W * 255);
    }

    /// <summary>
    /// Straight-alpha "over", the one blend of every picture: a layer of colour c (0 to 255) and
    /// coverage a onto a pixel whose alpha is 0 to 1.
    /// </summary>
    internal static void Over(ref Vector4 px, Vector3 c, float a)
    {
        if (a <= 0) return;
        float da = px.W;
        float oa = a + da * (1 - a);
        var rgb = (c * a + new Vector3(px.X, px.Y, px.Z) * da * (1 - a)) / oa;
        px = new Vector4(rgb, oa);
    }

    /// <summary>Fills where the distance function is negative, with one pixel of soft edge.</summary>
    public Brush Fill(Func<float, float, float> distance, Color c)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Blend(x, y, c, 0.5f - distance(x + 0.5f, y + 0.5f));
        return this;
    }

    /// <summary>As <see cref="Fill"/>, with a colour that runs from top to bottom of the picture.</summary>
    public Brush FillVertical(Func<float, float, float> distance, Color top, Color bottom)
    {
        for (int y = 0; y < h; y++)
        {
            float t = h == 1 ? 0 : y / (float)(h - 1);
            var c = new Color(Mix(top.r, bottom.r, t), Mix(top.g, bottom.g, t), Mix(top.b, bottom.b, t), Mix(top.a, bottom.a, t));
            for (int x = 0; x < w; x++)
                Blend(x, y, c, 0.5f - distance(x + 0.5f, y + 0.5f));
        }
        return this;
    }

    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    public Brush Circle(float cx, float cy, float r, Color c) =>
        Fill((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c);

    public Brush RingShape(float cx, float cy, float r, float thick, Color c) =>
        Fill((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thick / 2, c);

    /// <summary>The right half of a ring: the waves of a speaker.</summary>
    public Brush RightArc(float cx, float cy, float r, float thick, Color c) =>
        Fill((x, y) => MathF.Max(MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thick / 2, cx + 8 - x), c);

    public Brush Rect(float x0, float y0, float x1, float y1, float radius, Color c) =>
        Fill((x, y) => RoundedRect(x, y, x0, y0, x1, y1, radius), c);

    /// <summary>Signed distance from (x, y) to a rectangle with rounded corners.</summary>
    public static float RoundedRect(float x, float y, float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        float hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    public Brush Line(float ax, float ay, float bx, float by, float thick, Color c) =>
        Fill((x, y) =>
        {
            float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
            float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0, 1);
            float ex = px - dx * t, ey = py - dy * t;
            return MathF.Sqrt(ex * ex + ey * ey) - thick / 2;
        }, c);

    /// <summary>A filled triangle (points in any order).</summary>
    public Brush Triangle(float ax, float ay, float bx, float by, float cx, float cy, Color c) =>
        Fill((x, y) =>
        {
            float e0 = Edge(ax, ay, bx, by, x, y), e1 = Edge(bx, by, cx, cy, x, y), e2 = Edge(cx, cy, ax, ay, x, y);
            float s = Edge(ax, ay, bx, by, cx, cy) > 0 ? 1 : -1;
            return -MathF.Min(s * e0, MathF.Min(s * e1, s * e2));
        }, c);

    private static float Edge(float ax, float ay, float bx, float by, float x, float y)
    {
        float dx = bx - ax, dy = by - ay, len = MathF.Sqrt(dx * dx + dy * dy);
        return ((x - ax) * dy - (y - ay) * dx) / -len;
    }
}
