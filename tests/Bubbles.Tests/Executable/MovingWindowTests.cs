using Xunit;
using Xunit.Abstractions;

namespace Bubbles.Tests.Executable;

/// <summary>Moving Collect in the real window, dragged with a real mouse through XTEST.</summary>
public class MovingWindowTests : TempFolders
{
    private readonly ITestOutputHelper output;

    public MovingWindowTests(ITestOutputHelper output) => this.output = output;

    // Canvas points: the info panel's Play button, where the drag starts and where it ends.
    private static readonly (int x, int y) CloseInfo = (540, 1360), From = (300, 1500), To = (780, 450);
    // The pause panel's Menu and the menu's Exit.
    private static readonly (int x, int y) PauseMenu = (540, 1170), Exit = (540, 1770);

    /// <summary>
    /// Closes the info panel, waits for the stage's bubble, presses at From, drags to To in ten
    /// steps and rests there; then either keeps holding, or lets go. Esc follows either way: it
    /// pauses a stage that is still running, which keeps a held bubble where it is for the
    /// screenshot, and does nothing once a release has ended the stage. One xdotool call for the
    /// whole drag keeps its timing free of process start-ups.
    /// After a release the script reads the game's lines as they come, since a busy machine runs
    /// the game at any frame rate: it presses L (the game-over menu's Continue, which no other
    /// panel has) until the stage replays, then leaves through the pause panel's Menu and the
    /// menu's Exit.
    /// </summary>
    private static string Drag(string gameArgs, bool release)
    {
        var s = "LOG=$(mktemp)\n" + MenuWindowTests.StartGame(gameArgs + " 2>\"$LOG\"") +
                "lines() { grep -c -x -- \"$1\" \"$LOG\"; }\n" +
                "tap " + CloseInfo.x + " " + CloseInfo.y + "; sleep 1.2\n";
        s += "xdotool mousemove $(px " + From.x + " " + From.y + ") mousedown 1 sleep 0.1";
        for (int i = 1; i <= 10; i++)
        {
            int x = From.x + (To.x - From.x) * i / 10, y = From.y + (To.y - From.y) * i / 10;
            s += " mousemove $(px " + x + " " + y + ") sleep 0.04";
        }
        s += " sleep 0.3" + (release ? " mouseup 1 sleep 0.3" : "") + " key Escape\n";
        if (release)
            s += "i=0; while [ $(lines 'info: Respawning lvl') -eq 0 ] && [ $i -lt 25 ]; do sleep 1; xdotool key l; i=$((i+1)); done\n" +
                 "sleep 0.5; xdotool key Escape; sleep 1; tap " + PauseMenu.x + " " + PauseMenu.y + "\n" +
                 "i=0; while [ $(lines 'info: house adverts for game [0-9]*') -lt 2 ] && [ $i -lt 50 ]; do sleep 0.2; i=$((i+1)); done\n" +
                 "sleep 1; tap " + Exit.x + " " + Exit.y + "\n";
        return s + "wait $pid; code=$?\ncat \"$LOG\" >&2; rm -f \"$LOG\"\nexit $code\n";
    }

    // --verbose: the game's own lines on stderr, where the script and the test read them. The
    // held run's budget outlasts the drag on any machine: Esc has paused the stage by then.
    private GameProcess.Result Run(bool release, string? png) =>
        GameProcess.UnderXvfb(Drag("--scene Game_4 --seed 3 --verbose --frames " + (release ? "5400" : "400") +
                                   " --data-dir \"" + Temp() + "\"" + (png != null ? " --screenshot \"" + png + "\"" : ""), release));

    // The master bubble, also under the pause panel's dimmed layer, is a warm grey; the sea behind it is blue.
    private static bool MasterTint((byte r, byte g, byte b) c) => c.r > 40 && c.b - c.r < 12;
    private static bool GiveUpRed((byte r, byte g, byte b) c) => c.r > 180 && c.g < 110 && c.b < 110;

    [XvfbClicksFact]
    public void A_dragged_master_bubble_follows_the_pointer_and_letting_go_ends_the_stage()
    {
        var shots = Path.Combine(Path.GetTempPath(), "bubbles-moving-shots");
        Directory.CreateDirectory(shots);
        var held = Path.Combine(shots, "game4-held.png");
        // Two X servers at once: the runs take real seconds each.
        var holding = Task.Run(() => Run(release: false, held));
        var letGo = Task.Run(() => Run(release: true, null));
        var h = holding.Result;
        var r = letGo.Result;
        output.WriteLine("screenshots for a look: " + shots);

        foreach (var run in new[] { h, r })
        {
            Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + string.Join(" | ", run.StderrLines));
            Assert.Contains("info: anaconda down", run.StderrLines);
            Assert.Contains(run.StderrLines, l => l.StartsWith("info: hit point (", StringComparison.Ordinal));
            Assert.DoesNotContain(run.StderrLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        }

        // Held, then paused: the master bubble sits under the pointer's end, far from where it was placed.
        Assert.DoesNotContain("info: anaconda defea", h.StderrLines);
        var hp = Png.Read(File.ReadAllBytes(held));
        int atEnd = hp.CountNear(To.x / 2, To.y / 2, 100, MasterTint);
        int atStart = hp.CountNear(From.x / 2, From.y / 2, 100, MasterTint);
        output.WriteLine("master-bubble pixels near the drag's end " + atEnd + ", near its start " + atStart);
        Assert.True(atEnd > 4000, "no master bubble where the drag ended: " + atEnd);
        Assert.True(atStart < 1500, "the master bubble stayed where it was placed: " + atStart);
        Assert.Equal(0, hp.Count(GiveUpRed));   // the stage was still running when Esc paused it, no game-over menu

        // Let go: the stage ended there, so Esc found no pause button to press (had it paused
        // the stage, nothing would come up), and the lone bubble left uncollected lost the stage:
        // the game-over menu came up and its Continue replayed the stage; the release was the
        // game's line right after the placing.
        Assert.Equal("info: anaconda defea", r.StderrLines.SkipWhile(l => !l.StartsWith("info: hit point", StringComparison.Ordinal)).ElementAt(1));
        Assert.True(r.StderrLines.Contains("info: Respawning lvl"), "no game-over menu to continue from: " + string.Join(" | ", r.StderrLines));
    }
}
