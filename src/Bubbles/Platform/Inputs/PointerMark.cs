using System.Numerics;

namespace Bubbles.Platform.Inputs;

/// <summary>
/// A pointer drawn over everything, where the system shows no cursor for it: the gamepad's, or
/// one a replay moves. The host draws every visible mark in <see cref="All"/>.
/// </summary>
public sealed class PointerMark
{
    public bool Visible;
    /// <summary>In viewport pixels, origin bottom left, as the mouse is.</summary>
    public Vector2 Position;
    /// <summary>Its button is held: the mark is drawn filled.</summary>
    public bool Pressed;

    public static readonly List<PointerMark> All = new();

    /// <summary>A new mark, drawn from now on while it is visible.</summary>
    public static PointerMark Add()
    {
        var m = new PointerMark();
        All.Add(m);
        return m;
    }
}
