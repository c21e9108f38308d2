using System.Globalization;
using Bubbles.Platform;

namespace Bubbles;

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    public string? Scene { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Verbose { get; init; }
    public AdFill Ads { get; init; } = AdFill.Fill;
    public bool Help { get; init; }
}

/// <summary>
/// The command line, parsed without side effects so that every case can be tried in a test.
/// Each option is one row of <see cref="Table"/>; both `--name value` and `--name=value` work.
/// </summary>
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
        "  --verbose          show the log's info lines on stderr too; every line goes to\n" +
        "                     $XDG_STATE_HOME/bubbles/bubbles.log (else ~/.local/state/bubbles)\n" +
        "  --ads MODE         what the adverts do: fill (they show, the default),\n" +
        "                     nofill (none is ever ready) or fail (ready, but fails to show)\n" +
        "  --help             show this text\n" +
        "\n" +
        "Every option can also be written --name=value.\n";

    /// <summary>Reads one option's value into the options, or says in one line what is wrong with it.</summary>
    private delegate string? Reader(ref Options o, string value, IReadOnlyCollection<string> scenes);

    private sealed record Row(string Name, bool TakesValue, Reader Read);

    private static readonly Row[] Table =
    {
        new("--help", false, (ref Options o, string _, IReadOnlyCollection<string> _) => { o = o with { Help = true }; return null; }),
        new("--verbose", false, (ref Options o, string _, IReadOnlyCollection<string> _) => { o = o with { Verbose = true }; return null; }),
        new("--scene", true, (ref Options o, string v, IReadOnlyCollection<string> scenes) =>
        {
            if (!scenes.Contains(v)) return "unknown scene " + Quote(v) + "; known scenes: " + string.Join(", ", scenes);
            o = o with { Scene = v };
            return null;
        }),
        new("--seed", true, (ref Options o, string v, IReadOnlyCollection<string> _) =>
        {
            if (WholeNumber("--seed", v, int.MinValue, out var seed) is string e) return e;
            o = o with { Seed = seed };
            return null;
        }),
        new("--frames", true, (ref Options o, string v, IReadOnlyCollection<string> _) =>
        {
            if (WholeNumber("--frames", v, 1, out var frames) is string e) return e;
            o = o with { Frames = frames };
            return null;
        }),
        new("--data-dir", true, (ref Options o, string v, IReadOnlyCollection<string> _) =>
        {
            if (v.Length == 0) return "--data-dir needs a folder";
            o = o with { DataDir = v };
            return null;
        }),
        new("--screenshot", true, (ref Options o, string v, IReadOnlyCollection<string> _) =>
        {
            if (v.Length == 0) return "--screenshot needs a file name";
            o = o with { Screenshot = v };
            return null;
        }),
        new("--ads", true, (ref Options o, string v, IReadOnlyCollection<string> _) =>
        {
            AdFill? fill = v switch { "fill" => AdFill.Fill, "nofill" => AdFill.NoFill, "fail" => AdFill.Fail, _ => null };
            if (fill == null) return "--ads needs fill, nofill or fail, not " + Quote(v);
            o = o with { Ads = fill.Value };
            return null;
        }),
    };

    /// <summary>The options, or the one line that says what is wrong with the arguments.</summary>
    public static (Options? options, string? error) Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> knownScenes)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "-h") a = "--help";
            string name = a;
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = a[..eq];
                inline = a[(eq + 1)..];
            }
            var row = Find(name);
            if (row == null)
                return (null, a.StartsWith('-')
                    ? "unknown option " + Quote(name) + " (try --help)"
                    : "unexpected argument " + Quote(a) + " (try --help)");
            string value = "";
            if (!row.TakesValue)
            {
                if (inline != null) return (null, name + " takes no value");
            }
            else if (inline != null) value = inline;
            else if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return (null, name + " needs a value");
            else value = args[++i];
            if (row.Read(ref o, value, knownScenes) is string error) return (null, error);
            if (o.Help) return (o, null);
        }
        return (o, null);
    }

    private static Row? Find(string name)
    {
        foreach (var r in Table) if (r.Name == name) return r;
        return null;
    }

    private static string? WholeNumber(string option, string v, int min, out int n)
    {
        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n) && n >= min) return null;
        return option + " needs a whole number from " + min.ToString(CultureInfo.InvariantCulture) +
               " to " + int.MaxValue.ToString(CultureInfo.InvariantCulture) + ", not " + Quote(v);
    }

    public static string Quote(string value) => Log.Quote(value);

}
