/*
 * Runs the game under Xvfb with BUBBLES_FRAME_LOG naming a file, then reads that file or stderr to
 * judge it. Each log line holds two nanosecond stamps, the frame's start and its swap, which the
 * first test checks for order and pace. The second test points the log into a missing folder.
 */
using System.Globalization;
using Xunit;

namespace Bubbles.Tests.Window;

/// <summary>BUBBLES_FRAME_LOG: a line a frame for benches, and a place that cannot be written costs the player nothing.</summary>
public class FrameLogWindowTests : TempFolders
{
    [XvfbFact]
    public void EveryFrameIsLoggedInOrderAndTheFramesArePacedNotRunFlatOut()
    {
        var data = Temp();
        var log = Path.Combine(Temp(), "frames.txt");

        var r = GameProcess.UnderXvfb("game --frames 90 --data-dir \"" + data + "\"", e => e["BUBBLES_FRAME_LOG"] = log);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        var frames = File.ReadAllLines(log).Select(l => l.Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        Assert.Equal(90, frames.Length);
        for (int i = 0; i < frames.Length; i++)
        {
            Assert.Equal(2, frames[i].Length);
            Assert.True(frames[i][0] <= frames[i][1], "frame " + i + " was swapped before it started");
            if (i > 0) Assert.True(frames[i - 1][1] <= frames[i][0], "frame " + i + " started before the last one was swapped");
        }
        // 60 a second: a slow machine only stretches this; a pacer that never waits shrinks it.
        double seconds = (frames[^1][0] - frames[0][0]) / 1e9;
        // Ninety starts span 89 gaps. At 60 a second they take about 1.483 s; the floor of 15 ms a
        // gap is 1.335 s, which leaves room for jitter yet fails an unpaced run.
        Assert.True(seconds >= 89 * 0.015, "90 frames started within " + seconds.ToString("F3", CultureInfo.InvariantCulture) + " s: the frames are not paced");
    }

    [XvfbFact]
    public void AFrameLogThatCannotBeWrittenIsOneWarningAndTheGameRunsOn()
    {
        var data = Temp();
        var log = Path.Combine(Temp(), "no such folder", "frames.txt");

        var r = GameProcess.UnderXvfb("game --frames 10 --data-dir \"" + data + "\"", e => e["BUBBLES_FRAME_LOG"] = log);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        // The filter lets unrelated stderr lines pass; only those naming the frame log are held to
        // one.
        var warning = Assert.Single(r.StderrLines, l => l.Contains("frame log", StringComparison.Ordinal));
        Assert.StartsWith("warning:", warning);
        Assert.False(File.Exists(log));
    }
}
