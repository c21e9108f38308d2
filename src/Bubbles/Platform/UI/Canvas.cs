using Bubbles.Platform.Core;

namespace Bubbles.Platform.UI;

/// <summary>The root of the user interface: a 1080×1920 reference space scaled into the viewport.</summary>
public sealed class Canvas : Component
{
    public const float Width = 1080f, Height = 1920f;
}
