namespace Bubbles.Platform;

/// <summary>A picture, or a plain colour when it has none; rounded corners make a panel or a button.</summary>
public sealed class Image : Widget
{
    public Picture? sprite;
    public Color color = Color.White;
    public float cornerRadius;
}
