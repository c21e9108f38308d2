using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bubbles.Scenes.Pictures;
using Xunit;
using Xunit.Abstractions;

namespace Bubbles.Tests.Executable;

/// <summary>
/// Stages won in the real window with the keyboard alone: xdotool presses keys, never the mouse,
/// and the test looks at the screen (F12's picture; for Pick's 3 s stage, the virtual screen read
/// directly, tens of times a second) to see where the bubbles and the pointer are, as a player
/// would. A stage may be lost on a busy machine: a life gives it another go.
/// </summary>
public sealed class KeysPlayWindowTests : TempFolders
{
    private readonly ITestOutputHelper output;

    public KeysPlayWindowTests(ITestOutputHelper output) => this.output = output;

    [XvfbClicksTheory]
    // Pick's stage lasts 3 s: it is played looking at the screen directly (the next test).
    [InlineData("Game_1", false)]
    [InlineData("Game_4", true)]
    public void A_stage_is_won_with_keys_only_and_the_run_replays_as_recorded(string scene, bool held) =>
        WinAStageByKeys(scene, (x, lost) => PlayAStage(x, held, lost));

    [XvfbClicksFact]
    public void A_pick_stage_is_won_with_keys_only_and_the_run_replays_as_recorded() =>
        WinAStageByKeys("Game_3", PickAStage);

    /// <summary>
    /// A mode started on its first stage, played by <paramref name="play"/> (true when won) until
    /// a stage is won, a life spent on each one lost; then the next stage shows, and the
    /// recording replays.
    /// </summary>
    private void WinAStageByKeys(string scene, Func<XSession, Func<Png, bool>, bool> play)
    {
        var b = EndToEndTests.Buttons.Find();
        var work = Temp();
        var shots = Path.Combine(AppContext.BaseDirectory, "keys-shots-" + scene);
        if (Directory.Exists(shots)) foreach (var f in Directory.GetFiles(shots, "*.png")) File.Delete(f);
        Directory.CreateDirectory(shots);
        var report = Path.Combine(work, "labels.tsv");
        var rec = Path.Combine(work, "keys.rec");
        using var x = new XSession(shots, Path.Combine(work, "state"), output);
        x.StartGame("--scene", scene, "--seed", "5", "--data-dir", Path.Combine(work, "data"), "--text-report", report, "--record", rec);
        x.WaitFor("info", s => s.Shows(b.InfoClose, Art.ButtonGreen));
        x.Keys("Return");
        bool won = false;
        for (int attempt = 0; attempt < 4 && !won; attempt++)
        {
            won = play(x, png => new Look(png).Shows(b.GiveUp, Art.ButtonRed));
            output.WriteLine("attempt " + attempt + (won ? ": won" : ": lost"));
            if (won) break;
            x.WaitFor("lost", s => s.Shows(b.GiveUp, Art.ButtonRed), seconds: 20);
            x.Keys("l");   // a life: the stage again
            x.WaitFor("again", s => !s.Shows(b.GiveUp, Art.ButtonRed), seconds: 20);
        }
        Thread.Sleep(3000);   // the well-done letters, then the next stage
        var (code, stderr) = x.Stop();

        Assert.True(code == 0, "exit " + code + ": " + stderr);
        Assert.True(won, "no stage was won by keys");
        Assert.Contains(File.ReadLines(report).Select(l => l.Split('\t')), l => l[0] == scene && l[1] == "currentStage_text" && l[^1] == "Stage : 2");
        var replay = GameProcess.Run(new[] { "--headless", "--replay", rec });
        Assert.True(replay.ExitCode == 0, "replay: exit " + replay.ExitCode + ": " + replay.Stdout + string.Join(" | ", replay.StderrLines));
    }

