using Bubbles.Platform.UI;

namespace Bubbles.Platform.Desktop.Labels;

/// <summary>
/// The labels' face (see <see cref="LabelStyle"/>), found without starting a program: the usual
/// places of common faces first, then fontconfig's own answer through its library; on Windows,
/// the fonts folders.
/// </summary>
internal static class FontFiles
{
    public static string? Find()
    {
        if (OperatingSystem.IsWindows()) return WindowsFace();
        foreach (var f in LabelStyle.FontFiles)
            if (File.Exists(f)) return f;
        foreach (var pattern in LabelStyle.FontPatterns)
            if (FontConfig.Match(pattern) is string found) return found;
        return null;
    }

    /// <summary>The faces Windows is asked for, the same face as on Linux first where a player installed it.</summary>
    private static readonly string[] WindowsFaces = { "DejaVuSans-Bold.ttf", "arialbd.ttf", "segoeuib.ttf" };

    /// <summary>In the system's fonts folder (wherever Windows is installed), or the player's own.</summary>
    private static string? WindowsFace()
    {
        var folders = new[]
        {
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts"),
        };
        foreach (var face in WindowsFaces)
            foreach (var folder in folders)
                if (folder.Length > 0 && Path.IsPathRooted(folder) && File.Exists(Path.Combine(folder, face))) return Path.Combine(folder, face);
        return null;
    }

    internal static bool IsTrueType(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
