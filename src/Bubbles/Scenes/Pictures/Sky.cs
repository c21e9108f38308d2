using Bubbles.Platform.Core;

namespace Bubbles.Scenes.Pictures;

/// <summary>The game's sky, top to bottom: behind every scene and on the icon's tile.</summary>
public static class Sky
{
    public static readonly Color Top = new(10, 34, 74);
    public static readonly Color Bottom = new(14, 112, 124);
}
