using Bubbles.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Bubbles.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// The world's shapes as textures their looks paint, each drawn as one quad, so raylib batches
/// them and a software renderer fills each pixel once. Shapes of one look, colour and variant
/// share one texture; a texture is painted at a size between the drawn size and twice that, so
/// it stays crisp.
/// </summary>
internal sealed class ShapeTextures : IDisposable
{
    private const int MaxSize = 512;

    // A few dozen textures at most: a search of plain arrays is all they need.
    private long[] keys = new long[32];
    private Texture2D[] textures = new Texture2D[32];
    private int count;
    private readonly byte[] scratch = new byte[MaxSize * MaxSize * 4];

    /// <summary>The texture of a shape drawn at this radius in pixels; its tint is in <paramref name="tint"/>.</summary>
    public Texture2D For(ShapeRenderer s, ShapeLook look, float radiusPx, out RColor tint)
    {
        var c = s.color;
        int size = Math.Min(SizeFor(radiusPx), Math.Min(look.MaxSize, MaxSize));
        int variant = Math.Clamp(look.Variant(s), 0, 255);
        byte bakedAlpha = look.AlphaInPicture ? c.a : (byte)255;
        tint = look.AlphaInPicture ? RColor.White : new RColor(c.a, c.a, c.a, c.a);   // premultiplied
        long key = ((long)(look.Id & 0xFF) << 56) | ((long)variant << 48) | ((long)size << 32) |
                   ((long)c.r << 24) | ((long)c.g << 16) | ((long)c.b << 8) | bakedAlpha;
        for (int i = 0; i < count; i++)
            if (keys[i] == key) return textures[i];
        // One buffer serves every painting, so a look that first shows up in play allocates nothing.
        look.Paint(scratch, size, new Color(c.r, c.g, c.b, bakedAlpha), variant);
        var tex = TextureUpload.Upload(scratch, size, size);
        if (count == keys.Length)
        {
            var k = new long[count * 2];
            var t = new Texture2D[count * 2];
            Array.Copy(keys, k, count);
            Array.Copy(textures, t, count);
            keys = k;
            textures = t;
        }
        keys[count] = key;
        textures[count++] = tex;
        return tex;
    }

    private static int SizeFor(float radiusPx)
    {
        int size = 32;
        while (size < 2 * radiusPx && size < MaxSize) size *= 2;
        return size;
    }

    public void Dispose()
    {
        for (int i = 0; i < count; i++) UnloadTexture(textures[i]);
        count = 0;
    }
}
