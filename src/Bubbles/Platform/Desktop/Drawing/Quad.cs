using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>One textured quad of a frame, as it will be drawn.</summary>
internal struct Quad
{
    public Texture2D Texture;
    /// <summary>Which painting of the texture: a label's texture is painted over when its text changes, and ids are reused.</summary>
    public long Stamp;
    public Rectangle Source, Dest;
    public RColor Tint;

    public readonly bool Same(in Quad o) =>
        Texture.Id == o.Texture.Id && Stamp == o.Stamp && Tint.R == o.Tint.R && Tint.G == o.Tint.G &&
        Tint.B == o.Tint.B && Tint.A == o.Tint.A && Same(Dest, o.Dest) && Same(Source, o.Source);

    private static bool Same(in Rectangle a, in Rectangle b) =>
        a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}
