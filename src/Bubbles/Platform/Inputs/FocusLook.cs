using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Platform.Inputs;

/// <summary>
/// How the keyboard's focus is drawn: a bright ring just outside the focused button, made of the
/// quadrants of a ring picture the game paints. Its band is a share of its radius, so the game
/// gives one picture for each share in <see cref="Steps"/> steps.
/// </summary>
public static class FocusLook
{
    public const int Steps = 40;
    /// <summary>The ring's picture whose band is step / Steps of its radius, white, tinted with <see cref="Ink"/>.</summary>
    public static Func<int, Picture>? Ring;
    public static Color Ink = new(255, 222, 96);
    /// <summary>Canvas units between the button and the ring, and the ring's own width.</summary>
    public const float Gap = 6, Thickness = 10;
}
