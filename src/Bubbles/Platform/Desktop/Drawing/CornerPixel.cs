using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>The back buffer's bottom-left pixel through raylib: the first pixel GL reads.</summary>
internal sealed class CornerPixel : ICornerPixel
{
    public void Draw(RColor c) => Raylib.DrawRectangle(0, Raylib.GetRenderHeight() - 1, 1, 1, c);

    public unsafe RColor Read()
    {
        byte* p = Rlgl.ReadScreenPixels(1, 1);
        try { return new RColor(p[0], p[1], p[2], p[3]); }
        finally { Raylib.MemFree(p); }
    }
}
