using System.Globalization;
using Bubbles.Tests.Executable;

namespace Bubbles.Tests.Install;

/// <summary>
/// A Wine prefix made for a test run: wineboot under a virtual X server, its exit code and the
/// server's checked, then the prefix itself (its registry, the Windows folders, a user profile);
/// a half-made one is removed and made again. Under load wineboot sometimes returns early or
/// fails and leaves no prefix (every test after it then failed on a missing file), so each
/// failed attempt's reason is kept and given whole if every attempt fails.
/// </summary>
public static class WinePrefixes
{
    /// <summary>What every use of the prefix sets: the prefix, a quiet Wine, no offer to install Wine's .NET and browser.</summary>
    public static void Environment(IDictionary<string, string?> e, string prefix)
    {
        e["WINEPREFIX"] = prefix;
        e["WINEDEBUG"] = "-all";
        e["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
    }

    /// <summary>Makes the prefix at this path and returns how it went; throws with every attempt's reason when it cannot.</summary>
    public static string Make(string prefix, int attempts = 4, Action<IDictionary<string, string?>>? env = null)
    {
        var reasons = new List<string>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int attempt = 1; attempt <= attempts; attempt++)
        {
            Remove(prefix);
            string? why;
            try
            {
                // Both codes on stdout: wineboot's, and the server's, which finishes the prefix's files as it ends.
                var r = GameProcess.UnderXvfb(
                    "wineboot -i; boot=$?; wineserver -w; server=$?; echo \"wineboot $boot wineserver $server\"; [ $boot -eq 0 ] && [ $server -eq 0 ]",
                    e =>
                    {
                        Environment(e, prefix);
                        env?.Invoke(e);
                    });
                why = r.ExitCode != 0 ? "exit " + r.ExitCode + " (" + r.Stdout.Trim() + "): " + string.Join(" | ", r.StderrLines.TakeLast(5))
                    : Missing(prefix);
            }
            catch (Exception e) when (e is Xunit.Sdk.XunitException or IOException)
            {
                why = e.Message;
            }
            if (why == null)
                return "the Wine prefix was made in " + sw.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s" +
                       (reasons.Count == 0 ? "" : ", at attempt " + attempt + " (before: " + string.Join("; ", reasons) + ")");
            reasons.Add("attempt " + attempt + ": " + why);
            Thread.Sleep(1000 * attempt);
        }
        Remove(prefix);
        throw new InvalidOperationException("no Wine prefix could be made at " + prefix + ": " + string.Join("; ", reasons));
    }

    /// <summary>What a made prefix lacks, or null.</summary>
    private static string? Missing(string prefix)
    {
        foreach (var f in new[] { "system.reg", "user.reg" })
            if (!File.Exists(Path.Combine(prefix, f))) return "wineboot ended well but made no " + f;
        foreach (var d in new[] { "windows/Fonts", "windows/system32", "users" })
            if (!Directory.Exists(Path.Combine(prefix, "drive_c", d))) return "wineboot ended well but made no C:\\" + d.Replace('/', '\\');
        if (!Directory.GetDirectories(Path.Combine(prefix, "drive_c", "users")).Any(d => Path.GetFileName(d) != "Public"))
            return "wineboot ended well but made no user profile";
        return null;
    }

    /// <summary>The prefix gone, its server stopped first so that nothing writes into it as it goes.</summary>
    public static void Remove(string prefix)
    {
        if (!Directory.Exists(prefix)) return;
        try
        {
            GameProcess.Shell("wineserver -k 2>/dev/null; exit 0", e => Environment(e, prefix));
            Directory.Delete(prefix, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
