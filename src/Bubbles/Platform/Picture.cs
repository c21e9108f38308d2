namespace Bubbles.Platform;

/// <summary>An RGBA picture drawn in code; the window host turns it into a texture once.</summary>
public sealed class Picture
{
    public readonly string name;
    public readonly int width, height;
    public readonly byte[] rgba;
    public Picture(string name, int width, int height)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        rgba = new byte[width * height * 4];
    }
}
