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

    /// <summary>Quads at the start that a later one hides whole (see <see cref="HideBefore"/>).</summary>
    public int Hidden { get; private set; }

    /// <summary>What can show: the quads from the last one that covers the view on.</summary>
    public ReadOnlySpan<Quad> Visible => new(items, Hidden, Count - Hidden);

    /// <summary>The quad at this index is opaque over the whole view: nothing before it shows.</summary>
    public void HideBefore(int index) => Hidden = Math.Clamp(index, 0, Count);

    public void Clear() => Count = Hidden = 0;

    public void Add(Texture2D texture, long stamp, Rectangle source, Rectangle dest, RColor tint)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = new Quad { Texture = texture, Stamp = stamp, Source = source, Dest = dest, Tint = tint };
    }
}
