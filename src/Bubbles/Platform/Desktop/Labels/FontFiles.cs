namespace Bubbles.Platform.Desktop.Labels;

/// <summary>
/// The labels' face (see <see cref="LabelStyle"/>), found without starting a program: the usual
/// places of common faces first, then fontconfig's own answer through its library.
/// </summary>
internal static class FontFiles
{
    public static string? Find()
    {
        foreach (var f in LabelStyle.FontFiles)
            if (File.Exists(f)) return f;
        foreach (var pattern in LabelStyle.FontPatterns)
            if (FontConfig.Match(pattern) is string found) return found;
        return null;
    }

    internal static bool IsTrueType(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
