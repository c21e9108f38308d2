/*
 * An immutable colour of four bytes, opaque unless alpha is given.
 */
namespace Bubbles.Platform.Core;

public readonly record struct Color(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public Color WithAlpha(byte alpha) => new(r, g, b, alpha);
    /// <summary>
    /// Clamped before the truncating cast: 200 scaled by 1.5 is 300, stored as 255; alpha is kept.
    /// </summary>
    public Color Scaled(float k) => new((byte)Math.Clamp(r * k, 0, 255), (byte)Math.Clamp(g * k, 0, 255), (byte)Math.Clamp(b * k, 0, 255), a);
}
