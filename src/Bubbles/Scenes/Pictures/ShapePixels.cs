using System.Numerics;

namespace Bubbles.Scenes.Pictures;

/// <summary>
/// Pixels of the round shapes, straight alpha, one pixel of soft edge at the painted size.
/// Coordinates are in radii from the centre, y down as on screen.
/// </summary>
internal static class ShapePixels
{
    /// <summary>
    /// A soap bubble: a thin body that thickens towards the rim, a bright rim, two glints and a
    /// faint arc of light at the upper left.
    /// </summary>
    public static void Bubble(byte[] into, int size, byte r, byte g, byte b, byte alpha)
    {
        float a = alpha / 255f;
        var body = new Vector3(r, g, b);
        var rim = new Vector3(Math.Min(255, r + 70), Math.Min(255, g + 70), Math.Min(255, b + 70));
        var white = new Vector3(255, 255, 255);
        Paint(into, size, body, (float u, float v, float d, float edge, ref Vector4 px) =>
        {
            float inside = Cover(1f - d, edge);
            if (inside <= 0) return;
            Brush.Over(ref px, body, a * (50 + 160 * MathF.Min(d, 1f)) / 255f * inside);
            Brush.Over(ref px, rim, a * 235 / 255f * Band(d, 0.90f, 1f, edge));
            Brush.Over(ref px, white, a * 200 / 255f * Cover(0.20f - Dist(u + 0.38f, v + 0.38f), edge));
            Brush.Over(ref px, white, a * 200 / 255f * Cover(0.07f - Dist(u + 0.12f, v + 0.58f), edge));
            float deg = MathF.Atan2(v, u) * (180f / MathF.PI);
            if (deg < 0) deg += 360;
            float arc = MathF.Min(deg - 195f, 245f - deg) * (MathF.PI / 180f) * d;   // distance to the arc's ends
            Brush.Over(ref px, white, a * 90 / 255f * Band(d, 0.74f, 0.79f, edge) * Cover(arc, edge));
        });
    }

    /// <summary>A ring from (1 - thickness) to 1 of the radius.</summary>
    public static void Ring(byte[] into, int size, float thickness, byte r, byte g, byte b)
    {
        var c = new Vector3(r, g, b);
        Paint(into, size, c, (float u, float v, float d, float edge, ref Vector4 px) => Brush.Over(ref px, c, Band(d, 1f - thickness, 1f, edge)));
    }

    /// <summary>
    /// A flat disc: the shape's own colour everywhere, its cover as alpha. The same pixels as
    /// <see cref="Paint"/> with one "over" of the colour would give (over a transparent pixel of
    /// that colour it leaves the colour as it is), without a call and a blend per pixel: the menu's
    /// first frame paints one of these and the panels' corners.
    /// </summary>
    public static void Disc(byte[] into, int size, byte r, byte g, byte b) =>
        EachPixel(into, size, new FlatDisc { r = r, g = g, b = b });

    internal delegate void Shader(float u, float v, float d, float edge, ref Vector4 px);

    /// <summary>
    /// Runs the shader over every pixel. Transparent pixels keep the shape's own colour, so the
    /// filtering at the rim does not darken it.
    /// </summary>
    internal static void Paint(byte[] rgba, int size, Vector3 baseColour, Shader shade) =>
        EachPixel(rgba, size, new Shaded { baseColour = baseColour, shade = shade });

    /// <summary>What one pixel becomes, from its place in radii from the centre and its distance.</summary>
    private interface IPixel
    {
        void Set(byte[] rgba, int i, float u, float v, float d, float edge);
    }

    /// <summary>Walks the pixels; a struct's <see cref="IPixel.Set"/> is compiled into the loop.</summary>
    private static void EachPixel<T>(byte[] rgba, int size, T pixel) where T : struct, IPixel
    {
        float radius = size * 0.5f - 1f;
        float edge = 1f / radius;
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f - c) / radius;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f - c) / radius;
                pixel.Set(rgba, (y * size + x) * 4, u, v, MathF.Sqrt(u * u + v * v), edge);
            }
        }
    }

    private struct FlatDisc : IPixel
    {
        public byte r, g, b;

        public void Set(byte[] rgba, int i, float u, float v, float d, float edge)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = (byte)MathF.Round(Cover(1f - d, edge) * 255);
        }
    }

    private struct Shaded : IPixel
    {
        public Vector3 baseColour;
        public Shader shade;

        public void Set(byte[] rgba, int i, float u, float v, float d, float edge)
        {
            var px = new Vector4(baseColour, 0);
            shade(u, v, d, edge, ref px);
            rgba[i] = (byte)MathF.Round(Math.Clamp(px.X, 0, 255));
            rgba[i + 1] = (byte)MathF.Round(Math.Clamp(px.Y, 0, 255));
            rgba[i + 2] = (byte)MathF.Round(Math.Clamp(px.Z, 0, 255));
            rgba[i + 3] = (byte)MathF.Round(Math.Clamp(px.W, 0, 1) * 255);
        }
    }

    private static float Dist(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>How much of a pixel lies inside, from the signed distance to the edge (positive inside).</summary>
    internal static float Cover(float inside, float edge) => Math.Clamp(inside / edge + 0.5f, 0f, 1f);

    private static float Band(float d, float inner, float outer, float edge) =>
        MathF.Min(Cover(outer - d, edge), Cover(d - inner, edge));
}
