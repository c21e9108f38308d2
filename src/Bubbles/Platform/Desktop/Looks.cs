using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop;

/// <summary>
/// The world's shapes and the panels' rounded corners as textures painted once, in code, with
/// their own soft edges: each drawn as one quad (a panel as nine), so raylib batches them and a
/// software renderer fills each pixel once. Bubbles of one colour share one texture; a texture
/// is painted at a size between the drawn size and twice that, so it stays crisp.
/// </summary>
internal sealed class Looks : IDisposable
{
    private const int MaxSize = 512;
    private const int RingSteps = 40;
    private const int CornerQuadrant = 96;   // corners up to about this radius in pixels stay sharp   // thickness steps of a ring, as a share of its radius

    // A few dozen looks at most: searched in plain arrays, which need no code compiled at start.
    private long[] shapeKeys = new long[32];
    private Texture2D[] shapeTextures = new Texture2D[32];
    private int shapeCount;
    private Texture2D corner;
    private readonly byte[] scratch = new byte[MaxSize * MaxSize * 4];

    /// <summary>The texture of a shape drawn at this radius in pixels; its tint is in <paramref name="tint"/>.</summary>
    public Texture2D Shape(ShapeRenderer s, float radiusPx, out RColor tint)
    {
        var c = s.color;
        // A flat disc has no detail to keep: a small texture stretched looks the same.
        int size = Math.Min(SizeFor(radiusPx), s.kind == ShapeKind.Disc ? 128 : MaxSize);
        int step = 0;
        // A bubble's layers blend with its own alpha, so that is painted in; a ring or a disc is
        // one layer and fades through the tint alone.
        byte bakedAlpha = s.kind == ShapeKind.Bubble ? c.a : (byte)255;
        if (s.kind == ShapeKind.Ring)
            step = Math.Clamp((int)MathF.Round(s.thickness * RingSteps), 1, RingSteps);
        tint = s.kind == ShapeKind.Bubble ? RColor.White : new RColor(c.a, c.a, c.a, c.a);   // premultiplied
        long key = ((long)s.kind << 56) | ((long)step << 48) | ((long)size << 32) |
                   ((long)c.r << 24) | ((long)c.g << 16) | ((long)c.b << 8) | bakedAlpha;
        for (int i = 0; i < shapeCount; i++)
            if (shapeKeys[i] == key) return shapeTextures[i];
        // One buffer serves every painting, so a look that first shows up in play allocates nothing.
        switch (s.kind)
        {
            case ShapeKind.Bubble: ShapePixels.Bubble(scratch, size, c.r, c.g, c.b, bakedAlpha); break;
            case ShapeKind.Ring: ShapePixels.Ring(scratch, size, step / (float)RingSteps, c.r, c.g, c.b); break;
            default: ShapePixels.Disc(scratch, size, c.r, c.g, c.b); break;
        }
        var tex = Upload(scratch, size, size);
        if (shapeCount == shapeKeys.Length)
        {
            var k = new long[shapeCount * 2];
            var t = new Texture2D[shapeCount * 2];
            Array.Copy(shapeKeys, k, shapeCount);
            Array.Copy(shapeTextures, t, shapeCount);
            shapeKeys = k;
            shapeTextures = t;
        }
        shapeKeys[shapeCount] = key;
        shapeTextures[shapeCount++] = tex;
        return tex;
    }

    private static int SizeFor(float radiusPx)
    {
        int size = 32;
        while (size < 2 * radiusPx && size < MaxSize) size *= 2;
        return size;
    }

    private static byte[]? cornerAhead;

    /// <summary>
    /// Paints the corners' disc on whatever thread calls it, ahead of the first frame (every
    /// menu and panel has rounded corners); the painter then only uploads it.
    /// </summary>
    public static void PaintAhead()
    {
        var pixels = new byte[2 * CornerQuadrant * 2 * CornerQuadrant * 4];
        ShapePixels.Disc(pixels, 2 * CornerQuadrant, 255, 255, 255);
        Volatile.Write(ref cornerAhead, pixels);
    }

