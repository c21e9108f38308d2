namespace Bubbles.Platform.UI;

/// <summary>A label's text as it is drawn: its lines and the whole pixel size they fit at.</summary>
public sealed class FittedText
{
    public readonly int Size;
    public readonly string[] Lines;
    /// <summary>The block's width and height at that size, outline included.</summary>
    public readonly float Width, Height;

    public FittedText(int size, string[] lines, float width, float height)
    {
        Size = size;
        Lines = lines;
        Width = width;
        Height = height;
    }

    public bool Fits(float boxWidth, float boxHeight) => Width <= boxWidth && Height <= boxHeight;
}
