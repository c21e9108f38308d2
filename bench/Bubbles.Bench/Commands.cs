/*
 * Runs the benchmark command line: Commands.Run picks a figure by the first argument, Options
 * turns the rest into numbers and flags, and Paths finds the executables to measure. The window
 * and startup figures start the game's side and the bare program in turn, pair by pair, as
 * separate processes. Child gets a figure from the summary line that a program prints about
 * itself, while Timed measures a whole run from outside; both go through Exec, and both throw when
 * the run fails. The headless figures call their measuring code directly. Paired values collect in
 * one list per side, and Line prints the two medians and their ratio.
 */
using System.Diagnostics;
using System.Globalization;
using Bubbles.Platform.Core;
using Bubbles.Scenes;

namespace Bubbles.Bench;

/// <summary>
/// The benchmark command: each figure is the game's against the bare program's (or the
/// plain-array loop's), measured in pairs run one after the other, reported as medians.
/// The machine is shared, so only ratios from one run mean much.
/// </summary>
public static class Commands
{
    /// <summary>
    /// The child-* commands are left out of this text because the bench passes them to itself.
    /// Against.Usage is joined in, so it has to stay a constant too.
    /// </summary>
    private const string Usage =
        "Usage: Bubbles.Bench <what> [options]   (window figures need a display: run under xvfb-run)\n" +
        "  startup [--cores N] [--jit]  start to exit after the first frame: wall, CPU and peak memory of\n" +
        "                               the native builds players run (both published first), or the JIT\n" +
        "                               builds; --cores N pins both to the first N cores (taskset);\n" +
        "                               --frames F exits after F frames instead\n" +
        "  menu                         idle main menu at 60 fps: CPU per frame, bytes allocated per frame\n" +
        "  window --bubbles B           B bubbles without a frame cap: CPU per frame\n" +
        "  headless --mode N --bubbles B  a frame of Game_N with B of its bubbles, against plain arrays\n" +
        "           [--vs B2]          and the same mode with B2 bubbles against B, in the same pairs\n" +
        "  headless --play [--mode N]   bytes allocated per frame while a seeded player plays Game_N\n" +
        "           (0: the menu; every mode when none is given) from the menu: 600 frames after the\n" +
        "           warm-up (--warmup, 3600), then --frames (10000) with their collections; --seed S;\n" +
        "           --best-runs: each game recorded as the game does it, kept when it sets a best\n" +
        "  latency [--clicks C]         click to screen at 60 fps in Collect and Pick, against the bare program\n" +
        "                               (C clicks each, 60 by default, in --pairs P rounds, 3 by default)\n" +
        "  hitch [--runs R] [--jit]     each scene change at 60 fps in the native build: its longest frame, where\n" +
        "                               that frame's time went and the longest gap between frames; F11 against\n" +
        "                               the bare program's; R runs (1) and, for more than one, each step's\n" +
        "                               median and worst\n" +
        Against.Usage +
        "  options: --pairs P (5), --frames F\n" +
        "  anything else goes to BenchmarkDotNet (--filter '*')\n";

