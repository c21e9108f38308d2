using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Bubbles.Platform.Desktop;
using Bubbles.Platform.Desktop.Pacing;
using Bubbles.Platform.Desktop.Window;

namespace Bubbles.Bench;

/// <summary>
/// Scene changes at 60 frames a second: the game itself (the native build where
/// BUBBLES_NATIVE_BUILD names its folder, else the Release build) is played through XTEST clicks
/// and keys from the menu into each mode and back, to the scores page, the first advert, a lost
/// stage's game-over menu and the fullscreen key, with its frame log on. For each step: the
/// longest frame of the main thread (from its start to its swap) and the longest gap between two
/// swapped frames, in the time from the step to the next.
/// </summary>
internal static partial class Hitch
{
    private const ulong Escape = 0xff1b, Return = 0xff0d, F11 = 0xffc8, F12Key = 0xffc9;
    private const double FrameBudgetMs = 1000.0 / 60;

    private sealed record Step(string Name, Action<Driver> Act, double Seconds);

    /// <summary>The steps in order; a name in brackets is a way to the next step, not a figure.</summary>
    private static List<Step> Steps()
    {
        var s = new List<Step> { new("[the menu opens]", _ => { }, 3) };
        for (int mode = 1; mode <= 6; mode++)
        {
            int m = mode;
            s.Add(new("[the menu's modes page]", d => d.Click(540, 880), 0.8));
            s.Add(new("menu to Game_" + m, d => d.Click(540, 440 + 195 * (m - 1)), 1.5));
            s.Add(new("Game_" + m + " back to the menu", d => d.Key(Escape), 1.5));
        }
        s.Add(new("the scores page", d => d.Click(540, 1090), 1));
        s.Add(new("[back]", d => d.Click(540, 1740), 0.8));
        s.Add(new("[the how-to page]", d => d.Click(540, 1270), 0.8));
        s.Add(new("the first advert showing", d => d.Click(540, 1565), 2));
        s.Add(new("[the advert skipped]", d => d.Key(Escape), 1));
        s.Add(new("[back]", d => d.Click(540, 1740), 0.8));
        s.Add(new("[the menu's modes page]", d => d.Click(540, 880), 0.8));
        s.Add(new("[menu to Game_3]", d => d.Click(540, 440 + 195 * 2), 1.5));
        s.Add(new("Game_3: the stage starts, is lost and the game-over menu opens", d => d.Key(Return), 8));
        s.Add(new("the game-over menu: give up, to the menu", d => d.Key(Escape), 1.5));
        s.Add(new("F11: fullscreen", d => d.Key(F11), 1.5));
        s.Add(new("F11: back to the window", d => d.Key(F11), 1.5));
        return s;
    }

    public static int Run(Options o)
    {
        if (!Commands.HasDisplay()) return 1;
        var native = Environment.GetEnvironmentVariable("BUBBLES_NATIVE_BUILD");
        string game = string.IsNullOrEmpty(native) ? Paths.Game : Path.Combine(native, "Bubbles");
        var data = Directory.CreateTempSubdirectory("bubbles-hitch-").FullName;
        var log = Path.Combine(data, "frames.txt");
        var psi = new ProcessStartInfo(game, ["--data-dir", data]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment[FrameLog.Variable] = log;
        // BENCH_SHOTS=DIR: an F12 screenshot at the end of every step, into DIR, to see that each
        // step did what it says (the screenshots' frames then count in the figures).
        var shots = Environment.GetEnvironmentVariable("BENCH_SHOTS");
        if (!string.IsNullOrEmpty(shots)) psi.Environment["XDG_PICTURES_DIR"] = Directory.CreateDirectory(shots).FullName;
        var steps = Steps();
        var at = new long[steps.Count];
        using (var x = new XDisplay())
        using (var p = Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            var window = x.WaitForWindow(RaylibHost.Title, 30, p);
            var driver = new Driver(x, window);
            for (int i = 0; i < steps.Count; i++)
            {
                at[i] = Stopwatch.GetTimestamp();
                steps[i].Act(driver);
                Thread.Sleep(TimeSpan.FromSeconds(steps[i].Seconds));
                if (!string.IsNullOrEmpty(shots)) driver.Key(F12Key);
            }
            // A polite stop: the game ends as when its window is closed, and its frame log is written out.
            kill(p.Id, 15);
            if (!p.WaitForExit(10_000)) p.Kill();
            if (p.ExitCode != 0) throw new InvalidOperationException(game + " failed (" + p.ExitCode + "): " + err.Result.Trim());
        }
        var frames = File.ReadAllLines(log).Select(l => l.Split(' ')).Select(f => (start: long.Parse(f[0], CultureInfo.InvariantCulture), shown: long.Parse(f[1], CultureInfo.InvariantCulture))).ToArray();
        Directory.Delete(data, true);
        Report(steps, at, frames, game);
        return 0;
    }

    private static void Report(List<Step> steps, long[] at, (long start, long shown)[] frames, string game)
    {
        // The usual gap: every frame from the first step's end on.
        var gaps = new List<double>();
        for (int f = 1; f < frames.Length; f++)
            if (frames[f].start > at[0] + (long)(steps[0].Seconds * 1e9)) gaps.Add((frames[f].shown - frames[f - 1].shown) / 1e6);
        gaps.Sort();
        double median = gaps[gaps.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hitch: {Path.GetFileName(Path.GetDirectoryName(game))}/{Path.GetFileName(game)}, {frames.Length} frames, median gap between two swapped frames {median:F2} ms; goals: no frame over {FrameBudgetMs:F1} ms of work, no gap over {2 * median:F1} ms"));
        Console.WriteLine("  longest frame   longest gap   step");
        for (int i = 0; i < steps.Count; i++)
        {
            if (steps[i].Name.StartsWith('[')) continue;
            long from = at[i], to = i + 1 < steps.Count ? at[i + 1] : long.MaxValue;
            double work = 0, gap = 0;
            for (int f = 0; f < frames.Length; f++)
            {
                if (frames[f].shown < from || frames[f].start > to) continue;
                work = Math.Max(work, (frames[f].shown - frames[f].start) / 1e6);
                if (f > 0) gap = Math.Max(gap, (frames[f].shown - frames[f - 1].shown) / 1e6);
            }
            string flag = work > FrameBudgetMs || gap > 2 * median ? "  <-" : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {work,8:F1} ms   {gap,8:F1} ms   {steps[i].Name}{flag}"));
        }
    }

    /// <summary>Clicks at points of the game's 1080×1920 canvas, wherever the window puts it, and keys.</summary>
    private sealed class Driver(XDisplay x, IntPtr window)
    {
        public void Click(float cx, float cy)
        {
            var (w, h) = x.Size(window);
            var view = Viewport.Fit(w, h);
            var p = view.CanvasToWindow(new System.Numerics.Vector2(cx, cy));
            var (sx, sy) = x.ToScreen(window, (int)p.X, (int)p.Y);
            x.MovePointer(sx, sy);
            Thread.Sleep(50);
            x.Button(true);
            Thread.Sleep(40);
            x.Button(false);
        }

        public void Key(ulong keysym) => x.Key(keysym);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
