namespace Bubbles.Platform.UI;

/// <summary>
/// Text that fits its box: the lines the text gives are wrapped at spaces to the box's width,
/// and the size goes down until the wrapped block fits the box's height and no word is wider
/// than the box. Only the font's measurements go in, so the result can be cached per label and
/// tried without a window.
/// </summary>
public static class TextFit
{
    /// <summary>The width in pixels of a piece of text at a whole pixel size.</summary>
    public delegate float Measure(string text, int size);

    /// <summary>The height of a block of lines at a size.</summary>
    public static float BlockHeight(int lines, int size) => size + (lines - 1) * size * LabelStyle.LineAdvance;

    /// <summary>
    /// The largest size up to <paramref name="size"/> at which the text fits the box, with its
    /// lines. Below one pixel nothing is drawn (an empty block is returned at size 0).
    /// </summary>
    public static FittedText Fit(string text, float boxWidth, float boxHeight, int size, bool outline, Measure measure)
    {
        var paragraphs = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        var at = Layout(paragraphs, boxWidth, size, outline, measure);
        if (at.Fits(boxWidth, boxHeight)) return at;
        // Down by guesses from how far off each size is, until one fits...
        int failed = size;
        FittedText? best = null;
        for (int tried = Guess(at, boxWidth, boxHeight, size); tried >= 1; tried = Guess(at, boxWidth, boxHeight, tried))
        {
            at = Layout(paragraphs, boxWidth, tried, outline, measure);
            if (at.Fits(boxWidth, boxHeight)) { best = at; break; }
            failed = tried;
        }
        if (best == null) return new FittedText(0, Array.Empty<string>(), 0, 0);
        // ...then the largest fitting size between that one and the last that did not.
        int lo = best.Size, hi = failed;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            at = Layout(paragraphs, boxWidth, mid, outline, measure);
            if (at.Fits(boxWidth, boxHeight)) { lo = mid; best = at; }
            else hi = mid;
        }
        return best;
    }

    /// <summary>A smaller size to try next: always smaller, never less than half.</summary>
    private static int Guess(FittedText at, float boxWidth, float boxHeight, int size)
    {
        float k = MathF.Min(boxWidth / MathF.Max(1f, at.Width), MathF.Sqrt(boxHeight / MathF.Max(1f, at.Height)));
        int next = (int)MathF.Floor(size * MathF.Min(k, 1f));
        return Math.Min(size - 1, Math.Max(next, size / 2));
    }

    /// <summary>The text at one size: each paragraph broken at spaces where it would pass the width.</summary>
    public static FittedText Layout(string[] paragraphs, float boxWidth, int size, bool outline, Measure measure)
    {
        float rim = outline ? 2 * LabelStyle.OutlineAt(size) : 0f;
        float room = boxWidth - rim;
        var lines = new List<string>();
        float widest = 0;
        foreach (var p in paragraphs)
        {
            float whole = measure(p, size);
            if (whole <= room || p.IndexOf(' ') < 0)
            {
                // As written, leading spaces and all.
                lines.Add(p);
                widest = MathF.Max(widest, whole);
                continue;
            }
            var words = p.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string line = "";
            float lineW = 0;
            foreach (var word in words)
            {
                var joined = line.Length == 0 ? word : line + " " + word;
                float w = measure(joined, size);
                if (line.Length > 0 && w > room)
                {
                    lines.Add(line);
                    widest = MathF.Max(widest, lineW);
                    line = word;
                    lineW = measure(word, size);
                }
                else
                {
                    line = joined;
                    lineW = w;
                }
            }
            lines.Add(line);
            widest = MathF.Max(widest, lineW);
        }
        return new FittedText(size, lines.ToArray(), widest + rim, BlockHeight(lines.Count, size) + rim);
    }
}
