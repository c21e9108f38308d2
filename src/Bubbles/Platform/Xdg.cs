namespace Bubbles.Platform;

/// <summary>The game's folders where the XDG base directory rules put them.</summary>
public static class Xdg
{
    /// <summary>$VARIABLE/bubbles when the variable holds an absolute path, else ~/FALLBACK/bubbles.</summary>
    public static string GameFolder(string variable, string fallbackUnderHome)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "bubbles");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, fallbackUnderHome, "bubbles");
    }
}
