/*
 * Runs the real install.sh and uninstall.sh through a shell against a throwaway build folder and
 * home, then checks files, exit codes and output. The constructor lays out both folders under one
 * temporary root, and the path properties say where an install under that home should land. Most
 * tests go through Sh, which points HOME at that home; those that need another home or data folder
 * call GameProcess.Shell themselves. An install has to come before the installed uninstaller, menu
 * entry or command can be used. Tests that need desktop tools carry one of the two attributes,
 * which skip them where a tool is missing.
 */
using Bubbles.Scenes.Pictures;
using Bubbles.Tests.Executable;
using Bubbles.Tools;
using Xunit;

namespace Bubbles.Tests.Install;

/// <summary>Runs only where desktop-file-validate is installed; in CI (CI=true) always.</summary>
public sealed class DesktopValidatorFactAttribute : FactAttribute
{
    public DesktopValidatorFactAttribute()
    {
        // xUnit skips a test whose Skip is not null and shows the text as the reason, so WhyNot
        // has to give null for the test to run.
        Skip = NeedsTools.WhyNot(("desktop-file-validate", "desktop-file-utils"));
    }
}

/// <summary>A theory that needs desktop-file-validate and GLib's launcher (gio); in CI (CI=true) always.</summary>
public sealed class DesktopLauncherTheoryAttribute : TheoryAttribute
{
    public DesktopLauncherTheoryAttribute()
    {
        // The theory starts the menu entry as well as validating it, so gio is asked for besides
        // the validator.
        Skip = NeedsTools.WhyNot(("desktop-file-validate", "desktop-file-utils"), ("gio", "libglib2.0-bin"));
    }
}

/// <summary>
/// install.sh and uninstall.sh against a stand-in build: a shell script where the game would be,
/// so these run in every test run without compiling the native build.
/// </summary>
public sealed class InstallTests : TempFolders
{
    /// <summary>
    /// Everything a test writes lies below this folder, so a listing of it shows all that a script
    /// changed there.
    /// </summary>
    private readonly string root;
    private string Build => Path.Combine(root, "build");
    private string Home => Path.Combine(root, "home");
    private string Lib => Path.Combine(Home, ".local", "lib", "bubbles");
    private string Command => Path.Combine(Home, ".local", "bin", "bubbles");
    private string Data => Path.Combine(Home, ".local", "share");
    private string Entry => Path.Combine(Data, "applications", Repo.AppId + ".desktop");

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every case starts from a
    /// fresh build and an empty home, and may damage either.
    /// </summary>
    public InstallTests()
    {
        root = Temp();
        Directory.CreateDirectory(Build);
        Directory.CreateDirectory(Home);
        // Only the top level of the packaging folder is copied. The tests start the scripts by
        // path, so they need their execute bits, which File.Copy carries over on Unix.
        foreach (var f in Directory.GetFiles(Repo.Packaging))
            File.Copy(f, Path.Combine(Build, Path.GetFileName(f)));
        // Echoing the arguments lets a test prove both that this program ran and that its
        // arguments arrived.
        File.WriteAllText(Path.Combine(Build, "Bubbles"), "#!/bin/sh\necho \"stand-in game $*\"\n");
        // WriteAllText creates a file without execute permission. The bits are 755: all for the
        // owner, read and execute for the rest.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(Build, "Bubbles"), (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(Build, "libraylib.so"), "stand-in library");
        File.WriteAllText(Path.Combine(Build, "LICENSE"), "stand-in licence");
        File.WriteAllText(Path.Combine(Build, "THIRD-PARTY-NOTICES"), "stand-in notices");
        IconFiles.Write(Path.Combine(Build, "icons"));
    }

    /// <summary>
    /// Runs shell code as a user whose home is Home. The XDG variables are removed because a value
    /// from the developer's own session would send files outside the test's folders. The shell code
    /// reads the first of args as $0, not $1.
    /// </summary>
    private GameProcess.Result Sh(string script, params string[] args) => GameProcess.Shell(script, e =>
    {
        e["HOME"] = Home;
        e.Remove("XDG_DATA_HOME");
        e.Remove("XDG_STATE_HOME");
    }, args);

