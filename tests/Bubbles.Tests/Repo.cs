namespace Bubbles.Tests;

/// <summary>The repository's own files, found from the test's build folder.</summary>
public static class Repo
{
    public static readonly string Root = Find();

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Bubbles.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Bubbles.slnx above " + AppContext.BaseDirectory);
    }

    public static string Packaging => Path.Combine(Root, "packaging", "linux");

    /// <summary>The game's one id, as the project file sets it for every system's build.</summary>
    public static string AppId => System.Text.RegularExpressions.Regex.Match(
        File.ReadAllText(Path.Combine(Root, "src", "Bubbles", "Bubbles.csproj")), "<AppId>([^<]+)</AppId>").Groups[1].Value;
}
