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
/// Every game is recorded from its scene's load to its end; one that sets a new best score for
/// its mode is kept as that mode's best run, best-Game_N.rec beside the scores. The score and
/// its run are stored together, at the end of the frame that set the score (the game-over card)
/// and again, with the whole game, when it ends: the run so far is written whole and flushed, then
/// under the scores' lock it is named as pending with its score (best-Game_N.rec.SCORE.pending),
/// the score is saved, and the pending run is renamed over the old one. A kill between the two
/// leaves a pending run that the next game on the folder puts in place if the stored score is its
/// score and drops otherwise, so the stored best run is always the run of the stored best score,
/// or the old pair. A run is stored only when its score is higher than the one on disk (or is the
/// game's own, made whole at its end): another game's better score keeps its run.
/// </summary>
public static partial class BestRuns
{
    /// <summary>Where best runs are kept; null keeps none (a replay, a store that cannot be written).</summary>
    public static string? Folder { get; private set; }
    /// <summary>Whether the Scores page offers them (not while the run is itself recorded or replayed: it would depend on files outside its recording).</summary>
    public static bool Offered { get; private set; }

    private static GameMode? recording;
    /// <summary>The game recorded is the day's try, kept whole at its end whatever its stage (no score goes with it).</summary>
    private static bool dayTry;
    private static int bestAtLoad;
    /// <summary>The score whose run this game has stored, if any.</summary>
    private static int? stored;
    /// <summary>The store whose saves wait for the frame's end while a game is recorded.</summary>
    private static PrefsStore? held;
    private static bool ending;

    public static string FileName(GameMode mode) => "best-" + mode.Scene + ".rec";

    public static string? PathOf(GameMode mode) => Folder == null ? null : Path.Combine(Folder, FileName(mode));

    /// <summary>The last day's try, kept like a best run: one file, replaced by the next day's try.</summary>
    public const string TryFileName = "daily-try.rec";

    public static string? TryPath => Folder == null ? null : Path.Combine(Folder, TryFileName);

    /// <summary>Hooks the keeper into the loop for this run.</summary>
    public static void Start(string? folder, bool offered)
    {
        Stop();
        Folder = folder;
        Offered = offered && folder != null;
        checkedFiles.Clear();
        warnedOnce.Clear();
        World.SceneChanging += OnSceneChanging;
        GameLoop.FrameEnded += OnFrameEnded;
        if (folder == null) return;
        foreach (var mode in ModeTable.All) StoredFile.RemoveStaleTemps(folder, FileName(mode));
        StoredFile.RemoveStaleTemps(folder, TryFileName);
        if (PlayerPrefs.Store.Folder != folder) return;
        try
        {
            // A start that finds nothing to mend writes nothing, not even the lock.
            if (!Directory.Exists(folder) || !Directory.EnumerateFiles(folder, "best-*" + Pending).Any()) return;
            using var locked = PlayerPrefs.Store.Lock();
            if (locked != null) PutPendingInPlace(PlayerPrefs.Store, locked);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the best runs in " + Log.QuotePath(folder) + " could not be checked (" + e.Message + ")");
        }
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
        World.SceneChanging -= OnSceneChanging;
        GameLoop.FrameEnded -= OnFrameEnded;
        Folder = null;
        Offered = false;
    }

