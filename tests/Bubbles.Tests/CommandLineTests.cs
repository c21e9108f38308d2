/*
 * Checks how the command line is read and answered, at two levels. The in-process tests give
 * CommandLine.Parse an argument array and a scene list and look at the pair it returns, which
 * holds either options or an error. The help tests ask CommandLine.UsageFor for its text and
 * search it by line, using the Help and Group helpers. The remaining tests start the game through
 * GameProcess, directly or by a shell script, because exit codes, closed streams and what lands on
 * stdout or stderr can only be seen from outside the process.
 */
using Bubbles.Tests.Executable;
using Bubbles.Tests.Install;
using Xunit;

namespace Bubbles.Tests;

/// <summary>
/// TempFolders supplies Temp(), used where a test must prove that a refused run left its folder
/// empty.
/// </summary>
public class CommandLineTests : TempFolders
{
    /// <summary>
    /// The scene names that Parse accepts here and lists when it refuses one. The started game
    /// knows more: its help names Game_1 to Game_6. The help's list of games does not depend on
    /// this array either, since Game_4 and Game_6 are found in it below.
    /// </summary>
    private static readonly string[] Scenes = { "Game_1", "Game_2", "MainMenu" };

    /// <summary>
    /// The second column is a part of the expected error, not the whole of it. Ranges differ by
    /// option: --seed takes any 32-bit integer, so only 99999999999 and the like overflow, while
    /// --frames starts at 1 and refuses 0 as well as -3. 2027-1-3 is a real day but fails for want
    /// of zero padding. A replay excludes --seed, --scene, --ads and --date, and the error says
    /// which one to drop.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("stray", "stray")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--scene --frames 3", "--scene needs a value")]
    [InlineData("--seed abc", "\"abc\"")]
    [InlineData("--seed 99999999999", "\"99999999999\"")]
    [InlineData("--frames 1.5", "\"1.5\"")]
    [InlineData("--frames -3", "-3")]
    [InlineData("--scene Nowhere", "\"Nowhere\"; known scenes: Game_1, Game_2, MainMenu")]
    [InlineData("--frames 10 --scene Game_1 --oops", "--oops")]
    [InlineData("--seed 99999999999999", "from -2147483648 to 2147483647")]   // a whole number, but out of range
    [InlineData("--frames 0", "from 1 to 2147483647")]
    [InlineData("--frames=ten", "--frames needs a whole number from 1 to 2147483647, not \"ten\"")]
    [InlineData("--frames=", "not \"\"")]
    [InlineData("--help=yes", "--help takes no value")]
    [InlineData("--verbose=1", "--verbose takes no value")]
    [InlineData("--text-report=", "--text-report needs a file name")]
    [InlineData("--bogus=1", "unknown option \"--bogus\"")]
    [InlineData("--data-dir=", "--data-dir needs a folder")]
    [InlineData("--ads sometimes", "--ads needs fill, nofill or fail, not \"sometimes\"")]
    [InlineData("--ads", "--ads needs a value")]
    [InlineData("--replay r.rec --record s.rec", "cannot be used together")]
    [InlineData("--replay r.rec --seed 3", "drop --seed")]
    [InlineData("--replay=r.rec --scene Game_1", "drop --scene")]
    [InlineData("--replay r.rec --ads nofill", "drop --ads")]
    [InlineData("--replay r.rec --date 2027-01-05", "drop --date")]
    [InlineData("--headless", "--headless has no input to end it")]
    [InlineData("--headless --frames 5 --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--headless --frames 5 --uncapped", "--uncapped measures the window's frames; drop --headless")]
    [InlineData("--uncapped=yes", "--uncapped takes no value")]
    [InlineData("--date 2027-13-01", "--date needs a date as YYYY-MM-DD, from 2027-01-01 on, not \"2027-13-01\"")]
    [InlineData("--date 3.1.2027", "not \"3.1.2027\"")]
    [InlineData("--date 2026-12-31", "from 2027-01-01 on")]
    [InlineData("--date 2027-1-3", "not \"2027-1-3\"")]
    [InlineData("--date", "--date needs a value")]
    [InlineData("--daily --scene Game_1", "--daily opens the menu on today's challenge; drop --scene")]
    [InlineData("--daily=yes", "--daily takes no value")]
    public void AWrongArgumentIsNamedInTheError(string line, string named)
    {
        // Splitting at spaces turns "--scene --frames 3" into three arguments, and --scene must
        // not swallow --frames as its value. "--frames=" stays one argument with an empty value,
        // which is why its error quotes "" where a bare "--ads" is told that it needs a value. A
        // row cannot test a value that contains a space.
        var (options, error) = CommandLine.Parse(line.Split(' '), Scenes);

        // A failed parse hands back no half-read options that a caller could go on to run with.
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(named, error);
        // The process tests further down count on this: they expect exactly one line on stderr.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Given as an array because the folder "/tmp/b b" holds a space and must arrive as one
        // argument. The -7 shows that a leading minus does not make a value look like an option.
        var (o, error) = CommandLine.Parse(
            new[] { "--scene", "Game_1", "--seed", "-7", "--data-dir", "/tmp/b b", "--frames", "60", "--screenshot", "shot.png", "--verbose", "--ads", "nofill", "--uncapped" }, Scenes);

        Assert.Null(error);
        // Compared as a whole with a fresh Options, which needs equality by value; an option that
        // also changed some other compared property would fail here.
        Assert.Equal(new Options { Scene = "Game_1", Seed = -7, DataDir = "/tmp/b b", Frames = 60, Screenshot = "shot.png", Verbose = true, Ads = Bubbles.Platform.Adverts.AdFill.NoFill, Uncapped = true }, o);
    }

