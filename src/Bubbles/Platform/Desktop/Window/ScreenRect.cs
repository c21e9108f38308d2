namespace Bubbles.Platform.Desktop.Window;

/// <summary>A screen's rectangle in the desktop's pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height);
