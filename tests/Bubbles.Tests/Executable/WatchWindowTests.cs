using Bubbles.Tests.Replays;
using Xunit;
using Xunit.Abstractions;

namespace Bubbles.Tests.Executable;

/// <summary>A best run watched in the real window from the Scores page, with real clicks and keys.</summary>
public class WatchWindowTests(ITestOutputHelper output) : TempFolders
{
    [XvfbClicksFact]
    public void A_best_run_is_watched_from_the_scores_page_and_Esc_comes_back_to_it()
    {
        var data = Temp();
        BestRunTests.KeepAPickRun(data);
        var best = Path.Combine(data, "best-Game_3.rec");
        var kept = File.ReadAllBytes(best);
        var prefs = File.ReadAllBytes(Path.Combine(data, "prefs.json"));
        var shot = Path.Combine(Temp(), "last.png");

        // Scores, then the Watch button of Pick's row; the run plays a while, then Esc.
        var r = GameProcess.UnderXvfb(MenuWindowTests.StartGame(
                "--frames 720 --verbose --data-dir \"" + data + "\" --screenshot \"" + shot + "\"") +
            "tap 540 1240; sleep 1\n" +
            "tap 850 836; sleep 2\n" +
            "xdotool key Escape; sleep 1.5\n" +
            "wait $pid\n");

        var log = string.Join(" | ", r.StderrLines);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + log);
        Assert.Contains("watching the best run of Pick", log);
        Assert.Contains("the best run of Pick was left after", log);
        Assert.DoesNotContain(r.StderrLines, l => (l.StartsWith("warning:", StringComparison.Ordinal) && !l.Contains("sound device", StringComparison.Ordinal)) ||
            l.StartsWith("error:", StringComparison.Ordinal));
        // The last frame is the Scores page again: Pick's purple Watch button, and no "Replay" tag
        // (its red dot) in the bar at the bottom (a 540x960 window: half the canvas's units).
        var last = Png.Read(File.ReadAllBytes(shot));
        static bool Purple((byte r, byte g, byte b) c) => c.r > 110 && c.g < 110 && c.b > 140;
        Assert.True(last.CountNear(425, 418, 20, Purple) > 200, "no Watch button where Pick's row is: " + shot);
        Assert.Equal(0, last.CountNear(31, 922, 8, RedDot));
        Assert.Equal(kept, File.ReadAllBytes(best));
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(data, "prefs.json")));
    }
    private static bool RedDot((byte r, byte g, byte b) c) => c.r > 200 && c.g < 110 && c.b < 110;

    /// <summary>
    /// A run watched by keys: Tab rings the speed button in the bar, the tag is a red dot and a
    /// word (no plate), and the run's pointer is drawn as the play pointer's ring. The picture is
    /// kept in BUBBLES_SHOTS when that names a folder.
    /// </summary>
    [XvfbClicksFact]
    public void A_run_watched_by_keys_rings_the_bar_and_marks_the_runs_pointer_as_a_pointer()
    {
        var data = Temp();
        BestRunTests.KeepAPickRun(data);
        var shot = Path.Combine(Temp(), "watch.png");
        var r = GameProcess.UnderXvfb(MenuWindowTests.StartGame(
                "--frames 330 --data-dir \"" + data + "\" --screenshot \"" + shot + "\"") +
            "tap 540 1240; sleep 1\n" +
            "tap 850 836; sleep 1.5\n" +
            "xdotool key Tab\n" +
            "wait $pid\n");
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        if (Environment.GetEnvironmentVariable("BUBBLES_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, "issue34-watch.png"), true);

        var png = Png.Read(File.ReadAllBytes(shot));
        static bool Ring((byte r, byte g, byte b) c) => c.r > 235 && c.g is > 205 and < 240 && c.b is > 70 and < 125;
        // The ring just outside the speed button (canvas 540, 1833; 210 by 96): along its top edge.
        Assert.True(png.CountNear(270, 916 - 33, 12, Ring) > 20, "no ring round the speed button: " + shot);
        Assert.True(png.CountNear(31, 922, 8, RedDot) > 40, "no red dot of the Replay tag: " + shot);
        Assert.Equal(0, png.CountNear(80, 922, 12, c => c.r > 110 && c.g < 110 && c.b > 140));   // no purple plate

        // The field whole above the bar (885 of 960 high, so 498 wide): beside it the window's
        // bars, and under the bar, between its buttons, the bars again, not the run's sky.
        static bool Bars((byte r, byte g, byte b) c) => c.r < 10 && c.g < 14 && c.b < 22;
        (byte, byte, byte) At(int x, int y) { int i = (y * png.Width + x) * 4; return (png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2]); }
        foreach (var y in new[] { 200, 480, 860 })
        {
            Assert.True(Bars(At(8, y)), "the run's field reaches the left edge at " + y + ": " + At(8, y) + " " + shot);
            Assert.True(Bars(At(531, y)), "the run's field reaches the right edge at " + y + ": " + At(531, y) + " " + shot);
            Assert.False(Bars(At(270, y)), "no field in the middle at " + y + ": " + shot);
        }
        var under = At(340, 955);
        Assert.True(under.Item1 < 14 && under.Item2 < 32 && under.Item3 < 56, "the bar lies over the run's field: " + under + " " + shot);
    }

    /// <summary>
    /// The Scores page with Watch buttons in four rows (the two longest names among them) and none
    /// in two: every name is drawn at one size, on one line, inside its box.
    /// </summary>
    [XvfbClicksFact]
    public void On_the_scores_page_all_six_names_have_one_size_and_one_line_beside_Watch_buttons_or_not()
    {
        var data = Temp();
        BestRunTests.KeepRunsOf(data, 3, 4, 5, 6);
        var report = Path.Combine(Temp(), "text.tsv");

        var r = GameProcess.UnderXvfb(MenuWindowTests.StartGame("--data-dir \"" + data + "\" --text-report \"" + report + "\"") +
            "tap 540 1240; sleep 1\n" +
            "kill -TERM $(pgrep -P $pid); wait $pid\n");

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        static float F(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
        var names = File.ReadAllLines(report).Select(l => l.Split('\t')).Where(l => l[1].StartsWith("score_name_", StringComparison.Ordinal)).ToList();
        foreach (var l in names) output.WriteLine(string.Join(" | ", l));
        Assert.Equal(6, names.Select(l => l[1]).Distinct().Count());
        // The size drawn (column 5), the same for every name however often the page laid out.
        Assert.Single(names.Select(l => l[5]).Distinct());
        foreach (var l in names)
        {
            Assert.True(F(l[7]) < 1.5f * F(l[5]), l[8] + " takes more than one line: " + l[7] + " high at size " + l[5]);
            Assert.True(F(l[6]) <= F(l[2]), l[8] + " is wider than its box");
        }
        // Not shrunk to nothing to get there (the window is 960 high: half the canvas's units).
        Assert.True(F(names[0][5]) >= 24, "the names are drawn at " + names[0][5]);
    }
}