    /// <summary>
    /// Pick: the pointer steered onto the bubble from glances at the screen, Space tapped on it,
    /// the stage's 3 s kept in view all along. True once the stage's time is up with none left
    /// and no game-over card; false at a lost stage.
    /// </summary>
    private bool PickAStage(XSession x, Func<Png, bool> lost)
    {
        var clock = Stopwatch.StartNew();
        bool seen = false;
        int empty = 0, taps = 0;
        Vector2? lastTarget = null;
        double lastAt = 0;
        while (clock.Elapsed.TotalSeconds < 8)
        {
            var png = x.Glance();
            double now = clock.Elapsed.TotalSeconds;
            if (lost(png))
            {
                output.WriteLine($"{now:F2} s: lost");
                return false;
            }
            var pointer = Pointer(png);
            if (pointer == null)
            {
                x.KeysDown("Left");   // a key brings it up
                x.KeysUp("Left");
                continue;
            }
            // The pointer's ring clipped at the bottom edge leaves a scrap that is no bubble.
            var bubbles = Bubbles(png, pointer).Where(c => c.Y < png.Height - 30).ToList();
            if (bubbles.Count == 0)
            {
                // None left, a few looks in a row (not one still coming up or hidden by the top bar).
                if (seen && taps > 0 && ++empty >= 5) return Outlasted(() => x.Glance(), lost);
                continue;
            }
            empty = 0;
            seen = true;
            var target = bubbles.OrderBy(c => Vector2.Distance(c, pointer.Value)).First();
            // It speeds up as it drifts: aimed where it will be once the keys are let go.
            var speed = lastTarget is Vector2 t0 && Vector2.Distance(t0, target) < 120
                ? (target - t0) / (float)Math.Max(0.03, now - lastAt) : Vector2.Zero;
            if (speed.Length() > 600) speed = Vector2.Normalize(speed) * 600;
            lastTarget = target;
            lastAt = now;
            var gap = target - pointer.Value;
            output.WriteLine($"{now:F2} s: pointer {pointer.Value}, {bubbles.Count} bubbles, nearest at {target}, moving {speed}");
            for (int i = 0; i < 3; i++)
                gap = target + speed * (float)(Math.Clamp(HoldFor(gap.Length(), png.Height), 0.02, 0.4) + 0.05) - pointer.Value;
            if (Vector2.Distance(target + speed * 0.05f, pointer.Value) < 26)
            {
                // On it: a tap of the button picks it.
                x.KeysDown("space");
                Thread.Sleep(40);
                x.KeysUp("space");
                taps++;
                Thread.Sleep(150);   // the burst, before the next look
                continue;
            }
            SteerFor(x, gap, png.Height);
        }
        return Outlasted(() => x.Glance(), lost);
    }

    /// <summary>
    /// Chases the bubble with the arrows, looking between moves. Collect: a tap of Space by it
    /// places the master bubble, which grows over it. Moving Collect: Space held once the pointer
    /// is by it, dragging the master bubble over it, let go once none is left. True once the
    /// stage's time is up with none left; false at a lost stage.
    /// </summary>
    private bool PlayAStage(XSession x, bool held, Func<Png, bool> lost)
    {
        // The time runs from the press: the bubbles, fast at first, are left to slow down.
        Thread.Sleep(5000);
        var clock = Stopwatch.StartNew();
        bool down = false, seen = false;
        int empty = 0;
        Vector2? lastTarget = null;
        double lastAt = 0;
        try
        {
            while (clock.Elapsed.TotalSeconds < 12)
            {
                var png = x.Peek();
                double now = clock.Elapsed.TotalSeconds;
                if (lost(png))
                {
                    output.WriteLine($"{now:F2} s: lost");
                    return false;
                }
                var pointer = Pointer(png);
                if (pointer == null)
                {
                    x.Keys("Left");   // a key brings it up
                    continue;
                }
                var bubbles = Bubbles(png, pointer);
                // The master bubble follows the pointer: what is left round it is no target.
                if (down) bubbles.RemoveAll(c => Vector2.Distance(c, pointer.Value) < 24);
                if (bubbles.Count == 0)
                {
                    // None left round the placed bubble, twice in a row (not one hidden under the top bar).
                    if (++empty >= 2 && seen && down)
                    {
                        if (held) x.KeysUp("space");   // letting go ends the stage
                        down = false;
                        return Outlasted(x, lost);
                    }
                    continue;
                }
                empty = 0;
                seen = true;
                var target = bubbles.OrderBy(c => Vector2.Distance(c, pointer.Value)).First();
                // Aimed where a bubble that drifts will be once the keys are let go, from what it
                // moved since the last look (it goes straight between bounces).
                var speed = lastTarget is Vector2 t0 && Vector2.Distance(t0, target) < 120
                    ? (target - t0) / (float)Math.Max(0.05, now - lastAt) : Vector2.Zero;
                if (speed.Length() > 350) speed = Vector2.Normalize(speed) * 350;
                lastTarget = target;
                lastAt = now;
                var gap = target - pointer.Value;
                double seconds = 0;
                for (int i = 0; i < 3; i++)
                {
                    seconds = Math.Clamp(HoldFor(gap.Length(), png.Height), 0.02, 0.4);
                    gap = target + speed * (float)(seconds + 0.25) - pointer.Value;
                }
                output.WriteLine($"{now:F2} s: pointer {pointer.Value}, {bubbles.Count} bubbles, at {target}, aim {pointer.Value + gap}");
                // Placed anyway once the chase has gone on a while: a stage of some sort is played.
                if (!down && (gap.Length() < 40 || now > 7))
                {
                    // The master bubble placed by it, to grow over it (and be dragged, held).
                    if (held) x.KeysDown("space");
                    else x.Keys("space");
                    down = true;
                    if (!held) return Outlasted(x, lost);
                }
                Steer(x, gap, png.Height);
            }
            // The budget spent: the stage has ended by now, won or lost.
            if (down && held) x.KeysUp("space");
            down = false;
            return Outlasted(x, lost);
        }
        finally
        {
            if (down && held) x.KeysUp("space");
        }
    }

