using System.Numerics;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// Where a whole-pixel shape (the background's faint discs) is drawn. Drifting slower than a
/// pixel a frame, it steps a pixel every few frames anyway; its steps are kept to every
/// <see cref="Frames"/>th frame, the same frames for every such shape, so the frames between
/// change nothing and draw nothing. It still moves a pixel at a time and never lags more than
/// one: a shape two pixels behind steps at once, one further off (it jumped, the view changed)
/// is put where it is.
/// </summary>
internal static class PixelSteps
{
    /// <summary>Frames between the steps of a slow shape.</summary>
    public const int Frames = 2;

    /// <param name="shown">Where it was drawn in the frame before, on whole pixels.</param>
    /// <param name="at">Where it is now, rounded to whole pixels.</param>
    public static Vector2 Next(Vector2 shown, Vector2 at, long frame)
    {
        bool due = frame % Frames == 0;
        return new Vector2(Step(shown.X, at.X, due), Step(shown.Y, at.Y, due));
    }

    private static float Step(float shown, float at, bool due)
    {
        float d = at - shown;
        if (MathF.Abs(d) > 2) return at;
        if (MathF.Abs(d) == 2 || (due && d != 0)) return shown + MathF.Sign(d);
        return shown;
    }
}
