/*
 * Checks what the preferences store does when its file is odd, unreadable or half damaged, and
 * when two games use one folder at once. Troubles are made with real files, links and modes; two
 * stores on the same folder play the part of two games. There are two outcomes for a bad file: one
 * that cannot be read as a file is left alone and the run keeps its scores in memory, while one
 * with bad content is set aside and its valid entries are saved again. Reopening the folder shows
 * what really reached the disk.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;
using Xunit;

namespace Bubbles.Tests.Platform.Storage;

/// <summary>Preferences files that are there but must not be trusted, and games that share a folder.</summary>
/// <remarks>Mode bits, FIFOs and links: a POSIX file system's troubles.</remarks>
[UnsupportedOSPlatform("windows")]
public sealed class PrefsTroubleTests : TempFolders
{
    private readonly string dir;
    private readonly HeadlessHost host = new();

    public PrefsTroubleTests() => dir = Temp();

    private string StoredFile => Path.Combine(dir, PrefsStore.FileName);
    private List<string> Warnings => host.LogLines.Where(l => l.level == LogLevel.Warning).Select(l => l.text).ToList();

    /// <summary>Opens the store, failing instead of hanging when the open never returns.</summary>
    private static PrefsStore OpenWithin(string folder, int ms = 5000)
    {
        // Reading a FIFO without a writer blocks, and /dev/zero has no end. On a thread of its own
        // such an open can only use up the time limit, and the test fails with a message.
        var t = Task.Run(() => PrefsStore.Open(folder));
        Assert.True(t.Wait(ms), "opening the preferences did not return");
        return t.Result;
    }

    public static TheoryData<string> NotRegular => new() { "fifo", "dev-zero-link", "folder", "two-mebibytes" };

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void A_file_that_is_not_a_regular_file_of_sane_size_is_refused_and_never_touched(string kind)
    {
        switch (kind)
        {
            // mkfifo returns 0 on success; the bits ask for 0666, less what the process's umask
            // takes away.
            case "fifo": Assert.Equal(0, Posix.mkfifo(StoredFile, 0b110_110_110)); break;
            case "dev-zero-link": File.CreateSymbolicLink(StoredFile, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(StoredFile); break;
            // Spaces between the value and the closing brace keep this valid JSON, so its size (2
            // << 20 is 2097152 spaces) is the only ground for refusing it.
            case "two-mebibytes": File.WriteAllText(StoredFile, "{\"ScoreCollect\": 5" + new string(' ', 2 << 20) + "}"); break;
        }
        var before = Describe(StoredFile);

        var store = OpenWithin(dir);
        store.SetInt("ScoreCollect", 9);
        store.SetInt("ScorePick", 2);

        Assert.Equal(9, store.GetInt("ScoreCollect"));   // the run keeps its scores
        Assert.True(store.InMemoryOnly);
        var w = Assert.Single(Warnings);
        Assert.Contains(kind == "two-mebibytes" ? "too large" : "not a regular file", w);
        Assert.Equal(before, Describe(StoredFile));
        // No lock, temporary or set-aside file either: a refused store leaves the folder as it
        // found it. File system entries are listed, not files, so that the folder case is seen as
        // well.
        Assert.Equal(new[] { PrefsStore.FileName }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_overwritten()
    {
        File.WriteAllText(StoredFile, "{\"ScoreCollect\": 41}");
        File.SetUnixFileMode(StoredFile, UnixFileMode.None);

        // Root reads any file; without the two override capabilities it meets the mode bits as a player does.
        var store = Posix.WithoutFileOverride(() => PrefsStore.Open(dir));
        store.SetInt("ScoreCollect", 3);

        Assert.Equal(3, store.GetInt("ScoreCollect"));
        Assert.True(store.InMemoryOnly);
        Assert.Contains("cannot be read", Assert.Single(Warnings));
        // The mode is given back so that the test can read the content and a new store can open
        // it.
        File.SetUnixFileMode(StoredFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("{\"ScoreCollect\": 41}", File.ReadAllText(StoredFile));
        Assert.Equal(41, PrefsStore.Open(dir).GetInt("ScoreCollect"));
    }

    /// <summary>
    /// Entries are judged one by one: a string, an object, a fraction or a number beyond int is
    /// dropped, and its neighbours stay. In text cut short, the last number is dropped too, as its
    /// end was not seen.
    /// </summary>
    [Theory]
    [InlineData("{\"ScoreCollect\": 7, \"ScoreAvoid\": \"x\"}", "ScoreCollect=7")]
    [InlineData("{\"ScoreCollect\": 7, \"Window\": {\"w\": [1, 2]}, \"ScorePick\": 3, \"Big\": 3000000000}", "ScoreCollect=7 ScorePick=3")]
    [InlineData("{\"ScoreCollect\": 7, \"ScorePick\": 1.5, \"ScoreAvoid\": 4", "ScoreCollect=7")]   // cut short: the 4 may have been 45
    [InlineData("{\"ScoreCollect\": 7, \"ScoreAv", "ScoreCollect=7")]
    public void One_bad_entry_keeps_every_valid_one_and_the_file_is_kept_aside(string content, string kept)
    {
        File.WriteAllText(StoredFile, content);

        var store = PrefsStore.Open(dir);

        var keys = new[] { "ScoreCollect", "ScoreAvoid", "ScorePick", "Window", "Big" };
        // Only keys the store has are listed, in ordinal order, so one string shows both what was
        // kept and what was dropped.
        Assert.Equal(kept, string.Join(" ", keys.Where(store.HasKey).OrderBy(k => k, StringComparer.Ordinal).Select(k => k + "=" + store.GetInt(k))));
        Assert.Contains("valid entr", Assert.Single(Warnings));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(7, PrefsStore.Open(dir).GetInt("ScoreCollect"));   // written back at once: a crash now costs nothing

        store.SetInt("ScorePick", 12);
        var again = PrefsStore.Open(dir);
        Assert.Equal(7, again.GetInt("ScoreCollect"));
        Assert.Equal(12, again.GetInt("ScorePick"));
        // The file was repaired at the first opening, so the later ones find nothing to warn
        // about.
        Assert.Single(Warnings);
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_game_are_removed_and_a_live_games_are_kept()
    {
        File.WriteAllText(StoredFile, "{\"ScoreCollect\": 2}");
        var legacy = Path.Combine(dir, "prefs.json.tmp");
        // Process ids on Linux stay below 4194305, so this one cannot belong to a running game.
        var dead = Path.Combine(dir, "prefs.json.99999999.0badcafe.tmp");   // no such process
        var live = Path.Combine(dir, "prefs.json.1.0badcafe.tmp");          // pid 1 always runs
        foreach (var f in new[] { legacy, dead, live }) File.WriteAllText(f, "{\"ScoreCollect\": 1");

        var store = PrefsStore.Open(dir);
        store.SetInt("ScoreCollect", 5);

        // The temporary file with a live process's id may be in the middle of a save, so it stays;
        // the one without an id and the dead one's are gone.
        Assert.Equal(new[] { "prefs.json", "prefs.json.1.0badcafe.tmp", "prefs.json.lock" },
            Directory.GetFiles(dir).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(5, PrefsStore.Open(dir).GetInt("ScoreCollect"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_game_saving_while_another_is_between_its_write_and_its_rename_waits_and_keeps_both_scores()
    {
        var first = PrefsStore.Open(dir);
        var second = PrefsStore.Open(dir);
        // This store was opened while the folder was empty, so it knows nothing of the first one's
        // score. To keep both, its save must read the file again once its turn comes.
        var waiting = new Thread(() => second.RaiseInt("ScoreAvoid", 4));
        bool waitedForTheRename = false;
        first.BeforeRename = _ =>
        {
            waiting.Start();
            // Join gives false if the thread is still running after 300 ms, which here means it is
            // held up by the first save. The wait needs a limit: the first save cannot finish
            // until this hook returns, so waiting for the thread's end would block both.
            waitedForTheRename = !waiting.Join(300);
        };

        first.RaiseInt("ScoreCollect", 6);
        Assert.True(waiting.Join(10_000), "the second save never ended");

        Assert.True(waitedForTheRename, "the second game saved inside the first one's save");
        Assert.Empty(Warnings);
        Assert.False(second.InMemoryOnly);
        var now = PrefsStore.Open(dir);
        Assert.Equal(6, now.GetInt("ScoreCollect"));
        Assert.Equal(4, now.GetInt("ScoreAvoid"));
        Assert.Equal(new[] { PrefsStore.FileName, PrefsStore.FileName + ".lock" },
            Directory.GetFiles(dir).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void Two_games_on_one_folder_never_drop_or_lower_each_others_scores()
    {
        var pick = PrefsStore.Open(dir);
        var raining = PrefsStore.Open(dir);   // opened before the other saved: it holds no ScorePick

        pick.RaiseInt("ScorePick", 5);
        raining.RaiseInt("RainingBubble", 1);
        // The raise is a gain over the nothing this store had read, but the file holds 5 by now.
        // RaiseInt must compare with the file and keep the larger, whereas SetInt below replaces
        // whatever is there.
        raining.RaiseInt("ScorePick", 3);     // a new best for what it read at its start
        pick.SetInt("Music", 0);              // a set value replaces, only its own key

        var now = PrefsStore.Open(dir);
        Assert.Equal(5, now.GetInt("ScorePick"));
        Assert.Equal(1, now.GetInt("RainingBubble"));
        Assert.Equal(0, now.GetInt("Music"));
        Assert.Equal(3, now.All.Count);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_save_that_failed_is_written_by_the_next_one()
    {
        var store = PrefsStore.Open(dir);
        store.BeforeRename = _ => throw new IOException("disk full");
        store.RaiseInt("ScorePick", 2);
        Assert.True(store.InMemoryOnly);
        // The fault is gone, so the next save has to carry the value that failed along with its
        // own. Keeping values in memory after a failed write is a passing state, unlike the
        // refusal of a file that could not be read.
        store.BeforeRename = null;

        store.RaiseInt("ScoreAvoid", 1);

        Assert.False(store.InMemoryOnly);
        var now = PrefsStore.Open(dir);
        Assert.Equal(2, now.GetInt("ScorePick"));
        Assert.Equal(1, now.GetInt("ScoreAvoid"));
    }

    [Fact]
    public void Two_games_hammering_one_folder_leave_a_whole_file_and_no_warning()
    {
        var stores = new[] { PrefsStore.Open(dir), PrefsStore.Open(dir) };
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // This takes lines of any level, not only warnings, and they may come from two threads,
        // hence the concurrent queue.
        Log.Sink = (l, t) => lines.Enqueue(t);

        Parallel.For(0, 2, i =>
        {
            // Each store writes its own key, so a save that put back an old copy of the file would
            // leave the other's number below 150.
            for (int n = 1; n <= 150; n++) stores[i].SetInt("Score" + i, n);
        });

        Assert.Empty(lines);
        var bytes = File.ReadAllBytes(StoredFile);
        var read = new Dictionary<string, int>();
        // Parse fills the dictionary and returns 0 when no entry was bad. Both values are 150, so
        // their order does not matter.
        Assert.Equal(0, PrefsStore.Parse(bytes, read));
        Assert.Equal(new[] { 150, 150 }, read.Values);
        Assert.Equal(new[] { PrefsStore.FileName, PrefsStore.FileName + ".lock" },
            Directory.GetFiles(dir).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
    }

    private static string Describe(string path)
    {
        // The link is asked about first, because Directory.Exists and the mode follow it to its
        // target. Nothing here opens the file, so a FIFO cannot block it. The write time is
        // included because a rewrite with the same bytes would not change the length or the mode.
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "link to " + info.LinkTarget;
        if (Directory.Exists(path)) return "folder";
        return info.Length + " bytes, " + File.GetUnixFileMode(path) + ", " + File.GetLastWriteTimeUtc(path).Ticks;
    }
}
