using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// A frame's quads in drawing order; reused from frame to frame, so it allocates only while it grows.
/// The rule the painter rests on: everything drawn goes through this list, with a stamp that
/// changes whenever the texture's pixels do (<see cref="Stamps"/>). Only the tiles where this
/// frame's list differs from the last frames' are drawn again (<see cref="DirtyTiles"/>), so
/// anything drawn past the list, or painted anew under an old stamp, stays stale on screen.
/// </summary>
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
