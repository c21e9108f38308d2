using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>The window's bottom-left pixel in the back buffer, drawn over and read back.</summary>
internal interface ICornerPixel
{
    void Draw(RColor c);
    RColor Read();
}
