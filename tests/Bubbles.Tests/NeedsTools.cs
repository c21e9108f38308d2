using Bubbles.Tests.Executable;

namespace Bubbles.Tests;

/// <summary>
/// The one rule of tests that need a tool: they run where each tool is on PATH, and in CI
/// (CI=true) always, so that there a missing tool fails the build instead of passing silently.
/// </summary>
public static class NeedsTools
{
    public static readonly (string Command, string Package) Xvfb = ("xvfb-run", "xvfb xauth");
    public static readonly (string Command, string Package) Xdotool = ("xdotool", "xdotool");

    /// <summary>Why such a test is skipped here, or null when it runs: the first tool missing, with its Debian package.</summary>
    public static string? WhyNot(params (string Command, string Package)[] tools)
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return null;
        foreach (var (command, package) in tools)
            if (!GameProcess.OnPath(command)) return command + " is not installed (apt-get install " + package + "); set CI=true to require it";
        return null;
    }
}
