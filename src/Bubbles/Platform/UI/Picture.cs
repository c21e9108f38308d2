using Bubbles.Platform.Core;

namespace Bubbles.Platform.UI;

/// <summary>An RGBA picture drawn in code; the window host turns it into a texture once.</summary>
public sealed class Picture
{
    public readonly string name;
    public readonly int width, height;
    private byte[]? pixels;
    private Action<Picture>? paint;
    private volatile bool painted;
    private readonly object? gate;

    public Picture(string name, int width, int height)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
        painted = true;
    }

    /// <summary>
    /// A picture no first screen shows (a page's, a panel's opened later): painted when its
    /// pixels are first read, on whichever thread reads them, or by <see cref="Ahead"/> once the
    /// first frames are on screen, so a start neither paints nor keeps it.
    /// </summary>
    public Picture(string name, int width, int height, Action<Picture> paint)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.paint = paint;
        gate = new object();
        Ahead.Add(() => _ = rgba);
    }

    /// <summary>Straight-alpha RGBA, rows from the top, 4 bytes a pixel.</summary>
    public byte[] rgba
    {
        get
        {
            if (painted) return pixels!;
            lock (gate!)
            {
                // The painter itself reads them too, while it paints.
                if (pixels != null) return pixels;
                pixels = new byte[width * height * 4];
                try { paint!(this); }
                catch
                {
                    pixels = null;
                    throw;
                }
                paint = null;
                painted = true;
                return pixels;
            }
        }
    }
}
