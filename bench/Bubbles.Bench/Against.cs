using System.Diagnostics;
using System.Globalization;

namespace Bubbles.Bench;

/// <summary>
/// The window figures against any bare program: the idle menu at 60 fps and fields of bubbles
/// with no frame cap, each the game's CPU a frame against the given program's, in alternating
/// pairs, in rounds, with the machine's load said before each round. The program only has to
/// stop after a number of frames: it is run twice a pair, for the warm-up alone and for the
/// warm-up and the measured frames, and the difference is its frames' cost, so its start and
/// exit fall out whatever they are. Its arguments name what each run takes by placeholders.
/// </summary>
internal static class Against
{
    public const string Usage =
        "  against [--rounds R] [--pairs P] [--bubbles B] -- PROGRAM ARGS...\n" +
        "                               the idle menu and 200 and 1000 bubbles (or B) against PROGRAM, whose\n" +
        "                               ARGS may hold {frames} (frames to run, then exit), {bubbles}, {fps}\n" +
        "                               (60, or 0 for no cap) and {vsync} (on, or off with no cap); R rounds (3)\n" +
        "                               of P pairs (3); the in-tree yardstick reads:\n" +
        "                               -- bench/Bubbles.Bare/bin/Release/net10.0/Bubbles.Bare --warmup 0\n" +
        "                                  --frames {frames} --bubbles {bubbles} --fps {fps} --vsync {vsync}\n";

    private const int Warmup = 120;

    private readonly record struct Figure(string Name, int Bubbles, bool Capped, int Frames);

    public static int Run(string[] args)
    {
        int split = Array.IndexOf(args, "--");
        if (split < 0 || split == args.Length - 1)
        {
            Console.Error.Write("bench: against wants the bare program after --\n" + Usage);
            return 2;
        }
        if (!Commands.HasDisplay()) return 1;
        int rounds = 3;
        var rest = new List<string>();
        for (int i = 1; i < split; i++)
        {
            if (args[i] == "--rounds" && i + 1 < split) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else rest.Add(args[i]);
        }
        var o = Options.Parse(rest.ToArray());
        if (!rest.Contains("--pairs")) o.Pairs = 3;
        string program = args[split + 1];
        var template = args[(split + 2)..];
        var figures = new List<Figure> { new("idle menu at 60 fps", 7, true, o.Frames ?? 600) };
        foreach (int b in o.Bubbles is int one ? [one] : new[] { 200, 1000 })
            figures.Add(new(Commands.Str(b) + " bubbles, no frame cap", b, false, o.Frames ?? Math.Max(60, 60000 / Math.Max(b, 1))));
        Console.WriteLine("against " + program + " " + string.Join(' ', template));
        for (int r = 1; r <= rounds; r++)
        {
            Console.WriteLine("round " + Commands.Str(r) + " at " + DateTime.UtcNow.ToString("HH:mm", CultureInfo.InvariantCulture) +
                              " UTC, load average " + Load() + " on " + Commands.Str(Environment.ProcessorCount) + " cores");
            foreach (var f in figures) Measure(f, o.Pairs, program, template);
        }
        return 0;
    }

    private static void Measure(Figure f, int pairs, string program, string[] template)
    {
        var game = new List<Commands.Sample>(); var bare = new List<(double cpu, double wall)>();
        for (int i = 0; i < pairs; i++)
        {
            game.Add(f.Capped
                ? Commands.Child(Paths.Self, "child-menu", "--frames", Commands.Str(f.Frames), "--warmup", Commands.Str(Warmup))
                : Commands.Child(Paths.Self, "child-window", "--bubbles", Commands.Str(f.Bubbles), "--frames", Commands.Str(f.Frames), "--warmup", Commands.Str(Warmup)));
            var shortRun = Timed(program, Fill(template, f, Warmup));
            var longRun = Timed(program, Fill(template, f, Warmup + f.Frames));
            bare.Add(((longRun.cpu - shortRun.cpu) * 1000 / f.Frames, (longRun.wall - shortRun.wall) * 1000 / f.Frames));
        }
        double gameCpu = Commands.Median(game.Select(s => s.CpuPerFrameMs)), bareCpu = Commands.Median(bare.Select(b => b.cpu));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {f.Name}, CPU per frame: game {Fmt(gameCpu)} ms, bare {Fmt(bareCpu)} ms, ratio {gameCpu / bareCpu:F2}x; wall per frame {Fmt(Commands.Median(game.Select(s => s.WallPerFrameMs)))} / {Fmt(Commands.Median(bare.Select(b => b.wall)))} ms (median of {pairs} pairs)"));
    }

    private static string[] Fill(string[] template, Figure f, int frames) =>
        template.Select(a => a
            .Replace("{frames}", Commands.Str(frames), StringComparison.Ordinal)
            .Replace("{bubbles}", Commands.Str(f.Bubbles), StringComparison.Ordinal)
            .Replace("{fps}", f.Capped ? "60" : "0", StringComparison.Ordinal)
            .Replace("{vsync}", f.Capped ? "on" : "off", StringComparison.Ordinal)).ToArray();

    /// <summary>CPU seconds (every thread, from the children's rusage) and wall seconds of one run to its exit.</summary>
    private static (double cpu, double wall) Timed(string program, string[] args)
    {
        double cpu0 = ChildCpu.Seconds();
        var clock = Stopwatch.StartNew();
        var (code, _, stderr) = Commands.Exec(program, args);
        double wall = clock.Elapsed.TotalSeconds;
        if (code != 0) throw new InvalidOperationException(program + " " + string.Join(' ', args) + " failed (" + code + "): " + stderr.Trim());
        return (ChildCpu.Seconds() - cpu0, wall);
    }

    private static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static string Fmt(double v) => v.ToString(v >= 100 ? "F0" : v >= 10 ? "F1" : "F2", CultureInfo.InvariantCulture);
}
