using Bubbles.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>The scenes' pictures as textures, uploaded on first sight and given back when long unused.</summary>
internal sealed class PictureTextures : IDisposable
{
    private sealed class Uploaded
    {
        public Texture2D tex;
        public long stamp, used;
        public bool? opaque;
    }

    private readonly Dictionary<Picture, Uploaded> textures = new();
    private readonly List<Picture> stale = new();

    /// <summary>The picture's texture, with the stamp its quads carry.</summary>
    public Texture2D For(Picture p, long frame, out long stamp)
    {
        if (!textures.TryGetValue(p, out var e))
        {
            e = new Uploaded { tex = TextureUpload.Upload(p.rgba, p.width, p.height), stamp = Stamps.Next() };
            textures[p] = e;
        }
        e.used = frame;
        stamp = e.stamp;
        return e.tex;
    }

    /// <summary>Whether every pixel of a picture already handed out by <see cref="For"/> is opaque; looked at once.</summary>
    public bool Opaque(Picture p)
    {
        var e = textures[p];
        if (e.opaque is bool known) return known;
        var rgba = p.rgba;
        bool all = true;
        for (int i = 3; i < rgba.Length && all; i += 4) all = rgba[i] == 255;
        e.opaque = all;
        return all;
    }

    /// <summary>Pictures of scenes long gone are given back to the GPU.</summary>
    public void Sweep(long frame)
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
    }

    public void Dispose()
    {
        foreach (var kv in textures) UnloadTexture(kv.Value.tex);
        textures.Clear();
    }
}
