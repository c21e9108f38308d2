using Bubbles.Platform.UI;

namespace Bubbles.Platform.Desktop.Labels;

/// <summary>The first scene's labels, fitted and painted while the window opens, with their faces.</summary>
internal sealed class PaintedLabels
{
    internal readonly FontShelf fonts;
    internal readonly Dictionary<Text, LabelTextures.Label> labels = new();
    internal PaintedLabels(FontShelf fonts) => this.fonts = fonts;
}
