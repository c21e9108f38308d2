using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Scenes;

/// <summary>
/// A row of the scores page: the mode's name at the left, its best score at the right. A long
/// score takes the room the name leaves; only when both cannot fit at their full sizes do they
/// share the row by their lengths, so neither shrinks while the row has room.
/// </summary>
public sealed class ScoreRowLayout : Component
{
    public Text modeName = null!, score = null!;
    /// <summary>The row's left and right ends, in the page's canvas units.</summary>
    public float left, right;
    /// <summary>Shown at the row's right end now and then (the Watch button): the row then ends at its left.</summary>
    public GameObject? beside;
    public float besideLeft;

    private const float Gap = 24;
    private const float LeastScoreWidth = 220;
    // Widths of a character as a share of the size: digits are all alike; letters are guessed
    // generously. Only the split of the row rests on them; each label still fits its own box.
    private const float DigitWidth = 0.72f, LetterWidth = 0.6f;

    private string? laidOut;
    private float laidRight;

    protected internal override void Update()
    {
        float end = beside is { ActiveSelf: true } ? besideLeft : right;
        if (ReferenceEquals(score.text, laidOut) && end == laidRight) return;
        laidOut = score.text;
        laidRight = end;
        float room = end - left - Gap;
        float nameW = modeName.text.Length * LetterWidth * modeName.fontSize;
        float scoreW = MathF.Max(LeastScoreWidth, score.text.Length * DigitWidth * score.fontSize);
        if (nameW + scoreW > room)
        {
            float k = room / (nameW + scoreW);
            scoreW = MathF.Max(scoreW * k, MathF.Min(LeastScoreWidth, room));
        }
        nameW = room - scoreW;
        Place(modeName, left + nameW / 2, nameW);
        Place(score, end - scoreW / 2, scoreW);
    }

    private static void Place(Text t, float x, float width)
    {
        var p = t.transform.localPosition;
        t.transform.localPosition = new Vector3(x, p.Y, p.Z);
        t.size = new Vector2(width, t.size.Y);
    }
}