    [Fact]
    public void The_name_equals_value_form_reads_like_the_spaced_form()
    {
        // "/tmp/a=b" must be cut at its first equals sign only, giving the value /tmp/a=b.
        // --frames keeps the spaced form, so the two forms are also proven to mix in one line.
        var (o, error) = CommandLine.Parse(
            new[] { "--scene=Game_1", "--seed=-7", "--data-dir=/tmp/a=b", "--frames", "60", "--screenshot=shot.png" }, Scenes);

        Assert.Null(error);
        Assert.Equal(new Options { Scene = "Game_1", Seed = -7, DataDir = "/tmp/a=b", Frames = 60, Screenshot = "shot.png" }, o);
    }

    [Theory]
    [InlineData("Game_1\nrm -rf /", "\"Game_1\\nrm -rf /\"")]   // the line break is shown, not printed
    [InlineData("a\u001b[31mred", "\"a\\u001b[31mred\"")]      // no terminal escape reaches the screen
    public void A_value_with_control_characters_stays_on_one_line(string scene, string shown)
    {
        // Neither name is a known scene, so the error has to quote it back, and that is the path
        // by which raw input reaches the terminal.
        var (_, error) = CommandLine.Parse(new[] { "--scene", scene }, Scenes);

        Assert.NotNull(error);
        Assert.Contains(shown, error);
        // Wider than a search for the line break: tabs, carriage returns and the escape character
        // would fail too.
        Assert.DoesNotContain(error!, c => char.IsControl(c));
    }

    [Fact]
    public void A_huge_value_is_shortened_in_the_error()
    {
        var huge = new string('x', 100_000);
        // Four ways for long input to get into an error: a spaced value, a value after an equals
        // sign, an unknown option's name and a stray argument. Shortening just the values would
        // miss the last two.
        foreach (var args in new[] { new[] { "--scene", huge }, new[] { "--seed=" + huge }, new[] { "--" + huge }, new[] { huge } })
        {
            var (_, error) = CommandLine.Parse(args, Scenes);
            Assert.NotNull(error);
            Assert.True(error!.Length < 250, "an error line of " + error.Length + " characters");
            // Only the first digits are matched, so both "(100000" and "(100,000" pass.
            Assert.Contains("(100", error);   // says how long the value was
        }
    }

    [Theory]
    [InlineData("fill", Bubbles.Platform.Adverts.AdFill.Fill)]
    [InlineData("nofill", Bubbles.Platform.Adverts.AdFill.NoFill)]
    [InlineData("fail", Bubbles.Platform.Adverts.AdFill.Fail)]
    public void The_adverts_can_be_made_to_show_to_never_be_ready_or_to_fail(string value, Bubbles.Platform.Adverts.AdFill fill)
    {
        Assert.Null(CommandLine.Parse(Array.Empty<string>(), Scenes).options!.Ads);   // not given: they fill, or do as a replayed run's did
        Assert.Equal(fill, CommandLine.Parse(new[] { "--ads", value }, Scenes).options!.Ads);
    }

    [Fact]
    public void Daily_and_date_are_read_and_the_help_names_them()
    {
        // The 12 is the day and the 01 the month; read the other way round this would be 1
        // December, and the comparison below would fail.
        var o = CommandLine.Parse(new[] { "--daily", "--date=2027-01-12" }, Scenes).options!;
        Assert.True(o.Daily);
        Assert.Equal(new DateOnly(2027, 1, 12), o.Date);
        var help = CommandLine.UsageFor(Bubbles.Platform.Storage.HostSystem.Linux, Scenes);
        // The run of spaces is part of the match, so moving the column of descriptions breaks
        // these two checks.
        Assert.Contains("--daily            open today's challenge", help);
        Assert.Contains("--date YYYY-MM-DD  play as on that day", help);
    }

