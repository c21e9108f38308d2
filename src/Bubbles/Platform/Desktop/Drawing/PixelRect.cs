using Raylib_cs;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>An on-screen rectangle in whole pixels, top-left origin.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool Overlaps(in Rectangle r) =>
        r.X < X + Width && r.X + r.Width > X && r.Y < Y + Height && r.Y + r.Height > Y && r.Width > 0 && r.Height > 0;
}
