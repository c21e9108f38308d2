using Bubbles.GameModes;
using Bubbles.Scenes;
using Xunit;

namespace Bubbles.Tests.Executable;

/// <summary>A test that runs where <see cref="XvfbClicksFactAttribute"/> does and xclip can read the X clipboard back.</summary>
public sealed class XvfbClipboardFactAttribute : FactAttribute
{
    public XvfbClipboardFactAttribute() => Skip = NeedsTools.WhyNot(NeedsTools.Xvfb, NeedsTools.Xdotool, ("xclip", "xclip"));
}

/// <summary>Today's challenge page in the real window: its chart drawn from the stored days, its Copy on the system clipboard.</summary>
public class DailyWindowTests : TempFolders
{
    private const string Stored = "{\"2027-02-05\":5,\"2027-02-04\":10,\"2027-02-01\":20,\"2027-01-30\":1,\"2027-01-06\":30}";

    private static Func<(byte r, byte g, byte b), bool> ColourOf(int day)
    {
        var c = ChallengePage.ModeColours[Array.IndexOf(ModeTable.All, new Challenge(day).Mode)];
        return p => Math.Abs(p.r - c.r) < 24 && Math.Abs(p.g - c.g) < 24 && Math.Abs(p.b - c.b) < 24;
    }

    [XvfbClicksFact]
    public void The_chart_shows_a_bar_for_each_stored_day_and_none_for_a_day_not_played()
    {
        var data = Temp();
        File.WriteAllText(Path.Combine(data, "daily.json"), Stored);
        var shot = Path.Combine(Temp(), "page.png");
        var r = GameProcess.UnderXvfb("game --daily --date 2027-02-05 --frames 40 --data-dir \"" + data + "\" --screenshot \"" + shot + "\"\n");
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        var png = Png.Read(File.ReadAllBytes(shot));
        Assert.Equal(540, png.Width);

        // A 540x960 window: half the canvas's units. The bar of N days ago is the (29 - N)th; day #36 is today.
        static int X(int daysAgo) => (int)((540 - 29 * ChallengePage.BarPitch / 2 + (29 - daysAgo) * ChallengePage.BarPitch) / 2);
        const float bottom = ChallengePage.BarBottom / 2, full = ChallengePage.BarHeight / 2;
        // The middle of where a bar of that stage stands, on a scale whose top is the month's best, stage 20.
        int Middle(int daysAgo, float stage) => png.CountNear(X(daysAgo), (int)(bottom - full * stage / 20 / 2), 2, ColourOf(36 - daysAgo));
        Assert.True(Middle(0, 5) > 10, "no bar for today (stage 5) in " + shot);
        Assert.True(Middle(1, 10) > 10, "no bar for yesterday (stage 10) in " + shot);
        Assert.True(Middle(4, 20) > 10, "no bar for day #32 (stage 20) in " + shot);
        Assert.True(Middle(6, 1) > 0, "no bar for day #30 (stage 1) in " + shot);
        // Two days ago was not played: nothing of that day's colour where its bar would be.
        Assert.Equal(0, Middle(2, 5));
        // A bar ends at its stage: above yesterday's top, nothing of its colour.
        Assert.Equal(0, png.CountNear(X(1), (int)(bottom - full * 10 / 20 - 8), 2, ColourOf(35)));
    }

    [XvfbClicksFact]
    public void A_try_killed_mid_game_keeps_the_stage_it_reached_and_the_next_game_is_practice()
    {
        var data = Temp();
        var report = Path.Combine(Temp(), "labels.tsv");
        // Day #3 is Pick: Play on the page, Play on the how-to panel, then a kill in the first stage.
        var r = GameProcess.UnderXvfb(MenuWindowTests.StartGame("--daily --date 2027-01-03 --data-dir \"" + data + "\"") +
            "tap 540 650; sleep 1.5\n" +
            "tap 540 1340; sleep 1.5\n" +
            "kill -KILL $(pgrep -P $pid); wait $pid\n" +
            "game --daily --date 2027-01-03 --frames 30 --data-dir \"" + data + "\" --text-report \"" + report + "\"\n");
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        Assert.Equal(new Dictionary<string, int> { ["2027-01-03"] = 1 },
            System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(data, "daily.json"))));
        var labels = File.ReadAllLines(report).Select(l => l.Split('\t')).ToList();
        Assert.Contains(labels, l => l[^1] == "Practice");
        Assert.Contains(labels, l => l[^1] == "Bubbles #3 · Pick · stage 1");
    }

    [XvfbClipboardFact]
    public void Copy_puts_the_days_line_on_the_system_clipboard()
    {
        var data = Temp();
        File.WriteAllText(Path.Combine(data, "daily.json"), Stored);
        var copied = Path.Combine(Temp(), "clipboard.txt");
        var r = GameProcess.UnderXvfb(MenuWindowTests.StartGame("--daily --date 2027-02-05 --frames 360 --data-dir \"" + data + "\"") +
            "tap 910 805; sleep 1\n" +
            "timeout 10 xclip -selection clipboard -o > \"" + copied + "\"\n" +
            "wait $pid\n");
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        Assert.Equal(new Challenge(36).ShareLine(5), File.ReadAllText(copied));
        Assert.Equal("Bubbles #36 · Raining Bubbles · stage 5", File.ReadAllText(copied));
    }
}
