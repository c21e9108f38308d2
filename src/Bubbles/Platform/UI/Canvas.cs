using Bubbles.Platform.Core;

namespace Bubbles.Platform.UI;

/// <summary>The root of the user interface: a 1080×1920 reference space scaled into the viewport.</summary>
public sealed class Canvas : Component
{
    public const float Width = 1080f, Height = 1920f;

    /// <summary>
    /// Canvas units at the bottom of the view left to a bar outside the run (a watched run's):
    /// the world and the run's canvases are drawn scaled into what is above, so the bar hides
    /// none of the field; 0 while nothing is watched.
    /// </summary>
    public static float BarBelow;
}
