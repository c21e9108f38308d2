using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Storage;
using Bubbles.Replays;

namespace Bubbles.Daily;

/// <summary>
/// The stage each day's try reached, by date, in daily.json beside prefs.json: written as the
/// preferences are (atomically, a damaged file set aside with one warning), and only ever raised,
/// so no game, clock or second window can lower or replace a day another game stored. The streak
/// and the best day are read from the days, not stored.
/// </summary>
public static class DailyResults
{
    public const string FileName = "daily.json";
    public static readonly PrefsStore.Kind Kind = new("daily results file", "daily results", "the day's results are kept for this run only");

    private static PrefsStore store = PrefsStore.InMemory();
    // Held for the world it was opened in: a new run (a fresh test) starts with no days stored,
    // as it starts with a store of scores of its own.
    private static World? world;

    public static PrefsStore Store
    {
        get
        {
            if (world != World.Current)
            {
                store = PrefsStore.InMemory();
                world = World.Current;
            }
            return store;
        }
    }

    /// <summary>
    /// The results of this run: the folder's file, or none in memory (no data folder; a recorded or
    /// replayed run, which must not depend on a file outside its recording).
    /// </summary>
    public static void Open(string? folder)
    {
        store = folder != null ? PrefsStore.Open(folder, FileName, Kind) : PrefsStore.InMemory();
        world = World.Current;
        DayGame.StageReached -= OnStageReached;
        DayGame.StageReached += OnStageReached;
    }

    // Each stage of the try is stored as it begins: a window closed or a process killed mid-try
    // leaves the stage reached so far. A watched try stores nothing (a replayed whole run stores
    // into its own store in memory, as it did when it was recorded).
    private static void OnStageReached(Challenge day, int stage)
    {
        if (Watching.Active) return;
        Record(day, stage);
    }

    public static int StageOn(Challenge day) => Store.GetInt(day.Key, 0);

    public static bool Played(Challenge day) => StageOn(day) > 0;

    public static void Record(Challenge day, int stage)
    {
        // Raised, never set: a save merges into what another game stored, and a higher stage there stays.
        if (stage > StageOn(day)) Store.RaiseInt(day.Key, stage);
    }

    /// <summary>
    /// Days played in a row up to today; a today not yet played does not break it, as the day is
    /// not over. Days after today (a clock moved back) are kept but not counted.
    /// </summary>
    public static int Streak(DateOnly today)
    {
        var day = Challenge.Of(today);
        if (!Played(day)) day = new Challenge(day.Number - 1);
        int n = 0;
        for (; day.Number >= 1 && Played(day); day = new Challenge(day.Number - 1)) n++;
        return n;
    }

    /// <summary>The day with the highest stage up to today (the earlier of equal ones), if any.</summary>
    public static (Challenge day, int stage)? Best(DateOnly today)
    {
        (Challenge, int)? best = null;
        int last = Challenge.Of(today).Number;
        foreach (var (key, stage) in Store.All)
        {
            if (stage < 1 || !DateOnly.TryParseExact(key, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.None, out var date) || date < Challenge.FirstDay) continue;
            var day = Challenge.Of(date);
            if (day.Number > last) continue;
            if (best is not (Challenge b, int s) || stage > s || (stage == s && day.Number < b.Number)) best = (day, stage);
        }
        return best;
    }
}
