using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Bubbles.Platform.Core;
using Bubbles.Platform.Desktop;
using Bubbles.Platform.Desktop.Pacing;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Scenes.Pictures;

namespace Bubbles.Bench;

/// <summary>
/// Scene changes at 60 frames a second: the game's native build (the JIT build with --jit) is
/// played through XTEST clicks and keys from the menu into each mode and back, to the scores
/// page, the first advert, a lost stage's game-over menu and the fullscreen key, with its frame
/// log on. For each step: the longest frame of the main thread (from its start to its swap) with
/// where its time went, and the longest gap between two swapped frames, in the time from the step
/// to the next. After each run of the game the bare program, built the same way, takes F11 twice
/// with the same frame log: its fullscreen frames are what the window system and the renderer
/// cost alone.
/// </summary>
internal static partial class Hitch
{
    private const ulong Escape = 0xff1b, Return = 0xff0d, F11 = 0xffc8, F12Key = 0xffc9;
    private const double FrameBudgetMs = 1000.0 / 60;

    /// <summary>A step: what it does, what it waits to see before its time starts, and its time.</summary>
    /// <param name="Screen">What shows once the step has done its work (its name, and the check); null when nothing is checked.</param>
    private sealed record Step(string Name, Action<Driver> Act, double Seconds, Screen? Screen = null);

    /// <summary>A screen the game shows, known by a pixel of the 1080×1920 canvas in a colour of its own there.</summary>
    private sealed record Screen(string Name, Func<Driver, string?> Missing);

    // Points where each screen has a colour that the screens before and after it do not have there.
    private static readonly Screen Home = Pixel("the menu's home page (Play)", 860, 880, Art.ButtonGreen);
    private static readonly Screen Modes = Pixel("the menu's modes page (its sixth mode)", 920, 1415, Art.ButtonPurple);
    private static readonly Screen HowToPanel = Pixel("the mode's how-to panel (Play)", 780, 1340, Art.ButtonGreen);
    private static readonly Screen Scores = Pixel("the scores page (its card)", 110, 920, Art.Card);
    private static readonly Screen Info = Pixel("the how-to page (its card)", 50, 885, Art.Card);
    private static readonly Screen Advert = new("the advert (the how-to card gone)", d => Info.Missing(d) is null ? "the how-to card still shows" : null);
    private static readonly Screen GameOver = Pixel("the game-over menu (Give up)", 860, 1560, Art.ButtonRed);

    private static Screen Pixel(string name, float cx, float cy, Color c) => new(name, d => d.Missing(cx, cy, c));

    /// <summary>The window's size other than before the key: the window system has taken the fullscreen key.</summary>
    private static Screen Resized(string name) => new(name, d => d.Resized() ? null : "the window's size did not change");

    /// <summary>The steps in order; a name in brackets is a way to the next step, not a figure.</summary>
    /// <remarks>
    /// The way the game goes today: a mode opens on its how-to panel, whose Esc leads back to the
    /// modes page; Enter plays. Each step waits for its screen, so a click that missed stops the
    /// bench there instead of playing on against the wrong screen.
    /// </remarks>
    private static List<Step> Steps()
    {
        var s = new List<Step>
        {
            new("[the menu opens]", _ => { }, 3, Home),
            new("[the menu's modes page]", d => d.Click(540, 880), 0.8, Modes),
        };
        for (int mode = 1; mode <= 6; mode++)
        {
            int m = mode;
            s.Add(new("menu to Game_" + m, d => d.Click(540, 440 + 195 * (m - 1)), 1.5, HowToPanel));
            s.Add(new("Game_" + m + " back to the menu", d => d.Key(Escape), 1.5, Modes));
        }
        s.Add(new("[back to the home page]", d => d.Click(540, 1740), 0.8, Home));
        s.Add(new("the scores page", d => d.Click(540, 1240), 1, Scores));
        s.Add(new("[back]", d => d.Click(540, 1740), 0.8, Home));
        s.Add(new("[the how-to page]", d => d.Click(540, 1410), 0.8, Info));
        s.Add(new("the first advert showing", d => d.Click(540, 1565), 2, Advert));
        s.Add(new("[the advert skipped]", d => d.Key(Escape), 1, Info));
        s.Add(new("[back]", d => d.Click(540, 1740), 0.8, Home));
        s.Add(new("[the menu's modes page]", d => d.Click(540, 880), 0.8, Modes));
        s.Add(new("[menu to Game_3]", d => d.Click(540, 440 + 195 * 2), 1.5, HowToPanel));
        s.Add(new("Game_3: the stage starts, is lost and the game-over menu opens", d => d.Key(Return), 2, GameOver));
        s.Add(new("the game-over menu: give up, to the menu", d => d.Key(Escape), 1.5, Home));
        s.Add(new("F11: fullscreen", d => d.Key(F11), 1.5, Resized("the full screen")));
        s.Add(new("F11: back to the window", d => d.Key(F11), 1.5, Resized("the window")));
        return s;
    }

