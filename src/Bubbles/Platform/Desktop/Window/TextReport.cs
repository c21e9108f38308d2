using Bubbles.Platform.Core;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Raylib_cs;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// The labels of a run as they were drawn, one tab-separated line each: scene, label, box width
/// and height, size asked for, size drawn, text width and height, the text (escaped). A script
/// or a test can see from it that every text fits its box.
/// </summary>
internal sealed class TextReport
{
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly List<string> lines = new();

    public void Add(Text t, Rectangle box, int asked, int drawn, float w, float h)
    {
        static string F(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        var line = string.Join('\t', SceneManager.ActiveSceneName, t.name, F(box.Width), F(box.Height),
            asked.ToString(System.Globalization.CultureInfo.InvariantCulture), drawn.ToString(System.Globalization.CultureInfo.InvariantCulture),
            F(w), F(h), t.text.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\t", "\\t"));
        if (seen.Add(line)) lines.Add(line);
    }

    public int Write(string path)
    {
        var text = new System.Text.StringBuilder();
        foreach (var line in lines) text.Append(line).Append('\n');
        return OutputFile.Write(path, "the text report", System.Text.Encoding.UTF8.GetBytes(text.ToString())) ? 0 : 1;
    }
}
