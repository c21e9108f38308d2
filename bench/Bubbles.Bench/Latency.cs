using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Desktop;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Space;
using Bubbles.Platform.Storage;
using Bubbles.Scenes;

namespace Bubbles.Bench;

/// <summary>
/// Click to screen: the bench presses the left button through XTEST over a spot the program
/// has said it is ready at, then reads that spot back from the X server (XGetImage of 3×3
/// pixels, as fast as the server answers) until it changes; the time between is one sample.
/// The game places a master bubble (Collect) or bursts a bubble (Pick); the bare program draws
/// a circle where it was clicked. Both run at 60 frames a second; the press comes at a random
/// moment of a frame.
/// </summary>
internal static class Latency
{
    private const int Spot = 3;
    /// <summary>
    /// A pixel of the spot whose channels change by more than this in all is the click's: a
    /// bubble bursting off the dark sky changes by 50 or more, a faint background disc drifting
    /// over the spot by 33 at most.
    /// </summary>
    private const int Threshold = 40;

    public static int Run(Options o)
    {
        if (!Commands.HasDisplay()) return 1;
        int perProgram = o.Clicks ?? 60;
        int pairs = Math.Max(1, o.Pairs == 5 ? 3 : o.Pairs);
        int each = (perProgram + pairs - 1) / pairs;
        var collect = new Samples(); var pick = new Samples(); var bare = new Samples();
        var rng = new Random(o.Seed ?? 5);
        using var x = new XDisplay();
        for (int p = 0; p < pairs; p++)
        {
            Measure(x, Paths.Self, ["child-latency", "--mode", "1", "--clicks", Commands.Str(each)], RaylibHost.Title, rng, collect);
            Measure(x, Paths.Bare, ["--bubbles", "0", "--click", Commands.Str(each), "--fps", "60", "--warmup", "120"], "Bare", rng, bare);
            Measure(x, Paths.Self, ["child-latency", "--mode", "3", "--clicks", Commands.Str(each)], RaylibHost.Title, rng, pick);
        }
        Console.WriteLine(bare.Line("bare program, a circle where clicked"));
        Console.WriteLine(collect.Line("game, Collect: the master bubble placed") + collect.Against(bare));
        Console.WriteLine(pick.Line("game, Pick: a bubble burst") + pick.Against(bare));
        return 0;
    }

    /// <summary>Clicks at every target the program announces, until it exits.</summary>
    private static void Measure(XDisplay x, string exe, string[] args, string title, Random rng, Samples into)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var lines = new BlockingCollection<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data == null) lines.CompleteAdding(); else lines.Add(e.Data); };
        var err = p.StandardError.ReadToEndAsync();
        p.BeginOutputReadLine();
        try
        {
            var window = x.WaitForWindow(title, 30, p);
            while (lines.TryTake(out var line, TimeSpan.FromSeconds(20)))
            {
                if (!line.StartsWith("target ", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ');
                double ms = Click(x, window, int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture), rng);
                if (Verbose) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {title} {line}: {ms:F2} ms"));
                if (ms >= 0) into.Ms.Add(ms);
                else if (ms == Unsteady) into.Unsteady++;
                else into.Missed++;
            }
        }
        finally
        {
            if (!p.WaitForExit(10_000)) p.Kill();
        }
        if (p.ExitCode != 0) throw new InvalidOperationException(Path.GetFileName(exe) + " " + string.Join(' ', args) + " failed (" + p.ExitCode + "): " + err.Result.Trim());
    }

    private const double Unsteady = -1, NeverShown = -2;
    private static readonly bool Verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1";

    /// <summary>
    /// Points at the spot, waits a random part of a frame while the spot holds still, presses, and
    /// reads the spot until it changes: milliseconds from the press, or <see cref="Unsteady"/> or
    /// <see cref="NeverShown"/>. The button is let go again either way.
    /// </summary>
    private static double Click(XDisplay x, IntPtr window, int tx, int ty, Random rng)
    {
        Span<uint> before = stackalloc uint[Spot * Spot], now = stackalloc uint[Spot * Spot];
        var (sx, sy) = x.ToScreen(window, tx, ty);
        x.MovePointer(sx, sy);
        Thread.Sleep(50);
        if (!x.Read(window, tx - 1, ty - 1, Spot, Spot, before)) return NeverShown;
        var wait = Stopwatch.StartNew();
        double delay = 5 + rng.NextDouble() * 1000.0 / 60.0;
        double result = -3;
        while (wait.Elapsed.TotalMilliseconds < delay)
            if (!x.Read(window, tx - 1, ty - 1, Spot, Spot, now) || Changed(before, now)) { result = Unsteady; break; }
        var clock = Stopwatch.StartNew();
        x.Button(true);
        while (result == -3)
        {
            if (!x.Read(window, tx - 1, ty - 1, Spot, Spot, now) || clock.Elapsed.TotalMilliseconds > 1000) result = NeverShown;
            else if (Changed(before, now)) result = clock.Elapsed.TotalMilliseconds;
        }
        Thread.Sleep(40);
        x.Button(false);
        if (Verbose) Console.Error.WriteLine($"    spot {before[4]:X6} -> {now[4]:X6}");
        return result;
    }

    private static bool Changed(ReadOnlySpan<uint> a, ReadOnlySpan<uint> b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            uint u = a[i], v = b[i];
            int d = Math.Abs((int)(u >> 16 & 0xFF) - (int)(v >> 16 & 0xFF)) +
                    Math.Abs((int)(u >> 8 & 0xFF) - (int)(v >> 8 & 0xFF)) +
                    Math.Abs((int)(u & 0xFF) - (int)(v & 0xFF));
            if (d > Threshold) return true;
        }
        return false;
    }

    private sealed class Samples
    {
        public readonly List<double> Ms = new();
        public int Missed, Unsteady;

        public double Quantile(double q)
        {
            var s = Ms.OrderBy(v => v).ToArray();
            if (s.Length == 0) return double.NaN;
            double at = q * (s.Length - 1);
            int lo = (int)Math.Floor(at), hi = Math.Min(s.Length - 1, lo + 1);
            return s[lo] + (s[hi] - s[lo]) * (at - lo);
        }

        public string Line(string what) => string.Create(CultureInfo.InvariantCulture,
            $"click to screen, {what}: median {Quantile(0.5):F2} ms, 95th percentile {Quantile(0.95):F2} ms, min {Quantile(0):F2}, max {Quantile(1):F2} ({Ms.Count} clicks{(Missed > 0 ? ", " + Missed + " never shown" : "")}{(Unsteady > 0 ? ", " + Unsteady + " left out: the spot changed before the press" : "")})");

        public string Against(Samples bare) => string.Create(CultureInfo.InvariantCulture,
            $"; against the bare program {Quantile(0.5) - bare.Quantile(0.5):+0.00;-0.00} ms at the median, {Quantile(0.95) - bare.Quantile(0.95):+0.00;-0.00} ms at the 95th percentile");
    }

    // ---- the game's side ----

    /// <summary>The real window host on Game_N, held by <see cref="LatencyStage"/> at the moment before a click.</summary>
    public static int Child(Options o)
    {
        SceneCatalog.RegisterAll();
        World.Reset();
        Rng.Seed(1);
        PlayerPrefs.Store = PrefsStore.InMemory();
        using var host = new RaylibHost();
        World.Current.LoadSceneNow("Game_" + (o.Mode ?? 1));
        var stage = new GameObject("LatencyStage");
        stage.AddComponent<LatencyStage>().clicks = o.Clicks ?? 20;
        World.Current.Add(stage);
        return host.Run(new RunSettings());
    }
}