    /// <summary>
    /// Gives 2 when there are no arguments, and otherwise what the chosen command returns.
    /// Malformed options are not turned into a code here: the exceptions of Options.Parse pass
    /// through.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0) { Console.Write(Usage); return 2; }
        // A new command has to be added both here and in the switch below. Missing here, it would
        // go to BenchmarkDotNet as an argument; missing in the switch, it would print the usage
        // and return 0, which is how help works.
        if (args[0] is not ("startup" or "menu" or "window" or "headless" or "child-menu" or "child-window" or "latency" or "child-latency" or "hitch" or "against" or "help" or "--help"))
        {
            BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Commands).Assembly).Run(args);
            return 0;
        }
        // This has to come before Options.Parse, which would throw on --rounds, on the --
        // separator and on the other program's own arguments. Against splits the line itself and
        // hands only its remaining options to Parse.
        if (args[0] == "against") return Against.Run(args);
        var opts = Options.Parse(args.AsSpan(1));
        switch (args[0])
        {
            case "startup": return Startup(opts);
            case "menu": return Menu(opts);
            case "window": return Window(opts);
            case "headless": return Headless(opts);
            case "child-menu": return Children.Menu(opts);
            case "child-window": return Children.Field(opts);
            case "latency": return Latency.Run(opts);
            case "child-latency": return Latency.Child(opts);
            case "hitch": return Hitch.Run(opts);
            default: Console.Write(Usage); return 0;
        }
    }

    // ---- the figures ----

    private static int Startup(Options o)
    {
        if (!HasDisplay()) return 1;
        string gameExe = Paths.Game, bareExe = Paths.Bare, build = "JIT";
        if (!o.Jit)
        {
            // Publish builds for linux-x64, so elsewhere only the JIT executables from Paths can
            // be compared.
            if (!OperatingSystem.IsLinux())
            {
                Console.Error.WriteLine("bench: the native pair is built for Linux only; use --jit");
                return 2;
            }
            gameExe = Publish("src/Bubbles", "game", "Bubbles");
            bareExe = Publish("bench/Bubbles.Bare", "bare", "Bubbles.Bare");
            build = "native";
        }
        var pin = new List<string>();
        if (o.Cores is int n)
        {
            // Checked before anything is run, so a bad count gives a message and code 2. With
            // --jit absent, the two publishes above have already been done by then.
            if (n < 1 || n > Environment.ProcessorCount)
            {
                Console.Error.WriteLine("bench: --cores wants 1 to " + Str(Environment.ProcessorCount) + ", not " + Str(n));
                return 2;
            }
            // taskset takes a list of core numbers counted from 0: --cores 1 gives "0" and --cores
            // 4 gives "0-3". With no --cores, pin stays empty and the commands below start with
            // the executable itself.
            pin.AddRange(["taskset", "-c", n == 1 ? "0" : "0-" + Str(n - 1)]);
        }
        // One frame by default; more take in what starts once the first is on screen (the sound device).
        string frames = Str(Math.Max(1, o.Frames ?? 1));
        // The game runs all share this fresh folder, so they do not touch the player's data
        // folder, and a later run finds whatever an earlier one left there.
        var data = Directory.CreateTempSubdirectory("bubbles-bench-").FullName;
        var game = new List<Timing>(); var bare = new List<Timing>();
        for (int i = 0; i < o.Pairs; i++)
        {
            game.Add(Timed([.. pin, gameExe, "--data-dir", data, "--frames", frames]));
            // The bare program draws its warm-up frames on top of --frames, and its default is
            // 120. Without --warmup 0 a one-frame startup would run 121 frames.
            bare.Add(Timed([.. pin, bareExe, "--bubbles", "7", "--frames", frames, "--warmup", "0"]));
        }
        Directory.Delete(data, true);
        string on = build + " builds, " + (o.Cores is int c ? (c == 1 ? "one core" : Str(c) + " cores") : "all cores");
        if (frames != "1") on += ", " + frames + " frames";
        // Wall and Cpu are in seconds, hence the factor of 1000 for the ms label; Mib is already
        // in its printed unit.
        Line("startup (" + on + "), wall to exit after " + (frames == "1" ? "one frame" : "the last frame"), Median(game.Select(r => r.Wall * 1000)), Median(bare.Select(r => r.Wall * 1000)), "ms", o.Pairs);
        Line("startup (" + on + "), CPU (user and system)", Median(game.Select(r => r.Cpu * 1000)), Median(bare.Select(r => r.Cpu * 1000)), "ms", o.Pairs);
        Line("startup (" + on + "), peak resident memory", Median(game.Select(r => r.Mib)), Median(bare.Select(r => r.Mib)), "MiB", o.Pairs);
        return 0;
    }

    /// <summary>
    /// Publishes a project for linux-x64 into the bench's own folder (incremental, so quick when
    /// nothing changed) and gives the executable's path.
    /// </summary>
    internal static string Publish(string project, string folder, string exe)
    {
        // Each program gets a subfolder of its own, so the second publish does not write over the
        // first one's output.
        var outDir = Path.Combine(Paths.Root, "bench/Bubbles.Bench/bin/native", folder);
        Console.Error.WriteLine("bench: publishing " + project + " native");
        var (code, stdout, stderr) = Exec("dotnet", ["publish", Path.Combine(Paths.Root, project), "-c", "Release", "-r", "linux-x64", "-o", outDir, "-v", "q", "-nologo"]);
        // Both streams go into the message because dotnet publish reports build errors on standard
        // output.
        if (code != 0) throw new InvalidOperationException("dotnet publish " + project + " failed (" + code + "): " + (stdout + stderr).Trim());
        return Path.Combine(outDir, exe);
    }

    private static int Menu(Options o)
    {
        if (!HasDisplay()) return 1;
        int frames = o.Frames ?? 600;
        var game = new List<Sample>(); var bare = new List<double>();
        for (int i = 0; i < o.Pairs; i++)
        {
            // Neither side is given a warm-up, so both use their own default of 120 frames. A
            // --warmup given to this command is not passed on.
            game.Add(Child(Paths.Self, "child-menu", "--frames", Str(frames)));
            // Only the CPU figure is kept: the bare program prints no bytes or collections, which
            // Extra needs from the game's samples.
            bare.Add(Child(Paths.Bare, "--bubbles", "7", "--frames", Str(frames), "--fps", "60").CpuPerFrameMs);
        }
        Line("idle menu at 60 fps, CPU per frame", Median(game.Select(s => s.CpuPerFrameMs)), Median(bare), "ms", o.Pairs);
        Extra(game);
        return 0;
    }

    private static int Window(Options o)
    {
        if (!HasDisplay()) return 1;
        int b = o.Bubbles ?? 200;
        // Fewer frames for bigger fields keep the run length in hand: 200 bubbles give 300 frames,
        // 1000 give 60, and 5000 would give 12 but are held at 60. The inner Max keeps --bubbles 0
        // from dividing by zero.
        int frames = o.Frames ?? Math.Max(60, 60000 / Math.Max(b, 1));
        // The warm-up is at most as long as the measured part: 1000 bubbles give 60 and 60 frames,
        // not 120 and 60.
        int warmup = Math.Min(120, frames);
        // The bare program must fill circles as large as the game's bubbles, or the two sides
        // would draw different numbers of pixels. The radius works out at about 33.255, passed as
        // "33.26".
        string radius = Str(Children.BubbleRadiusPx);
        var game = new List<Sample>(); var bare = new List<double>();
        for (int i = 0; i < o.Pairs; i++)
        {
            game.Add(Child(Paths.Self, "child-window", "--bubbles", Str(b), "--frames", Str(frames), "--warmup", Str(warmup)));
            // Both --fps 0 and --vsync off are needed, since either limit alone could hold the
            // frame rate down; the game's child runs without a cap as well.
            bare.Add(Child(Paths.Bare, "--bubbles", Str(b), "--radius", radius, "--frames", Str(frames), "--warmup", Str(warmup), "--fps", "0", "--vsync", "off").CpuPerFrameMs);
        }
        Line(b + " bubbles, no frame cap, CPU per frame", Median(game.Select(s => s.CpuPerFrameMs)), Median(bare), "ms", o.Pairs);
        Extra(game);
        return 0;
    }

    private static int Headless(Options o)
    {
        if (o.Play) return PlayModes(o);
        int mode = o.Mode ?? 1, b = o.Bubbles ?? 1000;
        // Aims at two million bubble-frames: 1000 bubbles run 2000 frames, and 10000 or more run
        // the minimum of 200.
        int frames = o.Frames ?? Math.Max(200, 2_000_000 / Math.Max(b, 1));
        SceneCatalog.RegisterAll();
        // Checked after RegisterAll, which has to come first for the mode's scene to be found.
        if (!SceneRegistry.Has("Game_" + mode))
        {
            Console.Error.WriteLine("bench: there is no scene Game_" + mode + " yet");
            return 2;
        }
        var game = new List<double>(); var plain = new List<double>(); var more = new List<double>(); var growth = new List<double>(); var plainGrowth = new List<double>();
        double bytes = 0; int gcs = 0;
        long measured = 0;
        for (int i = 0; i < o.Pairs; i++)
        {
            var r = HeadlessField.Measure(mode, b, frames);
            game.Add(r.microsPerFrame);
            // Bytes keep the worst run while collections add up over the runs; measured counts the
            // frames that the collections are spread over, with the --vs runs included.
            bytes = Math.Max(bytes, r.bytesPerFrame);
            gcs += r.collections;
            measured += frames;
            plain.Add(PlainLoop.Measure(b, frames));
            if (o.Vs is int b2)
            {
                // With 2000 frames of 1000 bubbles, --vs 4000 gives 2000 * 1000 / 4000 = 500
                // frames. The product is taken as a long because it can pass the int range; the
                // result is at least 100 frames.
                int frames2 = Math.Max(100, (int)((long)frames * b / Math.Max(b2, 1)));   // the same bubble-frames
                r = HeadlessField.Measure(mode, b2, frames2);
                more.Add(r.microsPerFrame);
                // The ratio is taken within the pair, against the value just added, so a slow
                // spell of the machine weighs on both halves. It is the median of these ratios
                // that is printed, not the ratio of the two medians.
                growth.Add(r.microsPerFrame / game[^1]);
                plainGrowth.Add(PlainLoop.Measure(b2, frames2) / plain[^1]);
                bytes = Math.Max(bytes, r.bytesPerFrame);
                gcs += r.collections;
                measured += frames2;
            }
        }
        Line("headless Game_" + mode + ", " + b + " bubbles, time per frame", Median(game), Median(plain), "µs", o.Pairs, "plain arrays");
        if (o.Vs is int vs)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"headless Game_{mode}, {vs} against {b} bubbles: {Fmt(Median(more))} µs against {Fmt(Median(game))} µs, ratio {Median(growth):F2}x for {(double)vs / b:0.##}x the bubbles (median of the ratios of {o.Pairs} pairs, each run one after the other); plain arrays {Median(plainGrowth):F2}x"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  game: at most {bytes:F1} bytes allocated per frame, {gcs} collections in {measured} frames"));
        return 0;
    }

    private static int PlayModes(Options o)
    {
        SceneCatalog.RegisterAll();
        int seed = o.Seed ?? 20261223, warmup = o.Warmup ?? 3600, frames = o.Frames ?? 10_000;
        // One --mode gives a single pass; without it the loop goes from 0, the menu, to 6. A
        // numbered mode with no registered scene is passed over without a message.
        int from = o.Mode ?? 0, to = o.Mode ?? 6;
        for (int mode = from; mode <= to; mode++)
        {
            if (mode > 0 && !SceneRegistry.Has("Game_" + mode)) continue;
            // The short window is cut to --frames when that is under 600, so it never asks for
            // more frames than the whole measurement.
            var r = Play.Measure(mode, seed, warmup, Math.Min(600, frames), frames, o.BestRuns);
            var p = r.Player;
            string what = mode == 0 ? "the menu" : "Game_" + mode;
            string left = r.WindowLoads > 0 ? " (" + Str(r.WindowLoads) + " scene loads left out)" : "";
            // The divisors are play frames, not all frames. Max keeps a run without any from
            // dividing by zero and prints 0 bytes if none were counted.
            double window = (double)r.WindowBytes / Math.Max(1, r.WindowPlayFrames), all = (double)r.PlayBytes / Math.Max(1, r.PlayFrames);
            double perLoad = r.Loads == 0 ? 0 : r.LoadBytes / r.Loads / 1024.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"play {what}: {window:F1} bytes per frame in the {r.WindowFrames} frames after {r.Warmup} of warm-up{left}; {all:F1} in {r.Frames} frames (most in one frame {r.MostInAFrame}), {r.Gen0} collections (gen1 {r.Gen1}, gen2 {r.Gen2}); {r.Loads} scene loads, {perLoad:F0} KiB each with the new scene's first frame"));
            Console.WriteLine(mode == 0
                ? string.Create(CultureInfo.InvariantCulture, $"  the player (seed {r.Seed}): {p.Pages} pages opened")
                : string.Create(CultureInfo.InvariantCulture, $"  the player (seed {r.Seed}): {p.Games} games, {p.StagesWon} stages won, highest stage {p.HighestStage}, {p.LivesSpent} lives spent, {p.Adverts} adverts, {p.GiveUps} give-ups"));
            if (r.BestRuns != null) Console.WriteLine("  best runs kept: " + r.BestRuns);
        }
        return 0;
    }

    // ---- running children ----

    internal readonly record struct Sample(double CpuPerFrameMs, double BytesPerFrame, int Collections, double WallPerFrameMs);

    /// <summary>
    /// Runs a program that reports on itself and turns its totals into per-frame figures. It works
    /// for both sides because the bare program and Meter print the same key=value form.
    /// </summary>
    internal static Sample Child(string exe, params string[] args)
    {
        var (code, stdout, stderr) = Exec(exe, args);
        // The last matching line is taken, so other output before it does no harm. A run that
        // exits with 0 but prints no such line still counts as failed.
        var line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith("frames=", StringComparison.Ordinal));
        if (code != 0 || line == null)
            throw new InvalidOperationException(Path.GetFileName(exe) + " " + string.Join(' ', args) + " failed (" + code + "): " + stderr.Trim());
        // Keys that a program does not print stay 0, as bytes and gc do for the bare program, and
        // keys not in the switch are ignored.
        double frames = 0, cpu = 0, bytes = 0, wall = 0; int gcs = 0;
        foreach (var kv in line.Split(' '))
        {
            var parts = kv.Split('=');
            double v = double.Parse(parts[1], CultureInfo.InvariantCulture);
            switch (parts[0])
            {
                case "frames": frames = v; break;
                case "cpu": cpu = v; break;
                case "wall": wall = v; break;
                case "bytes": bytes = v; break;
                case "gc": gcs = (int)v; break;
            }
        }
        // Totals in seconds become milliseconds a frame: frames=600 cpu=1.2000 gives 1.2 * 1000 /
        // 600 = 2 ms. Collections stay a total for the run.
        return new Sample(cpu * 1000 / frames, bytes / frames, gcs, wall * 1000 / frames);
    }

    private readonly record struct Timing(double Wall, double Cpu, double Mib);

    /// <summary>Wall seconds from start to exit, CPU seconds (user and system) and peak resident MiB of one run.</summary>
    private static Timing Timed(string[] command)
    {
        var report = Path.GetTempFileName();
        // The counter covers every ended child so far, so only the difference around Exec belongs
        // to this run. Two runs at the same time would be mixed together.
        double cpu0 = ChildCpu.Seconds();
        var clock = Stopwatch.StartNew();
        // %M is the peak resident size in KiB. It goes to a file of its own with -o, which keeps
        // it apart from what the measured program writes to standard error.
        var (code, _, stderr) = Exec("/usr/bin/time", ["-f", "%M", "-o", report, .. command]);
        double wall = clock.Elapsed.TotalSeconds;
        double cpu = ChildCpu.Seconds() - cpu0;
        if (code != 0) throw new InvalidOperationException(string.Join(' ', command) + " failed (" + code + "): " + stderr.Trim());
        var kib = double.Parse(File.ReadAllLines(report).Last(l => l.Trim().Length > 0).Trim(), CultureInfo.InvariantCulture);
        File.Delete(report);
        return new Timing(wall, cpu, kib / 1024);
    }

    internal static (int code, string stdout, string stderr) Exec(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang: a child blocked on a full error pipe would
        // never close its output.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>
    /// Looks only at whether DISPLAY is set and does not try to open it. The message is printed
    /// here, so callers just return 1.
    /// </summary>
    internal static bool HasDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        Console.Error.WriteLine("bench: no display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
        return false;
    }

    // ---- printing ----

    private static void Line(string what, double game, double bare, string unit, int pairs, string against = "bare program") =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: game {Fmt(game)} {unit}, {against} {Fmt(bare)} {unit}, ratio {game / bare:F2}x (median of {pairs} alternating pairs)"));

    private static void Extra(List<Sample> game) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  game: {Median(game.Select(s => s.BytesPerFrame)):F1} bytes allocated per frame (median), {game.Sum(s => s.Collections)} collections while measured"));

    /// <summary>
    /// Keeps about three significant digits: 123.4 prints as 123, 12.34 as 12.3 and 1.234 as 1.23.
    /// </summary>
    private static string Fmt(double v) => v.ToString(v >= 100 ? "F0" : v >= 10 ? "F1" : "F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Arguments for the child processes go through these two, and the children parse with the
    /// invariant culture, so a local decimal comma must not get in.
    /// </summary>
    internal static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);
    internal static string Str(float v) => v.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Needs at least one value and throws on an empty sequence. Of 5 sorted values it takes the
    /// third; of 4 it takes the mean of the second and third.
    /// </summary>
    internal static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(v => v).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}