    /// <summary>The bare program's steps: the same keys, the same waits.</summary>
    private static List<Step> BareSteps() =>
    [
        // Without a window manager the keys go to the window under the pointer.
        new("[the window opens]", d => d.Hover(), 2),
        new("F11: fullscreen", d => d.Key(F11), 1.5),
        new("F11: back to the window", d => d.Key(F11), 1.5),
    ];

    /// <summary>
    /// One line of a frame log: start and swap, the ends of the frame's parts after its start
    /// (ns), collections so far, and the main thread's CPU time in the frame (µs) with the times it
    /// slept and was preempted.
    /// </summary>
    private readonly record struct Frame(long Start, long Shown, long[] Parts, long Collections, long PauseUs, long CpuUs, long Slept, long Preempted)
    {
        public double WorkMs => (Shown - Start) / 1e6;
    }

    /// <summary>The columns of <see cref="Frame.Parts"/>, as <see cref="Platform.Core.FramePart"/> names their ends, and the swap after.</summary>
    private static readonly string[] PartNames = ["input", "start", "update", "destroy", "load", "sound", "draw", "swap"];

    /// <summary>A step's figures in one run.</summary>
    /// <param name="MostCpu">The most CPU the main thread spent in one frame of the step (ms): the game's own work, whatever the waits.</param>
    private sealed record Result(string Step, double Work, double Gap, Frame Longest, long Collections, double AtMs, double MostCpu);

