/*
 * Checks the preferences store against real files in a temporary folder, and the random numbers
 * the game draws. The store tests write through one PrefsStore and open another on the same
 * folder, because only the second shows what reached the disk; warnings are counted from the
 * host's log. The Rng tests seed the generator first, so a failure can be repeated with the same
 * draws.
 */
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;
using Xunit;

namespace Bubbles.Tests.Platform.Storage;

public sealed class PrefsTests : TempFolders
{
    private readonly string dir;
    private readonly HeadlessHost host = new();   // before any store opens, so its warnings are recorded

    public PrefsTests() => dir = Temp();

    private string StoredFile => Path.Combine(dir, PrefsStore.FileName);
    /// <summary>
    /// Counted anew at each use, so a test can check it again after a later step.
    /// </summary>
    private int Warnings => host.LogLines.Count(l => l.level == LogLevel.Warning);

    [Fact]
    public void Absent_key_gives_the_default_and_values_survive_reopening()
    {
        var store = PrefsStore.Open(dir);
        Assert.False(store.HasKey("BestScore"));
        Assert.Equal(7, store.GetInt("BestScore", 7));
        // Without a default given, an absent key reads as 0.
        Assert.Equal(0, store.GetInt("BestScore"));

        store.SetInt("BestScore", 120);
        store.SetInt("Sound", 0);
        store.SetInt("BestScore", 150);

        // The first store is neither closed nor told to save: each SetInt has already written the
        // file.
        var again = PrefsStore.Open(dir);
        Assert.True(again.HasKey("BestScore"));
        Assert.Equal(150, again.GetInt("BestScore", 7));
        // The default of 1 tells a stored 0 from an absent key.
        Assert.Equal(0, again.GetInt("Sound", 1));
        Assert.False(again.InMemoryOnly);
        // The lock file stays behind after a save, and no temporary file does.
        Assert.Equal(new[] { PrefsStore.FileName, PrefsStore.FileName + ".lock" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(0, Warnings);
    }

    [Fact]
    public void Failed_write_before_the_rename_leaves_the_old_file_whole()
    {
        var store = PrefsStore.Open(dir);
        store.SetInt("BestScore", 10);
        var before = File.ReadAllBytes(StoredFile);

        // The hook runs when the new content is written but has not yet replaced the old file, so
        // throwing here stands for a save that breaks off at its last step.
        store.BeforeRename = _ => throw new IOException("disk full");
        store.SetInt("BestScore", 99);
        store.SetInt("Other", 1);

        Assert.Equal(before, File.ReadAllBytes(StoredFile));
        Assert.Equal(new[] { PrefsStore.FileName, PrefsStore.FileName + ".lock" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));   // no temporary left
        Assert.Equal(99, store.GetInt("BestScore"));   // the run goes on with the new score
        // Two saves failed, but the player is told once.
        Assert.Equal(1, Warnings);

        var reopened = PrefsStore.Open(dir);
        Assert.Equal(10, reopened.GetInt("BestScore"));
        Assert.False(reopened.HasKey("Other"));
        Assert.Equal(1, Warnings);
    }

    /// <summary>
    /// The rows cover text cut short, an empty file, a root that is not an object, and values that
    /// are no int: a string, a fraction, and 3000000000, which is above int.MaxValue (2147483647).
    /// </summary>
    [Theory]
    [InlineData("{\"BestScore\": 12")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"BestScore\": \"twelve\"}")]
    [InlineData("{\"BestScore\": 1.5}")]
    [InlineData("{\"BestScore\": 3000000000}")]
    [InlineData("null")]
    [InlineData("\u0000\u0001garbage")]
    public void Corrupt_file_is_kept_aside_and_the_store_starts_from_defaults(string content)
    {
        File.WriteAllText(StoredFile, content);
        var store = PrefsStore.Open(dir);

        Assert.False(store.HasKey("BestScore"));
        Assert.Equal(5, store.GetInt("BestScore", 5));
        Assert.Equal(1, Warnings);
        // The damaged file was moved, not copied, and opening wrote nothing in its place: the
        // folder holds just the one set aside.
        var aside = Assert.Single(Directory.GetFiles(dir));
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(content, File.ReadAllText(aside));

        store.SetInt("BestScore", 3);
        Assert.Equal(3, PrefsStore.Open(dir).GetInt("BestScore"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, Warnings);
    }

    /// <summary>
    /// The name set aside carries a time in whole seconds, so two files in the same second would
    /// get the same name. The second must not replace the first.
    /// </summary>
    [Fact]
    public void Corrupt_files_found_within_one_second_are_both_kept_aside()
    {
        File.WriteAllText(StoredFile, "first{");
        PrefsStore.Open(dir);
        File.WriteAllText(StoredFile, "second{");
        PrefsStore.Open(dir).SetInt("BestScore", 1);

        var kept = Directory.GetFiles(dir, PrefsStore.FileName + ".corrupt-*").Select(File.ReadAllText).OrderBy(t => t);
        Assert.Equal(new[] { "first{", "second{" }, kept);
        Assert.Equal(2, Warnings);
    }

    [Fact]
    public void Unwritable_folder_keeps_values_in_memory_with_one_warning()
    {
        // A path that leads through a plain file can never become a folder, even for root, so this
        // fails on any account where mode bits would not.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder's parent should be");
        var store = PrefsStore.Open(Path.Combine(blocker, "bubbles"));

        for (int i = 0; i < 20; i++) store.SetInt("BestScore", i);

        Assert.Equal(19, store.GetInt("BestScore"));
        Assert.True(store.InMemoryOnly);
        Assert.Equal(1, Warnings);
        Assert.Contains("bubbles", host.LogLines.Single(l => l.level == LogLevel.Warning).text);
    }

    [Fact]
    public void Player_prefs_use_the_hosts_store()
    {
        var store = PrefsStore.Open(dir);
        new HeadlessHost(prefs: store);
        // PlayerPrefs is static and goes to the store of the latest host; reading the folder
        // through a new store proves the value was written there.
        PlayerPrefs.SetInt("Lives", 3);
        Assert.True(PlayerPrefs.HasKey("Lives"));
        Assert.Equal(3, PrefsStore.Open(dir).GetInt("Lives"));
    }
}

public class RngTests
{
    /// <summary>
    /// With at most six possible values, 5000 draws leave next to no chance of missing one. As the
    /// seed is fixed, the outcome is the same on each run.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 9)]
    public void Integer_range_never_gives_the_upper_bound(int a, int b)
    {
        new HeadlessHost(seed: 11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = Rng.Range(a, b);
            Assert.InRange(v, a, b - 1);
            seen.Add(v);
        }
        Assert.Equal(b - a, seen.Count);   // and every other value comes up
    }

    /// <summary>
    /// Both ends count as inside. Between 3 and 3.0001 there are only about 420 floats, so rounding
    /// in the last step could easily slip past a bound.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(3f, 3.0001f)]
    public void Float_range_stays_within_both_bounds(float a, float b)
    {
        new HeadlessHost(seed: 5);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            float v = Rng.Range(a, b);
            Assert.InRange(v, a, b);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        Assert.True(hi - lo > (b - a) * 0.9f, "draws should spread over the range");
    }

    /// <summary>
    /// For −0.7 and 0.2 the sum a + (b − a) falls short of b, so scaling the top draw is not enough
    /// and b itself has to be returned.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(-0.7f, 0.2f)]   // a + (b - a) rounds to just below b here
    public void Float_range_can_give_the_upper_bound_itself(float a, float b)
    {
        // Seeded so that the first draw is the top one of its 2^24 + 1 steps (found by a search).
        Rng.Seed(24917099);
        Assert.Equal(b, Rng.Range(a, b));
        Rng.Seed(33667322);
        Assert.Equal(b, Rng.Range(a, b));
    }

    private static List<int> Draws(int seed)
    {
        Rng.Seed(seed);
        var list = new List<int>();
        for (int i = 0; i < 50; i++) list.Add(Rng.Range(0, 1000));
        // Despite its name, this generator must follow the seed too: its ten numbers are part of
        // the lists that have to be equal.
        var clock = Rng.NewClockSeeded();
        for (int i = 0; i < 10; i++) list.Add(clock.Next(1000));
        return list;
    }

    [Fact]
    public void Same_seed_gives_the_same_run()
    {
        Assert.Equal(Draws(42), Draws(42));
        Assert.NotEqual(Draws(42), Draws(43));
    }
}