internal sealed class Options
{
    public int Pairs = 5;
    public int Runs = 1;
    /// <summary>
    /// Null means not given, so each command can put in its own default: --frames falls back to 600
    /// in Menu and to 10000 in PlayModes.
    /// </summary>
    public int? Frames, Bubbles, Mode, Warmup, Vs, Seed, Clicks;
    public bool Play, Jit, BestRuns;
    public int? Cores;

    /// <summary>
    /// Shared by the commands, so an option that a command does not use is accepted and has no
    /// effect. A repeated option keeps its last value; an unknown name or a missing value throws.
    /// </summary>
    public static Options Parse(ReadOnlySpan<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i += 2)
        {
            // Flags take no value. Stepping back one before the loop's i += 2 moves on by a single
            // argument: a flag at index 3 leads to index 4.
            if (args[i] == "--play") { o.Play = true; i--; continue; }
            if (args[i] == "--jit") { o.Jit = true; i--; continue; }
            if (args[i] == "--best-runs") { o.BestRuns = true; i--; continue; }
            // Comes after the flags, so a flag may end the line while --pairs without its number
            // may not.
            if (i + 1 >= args.Length) throw new ArgumentException("option " + args[i] + " wants a number");
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--pairs": o.Pairs = v; break;
                case "--runs": o.Runs = v; break;
                case "--frames": o.Frames = v; break;
                case "--bubbles": o.Bubbles = v; break;
                case "--mode": o.Mode = v; break;
                case "--warmup": o.Warmup = v; break;
                case "--vs": o.Vs = v; break;
                case "--seed": o.Seed = v; break;
                case "--cores": o.Cores = v; break;
                case "--clicks": o.Clicks = v; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        return o;
    }
}

/// <summary>Where the two programs are, next to this one in the build tree.</summary>
internal static class Paths
{
    public static string Root
    {
        get
        {
            // Walks up from the folder of the running program to the first one that holds
            // Bubbles.slnx, so the result does not depend on the current directory.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Bubbles.slnx"))) return d.FullName;
            throw new InvalidOperationException("cannot find the repository above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// The bench's own build configuration decides which build of the other programs is measured,
    /// so both sides of a pair match.
    /// </summary>
    private static string Config => AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";

    public static string Game => Path.Combine(Root, "src/Bubbles/bin", Config, "net10.0/Bubbles");
    public static string Bare => Path.Combine(Root, "bench/Bubbles.Bare/bin", Config, "net10.0/Bubbles.Bare");
    /// <summary>
    /// The running executable starts itself again with a child-* command, which gives each
    /// game-side window run a fresh process.
    /// </summary>
    public static string Self => Environment.ProcessPath!;
}
