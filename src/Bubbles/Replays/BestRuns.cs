using System.Globalization;
using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.Storage;

namespace Bubbles.Replays;

/// <summary>What the Scores page can do with a mode's best run.</summary>
public enum BestRunState { None, Playable, OtherBuild, NotPlayable }

/// <summary>
/// Every game is recorded from its scene's load to its end; one that ends with a new best score
/// for its mode is kept as that mode's best run, best-Game_N.rec beside the scores, written as
/// every save is (a temporary file written as the game goes, flushed, renamed over the old one
/// only if the game set a new best), so the previous best run is replaced only once the new one
/// is whole.
/// </summary>
public static class BestRuns
{
    /// <summary>Where best runs are kept; null keeps none (a replay, a store that cannot be written).</summary>
    public static string? Folder { get; private set; }
    /// <summary>Whether the Scores page offers them (not while the run is itself recorded or replayed: it would depend on files outside its recording).</summary>
    public static bool Offered { get; private set; }

    private static GameMode? recording;
    private static int bestAtLoad;
    private static bool ending;

    public static string FileName(GameMode mode) => "best-" + mode.Scene + ".rec";

    public static string? PathOf(GameMode mode) => Folder == null ? null : Path.Combine(Folder, FileName(mode));

    /// <summary>Hooks the keeper into the loop for this run.</summary>
    public static void Start(string? folder, bool offered)
    {
        Stop();
        Folder = folder;
        Offered = offered && folder != null;
        checkedFiles.Clear();
        World.SceneChanging = OnSceneChanging;
        GameLoop.FrameEnded = OnFrameEnded;
        if (folder != null)
            foreach (var mode in ModeTable.All) StoredFile.RemoveStaleTemps(folder, FileName(mode));
    }

    /// <summary>
    /// Unhooks it. A run being watched ends, giving the player's store and the rest back; a game
    /// recorded so far is kept if it has set a new best (the window closed on its game-over
    /// card), else dropped.
    /// </summary>
    public static void Stop()
    {
        Watching.Stop();
        KeepIfBest();
        Drop();
        World.SceneChanging = null;
        GameLoop.FrameEnded = null;
        Folder = null;
        Offered = false;
    }

    private static void OnSceneChanging(string previous, string next)
    {
        Watching.SceneChanging();
        if (recording != null) ending = true;
        if (GameLoadState.Entering || ModeTable.Of(next) is not GameMode mode) return;
        // The world has just given the scene a seed of its own: all the game needs of what came before.
        if (World.Current.SceneSeed is not int seed) return;
        if (ending || Folder == null || Watching.Active || PlayerPrefs.Store.InMemoryOnly) return;
        if (GameLoadState.Capture() is not GameLoadState start) return;
        var fill = Advertisement.Service is HouseAdService h ? h.Fill : AdFill.Fill;
        var header = new RecordingHeader(Recording.GameVersion, seed, mode.Scene, ReplayFile.Options(fill),
            new Dictionary<string, int>(PlayerPrefs.Store.All), start.Encode());
        // A kept run is taken as playable unread (KeepIfBest): only one the Watch button can play is recorded.
        if (ReplayFile.Problem(header, mode.Scene) is string unplayable)
        {
            Log.Warning("the game of " + mode.Title + " is not recorded: its run " + unplayable);
            return;
        }
        var path = PathOf(mode)!;
        // A first start has no folder until its first save, which comes after the run has begun.
        try { Directory.CreateDirectory(Folder); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var output = RecordingOutput.Create(path, "the best run of " + mode.Title + " " + Log.Quote(path), out var problem);
        if (output == null)
        {
            Log.Info("the game of " + mode.Title + " is not recorded: " + problem);
            return;
        }
        GameLoop.GameRecorder = new RecordingWriter(output, header);
        recording = mode;
        bestAtLoad = PlayerPrefs.GetInt(mode.ScoreKey, 0);
    }

    private static void OnFrameEnded()
    {
        Watching.AfterFrame();
        if (!ending) return;
        ending = false;
        KeepIfBest();
        Drop();
    }

    /// <summary>Finished, a game that set a new best takes the old run's place; otherwise its temporary file goes with <see cref="Drop"/>.</summary>
    private static void KeepIfBest()
    {
        if (recording is not GameMode mode || GameLoop.GameRecorder is not RecordingWriter writer) return;
        if (PlayerPrefs.GetInt(mode.ScoreKey, 0) <= bestAtLoad || !writer.Finish(Recording.EndState(World.Current, PlayerPrefs.Store))) return;
        // Written whole by this build just now: the Scores page need not read it back at its next press.
        var path = PathOf(mode)!;
        if (Stamp(path) is { } stamp) checkedFiles[path] = (stamp, BestRunState.Playable);
        Log.Info("kept the best run of " + mode.Title + " (" + writer.Frames.ToString(CultureInfo.InvariantCulture) + " frames, " +
                 writer.Bytes.ToString(CultureInfo.InvariantCulture) + " bytes)");
    }

    private static void Drop()
    {
        GameLoop.GameRecorder?.Dispose();
        GameLoop.GameRecorder = null;
        recording = null;
        ending = false;
    }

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
        Open(mode, path, stamp, out var state)?.Dispose();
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
        return Open(mode, path, Stamp(path), out _);
    }

    private static ReplayFile? Open(GameMode mode, string path, (long, DateTime)? stamp, out BestRunState state)
    {
        var run = ReplayFile.Open(path, mode.Scene, out var problem, out var refusal);
        state = refusal switch
        {
            ReplayRefusal.None => BestRunState.Playable,
            ReplayRefusal.OtherBuild => BestRunState.OtherBuild,
            ReplayRefusal.NotPlayable => CannotPlay(path, mode, problem!),
            ReplayRefusal.Damaged => SetAside(path, mode, problem!),
            _ => BestRunState.None,
        };
        if (stamp != null && state != BestRunState.None) checkedFiles[path] = (stamp.Value, state);
        else checkedFiles.Remove(path);
        return run;
    }

    private static readonly Dictionary<string, ((long, DateTime) stamp, BestRunState state)> checkedFiles = new(StringComparer.Ordinal);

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
    private static BestRunState CannotPlay(string path, GameMode mode, string problem)
    {
        Log.Warning("the best run of " + mode.Title + " " + Log.Quote(path) + " cannot be watched: it " + problem);
        return BestRunState.NotPlayable;
    }

    private static BestRunState SetAside(string path, GameMode mode, string problem)
    {
        try
        {
            var aside = StoredFile.SetAside(path);
            Log.Warning("the best run of " + mode.Title + " " + Log.Quote(path) + " " + problem + "; kept as " + Log.Quote(aside));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the best run of " + mode.Title + " " + Log.Quote(path) + " " + problem + " and could not be set aside (" + RecordingOutput.Why(e) + ")");
        }
        return BestRunState.None;
    }
}
