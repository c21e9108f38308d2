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
    // The frame each was last drawn in: every look, colour and size a scene shows made one, kept
    // for good, so memory stepped up with each scene first visited.
    private long[] used = new long[32];
    private int count;
    private long frame;

    /// <summary>Textures not drawn for this many frames are given back.</summary>
    internal const int KeptFrames = 600;

    /// <summary>How many textures are held now.</summary>
    internal int Held => count;

    /// <summary>Called once a frame, before its shapes.</summary>
    public void BeginFrame() => frame++;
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
            if (keys[i] == key)
            {
                used[i] = frame;
                return textures[i];
            }
        // One buffer serves every painting, so a look that first shows up in play allocates nothing.
        look.Paint(scratch, size, new Color(c.r, c.g, c.b, bakedAlpha), variant);
        var tex = TextureUpload.Upload(scratch, size, size);
        if (count == keys.Length)
        {
            Array.Resize(ref keys, count * 2);
            Array.Resize(ref textures, count * 2);
            Array.Resize(ref used, count * 2);
        }
        keys[count] = key;
        used[count] = frame;
        textures[count++] = tex;
        return tex;
    }

    /// <summary>Lets go of the textures of looks not drawn for a while (a scene gone); between frames.</summary>
    public void Sweep()
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (frame - used[i] > KeptFrames)
            {
                UnloadTexture(textures[i]);
                continue;
            }
            keys[kept] = keys[i];
            textures[kept] = textures[i];
            used[kept++] = used[i];
        }
        count = kept;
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