/// <summary>
/// Keeps a game scene in the moment before a click, click after click: the stage never ends,
/// the master bubble is taken away again (Collect), or a still bubble is put where the next
/// click goes (Pick). Each time it is ready it prints "target X Y" in window pixels, at a spot
/// well away from every drifting bubble, and quits after the last click.
/// </summary>
internal sealed class LatencyStage : Component
{
    public int clicks;
    private int frame, seen, sinceReady = -1, sinceClick = -1;
    private Vector3 last = new(0, 1000, 0);
    private Vector2 target;
    private readonly Random spots = new(11);
    private readonly List<GameObject> bubbles = new();

    private const int WarmupFrames = 120, ShownFrames = 6, AfterClickFrames = 12;

    protected internal override void Update()
    {
        var c = World.Current.FindOfType<StageController>()!;
        if (c.infoPanel.ActiveSelf) c.HideInfoPanel();
        c.playTimer = 0f;
        frame++;
        if (frame < WarmupFrames || !c.spawned) return;
        if (sinceClick >= 0)
        {
            if (++sinceClick < AfterClickFrames) return;
            sinceClick = -1;
            if (seen >= clicks) { World.Current.Quit(0); return; }
        }
        if (sinceReady < 0)
        {
            Prepare(c);
            sinceReady = 0;
            return;
        }
        if (sinceReady < ShownFrames)
        {
            if (++sinceReady == ShownFrames)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"target {(int)target.X} {(int)target.Y}"));
                Console.Out.Flush();
            }
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            seen++;
            sinceReady = -1;
            sinceClick = 0;
        }
    }

    private void Prepare(StageController c)
    {
        if (c is MasterBubbleController m && m.masterBubble != null)
        {
            GameObject.Destroy(m.masterBubble);
            m.masterBubble = null;
            m.played = false;
            m.bubbleScale = 0.5f;
        }
        var cam = Camera.main!;
        var view = Viewport.Fit(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        World.Current.FindWithTag(GameScene.BubbleTag, bubbles);
        Vector3 world;
        Vector2 screen;
        int tries = 0;
        do
        {
            screen = new Vector2(view.Width * (0.12f + 0.76f * (float)spots.NextDouble()), view.Height * (0.08f + 0.72f * (float)spots.NextDouble()));
            world = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 10f));
        }
        while (!Clear(world) && ++tries < 200);
        last = world;
        target = view.ToWindow(screen.X, screen.Y);
        if (c is GameControl_3)
        {
            var still = GameObject.Instantiate(c.bubblePrefab, world);
            GameObject.Destroy(still.GetComponent<BubbleMovement>());
            GameObject.Destroy(still.GetComponent<BubbleScale>());
        }
    }

    /// <summary>Two world units from every bubble, and from the last click (its burst ring is still growing there).</summary>
    private bool Clear(Vector3 p)
    {
        if (Vector3.Distance(p, last) < 2.5f) return false;
        for (int i = 0; i < bubbles.Count; i++)
            if (bubbles[i].activeInHierarchy && Vector3.Distance(p, bubbles[i].transform.position) < 2f) return false;
        return true;
    }
}