    private static void OnSceneChanging(string previous, string next)
    {
        if (recording != null) ending = true;
        if (GameLoadState.Entering || ModeTable.Of(next) is not GameMode mode) return;
        // The world has just given the scene a seed of its own: all the game needs of what came before.
        if (World.Current.SceneSeed is not int seed) return;
        if (ending || Folder == null || Watching.Active || PlayerPrefs.Store.InMemoryOnly) return;
        // A practice game of the day sets no best and is no try: nothing of it is kept.
        if (DayGame.Current != null && !DayGame.Counts) return;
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
        bool isTry = DayGame.Counts;
        var path = isTry ? TryPath! : PathOf(mode)!;
        // A first start has no folder until its first save, which comes after the run has begun.
        try { Directory.CreateDirectory(Folder); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var output = RecordingOutput.Create(path, (isTry ? DayTry : "the best run of " + mode.Title) + " " + Log.QuotePath(path), out var problem);
        if (output == null)
        {
            Log.Info("the game of " + mode.Title + " is not recorded: " + problem);
            return;
        }
        GameLoop.GameRecorder = new RecordingWriter(output, header);
        recording = mode;
        dayTry = isTry;
        // The day's game stores no score: no save of the store waits for its run.
        if (isTry) return;
        bestAtLoad = PlayerPrefs.GetInt(mode.ScoreKey, 0);
        stored = null;
        held = PlayerPrefs.Store;
        held.Deferred = true;
    }

    private static void OnFrameEnded()
    {
        if (ending)
        {
            ending = false;
            KeepIfBest();
            Drop();
        }
        else if (recording is GameMode mode && held is { HasUnsaved: true } store)
            SaveWithRun(mode, store, GameLoop.GameRecorder);
    }

    /// <summary>Finished, a game that set a new best takes the old run's place with the whole game; otherwise its temporary file goes with <see cref="Drop"/>.</summary>
    private static void KeepIfBest()
    {
        if (dayTry) KeepTry();
        else if (recording is GameMode mode && held is PrefsStore store) SaveWithRun(mode, store, GameLoop.GameRecorder);
    }

    /// <summary>The day's try, whole, over the last one kept: written aside, flushed, then renamed in place.</summary>
    private static void KeepTry()
    {
        if (GameLoop.GameRecorder is not RecordingWriter writer || DayGame.Current is not Challenge day) return;
        var target = TryPath!;
        var run = Path.Combine(Folder!, StoredFile.TempName(TryFileName));
        if (!writer.Snapshot(Recording.EndState(World.Current, PlayerPrefs.Store), run)) return;
        try
        {
            File.Move(run, target, overwrite: true);
            StoredFile.SyncFolder(Folder!);
            if (Stamp(target) is { } stamp) checkedFiles[target] = (stamp, BestRunState.Playable);
            triedDay[target] = day.Number;
            Log.Info("kept " + DayTry + " " + day.Tag + " (" + writer.Frames.ToString(CultureInfo.InvariantCulture) + " frames)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(DayTry + " " + Log.QuotePath(target) + " could not be kept (" + RecordingOutput.Why(e) + ")");
            try { File.Delete(run); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Saves the store's changes, and with a new best of the game the run so far, as one step
    /// that a kill cannot split (see the class).
    /// </summary>
    private static void SaveWithRun(GameMode mode, PrefsStore store, RecordingWriter? writer)
    {
        int score = store.GetInt(mode.ScoreKey, 0);
        bool newBest = score > bestAtLoad;
        if (!newBest && !store.HasUnsaved) return;
        var folder = Folder!;
        var target = Path.Combine(folder, FileName(mode));
        string? run = null;
        if (newBest && writer != null)
        {
            run = Path.Combine(folder, StoredFile.TempName(FileName(mode)));
            if (!writer.Snapshot(Recording.EndState(World.Current, store), run)) run = null;
        }
        string? pending = null;
        bool scoreSaved = false;
        try
        {
            using var locked = store.Lock();
            if (locked == null)
            {
                store.Save();
                return;
            }
            PutPendingInPlace(store, locked);
            int onDisk = store.OnDisk(locked, mode.ScoreKey) ?? 0;
            // Higher than what is stored, or this game's own score made whole at its end.
            bool ours = newBest && (onDisk < score || (onDisk == score && stored == score));
            if (ours && run != null)
            {
                pending = PendingName(target, score);
                File.Move(run, pending, overwrite: true);
                run = null;
                StoredFile.SyncFolder(folder);
            }
            if (!store.Save(locked)) return;
            if (pending != null)
            {
                // From here a pending run left by a failed rename is put in place by the next game.
                scoreSaved = true;
                File.Move(pending, target, overwrite: true);
                pending = null;
                StoredFile.SyncFolder(folder);
                stored = score;
                if (Stamp(target) is { } stamp) checkedFiles[target] = (stamp, BestRunState.Playable);
                Log.Info("kept the best run of " + mode.Title + " (" + writer!.Frames.ToString(CultureInfo.InvariantCulture) + " frames, " +
                         writer.Bytes.ToString(CultureInfo.InvariantCulture) + " bytes so far) with its score " + score.ToString(CultureInfo.InvariantCulture));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the best run of " + mode.Title + " " + Log.QuotePath(target) + " could not be stored (" + RecordingOutput.Why(e) + ")");
        }
        finally
        {
            foreach (var left in new[] { run, scoreSaved ? null : pending })
                if (left != null)
                    try { File.Delete(left); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private const string Pending = ".pending";

    private static string PendingName(string target, int score) => target + "." + score.ToString(CultureInfo.InvariantCulture) + Pending;

    /// <summary>
    /// Pending runs a killed game left between storing a score and putting its run in place,
    /// found under the scores' lock (a live game has one only while it holds it): each is put in
    /// place when the stored score is its score, and dropped otherwise.
    /// </summary>
    private static void PutPendingInPlace(PrefsStore store, FileLock locked)
    {
        var folder = store.Folder!;
        if (!Directory.Exists(folder)) return;
        foreach (var mode in ModeTable.All)
        {
            var target = Path.Combine(folder, FileName(mode));
            foreach (var path in Directory.EnumerateFiles(folder, FileName(mode) + ".*" + Pending))
            {
                var middle = Path.GetFileName(path)[(FileName(mode).Length + 1)..^Pending.Length];
                bool itsScore = int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out var score) &&
                                store.OnDisk(locked, mode.ScoreKey) == score;
                if (itsScore)
                {
                    File.Move(path, target, overwrite: true);
                    StoredFile.SyncFolder(folder);
                    checkedFiles.Remove(target);
                    Log.Info("put the best run of " + mode.Title + " " + Log.QuotePath(target) + " in place beside its score, as a game cut short had begun to");
                }
                else File.Delete(path);
            }
        }
    }

    private static void Drop()
    {
        GameLoop.GameRecorder?.Dispose();
        GameLoop.GameRecorder = null;
        recording = null;
        dayTry = false;
        ending = false;
        stored = null;
        if (held == null) return;
        held.Deferred = false;
        // A change the recorded game could not store with its run (none is left in play) is stored now.
        if (held.HasUnsaved) held.Save();
        held = null;
    }
}
