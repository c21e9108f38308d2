using Bubbles.Platform.Core;

namespace Bubbles.Platform.UI;

/// <summary>
/// How every label looks, in one place: the face, the size a label is drawn at, its outline,
/// the room round its picture and the pitch of its lines. Fitting, measuring and painting all
/// read it, so a change here shows the same in the window, the text report and the tests.
/// </summary>
public static class LabelStyle
{
    /// <summary>The faces tried in turn, the system's bold sans-serif of the usual systems (Windows asks its fonts folder instead, see the host's FontFiles).</summary>
    public static readonly string[] FontFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    /// <summary>What fontconfig is asked for when none of those is there, in turn.</summary>
    public static readonly string[] FontPatterns = { "sans-serif:bold", "sans-serif" };

    /// <summary>
    /// Letter spacing as a share of the size with raylib's built-in pixel font (no TrueType face
    /// found): it needs air between letters. TrueType faces keep their own spacing.
    /// </summary>
    public const float PixelFontSpacing = 0.1f;

    /// <summary>The whole pixel size a label asks for in a view; below one pixel it shows nothing.</summary>
    public static int PixelSize(float fontSize, float canvasScale) => (int)MathF.Round(fontSize * canvasScale);

    /// <summary>Line pitch as a share of the size.</summary>
    public const float LineAdvance = 1.15f;

    /// <summary>The outline drawn round each glyph at a size, in pixels on each side.</summary>
    public static float OutlineAt(int size) => MathF.Max(1f, size * 0.05f);

    /// <summary>
    /// The outline's colour, straight alpha. Like the text, it is tinted with the label's colour
    /// when drawn (a label fades as one), so black stays black.
    /// </summary>
    public static readonly Color OutlineColor = new(0, 0, 0, 204);

    /// <summary>Empty pixels round a label's picture, beyond its outline, so its filtered edge is not cut.</summary>
    public static int Padding(int size, bool outline) => outline ? (int)MathF.Ceiling(OutlineAt(size)) + 1 : 1;
}
