using Bubbles.Platform.Core;

namespace Bubbles.Platform.Inputs;

/// <summary>
/// How a <see cref="PointerMark"/> is drawn: a ring in the focus ring's ink with a dark rim that
/// reads on any colour, filled while its button is held. Sizes are in canvas units.
/// </summary>
public static class PointerLook
{
    public const float Radius = 44, Band = 11, RimWidth = 2.5f;
    /// <summary>Straight alpha.</summary>
    public static readonly Color Rim = new(11, 21, 41, 200);
    /// <summary>Inside the ring while the mark's button is held, straight alpha.</summary>
    public static readonly Color HeldFill = new(255, 255, 255, 170);
}