    /// <summary>
    /// Lists files only, so an empty folder left behind does not show. mimeinfo.cache is left out
    /// because desktop tools may write it on one machine and not on another.
    /// </summary>
    private string[] FilesUnderHome() =>
        Directory.GetFiles(Home, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Home, f)).Where(f => !f.EndsWith("mimeinfo.cache")).Order().ToArray();

    [Fact]
    public void Install_puts_the_game_menu_entry_and_icons_in_the_users_folders_and_uninstall_takes_them_away()
    {
        // The scores are there before the first install, so the test covers two installs and an
        // uninstall passing over them.
        var prefs = Path.Combine(Data, "bubbles", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        File.WriteAllText(prefs, "{\"ScoreCollect\": 7}");

        var first = Sh("\"" + Build + "/install.sh\"");
        var again = Sh("\"" + Build + "/install.sh\"");   // an earlier install is simply replaced

        Assert.True(first.ExitCode == 0, string.Join(" | ", first.StderrLines));
        Assert.True(again.ExitCode == 0, string.Join(" | ", again.StderrLines));
        // The list is exact: install.sh itself is not installed, while uninstall.sh is. Each icon
        // size adds one path, so 48 gives .local/share/icons/hicolor/48x48/apps/ and the app id
        // with .png. Both sides are sorted by the same default order.
        var want = new[] { ".local/bin/bubbles", ".local/lib/bubbles/Bubbles", ".local/lib/bubbles/libraylib.so",
                ".local/lib/bubbles/uninstall.sh", ".local/lib/bubbles/LICENSE", ".local/lib/bubbles/THIRD-PARTY-NOTICES", ".local/share/applications/" + Repo.AppId + ".desktop", ".local/share/bubbles/prefs.json",
                ".local/share/metainfo/" + Repo.AppId + ".metainfo.xml" }
            .Concat(GameIcon.FileSizes.Select(s => ".local/share/icons/hicolor/" + s + "x" + s + "/apps/" + Repo.AppId + ".png"))
            .Order().ToArray();
        Assert.Equal(want, FilesUnderHome());
        // The command on the user's path starts the installed game, with its arguments.
        Assert.Equal("stand-in game --frames 1", Sh("\"" + Command + "\" --frames 1").Stdout.Trim());
        // The menu entry starts it by its full path, so it works whether ~/.local/bin is on PATH or not.
        var lines = File.ReadAllLines(Entry);
        // Contains on an array compares whole lines, so the path must be quoted exactly like this
        // with nothing after it.
        Assert.Contains("Exec=\"" + Lib + "/Bubbles\"", lines);
        Assert.Contains("Icon=" + Repo.AppId, lines);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Build, "icons/hicolor/48x48/apps/" + Repo.AppId + ".png")),
            File.ReadAllBytes(Path.Combine(Data, "icons/hicolor/48x48/apps/" + Repo.AppId + ".png")));

        // This is the installed copy, which has to remove the folder it is running from.
        var gone = Sh("\"" + Lib + "/uninstall.sh\"");

        Assert.True(gone.ExitCode == 0, string.Join(" | ", gone.StderrLines));
        Assert.Equal(new[] { ".local/share/bubbles/prefs.json" }, FilesUnderHome());   // the scores stay
        Assert.Equal("{\"ScoreCollect\": 7}", File.ReadAllText(prefs));
        Assert.False(Directory.Exists(Lib));
        // The player is told where the scores that were kept are.
        Assert.Contains(Path.Combine(Data, "bubbles"), gone.Stdout);
    }

    [Fact]
    public void XDG_data_home_moves_the_menu_entry_and_icons_but_not_the_program()
    {
        var data = Path.Combine(root, "xdg data");   // a space in the path is quoted, not refused
        // Sh would remove XDG_DATA_HOME, so the shell is called directly here.
        var r = GameProcess.Shell("\"" + Build + "/install.sh\"", e => { e["HOME"] = Home; e["XDG_DATA_HOME"] = data; });

        Assert.True(r.ExitCode == 0, string.Join(" | ", r.StderrLines));
        Assert.True(File.Exists(Path.Combine(data, "applications", Repo.AppId + ".desktop")));
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", Repo.AppId + ".png")));
        Assert.True(File.Exists(Path.Combine(data, "metainfo", Repo.AppId + ".metainfo.xml")));
        Assert.True(File.Exists(Path.Combine(Lib, "Bubbles")));
        // Data is the default place under the home. Its absence shows that nothing was written
        // there as well.
        Assert.False(Directory.Exists(Data));
    }

    /// <summary>
    /// The first value picks the case in the switch below, the second is a piece of the error
    /// message that case must give.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "no-build", "Bubbles is missing beside this script" },
        { "no-notices", "THIRD-PARTY-NOTICES is missing beside this script" },
        { "foreign-command", "is not an earlier install of this game" },
        { "percent-home", "cannot install under" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Install_refuses_what_it_cannot_do_safely_and_changes_nothing(string trouble, string said)
    {
        // A local copy, because one case installs under a different home.
        var home = Home;
        var script = Path.Combine(Build, "install.sh");
        switch (trouble)
        {
            case "no-build":
                script = Path.Combine(Repo.Packaging, "install.sh");   // the script as it stands in the repository
                break;
            case "no-notices":   // the game's licence and notices travel with every install
                File.Delete(Path.Combine(Build, "THIRD-PARTY-NOTICES"));
                break;
            case "foreign-command":
                Directory.CreateDirectory(Path.GetDirectoryName(Command)!);
                File.WriteAllText(Command, "someone else's program");
                break;
            case "percent-home":
                // In the Exec line of a menu entry % starts a field code, and %f stands for a
                // file, so this home cannot stand there as plain text.
                home = Path.Combine(root, "home%f");
                Directory.CreateDirectory(home);
                break;
        }
        // Taken after the trouble is set up, so the setup does not count as a change. It holds
        // names of files and folders, not contents, which is why the foreign command is read again
        // at the end.
        var before = Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order().ToArray();

        var r = GameProcess.Shell("\"" + script + "\"", e => { e["HOME"] = home; e.Remove("XDG_DATA_HOME"); });

        Assert.Equal(1, r.ExitCode);
        // Single fails on no line and on two, so the refusal must be exactly one line on stderr.
        var line = Assert.Single(r.StderrLines);
        Assert.Contains(said, line);
        Assert.Equal(before, Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order().ToArray());
        if (trouble == "foreign-command") Assert.Equal("someone else's program", File.ReadAllText(Command));
    }

    [Fact]
    public void Uninstall_leaves_a_file_of_the_same_name_that_is_not_ours()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Command)!);
        File.WriteAllText(Command, "someone else's program");

        // Run from the build folder with nothing installed: finding nothing of its own to remove
        // still counts as success.
        var r = Sh("\"" + Build + "/uninstall.sh\"");

        Assert.Equal(0, r.ExitCode);
        Assert.Equal("someone else's program", File.ReadAllText(Command));
    }

    /// <summary>Homes whose names a menu entry must escape; the shell would run $(…) and `…` if they leaked.</summary>
    public static TheoryData<string> OddHomes => new()
        { "a&b", "a|b", "a\tb", "a\nb", "a$(touch pwned)", "a`touch pwned`", "a\"q", "a'q", "a\\b", "a b;c" };

    [DesktopLauncherTheory]
    [MemberData(nameof(OddHomes))]
    public void Under_an_odd_home_the_menu_entry_is_valid_and_starts_the_game(string name)
    {
        // The path properties are tied to the plain home, so this test builds its own paths from
        // the odd name.
        var home = Path.Combine(root, name);
        Directory.CreateDirectory(home);
        var entry = Path.Combine(home, ".local", "share", "applications", Repo.AppId + ".desktop");
        var lib = Path.Combine(home, ".local", "lib", "bubbles");
        // The stand-in says where it was started from, so a launch that ran something else cannot pass.
        File.WriteAllText(Path.Combine(Build, "Bubbles"), "#!/bin/sh\necho started > \"$(dirname \"$0\")/started\"\n");

        var r = GameProcess.Shell("\"" + Build + "/install.sh\"", e => { e["HOME"] = home; e.Remove("XDG_DATA_HOME"); });

        Assert.True(r.ExitCode == 0, string.Join(" | ", r.StderrLines));
        Assert.True(File.Exists(Path.Combine(lib, "Bubbles")));
        // The path is passed as an argument and read as "$0", so the shell does not interpret its
        // quotes, dollars or newlines. Pasted into the command, it would be parsed as code.
        var valid = GameProcess.Shell("desktop-file-validate \"$0\"", null, entry);
        // The validator can print hints and still exit with 0, so its output must be empty too.
        Assert.True(valid.ExitCode == 0 && valid.Stdout.Trim() == "", valid.Stdout + string.Join(" | ", valid.StderrLines));
        // The launch may return before the game has run, so the loop looks for the started file up
        // to ten times, 0.2 seconds apart, about two seconds in all. Exit code 3 means that it
        // never appeared or that gio itself failed.
        var launch = GameProcess.Shell("gio launch \"$0\" && for i in 1 2 3 4 5 6 7 8 9 10; do [ -e \"$1\" ] && exit 0; sleep 0.2; done; exit 3",
            null, entry, Path.Combine(lib, "started"));
        Assert.True(launch.ExitCode == 0, "the menu entry did not start the game: " + string.Join(" | ", launch.StderrLines));
        // A leaked command would create pwned in the working directory of the shell that ran it,
        // so both the test's tree and the test program's own folder are checked.
        Assert.Empty(Directory.GetFiles(root, "pwned", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "pwned")));
    }

    [DesktopValidatorFact]
    public void The_installed_menu_entry_passes_desktop_file_validate()
    {
        Assert.Equal(0, Sh("\"" + Build + "/install.sh\"").ExitCode);

        // Checks the entry as installed and the one in the packaging folder. The second runs only
        // if the first passes, and stdout gathers what both print.
        var r = GameProcess.Shell("desktop-file-validate \"" + Entry + "\" && desktop-file-validate \"" + Path.Combine(Repo.Packaging, Repo.AppId + ".desktop") + "\"");

        Assert.True(r.ExitCode == 0, r.Stdout + string.Join(" | ", r.StderrLines));
        Assert.Equal("", r.Stdout.Trim());   // not even a hint
    }

    /// <summary>How the player answers uninstall.sh about the log folder: an option, or the question on a terminal.</summary>
    public static TheoryData<string, bool> LogAnswers => new()
    {
        { "", false },              // not asked (no terminal): kept
        { "--remove-logs", true },
        { "tty:y", true },
        { "tty:", false },          // Enter alone keeps it
    };

    [Theory]
    [MemberData(nameof(LogAnswers))]
    public void Uninstall_names_the_log_folder_and_removes_it_only_when_the_player_says_so(string answer, bool removed)
    {
        Assert.Equal(0, Sh("\"" + Build + "/install.sh\"").ExitCode);
        var logs = Path.Combine(Home, ".local", "state", "bubbles");
        Directory.CreateDirectory(logs);
        File.WriteAllText(Path.Combine(logs, "bubbles.log"), "a log line\n");
        var prefs = Path.Combine(Data, "bubbles", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        File.WriteAllText(prefs, "{}");
        // An answer after "tty:" is typed at the terminal: answer[4..] makes "tty:y" send y and
        // Enter, and "tty:" Enter alone. Other answers are appended as options. With -e, script
        // passes on the uninstaller's exit code, and /dev/null takes its transcript.
        var uninstall = "\"" + Lib + "/uninstall.sh\"";

        // script(1) gives the uninstaller a terminal, as when a player runs it by hand.
        var r = answer.StartsWith("tty:", StringComparison.Ordinal)
            ? Sh("printf '%s\\n' \"$0\" | script -qec " + ShellQuote(uninstall) + " /dev/null", answer[4..])
            : Sh(uninstall + " " + answer);

        Assert.True(r.ExitCode == 0, r.Stdout + string.Join(" | ", r.StderrLines));
        Assert.Equal(!removed, Directory.Exists(logs));
        // The folder is named whether it is removed or kept.
        Assert.Contains(logs, r.Stdout);
        Assert.True(File.Exists(prefs), "the scores went with the uninstall");
        Assert.False(Directory.Exists(Lib));
    }

    /// <summary>
    /// Nothing can be escaped inside single quotes, so each one closes the string, adds an escaped
    /// quote and opens it again: a'q becomes 'a'\''q'. The uninstall command needs this because it
    /// holds double quotes of its own.
    /// </summary>
    private static string ShellQuote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    [Fact]
    public void An_earlier_install_under_the_old_names_is_replaced_and_a_foreign_entry_is_kept()
    {
        var apps = Path.Combine(Data, "applications");
        var icon = Path.Combine(Data, "icons", "hicolor", "48x48", "apps", "bubbles.png");
        Directory.CreateDirectory(apps);
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        // TryExec points into this home's install folder, unlike the foreign entry further down,
        // which names /usr/bin/bubbles.
        File.WriteAllText(Path.Combine(apps, "bubbles.desktop"), "[Desktop Entry]\nName=Bubbles\nTryExec=" + Lib + "/Bubbles\n");
        File.WriteAllText(icon, "old icon");

        Assert.Equal(0, Sh("\"" + Build + "/install.sh\"").ExitCode);

        Assert.False(File.Exists(Path.Combine(apps, "bubbles.desktop")), "the old menu entry would show the game twice");
        Assert.False(File.Exists(icon));
        Assert.True(File.Exists(Entry));

        // Someone else's bubbles.desktop is not ours to remove.
        File.WriteAllText(Path.Combine(apps, "bubbles.desktop"), "[Desktop Entry]\nName=Other\nTryExec=/usr/bin/bubbles\n");
        // Both scripts run over the foreign entry, since either one could remove it.
        Assert.Equal(0, Sh("\"" + Build + "/install.sh\"").ExitCode);
        Assert.Equal(0, Sh("\"" + Lib + "/uninstall.sh\"").ExitCode);
        Assert.True(File.Exists(Path.Combine(apps, "bubbles.desktop")));
    }
}