    /// <summary>A rectangle with rounded corners: the quadrants of a soft white disc at the corners, stretched strips between.</summary>
    public void RoundedRect(Rectangle r, float radius, RColor color, QuadList into)
    {
        if (corner.Id == 0)
        {
            var pixels = Interlocked.Exchange(ref cornerAhead, null);
            if (pixels == null) ShapePixels.Disc(pixels = scratch, 2 * CornerQuadrant, 255, 255, 255);
            corner = Upload(pixels, 2 * CornerQuadrant, 2 * CornerQuadrant);
        }
        float k = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        const float q = CornerQuadrant;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        float iw = r.Width - 2 * k, ih = r.Height - 2 * k;
        // corners
        into.Add(corner, 0, new Rectangle(0, 0, q, q), new Rectangle(x0, y0, k, k), color);
        into.Add(corner, 0, new Rectangle(q, 0, q, q), new Rectangle(x1 - k, y0, k, k), color);
        into.Add(corner, 0, new Rectangle(0, q, q, q), new Rectangle(x0, y1 - k, k, k), color);
        into.Add(corner, 0, new Rectangle(q, q, q, q), new Rectangle(x1 - k, y1 - k, k, k), color);
        if (iw > 0)
        {
            into.Add(corner, 0, new Rectangle(q - 1, 0, 2, q), new Rectangle(x0 + k, y0, iw, k), color);
            into.Add(corner, 0, new Rectangle(q - 1, q, 2, q), new Rectangle(x0 + k, y1 - k, iw, k), color);
        }
        if (ih > 0)
        {
            into.Add(corner, 0, new Rectangle(0, q - 1, q, 2), new Rectangle(x0, y0 + k, k, ih), color);
            into.Add(corner, 0, new Rectangle(q, q - 1, q, 2), new Rectangle(x1 - k, y0 + k, k, ih), color);
        }
        if (iw > 0 && ih > 0)
            into.Add(corner, 0, new Rectangle(q - 1, q - 1, 2, 2), new Rectangle(x0 + k, y0 + k, iw, ih), color);
    }

    private static byte[] premultiplied = Array.Empty<byte>();

    /// <summary>Straight-alpha pixels to a texture of premultiplied colour (the frame blends that way).</summary>
    internal static unsafe Texture2D Upload(byte[] rgba, int w, int h)
    {
        int n = w * h * 4;
        if (premultiplied.Length < n) premultiplied = new byte[Math.Max(n, MaxSize * MaxSize * 4)];
        var pm = premultiplied;
        for (int i = 0; i < n; i += 4)
        {
            int a = rgba[i + 3];
            pm[i] = (byte)((rgba[i] * a + 127) / 255);
            pm[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            pm[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            pm[i + 3] = (byte)a;
        }
        Texture2D tex;
        fixed (byte* data = pm)
        {
            var img = new Raylib_cs.Image
            {
                Data = data, Width = w, Height = h, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = LoadTextureFromImage(img);   // copies the pixels to the GPU
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        for (int i = 0; i < shapeCount; i++) UnloadTexture(shapeTextures[i]);
        shapeCount = 0;
        if (corner.Id != 0) UnloadTexture(corner);
        corner = default;
    }
}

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
            Over(ref px, body, a * (50 + 160 * MathF.Min(d, 1f)) / 255f * inside);
            Over(ref px, rim, a * 235 / 255f * Band(d, 0.90f, 1f, edge));
            Over(ref px, white, a * 200 / 255f * Cover(0.20f - Dist(u + 0.38f, v + 0.38f), edge));
            Over(ref px, white, a * 200 / 255f * Cover(0.07f - Dist(u + 0.12f, v + 0.58f), edge));
            float deg = MathF.Atan2(v, u) * (180f / MathF.PI);
            if (deg < 0) deg += 360;
            float arc = MathF.Min(deg - 195f, 245f - deg) * (MathF.PI / 180f) * d;   // distance to the arc's ends
            Over(ref px, white, a * 90 / 255f * Band(d, 0.74f, 0.79f, edge) * Cover(arc, edge));
        });
    }

    /// <summary>A ring from (1 - thickness) to 1 of the radius.</summary>
    public static void Ring(byte[] into, int size, float thickness, byte r, byte g, byte b)
    {
        var c = new Vector3(r, g, b);
        Paint(into, size, c, (float u, float v, float d, float edge, ref Vector4 px) => Over(ref px, c, Band(d, 1f - thickness, 1f, edge)));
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
    /// filtering at the rim does not darken it. Not marked for eager optimisation: that would
    /// keep the release build's compiled copy from being used, and compile it on the first frame.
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

    /// <summary>Straight-alpha "over": a layer of colour c and coverage a onto the pixel.</summary>
    internal static void Over(ref Vector4 px, Vector3 c, float a)
    {
        if (a <= 0) return;
        float da = px.W;
        float oa = a + da * (1 - a);
        var rgb = (c * a + new Vector3(px.X, px.Y, px.Z) * da * (1 - a)) / oa;
        px = new Vector4(rgb, oa);
    }
}
