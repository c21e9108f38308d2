using Xunit;
using Xunit.Abstractions;

namespace Bubbles.Tests.Executable;

/// <summary>
/// Runs where both a virtual X server and xdotool are at hand; in CI (CI=true) it always runs,
/// so a missing tool fails the build instead of passing silently.
/// </summary>
public sealed class XvfbClicksFactAttribute : FactAttribute
{
    public XvfbClicksFactAttribute() => Skip = WhyNot();

    /// <summary>Why such a test cannot run here, or null.</summary>
    internal static string? WhyNot() => NeedsTools.WhyNot(NeedsTools.Xvfb, NeedsTools.Xdotool);
}

/// <summary>A theory that runs where <see cref="XvfbClicksFactAttribute"/> does.</summary>
public sealed class XvfbClicksTheoryAttribute : TheoryAttribute
{
    public XvfbClicksTheoryAttribute() => Skip = XvfbClicksFactAttribute.WhyNot();
}

/// <summary>The menu as a new player meets it: the real window, real mouse clicks through XTEST.</summary>
public class MenuWindowTests : TempFolders
{
    private readonly ITestOutputHelper output;

    public MenuWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Starts the game in the background, waits for its window and defines `px X Y` (the screen
    /// point of a point of the 1080x1920 canvas, wherever the window lies) and `tap X Y`, a press
    /// and release a few frames apart there, and `click X Y`, a press and release microseconds
    /// apart (as a touchpad's tap sends them), which fall between two frames. The game's pid is in $pid.
    /// </summary>
    internal static string StartGame(string gameArgs) =>
        "game " + gameArgs + " & pid=$!\n" +
        "w=$(timeout 30 xdotool search --sync --name '^Bubbles$' | head -1)\n" +
        "[ -n \"$w\" ] || { echo 'no Bubbles window appeared' >&2; kill $pid; exit 9; }\n" +
        "sleep 1\n" +
        "eval $(xdotool getwindowgeometry --shell \"$w\")\n" +
        // The game's 9:16 viewport, letterboxed in the window as the host fits it.
        "if [ $((WIDTH * 16)) -le $((HEIGHT * 9)) ]; then VW=$WIDTH; VH=$((WIDTH * 16 / 9)); else VH=$HEIGHT; VW=$((HEIGHT * 9 / 16)); fi\n" +
        "OX=$((X + (WIDTH - VW) / 2)); OY=$((Y + (HEIGHT - VH) / 2))\n" +
        "px() { echo $((OX + $1 * VH / 1920)) $((OY + $2 * VH / 1920)); }\n" +
        "tap() { xdotool mousemove $(px $1 $2); xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; }\n" +
        "click() { xdotool mousemove $(px $1 $2) click 1; }\n";

    internal static string Script(string gameArgs, params (int x, int y, double pauseAfter)[] taps) =>
        Script("tap", gameArgs, taps);

    /// <param name="press">`tap` or `click`, the way each point is pressed.</param>
    internal static string Script(string press, string gameArgs, params (int x, int y, double pauseAfter)[] taps)
    {
        var s = StartGame(gameArgs);
        foreach (var (x, y, pause) in taps)
            s += press + " " + x + " " + y + "; sleep " + pause.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n";
        return s + "wait $pid\n";
    }

    // Canvas centres of the buttons a player presses.
    private static readonly (int, int) Play = (540, 880), Scores = (540, 1240), Collect = (540, 440), CloseInfo = (540, 1360);
    private static readonly (int, int) Raining = (540, 1415);

    [XvfbClicksFact]
    public void A_new_player_opens_Collect_from_the_menu_and_places_the_master_bubble() => OpenCollectAndPlace("tap");

    /// <summary>
    /// Every press and release falls inside one frame; in Collect that one frame both places the
    /// master bubble and lets it go.
    /// </summary>
    [XvfbClicksFact]
    public void Quick_clicks_open_Collect_from_the_menu_and_place_the_master_bubble() => OpenCollectAndPlace("click");

    private void OpenCollectAndPlace(string press)
    {
        var state = Temp();
        var r = GameProcess.UnderXvfb(Script(press, "--frames 600 --data-dir \"" + Temp() + "\"",
            (Play.Item1, Play.Item2, 0.5),
            (Collect.Item1, Collect.Item2, 1.5),
            (CloseInfo.Item1, CloseInfo.Item2, 0.8),
            (540, 1500, 0.5)), e => e["XDG_STATE_HOME"] = state);

        var log = string.Join(" | ", r.StderrLines);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + log);
        // Only the Collect scene logs this, once its master bubble is placed by the tap.
        var file = File.ReadAllText(Path.Combine(state, "bubbles", "bubbles.log"));
        Assert.True(file.Contains(" info: hit point ", StringComparison.Ordinal), "no master bubble placed: " + file);
        Assert.DoesNotContain(r.StderrLines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [XvfbClicksFact]
    public void A_new_player_opens_Raining_Bubbles_from_the_menu_and_the_missed_first_bubble_scores_one()
    {
        var data = Temp();
        var shot = Path.Combine(Path.GetTempPath(), "bubbles-raining-" + Guid.NewGuid().ToString("N") + ".png");
        // The first bubble takes about 4 s to fall and the letters about 2.7 s more; the frames
        // leave room for the game-over menu at 60 frames a second.
        var r = GameProcess.UnderXvfb(Script("--frames 780 --data-dir \"" + data + "\" --screenshot \"" + shot + "\"",
            (Play.Item1, Play.Item2, 0.5),
            (Raining.Item1, Raining.Item2, 1.5),
            (CloseInfo.Item1, CloseInfo.Item2, 0.5)));

        var log = string.Join(" | ", r.StderrLines);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + log);
        Assert.DoesNotContain(r.StderrLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        var prefs = Path.Combine(data, "prefs.json");
        Assert.True(File.Exists(prefs), "no best score stored: " + log);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(1, doc.RootElement.GetProperty("RainingBubble").GetInt32());
        Assert.True(File.Exists(shot), "no screenshot written");
        output.WriteLine("screenshot for a look: " + shot);
    }

    [XvfbClicksFact]
    public void Exit_closes_the_game_with_code_zero() => ExitWith("tap");

    [XvfbClicksFact]
    public void A_quick_click_on_Exit_closes_the_game() => ExitWith("click");

    private void ExitWith(string press)
    {
        // No frame budget: only the Exit button can end this run (the helper gives up after two minutes).
        var r = GameProcess.UnderXvfb(Script(press, "--data-dir \"" + Temp() + "\"", (540, 1770, 0.2)));
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        Assert.DoesNotContain(r.StderrLines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [XvfbClicksFact]
    public void A_stored_best_score_shows_on_the_scores_page()
    {
        var shots = Path.Combine(Path.GetTempPath(), "bubbles-menu-shots");
        Directory.CreateDirectory(shots);
        var withScore = Path.Combine(shots, "scores-88.png");
        var without = Path.Combine(shots, "scores-none.png");
        var home = Path.Combine(shots, "home.png");

        var stored = Temp();
        File.WriteAllText(Path.Combine(stored, "prefs.json"), "{\"ScoreCollect\": 88}");
        Run(stored, withScore, Scores);
        Run(Temp(), without, Scores);
        Run(stored, home);
        output.WriteLine("screenshots for a look: " + shots);

        var a = Png.Read(File.ReadAllBytes(withScore));
        var b = Png.Read(File.ReadAllBytes(without));
        var h = Png.Read(File.ReadAllBytes(home));
        // The scores are drawn in the accent yellow, which no background bubble has: "88" in
        // place of "0" adds a good deal of it, and the home page has its own yellow title only.
        static bool Yellow((byte r, byte g, byte b) c) => c.r > 200 && c.g > 150 && c.b < 110;
        int ya = a.Count(Yellow), yb = b.Count(Yellow), yh = h.Count(Yellow);
        output.WriteLine("yellow pixels: 88 stored " + ya + ", none stored " + yb + ", home " + yh);
        Assert.True(ya > yb + 150, "the stored 88 does not show: " + ya + " vs " + yb);
        Assert.True(Math.Abs(yb - yh) > 500, "the scores page looks like the home page");
    }

    private void Run(string dataDir, string png, (int x, int y)? tap = null)
    {
        var taps = tap is (int x, int y) ? new[] { (x, y, 0.5) } : Array.Empty<(int, int, double)>();
        var r = GameProcess.UnderXvfb(Script("--seed 5 --frames 200 --data-dir \"" + dataDir + "\" --screenshot \"" + png + "\"", taps));
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        Assert.True(File.Exists(png), "no screenshot written");
    }
}
