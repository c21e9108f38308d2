using System.Globalization;
using Bubbles.Platform.Core;

namespace Bubbles.Platform.UI;

public sealed class Text : Widget
{
    private string value = "";
    public float fontSize = 64;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    public bool outline;

    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>
    /// Shows a prefix and a number (invariant culture, in the given format, "F1" for one
    /// decimal). A number that shows as it already does makes no new string, and each string
    /// made once is reused, so a label that counts down every frame allocates nothing.
    /// </summary>
    public void SetNumber(string prefix, float number, string format)
    {
        Span<char> buf = stackalloc char[96];
        if (prefix.Length > 48 || !number.TryFormat(buf[prefix.Length..], out int w, format, CultureInfo.InvariantCulture))
        {
            text = prefix + number.ToString(format, CultureInfo.InvariantCulture);
            return;
        }
        prefix.CopyTo(buf);
        Show(buf[..(prefix.Length + w)]);
    }

    public void SetNumber(string prefix, int number)
    {
        Span<char> buf = stackalloc char[96];
        if (prefix.Length > 48 || !number.TryFormat(buf[prefix.Length..], out int w, default, CultureInfo.InvariantCulture))
        {
            text = prefix + number.ToString(CultureInfo.InvariantCulture);
            return;
        }
        prefix.CopyTo(buf);
        Show(buf[..(prefix.Length + w)]);
    }

    // Made at its full size: growing it would cost more than the strings it saves.
    private const int ShownMost = 4096;
    private static readonly Dictionary<string, string> shown = new(ShownMost, StringComparer.Ordinal);
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> shownBySpan =
        shown.GetAlternateLookup<ReadOnlySpan<char>>();

    private void Show(ReadOnlySpan<char> s)
    {
        if (s.SequenceEqual(value)) return;
        lock (shown)
        {
            if (!shownBySpan.TryGetValue(s, out var str))
            {
                if (shown.Count >= ShownMost) shown.Clear();   // numbers only: a few hundred in a game
                str = new string(s);
                shown[str] = str;
            }
            value = str;
        }
    }
}
