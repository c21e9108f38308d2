using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop.Drawing;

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
