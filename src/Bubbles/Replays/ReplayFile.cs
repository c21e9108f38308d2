using System.Globalization;
using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Recordings;

namespace Bubbles.Replays;

/// <summary>Why a recording cannot be played, as the Scores page tells them apart.</summary>
public enum ReplayRefusal { None, Absent, OtherBuild, Damaged, NotPlayable }

/// <summary>
/// A recording opened to be played: the file checked whole, then its header read the one way
/// every player of it reads it (--replay, the Scores page's check, its Watch button), so that a
/// file one of them calls playable is one the others can play. Also writes the options line, so
/// what is written is what is read.
/// </summary>
public sealed class ReplayFile : IDisposable
{
    public RecordingReader Reader { get; }
    public RecordingHeader Header => Reader.Header;
    /// <summary>How the advert service answered in the recorded run.</summary>
    public AdFill Ads { get; }
    /// <summary>Where the recorded game began within its run; null for a run from its scene's start.</summary>
    public GameLoadState? Start { get; }

    private ReplayFile(RecordingReader reader, AdFill ads, GameLoadState? start)
    {
        Reader = reader;
        Ads = ads;
        Start = start;
    }

    private const string AdsOption = "ads=", DateOption = " date=";

    /// <summary>
    /// The options line of a run played with these adverts and, for a whole run, the date it
    /// played as (its menu shows that day's challenge).
    /// </summary>
    public static string Options(AdFill ads, DateOnly? date = null) =>
        AdsOption + AdFillNames.Name(ads) + (date is DateOnly d ? DateOption + d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "");

    /// <summary>The date the recorded run played as; null when it names none.</summary>
    public DateOnly? Date { get; private init; }

    /// <summary>
    /// Opens the file to be played. <paramref name="game"/> names the scene a game of a run must
    /// be of (a best run), which must then carry where it began; null takes any scene the game
    /// has and a run from its start as well. Null with the line that says why otherwise.
    /// </summary>
    public static ReplayFile? Open(string path, string? game, out string? problem, out ReplayRefusal refusal)
    {
        var reader = RecordingReader.Open(path, Recording.GameVersion, out problem, out bool otherBuild);
        if (reader == null)
        {
            refusal = otherBuild ? ReplayRefusal.OtherBuild : problem == "does not exist" ? ReplayRefusal.Absent : ReplayRefusal.Damaged;
            return null;
        }
        problem = Problem(reader.Header, game, out var ads, out var start, out var date);
        if (problem != null)
        {
            reader.Dispose();
            refusal = ReplayRefusal.NotPlayable;
            return null;
        }
        refusal = ReplayRefusal.None;
        return new ReplayFile(reader, ads, start) { Date = date };
    }

    /// <summary>What keeps a header from being played, as Open reads it; null when nothing does.</summary>
    public static string? Problem(RecordingHeader h, string? game) => Problem(h, game, out _, out _, out _);

    private static string? Problem(RecordingHeader h, string? game, out AdFill ads, out GameLoadState? start, out DateOnly? date)
    {
        ads = default;
        start = null;
        date = null;
        if (game == null ? !SceneRegistry.Has(h.Scene) : h.Scene != game)
            return "opens " + (game == null ? "an unknown scene " : "the scene ") + Log.Quote(h.Scene) + (game == null ? "" : ", not " + Log.Quote(game));
        // Every recording this game writes names its adverts, the one option that changes how it plays.
        var options = h.Options;
        int at = options.IndexOf(DateOption, StringComparison.Ordinal);
        if (at >= 0)
        {
            date = Challenge.ParseDate(options[(at + DateOption.Length)..]);
            if (date == null) return "was made with options this game does not know: " + Log.Quote(h.Options);
            options = options[..at];
        }
        var fill = options.StartsWith(AdsOption, StringComparison.Ordinal) ? AdFillNames.Parse(options[AdsOption.Length..]) : null;
        if (fill == null)
            return h.Options.Length == 0 ? "names no options (the adverts it ran with)"
                : "was made with options this game does not know: " + Log.Quote(h.Options);
        ads = fill.Value;
        if (h.Start.Length == 0)
            return game == null ? null : "has no start (where its game began in its run)";
        start = GameLoadState.Decode(h.Start);
        return start == null ? "has a damaged header (start " + Log.Quote(h.Start) + ")" : null;
    }

    public void Dispose() => Reader.Dispose();
}
