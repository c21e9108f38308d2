/*
 * Damages a real saved file in 300 seeded ways per test, each in a fresh folder, and opens it with
 * the game's own loader while a HeadlessHost gathers what is logged. The prefs test holds the
 * store against what PrefsStore.Parse accepts from the same bytes, then opens the folder again to
 * show that the repair was saved. The window test has two outcomes: settings that load silently,
 * or null with the file set aside. Both end by requiring more than 200 damaged files, so mild
 * damage cannot pass for coverage.
 */
using System.Text;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;
using Xunit;
using Xunit.Abstractions;

namespace Bubbles.Tests.Soak;

/// <summary>
/// prefs.json and window.json damaged a few hundred seeded ways and opened as a start opens them:
/// nothing throws, a damaged file costs one warning and is kept aside as it was, every valid
/// score is on disk for the next start, and that start opens without a word.
/// </summary>
public sealed class StoredFileFuzzTests : TempFolders
{
    private readonly ITestOutputHelper output;
    public StoredFileFuzzTests(ITestOutputHelper output) => this.output = output;

    /// <summary>What a JSON file can be damaged with beyond the common damage: its own tokens and bad escapes.</summary>
    private static readonly string[] JsonBits =
        { "\"", "\\", "\\udc00", "\\ud800\\u0041", "\\u00", "{", "}", ",", ":", "[", "]", "-", "0", "1e5", "null", "true", "\"\":1,", "\uFEFF" };

    /// <summary>
    /// Takes the common damage from RecordingFuzzTests.Mutate and, in about half the calls, splices
    /// in one JSON token as well. The draws here come from the caller's Random, whose fixed seed
    /// lets a failing damage number be met again.
    /// </summary>
    private static byte[] Damage(byte[] real, Random r)
    {
        var b = RecordingFuzzTests.Mutate(real, r).ToList();
        // Count + 1 lets the token land after the last byte too, where it becomes trailing
        // garbage.
        if (r.Next(2) == 0) b.InsertRange(r.Next(b.Count + 1), Encoding.UTF8.GetBytes(JsonBits[r.Next(JsonBits.Length)]));
        return b.ToArray();
    }

    [Fact]
    public void A_damaged_prefs_file_never_throws_and_its_valid_scores_outlive_the_start()
    {
        var start = Temp();
        var made = PrefsStore.Open(start);
        foreach (var (k, v) in new[] { ("RainingBubble", 12), ("ScoreAvoid", 4), ("ScoreCollect", 38), ("ScoreMovingCollect", 7), ("ScorePick", 2) })
            made.SetInt(k, v);
        var real = File.ReadAllBytes(made.FilePath!);
        var r = new Random(20261225);
        int clean = 0, damaged = 0;
        for (int i = 0; i < 300; i++)
        {
            var bytes = Damage(real, r);
            var data = Temp();
            var path = Path.Combine(data, PrefsStore.FileName);
            File.WriteAllBytes(path, bytes);
            var expected = new Dictionary<string, int>();
            int bad;
            // The host must exist before Open runs, since the warnings are counted from its
            // LogLines.
            var host = new HeadlessHost();
            PrefsStore store;
            try
            {
                // Parse fills expected with the entries it accepts and returns zero for a file
                // without damage; that number decides below whether Open had to stay silent or
                // warn.
                bad = PrefsStore.Parse(bytes, expected);
                store = PrefsStore.Open(data);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException("damage " + i + " threw " + e + "\n" + Convert.ToHexString(bytes));
            }
            var warnings = host.LogLines.Where(l => l.level != LogLevel.Info).ToList();
            var aside = Directory.GetFiles(data, "prefs.json.corrupt-*");
            if (bad == 0)
            {
                clean++;
                Assert.Empty(warnings);
                Assert.Empty(aside);
            }
            else
            {
                damaged++;
                Assert.True(warnings.Count == 1, "damage " + i + ": " + string.Join(" | ", warnings));
                // Exactly one copy was set aside, byte for byte the damaged input, so the repair
                // loses nothing.
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(aside)));
            }
            Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), store.All.OrderBy(e => e.Key, StringComparer.Ordinal));
            // The next start: the same scores, from a clean file, without a word.
            var again = new HeadlessHost();
            Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), PrefsStore.Open(data).All.OrderBy(e => e.Key, StringComparer.Ordinal));
            Assert.True(again.LogLines.Count == 0, "damage " + i + ", the second start: " + string.Join(" | ", again.LogLines));
            // Cleared each round so that folders do not pile up; Dispose later tries again and
            // swallows the missing-folder error, which is an IOException.
            Directory.Delete(data, recursive: true);
        }
        output.WriteLine(clean + " still clean, " + damaged + " set aside");
        Assert.True(damaged > 200, damaged + " damaged");
    }

    [Fact]
    public void A_damaged_window_file_never_throws_and_is_set_aside_with_one_warning()
    {
        var start = Temp();
        new WindowSettings { X = 120, Y = -40, Width = 720, Height = 1280, Fullscreen = true }.Save(start);
        var real = File.ReadAllBytes(WindowSettings.PathIn(start));
        var r = new Random(20261226);
        int read = 0, refused = 0;
        for (int i = 0; i < 300; i++)
        {
            var bytes = Damage(real, r);
            var data = Temp();
            File.WriteAllBytes(WindowSettings.PathIn(data), bytes);
            var host = new HeadlessHost();
            WindowSettings? settings;
            try
            {
                settings = WindowSettings.Load(data);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException("damage " + i + " threw " + e + "\n" + Convert.ToHexString(bytes));
            }
            if (settings != null)
            {
                read++;
                Assert.Empty(host.LogLines);
                // Damage can leave valid JSON with other numbers, so the values may differ from
                // those saved; only a positive size is required.
                Assert.True(settings.Width > 0 && settings.Height > 0);
            }
            else
            {
                refused++;
                // Info lines count here too, unlike in the prefs test: a refusal logs one line in
                // all.
                Assert.Single(host.LogLines);
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(data, "window.json.corrupt-*"))));
            }
            Directory.Delete(data, recursive: true);
        }
        output.WriteLine(read + " still read, " + refused + " set aside");
        Assert.True(refused > 200, refused + " refused");
    }
}
