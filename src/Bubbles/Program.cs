using System.Globalization;
using Bubbles.Platform;
using Bubbles.Platform.Desktop;
using Bubbles.Scenes;

namespace Bubbles;

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    public string? Scene { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Help { get; init; }
}

/// <summary>The command line, parsed without side effects so that every case can be tried in a test.</summary>
public static class CommandLine
{
    public const string Usage =
        "Usage: Bubbles [options]\n" +
        "\n" +
        "  --scene NAME       open this scene instead of the first one\n" +
        "  --seed N           make the run repeatable: the same N gives the same bubbles\n" +
        "  --data-dir DIR     keep prefs.json in DIR (default: $XDG_DATA_HOME/bubbles,\n" +
        "                     else ~/.local/share/bubbles)\n" +
        "  --frames N         quit after N frames\n" +
        "  --screenshot FILE  write a PNG of the last frame to FILE\n" +
        "  --help             show this text\n";

    /// <summary>The options, or the one line that says what is wrong with the arguments.</summary>
    public static (Options? options, string? error) Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> knownScenes)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--help" or "-h") return (o with { Help = true }, null);
            if (a is not ("--scene" or "--seed" or "--data-dir" or "--frames" or "--screenshot"))
                return (null, a.StartsWith('-') ? "unknown option " + a + " (try --help)" : "unexpected argument " + a + " (try --help)");
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return (null, a + " needs a value");
            var v = args[++i];
            switch (a)
            {
                case "--scene":
                    if (!knownScenes.Contains(v))
                        return (null, "unknown scene \"" + v + "\"; known scenes: " + string.Join(", ", knownScenes));
                    o = o with { Scene = v };
                    break;
                case "--seed":
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return (null, "--seed needs a whole number, not \"" + v + "\"");
                    o = o with { Seed = seed };
                    break;
                case "--frames":
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var frames))
                        return (null, "--frames needs a whole number, not \"" + v + "\"");
                    if (frames < 1) return (null, "--frames needs a number of at least 1, not " + frames);
                    o = o with { Frames = frames };
                    break;
                case "--data-dir":
                    if (v.Length == 0) return (null, "--data-dir needs a folder");
                    o = o with { DataDir = v };
                    break;
                case "--screenshot":
                    if (v.Length == 0) return (null, "--screenshot needs a file name");
                    o = o with { Screenshot = v };
                    break;
            }
        }
        return (o, null);
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e)
        {
            // A player gets one line, not a stack trace.
            Console.Error.WriteLine("bubbles: stopped by an unexpected error: " + e.GetType().Name + ": " + e.Message);
            return 1;
        }
    }

    private static int Run(string[] args)
    {
        SceneCatalog.RegisterAll();
        var (options, error) = CommandLine.Parse(args, SceneRegistry.Names.ToList());
        if (options == null)
        {
            Console.Error.WriteLine("bubbles: " + error);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (options.Screenshot != null)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(options.Screenshot));
            if (folder != null && !Directory.Exists(folder))
            {
                Console.Error.WriteLine("bubbles: --screenshot: folder " + folder + " does not exist");
                return 2;
            }
        }
        if (RaylibHost.DisplayProblem() is string noDisplay)
        {
            Console.Error.WriteLine("bubbles: " + noDisplay);
            return 1;
        }

        World.Reset();
        Rng.Seed(options.Seed);
        PlayerPrefs.Store = PrefsStore.Open(options.DataDir ?? PrefsStore.DefaultFolder());

        using var host = new RaylibHost();
        World.Current.LoadSceneNow(options.Scene ?? SceneCatalog.FirstScene);
        return host.Run(new RunSettings { Frames = options.Frames, ScreenshotPath = options.Screenshot });
    }
}
