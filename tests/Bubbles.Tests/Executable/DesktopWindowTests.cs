using Xunit;
using Xunit.Abstractions;

namespace Bubbles.Tests.Executable;

/// <summary>The desktop window as a keyboard player meets it: real key presses through XTEST.</summary>
public class DesktopWindowTests : TempFolders
{
    private readonly ITestOutputHelper output;

    public DesktopWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Starts the game, waits for its window, gives it the keyboard, then runs the steps.</summary>
    private static string Script(string gameArgs, string steps) =>
        MenuWindowTests.StartGame(gameArgs) +
        "xdotool windowfocus \"$w\" 2>/dev/null; xdotool mousemove --window \"$w\" 20 400\n" +
        steps + "\n" +
        "wait $pid\n";

    // Pixels of the green and the blue buttons' own colours.
    private static bool Green((byte r, byte g, byte b) c) => Math.Abs(c.r - 39) < 12 && Math.Abs(c.g - 174) < 12 && Math.Abs(c.b - 96) < 12;
    private static bool Blue((byte r, byte g, byte b) c) => Math.Abs(c.r - 46) < 12 && Math.Abs(c.g - 134) < 12 && Math.Abs(c.b - 222) < 12;

    [XvfbClicksFact]
    public void Escape_mid_stage_shows_the_pause_panel()
    {
        var paused = Shot("Game_1", "xdotool key Return; sleep 0.6; xdotool key Escape");
        var playing = Shot("Game_1", "xdotool key Return");

        int gp = paused.Count(Green), bp = paused.Count(Blue);
        int gq = playing.Count(Green), bq = playing.Count(Blue);
        output.WriteLine("green/blue pixels: paused " + gp + "/" + bp + ", playing " + gq + "/" + bq);
        // Resume (green) and Menu (blue) are each some 18000 pixels at this size; in play only the
        // small pause button is blue and nothing is green.
        Assert.True(gp > 12000 && bp > 12000, "no pause panel after Escape: " + gp + "/" + bp);
        Assert.True(gq < 2000, "Enter did not close the info panel: " + gq + " green pixels");
    }

    /// <summary>
    /// A stage in play, then its window unmapped: the game pauses as for a lost focus and draws
    /// nothing, so the frame log gains no line; mapped again, it draws again, and what it shows
    /// is what it drew (the paint check reads the window back).
    /// </summary>
    [XvfbClicksFact]
    public void A_window_nobody_can_see_pauses_the_stage_and_draws_nothing_until_it_is_seen()
    {
        var frames = Path.Combine(Temp(), "frames.txt");
        var png = Path.Combine(Temp(), "shot.png");
        const string Gone = "info: the window cannot be seen: nothing is drawn until it can", Back = "info: the window is seen again";
        var r = GameProcess.UnderXvfb(
            "LOG=$(mktemp)\n" +
            Script("--scene Game_1 --seed 3 --verbose --data-dir \"" + Temp() + "\" --screenshot \"" + png + "\" 2>\"$LOG\"",
                "upto() { i=0; while ! grep -q -x -- \"$1\" \"$LOG\" && [ $i -lt 75 ]; do sleep 0.2; i=$((i+1)); done; }\n" +
                "xdotool key Return; sleep 1\n" +
                "xdotool windowunmap \"$w\"; upto '" + Gone + "'\n" +
                "a=$(wc -l < \"$BUBBLES_FRAME_LOG\"); sleep 2; b=$(wc -l < \"$BUBBLES_FRAME_LOG\"); echo \"unseen $a $b\"\n" +
                "xdotool windowmap \"$w\"; upto '" + Back + "'; sleep 1.5\n" +
                "kill -TERM $(pgrep -P $pid)").Replace("wait $pid\n", "wait $pid; code=$?\ncat \"$LOG\" >&2; rm -f \"$LOG\"\nexit $code\n"),
            e =>
            {
                e["BUBBLES_FRAME_LOG"] = frames;
                e["BUBBLES_PAINT_CHECK"] = "1";
            });

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        Assert.Single(r.StderrLines, l => l == Gone);
        Assert.Single(r.StderrLines, l => l == Back);
        var unseen = System.Text.RegularExpressions.Regex.Match(r.Stdout, @"unseen (\d+) (\d+)");
        Assert.True(unseen.Success, r.Stdout);
        int before = int.Parse(unseen.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int after = int.Parse(unseen.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(before > 30, "only " + before + " frames drawn before the window went");
        Assert.True(before == after, "frames were drawn while nobody could see them: " + before + " then " + after);
        int drawnAgain = File.ReadAllLines(frames).Length - after;
        Assert.True(drawnAgain > 10, "only " + drawnAgain + " frames drawn once the window came back");
        var check = Assert.Single(r.StderrLines, l => l.StartsWith("paint check: ", StringComparison.Ordinal));
        Assert.Contains(", 0 differed;", check);
        Assert.EndsWith(", 0 shown otherwise", check);
        // The stage waits for its player behind the pause panel: Resume (green) and Menu (blue).
        var shot = Png.Read(File.ReadAllBytes(png));
        Assert.True(shot.Count(Green) > 12000 && shot.Count(Blue) > 12000, "no pause panel: " + shot.Count(Green) + "/" + shot.Count(Blue));
    }

    [XvfbClicksFact]
    public void Info_lines_go_to_the_log_file_and_reach_stderr_only_with_verbose()
    {
        foreach (var verbose in new[] { false, true })
        {
            var state = Temp();
            // Enter closes the info panel; a click on the play area places the master bubble.
            var r = GameProcess.UnderXvfb(Script("--scene Game_1 --frames 150 --data-dir \"" + Temp() + "\"" + (verbose ? " --verbose" : ""),
                "xdotool key Return; sleep 0.6; xdotool mousemove --window \"$w\" 270 700; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1"),
                e => e["XDG_STATE_HOME"] = state);
            Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));

            var log = File.ReadAllLines(Path.Combine(state, "bubbles", "bubbles.log"));
            Assert.Contains(log, l => l.Contains(" info: hit point ", StringComparison.Ordinal));
            bool onStderr = r.StderrLines.Any(l => l.StartsWith("info: hit point ", StringComparison.Ordinal));
            Assert.True(onStderr == verbose, (verbose ? "--verbose shows no" : "without --verbose stderr shows") + " info lines: " + string.Join(" | ", r.StderrLines));
            Assert.DoesNotContain(r.StderrLines, l => l.StartsWith("info: ", StringComparison.Ordinal) && !verbose);
        }
    }

