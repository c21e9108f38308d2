using System.Globalization;
using Xunit;

namespace Bubbles.Tests.Executable;

/// <summary>BUBBLES_FRAME_LOG: a line a frame for benches, and a place that cannot be written costs the player nothing.</summary>
public class FrameLogWindowTests : TempFolders
{
    [XvfbFact]
    public void Every_frame_is_logged_in_order_and_the_frames_are_paced_not_run_flat_out()
    {
        var data = Temp();
        var log = Path.Combine(Temp(), "frames.txt");

        var r = GameProcess.UnderXvfb("game --frames 90 --data-dir \"" + data + "\"", e => e["BUBBLES_FRAME_LOG"] = log);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        var frames = File.ReadAllLines(log).Select(l => l.Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        Assert.Equal(90, frames.Length);
        for (int i = 0; i < frames.Length; i++)
        {
            // Start, swap, the ends of the seven parts after the start, collections, their pause, CPU, sleeps, preemptions.
            var f = frames[i];
            Assert.Equal(14, f.Length);
            Assert.True(f[0] <= f[1], "frame " + i + " was swapped before it started");
            if (i > 0) Assert.True(frames[i - 1][1] <= f[0], "frame " + i + " started before the last one was swapped");
            for (int p = 2; p < 9; p++)
                Assert.True(f[p] >= (p == 2 ? 0 : f[p - 1]) && f[p] <= f[1] - f[0], "frame " + i + ": part " + (p - 2) + " ends out of order: " + string.Join(' ', f));
            if (i > 0) Assert.True(f[9] >= frames[i - 1][9], "frame " + i + ": the collections went down");
            Assert.True(f[11] >= 0 && f[11] <= (f[1] - f[0]) / 1000 + 4000, "frame " + i + ": the main thread's CPU is not the frame's: " + string.Join(' ', f));
        }
        // The game's own frame reaches every part: the sample, its rules and its drawing take time.
        Assert.Contains(frames, f => f[8] > f[2]);
        // 60 a second: a slow machine only stretches this; a pacer that never waits shrinks it.
        double seconds = (frames[^1][0] - frames[0][0]) / 1e9;
        Assert.True(seconds >= 89 * 0.015, "90 frames started within " + seconds.ToString("F3", CultureInfo.InvariantCulture) + " s: the frames are not paced");
    }

    [XvfbFact]
    public void An_uncapped_run_is_not_paced_and_says_what_a_frame_cost()
    {
        var data = Temp();
        var log = Path.Combine(Temp(), "frames.txt");

        // Ended as a player would end it, by closing: how many frames that takes is the machine's.
        var r = GameProcess.UnderXvfb(
            "\"$BUBBLES_DOTNET\" \"$BUBBLES_DLL\" --uncapped --scene Game_1 --data-dir \"" + data + "\" & pid=$!\n" +
            "timeout 30 xdotool search --sync --name '^Bubbles$' >/dev/null; sleep 2.5\n" +
            "kill -TERM $pid; wait $pid; echo \"exit $?\"",
            e => e["BUBBLES_FRAME_LOG"] = log);

        Assert.True(r.Stdout.Contains("exit 0", StringComparison.Ordinal), r.Stdout + string.Join(" | ", r.StderrLines));
        var starts = File.ReadAllLines(log).Select(l => long.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture)).ToArray();
        var line = Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith("bubbles: ", StringComparison.Ordinal));
        var m = System.Text.RegularExpressions.Regex.Match(line,
            @"^bubbles: (\d+) frames uncapped after (\d+) of warm-up: (\d+\.\d\d) ms wall, (\d+\.\d\d) ms CPU a frame \(every thread\), (\d+) frames a second$");
        Assert.True(m.Success, line);
        int measured = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), warmup = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.Equal(starts.Length, measured + warmup);
        // The warm-up is the first 120 frames and at least a second of them.
        Assert.True(warmup >= 120 && (starts[warmup - 1] - starts[0]) / 1e9 >= 0.95, "a warm-up of " + warmup + " frames");
        // The figure is the log's own: the measured frames' wall time over their count.
        double wall = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        double logged = (starts[^1] - starts[warmup]) / 1e6 / (measured - 1);
        Assert.InRange(wall, logged * 0.8 - 0.02, logged * 1.25 + 0.02);
        Assert.True(double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) > 0, line);
        // Far more than 60 a second: nothing waits for a 60th of a second, nor for the display.
        Assert.True(int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture) > 90, line);
    }

    [XvfbFact]
    public void A_frame_log_that_cannot_be_written_is_one_warning_and_the_game_runs_on()
    {
        var data = Temp();
        var log = Path.Combine(Temp(), "no such folder", "frames.txt");

        var r = GameProcess.UnderXvfb("game --frames 10 --data-dir \"" + data + "\"", e => e["BUBBLES_FRAME_LOG"] = log);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        var warning = Assert.Single(r.StderrLines, l => l.Contains("frame log", StringComparison.Ordinal));
        Assert.StartsWith("warning:", warning);
        Assert.False(File.Exists(log));
    }
}
