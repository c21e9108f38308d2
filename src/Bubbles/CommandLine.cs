/*
 * Turns the argument list into an immutable Options record or a one-line error, and builds the
 * help text. Parse walks the arguments once, looks each name up in Table through Find, and lets
 * that row's reader replace the record with a changed copy; Combination then judges the finished
 * record as a whole. Wrong input comes back as a string that the caller can print, and a null
 * string means success all through the readers and checks. The help text is written out by hand
 * apart from Table, so a new option needs both a row and a line in UsageFor.
 */
using System.Globalization;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;
using Bubbles.Scenes;

namespace Bubbles;

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    public string? Scene { get; init; }
    /// <summary>
    /// Null means not given, which keeps 0 and negative numbers usable as ordinary seeds.
    /// </summary>
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// At least 1 when it comes from Parse, as the --frames reader refuses anything lower.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? TextReport { get; init; }
    public bool Verbose { get; init; }
    /// <summary>Null when not given: the adverts then fill, or do as a replayed recording's did.</summary>
    public AdFill? Ads { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public bool Headless { get; init; }
    /// <summary>No frame cap and no wait for the display: to measure what a frame costs.</summary>
    public bool Uncapped { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>--daily: the menu opens on today's challenge.</summary>
    public bool Daily { get; init; }
    /// <summary>--date: the local date the run plays as.</summary>
    public DateOnly? Date { get; init; }
}

/// <summary>
/// The command line, parsed without side effects so that every case can be tried in a test.
/// Each option is one row of <see cref="Table"/>; both `--name value` and `--name=value` work.
/// </summary>
public static class CommandLine
{
    public static string Usage => UsageFor(GameFolders.Running);

    /// <summary>
    /// How to play, then the player's options, then those for tests and scripts: a newcomer
    /// reads the top and stops where it stops being about playing.
    /// </summary>
    internal static string UsageFor(HostSystem system, IReadOnlyCollection<string>? scenes = null)
    {
        // Each mode's name is padded to 10 characters after a 2-space indent, so the titles line
        // up in column 13: a 6-letter name gets 4 spaces. A name may have at most 10 letters,
        // because Append throws on a negative repeat count.
        var modes = new System.Text.StringBuilder();
        foreach (var (scene, title) in SceneCatalog.Modes)
            modes.Append("  ").Append(scene).Append(' ', 10 - scene.Length).Append(title).Append('\n');
        return
        "Usage: " + (system == HostSystem.Windows ? "Bubbles.exe" : "bubbles") + " [options]\n" +
        "\n" +
        "Six bubble games and a menu. The games, by the names --scene takes:\n" +
        modes +
        "\n" +
        "How to play:\n" +
        "  mouse, touch       tap to place or pop a bubble; in the moving games hold it down\n" +
        "                     and drag, and letting go ends the stage\n" +
        "  arrows, Tab        move the ring between a page's buttons (Shift+Tab goes back)\n" +
        "  Enter, Space       press the ringed button\n" +
        "  arrows, WASD       in a game, move the pointer (faster the longer they are held)\n" +
        "  Space, Enter       in a game, the mouse button: tap, hold and drag, let go\n" +
        "  Esc                pause and resume, go back, give up on the game-over menu\n" +
        "  L                  continue on the game-over menu (Enter too)\n" +
        "  1, 2, 4            a watched run's speed\n" +
        "  C                  copy today's challenge line\n" +
        "  F11                full screen\n" +
        "  F12                keep a picture of the window\n" +
        "  gamepad            the D-pad or left stick moves the ring, in a game the pointer;\n" +
        "                     A presses (in a game, the mouse button), B goes back, Start pauses\n" +
        "\n" +
        "Files:\n" +
        "  scores, best runs  " + GameFolders.DataPlace(system) + "\n" +
        "  pictures (F12)     " + GameFolders.PicturesPlace(system) + "\n" +
        "  the log            " + GameFolders.LogPlace(system) + "\n" +
        "\n" +
        "Options:\n" +
        "  --daily            open today's challenge\n" +
        "  --date YYYY-MM-DD  play as on that day: its challenge, its streak (to check a\n" +
        "                     friend's line, or for tests)\n" +
        "  --scene NAME       open this scene instead of the menu; the scenes:\n" +
        "                     " + string.Join(", ", scenes ?? SceneRegistry.Names) + "\n" +
        "  --data-dir DIR     keep the scores (prefs.json) and best runs in DIR\n" +
        "  --verbose          show the log's info lines on stderr too\n" +
        "  --version          show which version this is\n" +
        "  --help             show this text\n" +
        "\n" +
        "For tests and scripts:\n" +
        "  --seed N           make the run repeatable: the same N gives the same bubbles\n" +
        "  --frames N         quit after N frames\n" +
        "  --screenshot FILE  write a PNG of the last frame to FILE\n" +
        "  --text-report FILE write every label drawn, its box and its text's measured\n" +
        "                     size, to FILE at the end (to check that all text fits)\n" +
        "  --ads MODE         what the adverts do: fill (they show, the default),\n" +
        "                     nofill (none is ever ready) or fail (ready, but fails to show)\n" +
        "  --record FILE      write every frame's input to FILE, to be played back with --replay\n" +
        "  --replay FILE      play a recording back exactly, then say whether it ended as recorded;\n" +
        "                     the scene, seed, adverts, date and stored scores come from it\n" +
        "  --headless         run without a window (with --replay, or with --frames)\n" +
        "  --uncapped         draw each frame as soon as the last is shown, and say at the end\n" +
        "                     what a frame cost (wall and CPU), to measure the game on this machine\n" +
        "\n" +
        "Every option can also be written --name=value.\n";
    }

    /// <summary>Reads one option's value into the options, or says in one line what is wrong with it.</summary>
    private delegate string? Reader(ref Options o, string value, IReadOnlyCollection<string> scenes);

    /// <summary>
    /// Name is the full text with its dashes, matched exactly. When TakesValue is false, Parse
    /// passes Read an empty string, which those readers ignore.
    /// </summary>
    private sealed record Row(string Name, bool TakesValue, Reader Read);

    /// <summary>An option that names a file or a folder: anything but nothing.</summary>
    private static Row Named(string name, string what, Func<Options, string, Options> set) =>
        new(name, true, (ref Options o, string v, IReadOnlyCollection<string> _) =>
        {
            // An empty value gets this far when written as "--record=" or passed as an empty
            // quoted argument, since Parse only checks that some value is there.
            if (v.Length == 0) return name + " needs " + what;
            o = set(o, v);
            return null;
        });

    /// <summary>
    /// Row order does not matter to Parse, as names are matched whole. Each reader must leave the
    /// options alone when it returns an error, and assign the changed copy back through the ref
    /// parameter when it succeeds; a "with" expression whose result is not assigned would be lost.
    /// </summary>
    private static readonly Row[] Table =
    {
        new("--help", false, (ref Options o, string _, IReadOnlyCollection<string> _) => { o = o with { Help = true }; return null; }),
        new("--version", false, (ref Options o, string _, IReadOnlyCollection<string> _) => { o = o with { Version = true }; return null; }),
        new("--verbose", false, (ref Options o, string _, IReadOnlyCollection<string> _) => { o = o with { Verbose = true }; return null; }),
        new("--scene", true, (ref Options o, string v, IReadOnlyCollection<string> scenes) =>
        {
            // The allowed names come from the caller of Parse, so a test can supply its own list;
            // how letter case is treated is up to that collection.
            if (!scenes.Contains(v)) return "unknown scene " + Quote(v) + "; known scenes: " + string.Join(", ", scenes);
            o = o with { Scene = v };
            return null;
        }),
        new("--seed", true, (ref Options o, string v, IReadOnlyCollection<string> _) =>
        {
            // The lower limit is int.MinValue, so any int will do, including a negative one.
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
        Named("--data-dir", "a folder", (o, v) => o with { DataDir = v }),
        Named("--text-report", "a file name", (o, v) => o with { TextReport = v }),
        Named("--screenshot", "a file name", (o, v) => o with { Screenshot = v }),
        new("--ads", true, (ref Options o, string v, IReadOnlyCollection<string> _) =>
        {
            // The parsed mode is nullable, and null stands for a word that is not a mode. It is
            // unwrapped only after that check, so Options.Ads stays null only when --ads was never
            // given.
            var fill = AdFillNames.Parse(v);
            if (fill == null) return "--ads needs fill, nofill or fail, not " + Quote(v);
            o = o with { Ads = fill.Value };
            return null;
        }),
        Named("--record", "a file name", (o, v) => o with { Record = v }),
        Named("--replay", "a file name", (o, v) => o with { Replay = v }),
        new("--headless", false, (ref Options o, string _, IReadOnlyCollection<string> _) => { o = o with { Headless = true }; return null; }),
        new("--uncapped", false, (ref Options o, string _, IReadOnlyCollection<string> _) => { o = o with { Uncapped = true }; return null; }),
        new("--daily", false, (ref Options o, string _, IReadOnlyCollection<string> _) => { o = o with { Daily = true }; return null; }),
        new("--date", true, (ref Options o, string v, IReadOnlyCollection<string> _) =>
        {
            // The pattern both rejects null and unwraps the date, so Options.Date is only set from
            // text that ParseDate accepted.
            if (GameModes.Challenge.ParseDate(v) is not DateOnly date)
                return "--date needs a date as YYYY-MM-DD, from " + FirstDate + " on, not " + Quote(v);
            o = o with { Date = date };
            return null;
        }),
    };

    /// <summary>
    /// The invariant culture keeps the date in the error message in the same form the option asks
    /// for, whatever calendar or digits the player's locale uses.
    /// </summary>
    private static string FirstDate => GameModes.Challenge.FirstDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);



    /// <summary>The options, or the one line that says what is wrong with the arguments.</summary>
    public static (Options? options, string? error) Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> knownScenes)
    {
        // Starts with everything unset; an option given twice keeps its last value, because its
        // reader simply overwrites the earlier one.
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "-h") a = "--help";
            string name = a;
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits at the first equals sign only: "--seed=5" has it at index 6 and gives
            // "--seed" and "5", while "--data-dir=a=b" keeps "a=b" as its value. An index of 2
            // would leave no name after the dashes, so "--=x" stays whole and is reported as
            // unknown.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = a[..eq];
                inline = a[(eq + 1)..];
            }
            var row = Find(name);
            // Something that starts with a dash is taken for a mistyped option and quoted without
            // its inline value; anything else is a stray word and quoted whole.
            if (row == null)
                return (null, a.StartsWith('-')
                    ? "unknown option " + Quote(name) + " (try --help)"
                    : "unexpected argument " + Quote(a) + " (try --help)");
            // An inline value wins; otherwise the next argument is consumed by moving i past it.
            // One that starts with two dashes is taken for the next option, so "--record
            // --headless" reports a missing value, while "--seed -5" works because a single dash
            // is let through. A value that really begins with two dashes has to be written inline,
            // as in "--record=--x".
            string value = "";
            if (!row.TakesValue)
            {
                // Tested against null, not for emptiness, so "--verbose=" is refused as well.
                if (inline != null) return (null, name + " takes no value");
            }
            else if (inline != null) value = inline;
            else if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return (null, name + " needs a value");
            else value = args[++i];
            if (row.Read(ref o, value, knownScenes) is string error) return (null, error);
            // Help and version end the parse at once: later arguments are not looked at and the
            // combination check is skipped. An error before them still wins, so "--bogus --help"
            // fails while "--help --bogus" shows the help.
            if (o.Help || o.Version) return (o, null);
        }
        // Runs only after the last argument, so the order in which options were typed cannot
        // change which combinations are accepted.
        return Combination(o) is string bad ? (null, bad) : (o, null);
    }

    /// <summary>Options that each make sense but not together.</summary>
    private static string? Combination(Options o)
    {
        // A recording brings its own settings, so a second source for any of them is refused
        // instead of being silently ignored. Only the first clash is named, in the order tested
        // below: with both --seed and --date given, the message says to drop --seed.
        if (o.Replay != null)
        {
            if (o.Record != null) return "--replay and --record cannot be used together";
            if (o.Scene != null || o.Seed != null || o.Frames != null || o.Ads != null || o.Date != null)
                return "--replay takes the scene, the seed, the frames, the adverts and the date from the recording; drop " +
                       (o.Scene != null ? "--scene" : o.Seed != null ? "--seed" : o.Frames != null ? "--frames" : o.Ads != null ? "--ads" : "--date");
        }
        // Naming MainMenu is allowed, since that is the scene --daily opens anyway. A --replay
        // that also came with --scene has already been refused above, so the message has just one
        // option to name here.
        if (o.Daily && (o.Replay != null || (o.Scene != null && o.Scene != "MainMenu")))
            return "--daily opens the menu on today's challenge; drop " + (o.Replay != null ? "--replay" : "--scene");
        // Without a window there is nothing to picture or measure, and no one to close it. The run
        // must therefore be bounded by a recording or a frame count: "--headless --seed 5" is
        // refused, "--headless --frames 100" passes.
        if (o.Headless)
        {
            if (o.Screenshot != null) return "--screenshot needs the window; drop --headless";
            if (o.Uncapped) return "--uncapped measures the window's frames; drop --headless";
            if (o.Replay == null && o.Frames == null) return "--headless has no input to end it: give --replay FILE or --frames N";
        }
        return null;
    }

    /// <summary>
    /// Compares by exact, case-sensitive text, so "--Seed" and shortened names are unknown; null
    /// tells Parse to report the argument.
    /// </summary>
    private static Row? Find(string name)
    {
        foreach (var r in Table) if (r.Name == name) return r;
        return null;
    }

    /// <summary>
    /// Returns null on success, and n is only meaningful then. Just digits with an optional leading
    /// sign are accepted: spaces, separators and decimals fail, and so does a number too large for
    /// an int, such as 2147483648. With min 1, "0" parses but fails the range test and gets the
    /// same message, which states both limits.
    /// </summary>
    private static string? WholeNumber(string option, string v, int min, out int n)
    {
        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n) && n >= min) return null;
        return option + " needs a whole number from " + min.ToString(CultureInfo.InvariantCulture) +
               " to " + int.MaxValue.ToString(CultureInfo.InvariantCulture) + ", not " + Quote(v);
    }

    public static string Quote(string value) => Log.Quote(value);

}
