using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.UI;

namespace Bubbles.Scenes.Pictures;

/// <summary>The game's icons and shapes.</summary>
public static class Art
{
    public static readonly Color Ink = new(255, 255, 255);
    public static readonly Color Accent = new(255, 196, 64);
    public static readonly Color ButtonBlue = new(46, 134, 222);
    public static readonly Color ButtonGreen = new(39, 174, 96);
    public static readonly Color ButtonRed = new(214, 69, 80);
    public static readonly Color ButtonPurple = new(142, 68, 173);
    public static readonly Color Card = new(18, 38, 74, 235);
    public static readonly Color Dim = new(4, 10, 24, 170);
    public static readonly Color FocusInk = new(255, 222, 96);

    private static readonly Dictionary<string, Picture> cache = new();

    private static Picture Cached(string name, Func<Picture> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var p)) cache[name] = p = make();
            return p;
        }
    }

    /// <summary>
    /// The rounded corners of panels and buttons: a soft white disc whose quadrants are the
    /// corners, its middle pixels stretched between them, tinted with the panel's colour.
    /// </summary>
    public static Picture PanelCorners => Cached("panel_corners", () =>
    {
        var p = new Picture("panel_corners", 192, 192);
        ShapePixels.Disc(p.rgba, 192, 255, 255, 255);
        return p;
    });

    private static readonly Picture?[] focusRings = new Picture?[FocusLook.Steps + 1];

    /// <summary>The keyboard focus's ring, its band step / Steps of its radius (see <see cref="FocusLook"/>).</summary>
    public static Picture FocusRing(int step)
    {
        lock (focusRings)
        {
            if (focusRings[step] is { } p) return p;
            p = new Picture("focus_ring_" + step, 192, 192);
            ShapePixels.Ring(p.rgba, 192, step / (float)FocusLook.Steps, 255, 255, 255);
            return focusRings[step] = p;
        }
    }

    /// <summary>A glossy bubble disc, behind each end-of-stage letter.</summary>
    public static Picture LetterBubble => Cached("letter_bubble", () => new Brush("letter_bubble", 128, 128)
        .Circle(64, 64, 60, new Color(90, 170, 255, 200))
        .RingShape(64, 64, 58, 5, new Color(220, 240, 255, 230))
        .Circle(44, 40, 14, new Color(255, 255, 255, 150)).Picture);

    public static Picture Pause => Cached("pause", () => new Brush("pause", 96, 96)
        .Rect(26, 20, 42, 76, 4, Ink).Rect(54, 20, 70, 76, 4, Ink).Picture);

    public static Picture Heart => Cached("heart", () => new Brush("heart", 96, 96)
        .Circle(34, 36, 18, new Color(255, 90, 110)).Circle(62, 36, 18, new Color(255, 90, 110))
        .Triangle(17, 42, 79, 42, 48, 80, new Color(255, 90, 110)).Picture);

    // The info page's and the game-over card's: painted later.
    public static Picture Video => Cached("video", () => new Picture("video", 96, 96, pic => new Brush(pic)
        .Rect(10, 24, 68, 72, 8, Ink).Triangle(68, 48, 88, 30, 88, 66, Ink)));

    // The settings page's and the pause panel's switches: painted later.
    private static Picture Speaker(string name, bool on, bool note) => Cached(name, () => new Picture(name, 128, 128, pic =>
    {
        var p = new Brush(pic);
        if (note)
        {
            p.Circle(42, 92, 16, Ink).Circle(90, 82, 16, Ink)
             .Line(56, 92, 56, 30, 8, Ink).Line(104, 82, 104, 20, 8, Ink).Line(56, 32, 104, 22, 12, Ink);
        }
        else
        {
            p.Rect(18, 46, 44, 82, 4, Ink).Triangle(40, 64, 74, 24, 74, 104, Ink);
            if (on) p.RightArc(70, 64, 26, 7, Ink).RightArc(70, 64, 44, 7, Ink);
        }
        if (!on) p.Line(18, 110, 110, 18, 12, new Color(255, 90, 90));
    }));

    public static Picture MusicOn => Speaker("music_on", true, true);
    public static Picture MusicOff => Speaker("music_off", false, true);
    public static Picture SfxOn => Speaker("sfx_on", true, false);
    public static Picture SfxOff => Speaker("sfx_off", false, false);
}
