using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>A frame's quads in drawing order; reused from frame to frame, so it allocates only while it grows.</summary>
internal sealed class QuadList
{
    private Quad[] items = new Quad[256];
    public int Count { get; private set; }

    public ReadOnlySpan<Quad> Items => new(items, 0, Count);

    public void Clear() => Count = 0;

    public void Add(Texture2D texture, long stamp, Rectangle source, Rectangle dest, RColor tint)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = new Quad { Texture = texture, Stamp = stamp, Source = source, Dest = dest, Tint = tint };
    }
}
