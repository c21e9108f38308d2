using Bubbles.Platform.Core;

namespace Bubbles.Platform.UI;

/// <summary>A picture, or a plain colour when it has none; rounded corners make a panel or a button.</summary>
public sealed class Image : Widget
{
    public Picture? sprite;
    public Color color = Color.White;
    public float cornerRadius;
    /// <summary>
    /// The rounded corners' picture: its four quadrants are the corners, its middle pixels are
    /// stretched between them; tinted with the colour. Without it the corners stay square.
    /// </summary>
    public Picture? corners;
}