    [XvfbClicksFact]
    public void The_window_shows_the_games_icon()
    {
        var r = GameProcess.UnderXvfb(Script("--frames 150 --data-dir \"" + Temp() + "\"", "xprop -id \"$w\" -notype 32c _NET_WM_ICON"));
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));

        // width, height, then ARGB pixels row by row, for each size in turn
        var text = r.Stdout[(r.Stdout.IndexOf('=') + 1)..];
        var numbers = text.Split(',').Select(n => uint.Parse(n.Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var sizes = new List<int>();
        for (int at = 0; at + 1 < numbers.Length; at += 2 + (int)(numbers[at] * numbers[at + 1]))
        {
            int w = (int)numbers[at], h = (int)numbers[at + 1];
            Assert.Equal(w, h);
            sizes.Add(w);
            var drawn = Bubbles.Scenes.Pictures.GameIcon.Draw(w).rgba;
            // The window holds the very drawing: a pixel on the big bubble's rim, and one of the sky.
            foreach (var (x, y) in new[] { (w * 42 / 100, w * 28 / 100 + 1), (w / 2, w * 95 / 100) })
            {
                int i = (y * w + x) * 4;
                uint argb = (uint)drawn[i + 3] << 24 | (uint)drawn[i] << 16 | (uint)drawn[i + 1] << 8 | drawn[i + 2];
                Assert.Equal(argb, numbers[at + 2 + y * w + x]);
            }
        }
        Assert.Equal(new[] { 32, 64 }, sizes);
    }

    [XvfbClicksFact]
    public void The_window_opens_where_and_as_large_as_the_player_left_it()
    {
        var data = Temp();
        var game = "--frames 90 --data-dir \"" + data + "\"";
        var first = GameProcess.UnderXvfb(Script(game, "xdotool windowsize \"$w\" 360 640; xdotool windowmove \"$w\" 200 100"));
        Assert.True(first.ExitCode == 0, "exit " + first.ExitCode + ": " + string.Join(" | ", first.StderrLines));
        Assert.True(File.Exists(Path.Combine(data, "window.json")), "nothing remembered");
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")), "the window settings went into the scores file");

        var png = Path.Combine(Temp(), "second.png");
        var second = GameProcess.UnderXvfb(Script(game + " --screenshot \"" + png + "\"", "xdotool getwindowgeometry --shell \"$w\""));
        Assert.True(second.ExitCode == 0, "exit " + second.ExitCode + ": " + string.Join(" | ", second.StderrLines));
        Assert.Contains("X=200", second.Stdout);
        Assert.Contains("Y=100", second.Stdout);
        var shot = Png.Read(File.ReadAllBytes(png));
        Assert.Equal((360, 640), (shot.Width, shot.Height));
    }

    /// <summary>Every page of the menu, then each mode's info panel, pause panel and (Pick) game-over menu.</summary>
    [XvfbClicksFact]
    public void Every_label_of_every_scene_page_and_panel_fits_its_box()
    {
        const string menuSteps =
            "tap 540 880; sleep 0.5; xdotool key Escape; sleep 0.4\n" +    // the modes, back
            "tap 540 1240; sleep 0.5; xdotool key Escape; sleep 0.4\n" +   // the scores
            "tap 540 1410; sleep 0.5; xdotool key Escape; sleep 0.4\n" +   // how to play
            "tap 540 1580; sleep 0.5; xdotool key Escape; sleep 0.4\n";    // the settings
        const string panelSteps = "sleep 0.3; xdotool key Return; sleep 0.4; xdotool key Escape; sleep 0.4; xdotool key Escape; sleep 0.3\n";
        var runs = new List<(string scene, string steps)> { ("MainMenu", menuSteps) };
        for (int i = 1; i <= 6; i++) runs.Add(("Game_" + i, panelSteps + (i == 3 ? "sleep 7\n" : "")));

        // Each run in its own X server, all at once.
        var started = runs.Select(run =>
        {
            var report = Path.Combine(Temp(), "text.tsv");
            var data = Temp();
            return (run.scene, report, task: Task.Run(() => GameProcess.UnderXvfb(
                MenuWindowTests.StartGame("--scene " + run.scene + " --seed 2 --data-dir \"" + data + "\" --text-report \"" + report + "\"") +
                // $pid is the shell that runs the game: the signal goes to the game itself, its child.
                run.steps + "kill -TERM $(pgrep -P $pid); wait $pid\n")));
        }).ToList();
        var lines = new List<string[]>();
        foreach (var (scene, report, task) in started)
        {
            var r = task.GetAwaiter().GetResult();
            Assert.True(r.ExitCode == 0, scene + ": exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
            lines.AddRange(File.ReadAllLines(report).Select(l => l.Split('\t')));
        }

        static float F(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
        foreach (var l in lines)
        {
            output.WriteLine(string.Join(" | ", l));
            Assert.True(F(l[6]) <= F(l[2]) + 0.01f && F(l[7]) <= F(l[3]) + 0.01f,
                l[0] + " " + l[1] + ": text of " + l[6] + "x" + l[7] + " in a box of " + l[2] + "x" + l[3] + ": " + l[8]);
        }
        // Every scene was seen, and in it the pages and panels asked for.
        var seen = lines.Select(l => l[0] + "/" + l[1]).ToHashSet();
        string[] expected =
        {
            "MainMenu/title", "MainMenu/gameMode_interface_title", "MainMenu/mode6_btn_text", "MainMenu/score_name_5",
            "MainMenu/info_text_4", "MainMenu/music_btn_caption", "MainMenu/back_btn_keys",
            "Game_3/gameOverMessage_text", "Game_3/bestScore_text", "Game_3/giveUp_btn_text", "Game_3/lifeButton_keys",
        };
        foreach (var e in expected) Assert.Contains(e, seen);
        for (int i = 1; i <= 6; i++)
            foreach (var label in new[] { "info_title", "info_text", "infoClose_btn_keys", "pause_title", "resume_btn_text", "menu_btn_text", "currentStage_text" })
                Assert.Contains("Game_" + i + "/" + label, seen);
    }

    /// <summary>
    /// A desktop scaled 2x (Xft.dpi 192, which the window library reads as the content scale):
    /// the first window opens twice as large, its text is drawn at twice the size, and a click
    /// lands where it is drawn.
    /// </summary>
    [XvfbClicksFact]
    public void On_a_desktop_scaled_twice_the_window_and_its_text_are_twice_as_large_and_clicks_land()
    {
        var report = Path.Combine(Temp(), "text.tsv");
        var png = Path.Combine(Temp(), "shot.png");
        // The X server forgets a property once its last client goes: one stays connected.
        var script = "xprop -root -spy _BUBBLES_NONE >/dev/null 2>&1 & keep=$!; sleep 0.3\n" +
                     "xprop -root -format RESOURCE_MANAGER 8s -set RESOURCE_MANAGER \"Xft.dpi:\t192\"\n" +
                     MenuWindowTests.StartGame("--data-dir \"" + Temp() + "\" --text-report \"" + report + "\" --screenshot \"" + png + "\"") +
                     "tap 540 880; sleep 0.8\n" +   // Play
                     "kill -TERM $(pgrep -P $pid); wait $pid; code=$?; kill $keep; exit $code\n";
        var r = GameProcess.UnderXvfb(script, screen: "2560x2048x24");
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));

        var shot = Png.Read(File.ReadAllBytes(png));
        Assert.InRange(shot.Height, 1800, 1920);   // 2 x 960, within nine tenths of the screen
        Assert.InRange(shot.Width * 16, shot.Height * 9 - 16, shot.Height * 9 + 16);
        var lines = File.ReadAllLines(report).Select(l => l.Split('\t')).ToList();
        // The home page's title asks for 230 units: about 220 pixels in a window 1843 high.
        var title = lines.First(l => l[1] == "title");
        Assert.InRange(int.Parse(title[4], System.Globalization.CultureInfo.InvariantCulture), 200, 240);
        // The tap on Play, placed from the window's size, opened the modes page.
        Assert.Contains(lines, l => l[1] == "gameMode_interface_title");
    }

    private Png Shot(string scene, string steps)
    {
        var png = Path.Combine(Temp(), "shot.png");
        var r = GameProcess.UnderXvfb(Script("--scene " + scene + " --seed 3 --frames 200 --data-dir \"" + Temp() + "\" --screenshot \"" + png + "\"", steps));
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        Assert.True(File.Exists(png), "no screenshot written");
        return Png.Read(File.ReadAllBytes(png));
    }
}