    /// <summary>The rest of a stage: true when no game-over card comes up in the next 6 s.</summary>
    private static bool Outlasted(XSession x, Func<Png, bool> lost) => Outlasted(x.Peek, lost);

    private static bool Outlasted(Func<Png> look, Func<Png, bool> lost)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 6)
            if (lost(look())) return false;
        return true;
    }

    /// <summary>
    /// The arrows toward a gap (picture pixels, y down), held together and each let go when its
    /// share is covered. The pointer starts at 0.55 of the view's height a second and speeds up
    /// to 1.4 over 0.6 s; a turn (one key let go) starts it slow again.
    /// </summary>
    private static void Steer(XSession x, Vector2 gap, int viewHeight)
    {
        var axes = new List<(string key, double px)>();
        if (MathF.Abs(gap.X) > 5) axes.Add((gap.X > 0 ? "Right" : "Left", MathF.Abs(gap.X)));
        if (MathF.Abs(gap.Y) > 5) axes.Add((gap.Y > 0 ? "Down" : "Up", MathF.Abs(gap.Y)));
        if (axes.Count == 0) return;
        axes.Sort((a, b) => a.px.CompareTo(b.px));
        x.KeysDown(axes.Select(a => a.key).ToArray());
        // Both held: each axis goes 1/√2 of the way; then the longer one alone.
        double first = HoldFor(axes.Count == 2 ? axes[0].px * Math.Sqrt(2) : axes[0].px, viewHeight);
        Thread.Sleep(TimeSpan.FromSeconds(Math.Min(first, 0.4)));
        x.KeysUp(axes[0].key);
        if (axes.Count == 2)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(HoldFor(axes[1].px - axes[0].px, viewHeight), 0.4)));
            x.KeysUp(axes[1].key);
        }
    }

    /// <summary>
    /// As <see cref="Steer"/>, the holds timed inside one run of xdotool: a small gap is a hold of
    /// a frame or two, which a process started to let go would double.
    /// </summary>
    private static void SteerFor(XSession x, Vector2 gap, int viewHeight)
    {
        var axes = new List<(string key, double px)>();
        if (MathF.Abs(gap.X) > 5) axes.Add((gap.X > 0 ? "Right" : "Left", MathF.Abs(gap.X)));
        if (MathF.Abs(gap.Y) > 5) axes.Add((gap.Y > 0 ? "Down" : "Up", MathF.Abs(gap.Y)));
        if (axes.Count == 0) return;
        axes.Sort((a, b) => a.px.CompareTo(b.px));
        var chain = new List<string> { "keydown" };
        chain.AddRange(axes.Select(a => a.key));
        // A press is seen a frame late and let go a frame late: a frame's worth less.
        const double Late = 0.025;
        double first = Math.Clamp(HoldFor(axes.Count == 2 ? axes[0].px * Math.Sqrt(2) : axes[0].px, viewHeight) - Late, 0.005, 0.4);
        chain.AddRange(new[] { "sleep", first.ToString("F3", CultureInfo.InvariantCulture), "keyup", axes[0].key });
        if (axes.Count == 2)
        {
            double rest = Math.Clamp(HoldFor(axes[1].px - axes[0].px, viewHeight) - Late, 0.005, 0.4);
            chain.AddRange(new[] { "sleep", rest.ToString("F3", CultureInfo.InvariantCulture), "keyup", axes[1].key });
        }
        x.KeysFor(chain.ToArray());
    }

    /// <summary>How long a key is held to go so far from rest: d = h(0.55 t + 0.85 t² / 1.2) up to 0.6 s, then 1.4 h a second.</summary>
    private static double HoldFor(double px, int viewHeight)
    {
        double h = viewHeight, a = 0.85 * h / 1.2, b = 0.55 * h;
        double rampEnd = b * 0.6 + a * 0.36;
        if (px > rampEnd) return 0.6 + (px - rampEnd) / (1.4 * h);
        return (-b + Math.Sqrt(b * b + 4 * a * Math.Max(0, px))) / (2 * a);
    }

    /// <summary>The centre of the pointer's ring: the focus colour, opaque (not the timer's orange).</summary>
    private static Vector2? Pointer(Png png)
    {
        var rgba = png.Rgba;
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                int i = (y * png.Width + x) * 4;
                if (rgba[i] > 235 && rgba[i + 1] is > 210 and < 236 && rgba[i + 2] is > 80 and < 115) { sx += x; sy += y; n++; }
            }
        return n < 40 ? null : new Vector2((float)(sx / n), (float)(sy / n));
    }

    /// <summary>The top bar, its labels and its lower edge: what is there is no bubble to chase.</summary>
    private static int TopBar(Png png) => png.Height * 100 / 960;

    /// <summary>
    /// The centres of what stands out from the sky, row by row, in blocks of 4 pixels, leaving out
    /// the pointer's ring (a bubble under it keeps its rim, centred where the bubble is).
    /// </summary>
    private static List<Vector2> Bubbles(Png png, Vector2? pointer)
    {
        const int B = 4;
        int w = png.Width / B, h = png.Height / B, top = TopBar(png) / B + 1;
        var rgba = png.Rgba;
        var on = new bool[w, h];
        var row = new int[png.Width];
        for (int by = top; by < h; by++)
        {
            int y = by * B + B / 2;
            int[] mid = new int[3];
            for (int c = 0; c < 3; c++)
            {
                for (int x = 0; x < png.Width; x++) row[x] = rgba[(y * png.Width + x) * 4 + c];
                Array.Sort(row);
                mid[c] = row[png.Width / 2];
            }
            for (int bx = 0; bx < w; bx++)
            {
                int hits = 0;
                for (int dy = 0; dy < B; dy++)
                    for (int dx = 0; dx < B; dx++)
                    {
                        int px = bx * B + dx, py = by * B + dy;
                        if (pointer is Vector2 p && Vector2.Distance(new Vector2(px, py), p) < 28) continue;
                        int i = (py * png.Width + px) * 4;
                        if (Math.Abs(rgba[i] - mid[0]) + Math.Abs(rgba[i + 1] - mid[1]) + Math.Abs(rgba[i + 2] - mid[2]) > 60) hits++;
                    }
                on[bx, by] = hits >= 3;
            }
        }
        var found = new List<Vector2>();
        var queue = new Queue<(int, int)>();
        for (int by = top; by < h; by++)
            for (int bx = 0; bx < w; bx++)
            {
                if (!on[bx, by]) continue;
                on[bx, by] = false;
                queue.Enqueue((bx, by));
                double sx = 0, sy = 0;
                int n = 0;
                while (queue.Count > 0)
                {
                    var (cx, cy) = queue.Dequeue();
                    sx += cx; sy += cy; n++;
                    for (int ny = cy - 1; ny <= cy + 1; ny++)
                        for (int nx = cx - 1; nx <= cx + 1; nx++)
                            if (nx >= 0 && ny >= top && nx < w && ny < h && on[nx, ny]) { on[nx, ny] = false; queue.Enqueue((nx, ny)); }
                }
                if (n >= 12) found.Add(new Vector2((float)(sx / n * B + B / 2), (float)(sy / n * B + B / 2)));
            }
        return found;
    }
}
