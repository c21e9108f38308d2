using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Bubbles.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// Pictures to textures. Every texture and tint of a frame holds premultiplied colour, so the
/// whole frame blends one way and no draw breaks raylib's batch to switch.
/// </summary>
internal static class TextureUpload
{
    private static byte[] premultiplied = Array.Empty<byte>();

    /// <summary>Straight-alpha pixels to a texture of premultiplied colour.</summary>
    public static unsafe Texture2D Upload(byte[] rgba, int w, int h)
    {
        int n = w * h * 4;
        if (premultiplied.Length < n) premultiplied = new byte[Math.Max(n, 512 * 512 * 4)];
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

    /// <summary>A colour premultiplied by its alpha, as every tint of the frame is.</summary>
    public static RColor Premultiplied(Color c) => new((byte)(c.r * c.a / 255), (byte)(c.g * c.a / 255), (byte)(c.b * c.a / 255), c.a);
}
