using Bubbles.Platform.Core;

namespace Bubbles.Platform.UI;

/// <summary>
/// How a button's pictures show its state, in one place: greyed while it cannot be pressed,
/// darker while pressed, a seventh of the way to white under the pointer or the keyboard's focus.
/// </summary>
public static class ButtonLook
{
    /// <summary>Laid over a button with no picture of its own while it is pressed, straight alpha.</summary>
    public static readonly Color PressedShade = new(0, 0, 0, 60);

    /// <summary>The share of its colour a pressed button keeps.</summary>
    public const float Pressed = 0.78f;

    /// <summary>The colour a picture of the button is drawn in.</summary>
    public static Color Tint(Color c, Button button, bool focused)
    {
        if (!button.interactable) return Greyed(c);
        if (button.IsPressedDown) return c.Scaled(Pressed);
        if (button.IsHovered || focused) return Lighter(c);
        return c;
    }

    /// <summary>Lit but still its colour.</summary>
    public static Color Lighter(Color c) =>
        new((byte)(c.r + (255 - c.r) / 7), (byte)(c.g + (255 - c.g) / 7), (byte)(c.b + (255 - c.b) / 7), c.a);

    /// <summary>Its brightness halfway to mid grey, and fainter.</summary>
    public static Color Greyed(Color c)
    {
        byte g = (byte)((c.r * 30 + c.g * 59 + c.b * 11) / 100);
        g = (byte)((g + 128) / 2);
        return new Color(g, g, g, (byte)(c.a * 0.6f));
    }
}
