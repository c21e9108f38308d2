using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Bubbles.Tests.Executable;

/// <summary>
/// The window draws only the tiles that change: into the back buffer where it keeps the last
/// frame (as under Xvfb), else into a canvas copied whole to the window (BUBBLES_DRAW_WHOLE=1
/// takes that way, as Windows and macOS do). With BUBBLES_PAINT_CHECK=1 the game reads the
/// window back, draws the frame whole a second time and compares the two pixel by pixel; a
/// player's way through the menu, the pointer over buttons, full screen and back, a window
/// resized to letterbox bars and a falling stage must show no difference. Where only the changed
/// parts are sent to the window, what the window shows is read back from the X server too.
/// </summary>
public class PaintWindowTests : TempFolders
{
    private static readonly Regex Summary = new(@"^paint check: (\d+) frames compared \((\d+) drawn in part\), (\d+) differed; (\d+) under a cover, (\d+) quads behind it left out(?:; (\d+) shown in part, (\d+) shown otherwise)?$");

    [XvfbClicksTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Drawing_only_what_changes_shows_what_drawing_everything_shows(bool onCanvas)
    {
        var script = MenuWindowTests.StartGame("--verbose --frames 520 --data-dir \"" + Temp() + "\"") +
            // Hover over the buttons, then press one: looks that change in place.
            "for y in 880 1240 1410 1580; do xdotool mousemove $(px 540 $y); sleep 0.15; done\n" +
            "tap 540 880; sleep 0.6\n" +
            // Full screen and back (F11): the driver's buffer changes size a frame before the
            // window says so; that frame must not be drawn in part.
            "xdotool key --window \"$w\" F11; sleep 0.6; xdotool key --window \"$w\" F11; sleep 0.6\n" +
            // Letterbox bars on both sides: the view moves, so all is drawn again once.
            "xdotool windowsize \"$w\" 760 900; sleep 0.6\n" +
            "eval $(xdotool getwindowgeometry --shell \"$w\")\n" +
            "if [ $((WIDTH * 16)) -le $((HEIGHT * 9)) ]; then VW=$WIDTH; VH=$((WIDTH * 16 / 9)); else VH=$HEIGHT; VW=$((HEIGHT * 9 / 16)); fi\n" +
            "OX=$((X + (WIDTH - VW) / 2)); OY=$((Y + (HEIGHT - VH) / 2))\n" +
            // Raining Bubbles, past its how-to panel: bubbles fall, the timer and stage labels change.
            "tap 540 1415; sleep 1.2\n" +
            "tap 540 1360; sleep 0.5\n" +
            "wait $pid\n";
        var r = PaintChecked(script, onCanvas);
        NoFrameDiffered(r, 520, onCanvas);
    }

    /// <summary>
    /// The support video covers the menu with an opaque picture: the menu and its drifting discs
    /// behind it are neither compared nor drawn, and the check, which draws them all the same,
    /// sees the picture it would have. The check counts the frames under that cover and the
    /// quads they left out.
    /// </summary>
    [XvfbClicksTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_advert_drawn_without_the_menu_it_hides_shows_what_drawing_everything_shows(bool onCanvas)
    {
        var pictures = Temp();
        var script = MenuWindowTests.StartGame("--verbose --frames 360 --data-dir \"" + Temp() + "\"") +
            "tap 540 1410; sleep 0.8\n" +       // the how-to page
            "tap 540 1565; sleep 1.5\n" +       // its support video, the first advert
            "xdotool key --window \"$w\" F12; sleep 0.4\n" +
            "wait $pid\n";
        var r = GameProcess.UnderXvfb(script, e =>
        {
            e["BUBBLES_PAINT_CHECK"] = "1";
            e["XDG_PICTURES_DIR"] = pictures;
            if (onCanvas) e["BUBBLES_DRAW_WHOLE"] = "1";
        });
        var (covered, leftOut) = NoFrameDiffered(r, 360, onCanvas);
        // The advert is up for the last seconds of the run, and each of its frames leaves out
        // the menu's page and discs behind it (some 50 quads).
        Assert.True(covered >= 60, covered + " frames under the advert's cover");
        Assert.True(leftOut >= covered * 20L, leftOut + " quads left out over " + covered + " frames under the advert's cover");
        // The picture F12 took is of the advert: its backdrop's teal at the bottom corner, where the menu is dark.
        var shot = Png.Read(File.ReadAllBytes(Assert.Single(Directory.GetFiles(pictures))));
        int at = ((shot.Height - 3) * shot.Width + 2) * 4;
        var (red, green, blue) = (shot.Rgba[at], shot.Rgba[at + 1], shot.Rgba[at + 2]);
        Assert.True(red < 40 && green > 90 && blue > 110, "bottom corner " + red + "," + green + "," + blue + ": no advert on screen");
    }

    /// <summary>Asserts the check saw no difference; gives the frames under a cover and the quads they left out.</summary>
    /// <summary>
    /// A best run watched: the run is drawn in the field above the bar, its margins cleared, the
    /// bar in the whole view; no frame differs from one drawn whole.
    /// </summary>
    [XvfbClicksTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watched_run_drawn_above_its_bar_shows_no_difference(bool onCanvas)
    {
        var data = Temp();
        Bubbles.Tests.Replays.BestRunTests.KeepAPickRun(data);
        var script = MenuWindowTests.StartGame("--frames 420 --verbose --data-dir \"" + data + "\"") +
            "tap 540 1240; sleep 1\n" +
            "tap 850 836; sleep 2\n" +
            "xdotool key Tab; sleep 0.5\n" +
            "wait $pid\n";
        var r = PaintChecked(script, onCanvas);
        Assert.Contains(r.StderrLines, l => l.Contains("watching the best run of Pick", StringComparison.Ordinal));
        NoFrameDiffered(r, 400, onCanvas);
    }

    private static GameProcess.Result PaintChecked(string script, bool onCanvas) => GameProcess.UnderXvfb(script, e =>
    {
        e["BUBBLES_PAINT_CHECK"] = "1";
        if (onCanvas) e["BUBBLES_DRAW_WHOLE"] = "1";
    });

    private static (int covered, long leftOut) NoFrameDiffered(GameProcess.Result r, int leastFrames, bool onCanvas)
    {
        var log = string.Join(" | ", r.StderrLines);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + log);
        var line = r.StderrLines.FirstOrDefault(l => l.StartsWith("paint check: ", StringComparison.Ordinal) && !l.Contains("differs", StringComparison.Ordinal));
        Assert.True(line != null, "no paint check summary: " + log);
        var m = Summary.Match(line!);
        Assert.True(m.Success, "unexpected summary: " + line);
        int frames = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        int inPart = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        int differed = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        Assert.True(differed == 0, log);
        Assert.True(frames >= leastFrames, line);
        // In the back buffer, a frame drawn in part is sent to the window in part; the canvas is
        // copied whole and swapped, but not when the frame changed nothing (the faint discs step
        // on every other frame only). Either way the window, read back, shows the whole frame.
        int shown = m.Groups[6].Success ? int.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture) : 0;
        Assert.True(shown > frames / (onCanvas ? 10 : 4), line);
        Assert.True(m.Groups[7].Value == "0", log);
        // Most frames are drawn in part, into whichever buffer keeps the last frame.
        Assert.True(inPart > frames / 2, line);
        Assert.Equal(onCanvas, r.StderrLines.Any(l => l.Contains("into a canvas", StringComparison.Ordinal)));
        // Stored in the window's byte order, it is copied as rows; else llvmpipe draws the copy.
        Assert.DoesNotContain(r.StderrLines, l => l.Contains("raylib's byte order", StringComparison.Ordinal));
        return (int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture));
    }
}
