using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Scenes.Pictures;

/// <summary>
/// The game's icon, drawn at any size from one drawing: a rounded tile of the game's sky with a
/// big glossy bubble and two small ones. The window icon and the installed PNG files both come
/// from here, so they always look alike.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop's icon theme asks for.</summary>
    public static readonly int[] FileSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    private static readonly Color BubbleBody = new(90, 170, 255, 170);
    private static readonly Color BubbleRim = new(220, 240, 255, 235);
    private static readonly Color Shine = new(255, 255, 255, 190);

    /// <summary>The window's icons: two sizes cover title bars and task bars.</summary>
    public static IReadOnlyList<Picture> WindowIcons() => new[] { Draw(32), Draw(64) };

    /// <summary>The icon as straight (not premultiplied) RGBA pixels, rows from the top.</summary>
    public static Picture Draw(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon needs at least one pixel");
        // The drawing is laid out on a 100-unit square; u turns units into pixels.
        float u = size / 100f;
        var p = new Brush("game_icon_" + size, size, size);
        p.FillVertical((x, y) => Brush.RoundedRect(x, y, 2 * u, 2 * u, 98 * u, 98 * u, 22 * u), Sky.Top, Sky.Bottom);
        Bubble(p, 42 * u, 58 * u, 30 * u);
        Bubble(p, 76 * u, 28 * u, 13 * u);
        Bubble(p, 80 * u, 70 * u, 8 * u);
        return p.Picture;
    }

    private static void Bubble(Brush p, float cx, float cy, float r)
    {
        // Lines never get thinner than a pixel, or the small sizes lose the rim.
        float rim = MathF.Max(r * 0.1f, 1f);
        p.Circle(cx, cy, r, BubbleBody)
         .RingShape(cx, cy, r - rim / 2, rim, BubbleRim)
         .Circle(cx - r * 0.36f, cy - r * 0.36f, MathF.Max(r * 0.24f, 0.8f), Shine);
    }
}
