using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Scenes.Pictures;

/// <summary>The menu's icons, drawn in code like the rest of the game's pictures.</summary>
public static class MenuArt
{
    private static readonly Color Ink = Art.Ink;
    private static readonly Dictionary<string, Picture> cache = new();

    /// <param name="later">An icon no first screen shows: painted when first needed.</param>
    private static Picture Cached(string name, Func<Brush, Brush> draw, bool later = false)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var p))
                cache[name] = p = later ? new Picture(name, 96, 96, pic => draw(new Brush(pic))) : draw(new Brush(name, 96, 96)).Picture;
            return p;
        }
    }

    public static Picture Play => Cached("icon_play", p => p.Triangle(30, 18, 30, 78, 80, 48, Ink));

    public static Picture Star => Cached("icon_star", p => p.Fill((x, y) =>
    {
        // Five points: the rim's radius swings between an inner and an outer circle with the angle.
        float dx = x - 48, dy = y - 52;
        float a = MathF.Atan2(dy, dx) + MathF.PI / 2;
        float k = MathF.Abs(((a / (2 * MathF.PI / 5)) % 1 + 1) % 1 - 0.5f) * 2;
        float rim = 17 + 23 * k * k;
        return MathF.Sqrt(dx * dx + dy * dy) - rim;
    }, Ink));

    public static Picture Info => Cached("icon_info", p => p
        .RingShape(48, 48, 38, 8, Ink).Circle(48, 28, 7, Ink).Line(48, 44, 48, 70, 11, Ink));

    public static Picture Gear => Cached("icon_gear", p =>
    {
        p.RingShape(48, 48, 22, 16, Ink);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            p.Line(48 + 28 * MathF.Cos(a), 48 + 28 * MathF.Sin(a), 48 + 40 * MathF.Cos(a), 48 + 40 * MathF.Sin(a), 13, Ink);
        }
        return p;
    });

    /// <summary>A power symbol: a ring open at the top with a bar through the gap.</summary>
    public static Picture Power => Cached("icon_power", p => p
        .Fill((x, y) =>
        {
            float dx = x - 48, dy = y - 52;
            float ring = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 30) - 4.5f;
            float gap = 14 - MathF.Abs(dx) - MathF.Max(0, dy);   // positive inside the opening above the centre
            return MathF.Max(ring, dy < 0 ? gap : -1);
        }, Ink)
        .Line(48, 12, 48, 50, 10, Ink));

    public static Picture Back => Cached("icon_back", p => p
        .Triangle(14, 48, 46, 20, 46, 76, Ink).Line(40, 48, 82, 48, 16, Ink), later: true);
}
