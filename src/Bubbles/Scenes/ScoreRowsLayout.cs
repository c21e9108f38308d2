using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Scenes;

/// <summary>
/// The scores page's rows: the mode's name at the left, its best score at the right, and now and
/// then a Watch button at the row's right end. Every name has the same box and the same size, the
/// size at which the longest name fits on one line beside a score and a Watch button, so a name
/// neither shrinks nor wraps when a Watch button shows, and all six read alike. Only a score too
/// long for the room beside the names makes them all smaller together.
/// </summary>
public sealed class ScoreRowsLayout : Component
{
    public Text[] names = Array.Empty<Text>(), scores = Array.Empty<Text>();
    /// <summary>Shown at a row's right end now and then (its Watch button): that row's score then ends at <see cref="besideLeft"/>.</summary>
    public GameObject?[] besides = Array.Empty<GameObject?>();
    /// <summary>The rows' left and right ends, in the page's canvas units, and where a Watch button begins.</summary>
    public float left, right, besideLeft;
    /// <summary>The names' size when the page has the room.</summary>
    public float nameSize;

    private const float Gap = 24;
    // Room for two digits: the usual best score is laid out as if every row had one.
    private const float LeastScoreWidth = 110;
    // Narrower than this a name is hardly read: a score that long gets less than its room.
    private const float LeastNameWidth = 200;
    // Widths of a character as a share of the size: digits are all alike; letters are guessed
    // generously, so that the longest name fits its box at the size given it.
    private const float DigitWidth = 0.72f, LetterWidth = 0.58f;

    private string?[] laidOut = Array.Empty<string?>();
    private bool[] laidBeside = Array.Empty<bool>();

    // Laid out as the menu is built too: the page is first drawn in the frame it is opened in,
    // before its first Update.
    protected internal override void OnCreate() => Update();

    protected internal override void Update()
    {
        if (!Changed()) return;
        int longest = 0;
        float scoreW = LeastScoreWidth;
        for (int i = 0; i < names.Length; i++)
        {
            longest = Math.Max(longest, names[i].text.Length);
            scoreW = MathF.Max(scoreW, scores[i].text.Length * DigitWidth * scores[i].fontSize);
        }
        // Room for the longest score beside a Watch button, whether one shows or not.
        float nameW = MathF.Min(MathF.Max(besideLeft - left - Gap - scoreW, LeastNameWidth), longest * LetterWidth * nameSize);
        float size = MathF.Min(nameSize, nameW / MathF.Max(1, longest * LetterWidth));
        for (int i = 0; i < names.Length; i++)
        {
            names[i].fontSize = size;
            Place(names[i], left + nameW / 2, nameW);
            float end = besides[i] is { ActiveSelf: true } ? besideLeft : right;
            float scoreLeft = left + nameW + Gap;
            Place(scores[i], (scoreLeft + end) / 2, end - scoreLeft);
        }
    }

    /// <summary>True when a score's text or a Watch button's showing changed since the last layout.</summary>
    private bool Changed()
    {
        if (laidOut.Length != names.Length)
        {
            laidOut = new string?[names.Length];
            laidBeside = new bool[names.Length];
        }
        bool changed = false;
        for (int i = 0; i < names.Length; i++)
        {
            bool beside = besides[i] is { ActiveSelf: true };
            if (ReferenceEquals(scores[i].text, laidOut[i]) && beside == laidBeside[i]) continue;
            laidOut[i] = scores[i].text;
            laidBeside[i] = beside;
            changed = true;
        }
        return changed;
    }

    private static void Place(Text t, float x, float width)
    {
        var p = t.transform.localPosition;
        t.transform.localPosition = new Vector3(x, p.Y, p.Z);
        t.size = new Vector2(width, t.size.Y);
    }
}
