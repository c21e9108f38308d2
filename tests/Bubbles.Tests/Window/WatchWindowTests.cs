using Bubbles.Tests.Replays;
using Xunit;

namespace Bubbles.Tests.Window;

/// <summary>A best run watched in the real window from the Scores page, with real clicks and keys.</summary>
public class WatchWindowTests : TempFolders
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
        // in the bar at the bottom (a 540x960 window: half the canvas's units).
        var last = Png.Read(File.ReadAllBytes(shot));
        static bool Purple((byte r, byte g, byte b) c) => c.r > 110 && c.g < 110 && c.b > 140;
        Assert.True(last.CountNear(425, 418, 20, Purple) > 200, "no Watch button where Pick's row is: " + shot);
        Assert.Equal(0, last.CountNear(80, 922, 20, Purple));
        Assert.Equal(kept, File.ReadAllBytes(best));
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(data, "prefs.json")));
    }
}
