/*
 * Installs the game silently under Wine, runs the installed copy, then uninstalls it, checking
 * files, shortcut and registry entry after the install and again after the uninstall. The test
 * belongs to the same partial class as the Windows build tests, so it uses their prefix, profile
 * paths and Wine launcher. Its steps depend on order: a score is planted before the install and
 * read back after the uninstall. The attribute decides beforehand whether the test can run at all.
 */
using System.Text.RegularExpressions;
using Bubbles.Platform.Storage;
using Bubbles.Tests.Executable;
using Xunit;

namespace Bubbles.Tests.Install;

/// <summary>
/// Runs when the Windows build can run under Wine (see WindowsBuildFact) and BUBBLES_RELEASE_DIR
/// holds release.sh's installer.
/// </summary>
public sealed class WindowsInstallerFactAttribute : FactAttribute
{
    public WindowsInstallerFactAttribute()
    {
        // The build's own reason to skip wins; the installer folder is looked at only when that is
        // null, and a null result lets the test run.
        Skip = new WindowsBuildFactAttribute().Skip
            ?? (ReleaseFactAttribute.Folder == null ? "no installer: run packaging/release.sh DIR and set BUBBLES_RELEASE_DIR to DIR" : null);
    }
}

/// <summary>The Windows installer under Wine, in the Windows build tests' prefix.</summary>
public sealed partial class WindowsBuildTests
{
    /// <summary>The values of a registry key as reg query prints them, or null when there is no such key.</summary>
    private static Dictionary<string, string>? Registry(string key)
    {
        // The key arrives as $0, so the shell never parses its backslashes. The query's exit code
        // is saved before wineserver -w, which would otherwise replace it.
        var r = GameProcess.Shell("wine reg query \"$0\"; code=$?; wineserver -w; exit $code", WineEnvironment, key);
        if (r.ExitCode != 0) return null;
        // A line such as "    DisplayName    REG_SZ    Bubbles" gives DisplayName = Bubbles; the
        // key's own heading is not indented, so it is dropped.
        return r.Stdout.Split('\n').Select(l => Regex.Match(l.TrimEnd('\r'), @"^\s+(\S+)\s+REG_\w+\s+(.*)$")).Where(m => m.Success)
            .ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
    }

    [WindowsInstallerFact]
    public void The_installer_adds_a_start_menu_entry_and_an_uninstaller_that_removes_the_game_and_keeps_the_scores()
    {
        var setup = Path.Combine(ReleaseFactAttribute.Folder!, "bubbles-" + GameBuild.Version + "-win-x64-setup.exe");
        // The same folder as C:\Games\Bubbles, which the installer is given below.
        var folder = Path.Combine(Prefix, "drive_c", "Games", "Bubbles");   // a folder of the player's choice
        var shortcut = Path.Combine(Profile, "AppData", "Roaming", "Microsoft", "Windows", "Start Menu", "Programs", "Bubbles.lnk");
        var key = @"HKCU\Software\Microsoft\Windows\CurrentVersion\Uninstall\" + Repo.AppId;
        var data = WindowsFolder("Roaming");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\n  \"" + Soak.Soak.ScoreKeys[0] + "\": 9\n}");

        var install = GameProcess.UnderXvfb("wine \"$SETUP\" /S '/D=C:\\Games\\Bubbles'; code=$?; wineserver -w; exit $code", e =>
        {
            WineEnvironment(e);
            e["SETUP"] = setup;
        });

        Assert.True(install.ExitCode == 0, "install: exit " + install.ExitCode + ": " + string.Join(" | ", install.StderrLines));
        // The whole list must match, so an extra file fails too. Ordinal order puts capitals
        // first, hence raylib.dll last.
        Assert.Equal(new[] { "Bubbles.exe", "LICENSE.txt", "THIRD-PARTY-NOTICES.txt", "Uninstall.exe", "raylib.dll" },
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(shortcut), "no Start-menu entry");
        var entry = Registry(key) ?? throw new Xunit.Sdk.XunitException("no entry in Installed apps (" + key + ")");
        Assert.Equal("Bubbles", entry["DisplayName"]);
        Assert.Equal(GameBuild.Version, entry["DisplayVersion"]);
        Assert.Equal(@"C:\Games\Bubbles", entry["InstallLocation"]);
        Assert.Equal("\"C:\\Games\\Bubbles\\Uninstall.exe\" /S", entry["QuietUninstallString"]);

        // The installed game, with no DISPLAY in its environment as on Windows, draws its menu.
        var shot = Path.Combine(Temp(), "installed.png");
        var run = Wine("--frames 5 --screenshot " + Windows(shot), exe: @"C:\Games\Bubbles\Bubbles.exe");
        Assert.True(run.ExitCode == 0, "installed game: exit " + run.ExitCode + ": " + string.Join(" | ", run.StderrLines));
        WindowTests.AssertTheMenuWasDrawn(shot);

        // What Installed apps runs for a quiet uninstall.
        var uninstall = GameProcess.UnderXvfb("wine 'C:\\Games\\Bubbles\\Uninstall.exe' /S; code=$?; wineserver -w; exit $code", WineEnvironment);

        Assert.True(uninstall.ExitCode == 0, "uninstall: exit " + uninstall.ExitCode + ": " + string.Join(" | ", uninstall.StderrLines));
        // The message is built even when the assertion holds, so it checks the folder again before
        // listing it; listing a missing one would throw.
        Assert.False(Directory.Exists(folder), "the program folder is still there: " + string.Join(", ", Directory.Exists(folder) ? Directory.GetFileSystemEntries(folder) : []));
        Assert.False(File.Exists(shortcut), "the Start-menu entry is still there");
        Assert.Null(Registry(key));
        Assert.Equal(9, PrefsStore.Open(data).GetInt(Soak.Soak.ScoreKeys[0]));
    }
}