    public static int Run(Options o)
    {
        if (!Commands.HasDisplay()) return 1;
        string game = Paths.Game, bare = Paths.Bare, build = "JIT";
        // BUBBLES_NATIVE_BUILD=DIR: the game's native build in DIR (one published with symbols, for perf).
        var given = Environment.GetEnvironmentVariable("BUBBLES_NATIVE_BUILD");
        if (!o.Jit)
        {
            if (!OperatingSystem.IsLinux())
            {
                Console.Error.WriteLine("bench: the native builds are made for Linux only; use --jit");
                return 2;
            }
            game = string.IsNullOrEmpty(given) ? Commands.Publish("src/Bubbles", "game", "Bubbles") : Path.Combine(given, "Bubbles");
            bare = Commands.Publish("bench/Bubbles.Bare", "bare", "Bubbles.Bare");
            build = "native";
        }
        var games = new List<List<Result>>();
        var bares = new List<List<Result>>();
        var medians = new List<double>();
        // One connection for every run: an X server left without clients resets itself, and a
        // program started meanwhile cannot reach it.
        using var x = new XDisplay();
        for (int run = 0; run < o.Runs; run++)
        {
            var (steps, at, frames) = PlayGame(x, game);
            double median = MedianGap(frames, at[0] + (long)(steps[0].Seconds * 1e9));
            medians.Add(median);
            var results = Figures(steps, at, frames);
            games.Add(results);
            var (bSteps, bAt, bFrames) = PlayBare(x, bare);
            var bResults = Figures(bSteps, bAt, bFrames);
            bares.Add(bResults);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"hitch run {run + 1} of {o.Runs}: {build} build, {frames.Length} frames, median gap between two swapped frames {median:F2} ms; goals: no frame over {FrameBudgetMs:F1} ms of work, no gap over {2 * median:F1} ms"));
            Console.WriteLine("  longest frame   longest gap   GCs   its start after the step's   where its time went (ms): " + string.Join(' ', PartNames) + ", the main thread's CPU (ms), its sleeps and preemptions   step");
            foreach (var r in results) Print(r, median, "");
            foreach (var r in bResults) Print(r, median, "the bare program, ");
        }
        if (o.Runs > 1) Summary(games, bares, medians);
        return 0;
    }

    private static void Print(Result r, double median, string who)
    {
        string flag = r.Work > FrameBudgetMs || r.Gap > 2 * median ? "  <-" : "";
        var parts = PartsOf(r.Longest);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {r.Work,8:F1} ms   {r.Gap,8:F1} ms   {r.Collections,3}   {r.AtMs,6:F0} ms in   {parts}   {who}{r.Step}{flag}"));
    }

    private static string MostCpu(List<Result> all) => all[0].Longest.Parts.Length == 0 ? "           "
        : string.Create(CultureInfo.InvariantCulture, $"{Commands.Median(all.Select(r => r.MostCpu)),5:F1} {all.Max(r => r.MostCpu),5:F1}");

    private static string PartsOf(Frame f) => f.Parts.Length == 0 ? "(no parts logged)"
        : string.Join(' ', Durations(f).Select(d => d.ToString("F1", CultureInfo.InvariantCulture))) +
          string.Create(CultureInfo.InvariantCulture, $"  cpu {f.CpuUs / 1000.0:F1} slept {f.Slept} preempted {f.Preempted}");

    /// <summary>Each part's own time in a frame: input to the sample's end, ..., swap from the drawing's end to the swap.</summary>
    private static double[] Durations(Frame f)
    {
        var d = new double[f.Parts.Length + 1];
        long last = 0;
        for (int i = 0; i < f.Parts.Length; i++)
        {
            d[i] = (f.Parts[i] - last) / 1e6;
            last = f.Parts[i];
        }
        d[^1] = (f.Shown - f.Start - last) / 1e6;
        return d;
    }

    private static void Summary(List<List<Result>> games, List<List<Result>> bares, List<double> medians)
    {
        double worstLimit = 2 * medians.Min();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hitch, {games.Count} runs: median gap {Commands.Median(medians):F2} ms (runs {medians.Min():F2} to {medians.Max():F2}); per step the longest frame's median and worst over the runs, runs over {FrameBudgetMs:F1} ms, the worst gap, and the worst frame's parts"));
        Console.WriteLine("  median   worst  over   worst gap   most CPU in a frame (median, worst)   worst frame's parts (ms): " + string.Join(' ', PartNames) + ", the main thread's CPU (ms), its sleeps and preemptions   step");
        void Rows(List<List<Result>> runs, string who)
        {
            for (int i = 0; i < runs[0].Count; i++)
            {
                var all = runs.Select(r => r[i]).ToList();
                var worst = all.MaxBy(r => r.Work)!;
                int over = all.Count(r => r.Work > FrameBudgetMs);
                double gap = all.Max(r => r.Gap);
                var parts = PartsOf(worst.Longest);
                string flag = over > 0 || gap > worstLimit ? "  <-" : "";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {Commands.Median(all.Select(r => r.Work)),6:F1}  {worst.Work,6:F1}  {over,4}   {gap,6:F1} ms   {MostCpu(all)}   {parts}   {who}{all[0].Step}{flag}"));
            }
        }
        Rows(games, "");
        Rows(bares, "the bare program, ");
    }

    private static (List<Step> steps, long[] at, Frame[] frames) PlayGame(XDisplay x, string game)
    {
        var data = Directory.CreateTempSubdirectory("bubbles-hitch-").FullName;
        var log = Path.Combine(data, "frames.txt");
        var psi = new ProcessStartInfo(game, ["--data-dir", data]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment[FrameLog.Variable] = log;
        // BENCH_SHOTS=DIR: an F12 screenshot at the end of every step, into DIR, to see that each
        // step did what it says (the screenshots' frames then count in the figures).
        var shots = Environment.GetEnvironmentVariable("BENCH_SHOTS");
        if (!string.IsNullOrEmpty(shots)) psi.Environment["XDG_PICTURES_DIR"] = Directory.CreateDirectory(shots).FullName;
        var steps = Steps();
        var at = Play(x, psi, RaylibHost.Title, steps, shots: !string.IsNullOrEmpty(shots), stop: true, perf: Environment.GetEnvironmentVariable("BENCH_PERF"));
        var frames = Read(log);
        // Kept beside perf's record, to find a frame's samples by its times.
        var perf = Environment.GetEnvironmentVariable("BENCH_PERF");
        if (!string.IsNullOrEmpty(perf)) File.Copy(log, perf + ".frames", true);
        Directory.Delete(data, true);
        return (steps, at, frames);
    }

    private static (List<Step> steps, long[] at, Frame[] frames) PlayBare(XDisplay x, string bare)
    {
        var log = Path.Combine(Path.GetTempPath(), "bubbles-hitch-bare-" + Environment.ProcessId + ".txt");
        var steps = BareSteps();
        // Long enough for every step and half a second more; it ends by itself and writes its log.
        int frames = (int)((steps.Sum(s => s.Seconds) + 0.5) * 60);
        var psi = new ProcessStartInfo(bare, ["--frame-log", log, "--frames", Commands.Str(frames), "--warmup", "0"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var at = Play(x, psi, "Bare", steps, shots: false, stop: false, perf: null);
        var read = Read(log);
        File.Delete(log);
        return (steps, at, read);
    }

    /// <summary>Starts the program, plays the steps into its window and waits for its end; gives each step's moment.</summary>
    /// <param name="perf">BENCH_PERF=FILE: the game's threads are recorded by perf meanwhile, on the monotonic clock the frame log uses.</param>
    private static long[] Play(XDisplay x, ProcessStartInfo psi, string title, List<Step> steps, bool shots, bool stop, string? perf)
    {
        var at = new long[steps.Count];
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        var window = x.WaitForWindow(title, 30, p);
        var driver = new Driver(x, window);
        using var recorder = string.IsNullOrEmpty(perf) ? null
            : Process.Start("perf", ["record", "-q", "-F", "2000", "-g", "-e", "cpu-clock", "-e", "sched:sched_switch", "-k", "CLOCK_MONOTONIC", "-o", perf, "-p", Commands.Str(p.Id) + XServer()]);
        for (int i = 0; i < steps.Count; i++)
        {
            at[i] = Stopwatch.GetTimestamp();
            driver.Mark();
            steps[i].Act(driver);
            if (steps[i].Screen is { } screen) WaitFor(driver, steps[i].Name, screen, p);
            Thread.Sleep(TimeSpan.FromSeconds(steps[i].Seconds));
            if (shots) driver.Key(F12Key);
        }
        if (recorder != null)
        {
            kill(recorder.Id, 2);
            recorder.WaitForExit();
        }
        // A polite stop: the game ends as when its window is closed, and its frame log is written out.
        if (stop) kill(p.Id, 15);
        if (!p.WaitForExit(10_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException(psi.FileName + " failed (" + p.ExitCode + "): " + err.Result.Trim());
        return at;
    }

    /// <summary>Waits up to 10 s for a step's screen; the bench stops with what it saw instead.</summary>
    private static void WaitFor(Driver driver, string step, Screen screen, Process p)
    {
        var clock = Stopwatch.StartNew();
        string? missing;
        while ((missing = screen.Missing(driver)) != null)
        {
            if (p.HasExited || clock.Elapsed.TotalSeconds > 10)
            {
                if (!p.HasExited) p.Kill();
                throw new InvalidOperationException("hitch: the step \"" + step + "\" did not reach " + screen.Name + ": " + missing);
            }
            Thread.Sleep(25);
        }
    }

    /// <summary>",PID" of the X server xvfb-run started above this bench (dotnet run puts one process between), for perf to record as well; "" when there is none.</summary>
    private static string XServer()
    {
        try
        {
            var pid = "self";
            for (int up = 0; up < 4; up++)
            {
                var stat = File.ReadAllText("/proc/" + pid + "/stat");
                pid = stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1];
                foreach (var task in Directory.GetDirectories("/proc/" + pid + "/task"))
                    foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        if (File.ReadAllText("/proc/" + child + "/comm").Trim() == "Xvfb") return "," + child;
            }
        }
        catch (IOException)
        {
        }
        return "";
    }

    private static Frame[] Read(string log) =>
        File.ReadAllLines(log).Select(l =>
        {
            var f = l.Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            // The game's lines: start, swap, the parts, collections, pause, CPU, sleeps, preemptions; the bare program's: start, swap.
            return f.Length > 4
                ? new Frame(f[0], f[1], f[2..^5], f[^5], f[^4], f[^3], f[^2], f[^1])
                : new Frame(f[0], f[1], [], 0, 0, 0, 0, 0);
        }).ToArray();

    /// <summary>The usual gap: every frame from the first step's end on.</summary>
    private static double MedianGap(Frame[] frames, long from)
    {
        var gaps = new List<double>();
        for (int f = 1; f < frames.Length; f++)
            if (frames[f].Start > from) gaps.Add((frames[f].Shown - frames[f - 1].Shown) / 1e6);
        return Commands.Median(gaps);
    }

    private static List<Result> Figures(List<Step> steps, long[] at, Frame[] frames)
    {
        var results = new List<Result>();
        for (int i = 0; i < steps.Count; i++)
        {
            if (steps[i].Name.StartsWith('[')) continue;
            long from = at[i], to = i + 1 < steps.Count ? at[i + 1] : long.MaxValue;
            double work = 0, gap = 0, cpu = 0;
            Frame longest = default;
            long gcFirst = -1, gcLast = 0;
            for (int f = 0; f < frames.Length; f++)
            {
                if (frames[f].Shown < from || frames[f].Start > to) continue;
                if (frames[f].WorkMs > work) (work, longest) = (frames[f].WorkMs, frames[f]);
                cpu = Math.Max(cpu, frames[f].CpuUs / 1000.0);
                if (f > 0) gap = Math.Max(gap, (frames[f].Shown - frames[f - 1].Shown) / 1e6);
                if (gcFirst < 0) gcFirst = f > 0 ? frames[f - 1].Collections : 0;
                gcLast = frames[f].Collections;
            }
            results.Add(new Result(steps[i].Name, work, gap, longest.Parts == null ? new Frame(0, 0, [], 0, 0, 0, 0, 0) : longest, Math.Max(0, gcLast - gcFirst),
                longest.Parts == null ? 0 : (longest.Start - from) / 1e6, cpu));
        }
        return results;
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

        private (int w, int h) before;

        /// <summary>Notes the window's size before a step.</summary>
        public void Mark() => before = x.Size(window);

        public bool Resized() => x.Size(window) != before;

        /// <summary>Null when the canvas point shows about the colour <paramref name="c"/>; else what it shows.</summary>
        public string? Missing(float cx, float cy, Color c)
        {
            var (w, h) = x.Size(window);
            var p = Viewport.Fit(w, h).CanvasToWindow(new System.Numerics.Vector2(cx, cy));
            Span<uint> pixel = stackalloc uint[1];
            if (!x.Read(window, (int)p.X, (int)p.Y, 1, 1, pixel)) return "the window could not be read";
            int r = (int)(pixel[0] >> 16) & 255, g = (int)(pixel[0] >> 8) & 255, b = (int)pixel[0] & 255;
            // Near enough for a lit button or a card over whatever lies behind it.
            const int Near = 40;
            return Math.Abs(r - c.r) <= Near && Math.Abs(g - c.g) <= Near && Math.Abs(b - c.b) <= Near ? null
                : string.Create(CultureInfo.InvariantCulture, $"({cx}, {cy}) shows #{pixel[0]:x6}, not #{c.r:x2}{c.g:x2}{c.b:x2}");
        }

        public void Hover()
        {
            var (w, h) = x.Size(window);
            var (sx, sy) = x.ToScreen(window, w / 2, h / 2);
            x.MovePointer(sx, sy);
        }

        public void Key(ulong keysym) => x.Key(keysym);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