    /// <summary>
    /// The system is a parameter of UsageFor, so the Windows text can be checked on a machine that
    /// runs Linux.
    /// </summary>
    private static string Help(Bubbles.Platform.Storage.HostSystem system = Bubbles.Platform.Storage.HostSystem.Linux) =>
        CommandLine.UsageFor(system, Scenes);

    /// <summary>The lines of the help between a heading and the next blank line.</summary>
    private static string[] Group(string help, string heading)
    {
        var lines = help.Split('\n');
        // The heading must equal a whole line, colon included. IndexOf gives -1 when there is
        // none, and without the check below the search would then quietly start at the top of the
        // help.
        int at = Array.IndexOf(lines, heading);
        Assert.True(at >= 0, "no group " + heading);
        return lines.Skip(at + 1).TakeWhile(l => l.Length > 0).ToArray();
    }

    [Theory]
    [InlineData("--daily", "Options:")]
    [InlineData("--date", "Options:")]
    [InlineData("--scene", "Options:")]
    [InlineData("--data-dir", "Options:")]
    [InlineData("--verbose", "Options:")]
    [InlineData("--version", "Options:")]
    [InlineData("--help", "Options:")]
    [InlineData("--seed", "For tests and scripts:")]
    [InlineData("--frames", "For tests and scripts:")]
    [InlineData("--screenshot", "For tests and scripts:")]
    [InlineData("--text-report", "For tests and scripts:")]
    [InlineData("--ads", "For tests and scripts:")]
    [InlineData("--record", "For tests and scripts:")]
    [InlineData("--replay", "For tests and scripts:")]
    [InlineData("--headless", "For tests and scripts:")]
    [InlineData("--uncapped", "For tests and scripts:")]
    public void The_help_lists_each_option_once_in_the_players_group_or_in_that_of_tests_and_scripts(string option, string group)
    {
        var help = Help();
        // The space after the option keeps a longer option that begins with the same letters from
        // matching.
        Assert.Contains(Group(help, group), l => l.StartsWith("  " + option + " ", StringComparison.Ordinal));
        // Counted over the whole help, so an option listed in both groups fails even though the
        // line above found it in the right one.
        Assert.Single(help.Split('\n'), l => l.StartsWith("  " + option + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_help_names_the_command_as_installed_each_game_and_how_to_play_it()
    {
        var help = Help();
        Assert.StartsWith("Usage: bubbles [options]\n", help);
        Assert.StartsWith("Usage: Bubbles.exe [options]\n", Help(Bubbles.Platform.Storage.HostSystem.Windows));
        Assert.Contains("  Game_1    Collect\n", help);
        Assert.Contains("  Game_4    Moving Collect\n", help);
        Assert.Contains("  Game_6    Raining Bubbles\n", help);
        var play = Group(help, "How to play:");
        // Two spaces must follow the keys, so "L" matches only a line whose key column is exactly
        // that.
        foreach (var keys in new[] { "mouse, touch", "arrows, Tab", "Enter, Space", "arrows, WASD", "Space, Enter", "Esc", "L", "1, 2, 4", "F11", "F12", "gamepad" })
            Assert.Contains(play, l => l.StartsWith("  " + keys + "  ", StringComparison.Ordinal));
        // Where the scores, the pictures and the log go, for the system the help runs on.
        var files = string.Join("\n", Group(help, "Files:"));
        Assert.Contains("~/.local/share/bubbles", files);
        Assert.Contains("~/Pictures", files);
        Assert.Contains("~/.local/state/bubbles", files);
        Assert.Contains(@"%USERPROFILE%\Pictures", string.Join("\n", Group(Help(Bubbles.Platform.Storage.HostSystem.Windows), "Files:")));
        // Goes through the enum's values, so a system added later is held to the 90 characters
        // without a change here.
        foreach (var system in Enum.GetValues<Bubbles.Platform.Storage.HostSystem>())
            Assert.All(Help(system).Split('\n'), l => Assert.True(l.Length <= 90, system + ": a long line: " + l));
    }

    [Fact]
    public void No_arguments_open_the_first_scene_and_run_until_closed()
    {
        var (o, error) = CommandLine.Parse(Array.Empty<string>(), Scenes);
        Assert.Null(error);
        // Equal to untouched Options: with no arguments, Parse fills in no scene or frame count of
        // its own.
        Assert.Equal(new Options(), o);
    }

    /// <summary>
    /// Repeats a few of the parser's refusals through the real process, to show that the error
    /// reaches stderr and becomes exit code 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--scene", "Nowhere" }, "MainMenu")]   // the known scenes are listed
    [InlineData(new[] { "--frames", "ten" }, "\"ten\"")]
    [InlineData(new[] { "--frames=ten" }, "\"ten\"")]
    [InlineData(new[] { "--date", "2027-02-30" }, "--date needs a date as YYYY-MM-DD")]
    [InlineData(new[] { "--scene", "Game_1\nGame_2" }, "\"Game_1\\nGame_2\"")]
    public void The_game_rejects_a_wrong_argument_with_one_line_and_exit_code_two(string[] args, string named)
    {
        var r = GameProcess.Run(args);

        Assert.Equal(2, r.ExitCode);
        // The scene name with a line break would give two lines here if it were printed raw.
        var line = Assert.Single(r.StderrLines);
        Assert.Contains(named, line);
        Assert.Equal("", r.Stdout);
    }

    /// <summary>
    /// The expected code is the one the run would give with a working stderr: 2 for a wrong
    /// argument, 1 for no display, 0 for help or a finished headless run. A write to /dev/full
    /// fails for lack of space, while 2&gt;&amp;- leaves no stream at all.
    /// </summary>
    [Theory]
    [InlineData("game --bogus 2>/dev/full", 2)]                  // stderr full
    [InlineData("game --bogus 2>&-", 2)]                         // stderr closed
    [InlineData("DISPLAY= WAYLAND_DISPLAY= game 2>&-", 1)]       // no display, and nowhere to say so
    [InlineData("game --help >/dev/null 2>/dev/full", 0)]
    [InlineData("game --help >&-", 0)]                           // stdout closed: as good as /dev/null
    [InlineData("game --headless --frames 5 <&- >&- 2>&-", 0)]
    public void A_stderr_that_cannot_be_written_never_changes_the_exit_code(string script, int code)
    {
        var r = GameProcess.InShell(script);
        Assert.Equal(code, r.ExitCode);
    }

    [Fact]
    public void Version_says_the_builds_one_version_on_stdout_and_exits_zero()
    {
        // Read from the build's own properties, so a new version number needs no change here.
        // Single() also fails if a second Version element appears.
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(Repo.Root, "Directory.Build.props"));
        var version = props.Descendants("Version").Single().Value;

        // Nowhere is not a scene, so reading on would end in exit code 2 instead of 0.
        var r = GameProcess.Run(new[] { "--version", "--scene", "Nowhere" });   // what follows is not read

        Assert.Equal(0, r.ExitCode);
        Assert.Empty(r.StderrLines);
        Assert.Equal("Bubbles " + version + "\n", r.Stdout);
    }

    /// <summary>
    /// {dir} is replaced at run time, since attribute arguments must be constants and the folder is
    /// new for each row. /proc exists but takes no new files, which tests the writing itself and
    /// not just whether the folder is there.
    /// </summary>
    [Theory]
    [InlineData("--screenshot", "{dir}", "is a folder")]
    [InlineData("--text-report", "{dir}", "is a folder")]
    [InlineData("--screenshot", "{dir}/no/such/shot.png", "does not exist")]
    [InlineData("--text-report", "/proc/report.txt", "cannot write in folder \"/proc\"")]
    public void An_output_file_that_cannot_be_written_is_refused_at_the_start(string option, string file, string said)
    {
        var dir = Temp();
        // No display: a run that got past the check would stop there with exit 1.
        var r = GameProcess.Run(new[] { option, file.Replace("{dir}", dir), "--frames", "5" }, e => e.Remove("DISPLAY"));

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.StderrLines);
        Assert.Contains(option + ": ", line);
        Assert.Contains(said, line);
        // The check may not leave anything behind, such as a file created to find out whether
        // writing works.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void Help_that_cannot_be_written_says_so_in_one_line_and_exits_one()
    {
        // /dev/full opens normally and fails on writing, so the help is really lost and the exit
        // code is 1. A closed stdout counts as not wanting the text and exits 0, as a row above
        // expects.
        var r = GameProcess.InShell("game --help >/dev/full");

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot write the help text", Assert.Single(r.StderrLines));
    }

    [Fact]
    public void Help_goes_to_stdout_and_exits_zero()
    {
        var r = GameProcess.Run(new[] { "--help" });

        Assert.Equal(0, r.ExitCode);
        Assert.Empty(r.StderrLines);
        foreach (var option in new[] { "--scene", "--seed", "--data-dir", "--frames", "--screenshot", "--verbose", "--text-report", "--ads", "--help" })
            Assert.Contains(option, r.Stdout);
        // The game's real scene list, in the order shown to the player.
        Assert.Contains("Game_1, Game_2, Game_3, Game_4, Game_5, Game_6, MainMenu", r.Stdout);   // what --scene takes
    }
}
