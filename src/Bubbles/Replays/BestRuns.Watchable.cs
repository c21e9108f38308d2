using System.Globalization;
using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.Storage;

namespace Bubbles.Replays;

/// <summary>Which kept runs can be watched, and opening one to watch.</summary>
public static partial class BestRuns
{
    /// <summary>
    /// Whether the mode's best run can be watched. A damaged file is set aside with one warning;
    /// one of another build stays, to be replaced by the next best, as does an intact one this
    /// game cannot play (greyed, with one warning).
    /// </summary>
    public static BestRunState StateOf(GameMode mode)
    {
        if (!Offered) return BestRunState.None;
        var path = PathOf(mode)!;
        // A file checked before and not changed since is not read again: a long best run takes
        // a while to check, and the page opens at a press.
        var stamp = Stamp(path);
        if (stamp != null && checkedFiles.TryGetValue(path, out var known) && known.stamp == stamp) return known.state;
        Open(mode.Scene, "the best run of " + mode.Title, path, stamp, out var state)?.Dispose();
        return state;
    }

    /// <summary>
    /// The mode's best run opened to be watched, read as <see cref="StateOf"/> reads it; null when
    /// it cannot be (gone or changed since the page was filled), its state then brought up to date.
    /// </summary>
    public static ReplayFile? OpenToWatch(GameMode mode)
    {
        if (!Offered) return null;
        var path = PathOf(mode)!;
        return Open(mode.Scene, "the best run of " + mode.Title, path, Stamp(path), out _);
    }

    /// <summary>Whether the day's try is kept and can be watched, read as <see cref="StateOf"/> reads a best run.</summary>
    public static BestRunState TryState(Challenge day)
    {
        if (!Offered) return BestRunState.None;
        var path = TryPath!;
        var stamp = Stamp(path);
        if (stamp != null && checkedFiles.TryGetValue(path, out var known) && known.stamp == stamp) return TryOf(day, known.state, path);
        Open(null, DayTry, path, stamp, out var state)?.Dispose();
        return TryOf(day, state, path);
    }

    // The file holds the last try kept, which may be of another day (and so of another mode).
    private static BestRunState TryOf(Challenge day, BestRunState state, string path) =>
        state == BestRunState.Playable && triedDay.GetValueOrDefault(path) != day.Number ? BestRunState.None : state;

    private static readonly Dictionary<string, int> triedDay = new(StringComparer.Ordinal);

    /// <summary>The day's try opened to be watched; null when it cannot be (gone, changed, of another day).</summary>
    public static ReplayFile? OpenTryToWatch(Challenge day)
    {
        if (!Offered) return null;
        var path = TryPath!;
        var run = Open(null, DayTry, path, Stamp(path), out _);
        if (run != null && (run.Start?.Day != day.Number || run.Header.Scene != day.Mode.Scene))
        {
            run.Dispose();
            return null;
        }
        return run;
    }

    private const string DayTry = "the day's try";

    /// <param name="scene">The scene the run must be of; null for the day's try, which may be of any (its day says which).</param>
    /// <param name="what">The run as a warning names it: "the best run of Pick".</param>
    private static ReplayFile? Open(string? scene, string what, string path, (long, DateTime)? stamp, out BestRunState state)
    {
        if (Directory.Exists(path))
        {
            // Nothing to set aside or read: said once a run, not at every visit of the page.
            if (warnedOnce.Add(path)) Log.Warning(what + " " + Log.QuotePath(path) + " is a folder, not a file; it is left as it is, and no run is kept there");
            checkedFiles.Remove(path);
            state = BestRunState.None;
            return null;
        }
        var run = ReplayFile.Open(path, scene, out var problem, out var refusal);
        if (scene == null && run != null && run.Start == null)
        {
            run.Dispose();
            run = null;
            refusal = ReplayRefusal.NotPlayable;
            problem = "has no start (where its game began in its run)";
        }
        if (run?.Start is GameLoadState start) triedDay[path] = start.Day;
        state = refusal switch
        {
            ReplayRefusal.None => BestRunState.Playable,
            ReplayRefusal.OtherBuild => BestRunState.OtherBuild,
            ReplayRefusal.NotPlayable => CannotPlay(path, what, problem!),
            ReplayRefusal.Damaged => SetAside(path, what, problem!),
            _ => BestRunState.None,
        };
        if (stamp != null && state != BestRunState.None) checkedFiles[path] = (stamp.Value, state);
        else checkedFiles.Remove(path);
        return run;
    }

    private static readonly Dictionary<string, ((long, DateTime) stamp, BestRunState state)> checkedFiles = new(StringComparer.Ordinal);
    /// <summary>Paths whose trouble the page would meet at every visit, warned of once a run.</summary>
    private static readonly HashSet<string> warnedOnce = new(StringComparer.Ordinal);

    private static (long, DateTime)? Stamp(string path)
    {
        try
        {
            var f = new FileInfo(path);
            return f.Exists ? (f.Length, f.LastWriteTimeUtc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whole and of this build, but not a run the game can play: it stays, greyed, to be replaced by the next best.</summary>
    private static BestRunState CannotPlay(string path, string what, string problem)
    {
        Log.Warning(what + " " + Log.QuotePath(path) + " cannot be watched: it " + problem);
        return BestRunState.NotPlayable;
    }

    private static BestRunState SetAside(string path, string what, string problem)
    {
        try
        {
            var aside = StoredFile.SetAside(path);
            Log.Warning(what + " " + Log.QuotePath(path) + " " + problem + "; kept as " + Log.QuotePath(aside));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (warnedOnce.Add(path)) Log.Warning(what + " " + Log.QuotePath(path) + " " + problem + " and could not be set aside (" + RecordingOutput.Why(e) + ")");
        }
        return BestRunState.None;
    }
}
