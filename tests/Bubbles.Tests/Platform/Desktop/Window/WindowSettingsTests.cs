/*
 * Checks how WindowSettings are saved to window.json, read back, and turned into a place on the
 * screens. The file tests write, damage or block that file in a temporary folder, then look at
 * what Load returns, what is left in the folder and which lines the HeadlessHost collected.
 * Content that is not valid settings is moved aside with a warning, while a file refused before
 * its content counts stays where it is and sets leaveAlone. The placing tests need no file: they
 * hand fixed screens to Reachable and Fit.
 */
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;
using Xunit;

namespace Bubbles.Tests.Platform.Desktop.Window;

public class WindowSettingsTests : TempFolders
{
    /// <summary>
    /// xUnit builds a new instance for each test and each row of a theory, so the files of one row
    /// are not met by the next.
    /// </summary>
    private readonly string folder;

    public WindowSettingsTests() => folder = Temp();

    /// <summary>
    /// No field holds its type's default, so one dropped in saving or loading shows up as a
    /// difference.
    /// </summary>
    private static readonly WindowSettings Sample = new() { X = 120, Y = -40, Width = 720, Height = 1280, Fullscreen = true };

    [Fact]
    public void Settings_come_back_as_they_were_saved_beside_the_scores_without_touching_them()
    {
        var prefs = PrefsStore.Open(folder);
        prefs.SetInt("ScoreCollect", 7);
        // Read before the window is saved, to compare against later; prefs.json must already be on
        // disk here, though nothing but SetInt was called.
        var scores = File.ReadAllText(Path.Combine(folder, "prefs.json"));

        Sample.Save(folder);
        var back = WindowSettings.Load(folder);

        Assert.Equal(Sample, back);
        Assert.Equal(scores, File.ReadAllText(Path.Combine(folder, "prefs.json")));
        // The exact list also catches a temporary file left behind by Save. Sorting by ordinal
        // makes it independent of the order the file system lists names in.
        Assert.Equal(new[] { "prefs.json", "prefs.json.lock", "window.json" }, Directory.GetFiles(folder).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(7, PrefsStore.Open(folder).GetInt("ScoreCollect"));
    }

    [Fact]
    public void The_file_is_written_as_earlier_builds_wrote_it()
    {
        Sample.Save(folder);
        // Compared character by character: two-space indent, \n on every system and no line break
        // at the end.
        Assert.Equal("{\n  \"x\": 120,\n  \"y\": -40,\n  \"width\": 720,\n  \"height\": 1280,\n  \"fullscreen\": true\n}",
            File.ReadAllText(Path.Combine(folder, "window.json")));
    }

    [Theory]
    [InlineData("{\"x\":120,\"y\":-40,\"width\":720,\"height\":1280,\"fullscreen\":true}")]
    [InlineData("\uFEFF{ \"fullscreen\": true, \"height\": 1280, \"width\": 720, \"y\": -40, \"x\": 120 }")]   // any order, a BOM
    [InlineData("{\"\\u0078\": 120, \"y\": -40, \"width\": 720, \"height\": 1280, \"fullscreen\": true}")]      // an escaped name
    [InlineData("{\"x\": 5, \"x\": 120, \"y\": -40, \"width\": 720, \"height\": 1280, \"fullscreen\": true}")]   // the last of two wins
    public void Any_spelling_of_the_same_settings_reads_the_same(string content)
    {
        File.WriteAllText(Path.Combine(folder, "window.json"), content);
        Assert.Equal(Sample, WindowSettings.Load(folder));
    }

    [Fact]
    public void No_file_means_no_settings_and_no_warning()
    {
        var host = new HeadlessHost();
        Assert.Null(WindowSettings.Load(folder));
        Assert.Empty(host.LogLines);
    }

    /// <summary>
    /// The bar is stricter than JSON: 1e2 is a valid JSON number for 100 and an extra "z" is valid
    /// JSON too, yet both are refused. All five names must be there, once read, with plain whole
    /// numbers that fit an int.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 300, \"height\": 500}")]                                    // one missing
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": \"no\"}")]            // of the wrong kind
    [InlineData("{\"x\": 1.5, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 0, \"height\": 500, \"fullscreen\": false}")]               // no size at all
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false, \"z\": 3}")]   // something else
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false")]              // cut short
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": null}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false} {}")]           // more after it
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 3000000000, \"height\": 500, \"fullscreen\": false}")]       // beyond an int
    [InlineData("{\"X\": 1, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false}")]              // names as written
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false, \"z\": {}}")]
    [InlineData("{\"x\": 01, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false}")]             // not JSON numbers
    [InlineData("{\"x\": -, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false}")]
    [InlineData("{\"x\": 1e2, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": falsey}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false,}")]           // a trailing comma
    [InlineData("{'x': 1, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false}")]
    [InlineData("{\"x\": 1, /* */ \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false}")]
    [InlineData("{\"x\u00e9\": 1, \"x\": 1, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false}")]
    [InlineData("{\"x\\q\": 1, \"y\": 2, \"width\": 300, \"height\": 500, \"fullscreen\": false}")]           // a bad escape
    public void A_bad_file_is_set_aside_with_one_warning(string content)
    {
        var host = new HeadlessHost();
        var path = Path.Combine(folder, "window.json");
        File.WriteAllText(path, content);

        Assert.Null(WindowSettings.Load(folder));

        // Single fails on a second line as well as on none, so one bad file may not log twice.
        var warning = Assert.Single(host.LogLines);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains("window.json", warning.text);
        Assert.False(File.Exists(path));
        // The bad file is renamed, not copied: the old name is gone and one file with the
        // .corrupt- suffix holds the same text, so the content can still be looked at.
        var aside = Assert.Single(Directory.GetFiles(folder, "window.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The next save writes a fresh file and the next start reads it.
        Sample.Save(folder);
        Assert.Equal(Sample, WindowSettings.Load(folder));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("dev-zero-link")]
    [InlineData("too-large")]
    [InlineData("unreadable")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_that_is_there_but_refused_is_left_as_it_is_and_not_to_be_replaced(string kind)
    {
        var host = new HeadlessHost();
        var path = Path.Combine(folder, "window.json");
        switch (kind)
        {
            // The mode is 0666, read and write for all, before the umask. Opening a pipe for
            // reading normally waits for a writer, and there is none here, so a Load that simply
            // opened the path would hang the test.
            case "fifo": Assert.Equal(0, Posix.mkfifo(path, 0b110_110_110)); break;
            // /dev/zero has no end, so reading it to the end would not return; the link makes it
            // look like an ordinary name in the folder.
            case "dev-zero-link": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // 71,688 bytes, nearly all of them spaces, which JSON allows. The text also lacks four
            // names, so had it been parsed it would have been set aside as corrupt; that it stays
            // shows the size is judged first.
            case "too-large": File.WriteAllText(path, "{\"x\": 1" + new string(' ', 70 * 1024) + "}"); break;
            case "unreadable":
                // Saved while the folder and file are still writable, then stripped of its mode
                // bits: the content is good and only the permission stands in the way.
                Sample.Save(folder);
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
        }

        // Starts false so that the true asserted below can only have come from Load, which sets it
        // from inside the lambda.
        bool leaveAlone = false;
        // Root reads any file; without the override capabilities it meets the mode bits as a player does.
        var read = Posix.WithoutFileOverride(() => WindowSettings.Load(folder, out leaveAlone));

        Assert.Null(read);
        Assert.True(leaveAlone, "the caller would replace the file at exit");
        Assert.Contains("left as it is", Assert.Single(host.LogLines).text);
        // Lists entries of any kind, not only regular files, and so also shows that no .corrupt-
        // copy was made beside the refused one.
        Assert.Equal(new[] { "window.json" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_the_settings_with_one_warning()
    {
        var host = new HeadlessHost();
        var blocked = Path.Combine(folder, "blocked");
        // A regular file in the folder's place stops even root, whom a read-only folder would not,
        // so the test gives the same result under either account.
        File.WriteAllText(blocked, "a file where the folder should be");

        // Save must swallow the failure and log it: an exception here would fail the test.
        Sample.Save(blocked);

        var warning = Assert.Single(host.LogLines);
        Assert.Equal(LogLevel.Warning, warning.level);
        // Loads from the parent, to show that the settings did not land there instead.
        Assert.Null(WindowSettings.Load(folder));
    }

    /// <summary>
    /// Side by side with their tops level, y growing downward: the first covers x 0 to 1919, the
    /// second x 1920 to 3199. The second is 56 pixels shorter, so y = 1030 is on the first but
    /// below the second.
    /// </summary>
    private static readonly ScreenRect[] TwoScreens = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024) };

    /// <summary>
    /// The rows fix the grip at 64 pixels across and 16 down. At x = 3136 the second screen still
    /// shows 3200 - 3136 = 64 and the place is used; at 3137 it shows 63 and is not. On the left,
    /// -476 + 540 leaves 64. Downward, y = 1064 leaves 16 and y = 1065 leaves 15.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 540, true)]
    [InlineData(2000, 50, 540, true)]       // on the second screen
    [InlineData(3300, 50, 540, false)]      // beyond both
    [InlineData(3200 - 64, 50, 540, true)]  // just enough of the top edge on the second screen
    [InlineData(3200 - 63, 50, 540, false)]
    [InlineData(-540 + 64, 50, 540, true)]  // hanging off the left, a grip left
    [InlineData(-540 + 63, 50, 540, false)]
    [InlineData(100, -10, 540, false)]      // the top edge above every screen
    [InlineData(100, 1080 - 16, 540, true)]
    [InlineData(100, 1080 - 15, 540, false)]
    [InlineData(2000, 1030, 540, false)]    // below the shorter screen
    public void A_place_is_used_only_where_the_top_edge_can_be_grabbed(int x, int y, int width, bool reachable)
    {
        Assert.Equal(reachable, WindowSettings.Reachable(x, y, width, TwoScreens));
    }

    /// <summary>
    /// A window whose size fits keeps its place even when it hangs over an edge, as at -400; one
    /// that had to shrink is also brought wholly onto its screen. So 600x2000 at 1700,500 becomes
    /// 1080 high with y = 0, and x = 1920 - 600 = 1320. In the int.MaxValue row x + width is more
    /// than an int holds, so edge sums must not wrap.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 540, 960, 0, "540x960 at 100,100")]            // fits: as it was left
    [InlineData(-400, 50, 540, 960, 0, "540x960 at -400,50")]            // hanging off, a grip left: the player's choice
    [InlineData(10, 10, 4000, 3000, 0, "1920x1080 at 0,0")]              // too large: the whole screen, wholly on it
    [InlineData(2000, 40, 4000, 3000, 0, "1280x1024 at 1920,0")]         // on the second screen, fitted to that one
    [InlineData(1000, 500, 600, 2000, 0, "600x1080 at 1000,0")]          // too tall only: moved up onto the screen
    [InlineData(1700, 500, 600, 2000, 0, "600x1080 at 1320,0")]          // and in from the edge it hung over
    [InlineData(10, 10, 65535, 65535, 0, "1920x1080 at 0,0")]
    [InlineData(10, 10, int.MaxValue, int.MaxValue, 0, "1920x1080 at 0,0")]
    [InlineData(9000, 9000, 4000, 3000, 1, "1280x1024 anywhere")]        // nowhere to grab: the current screen's size
    [InlineData(100, 100, 50, 50, 0, "180x320 at 100,100")]              // never below the least size
    public void A_remembered_window_is_fitted_in_size_and_place_together(int x, int y, int w, int h, int current, string want)
    {
        var r = new WindowSettings { X = x, Y = y, Width = w, Height = h, Fullscreen = false };

        // current is an index into the screens and matters when the saved place cannot be grabbed:
        // 1 gives the 1280x1024 of the second screen. 180 and 320 are the least width and height.
        var f = r.Fit(TwoScreens, current, 180, 320);

        // X and Y are null when Fit gives a size but leaves the place open; that is written as
        // "anywhere".
        Assert.Equal(want, f.Width + "x" + f.Height + (f.X is int fx && f.Y is int fy ? " at " + fx + "," + fy : " anywhere"));
    }

    [Fact]
    public void Without_screens_no_place_is_reachable()
    {
        Assert.False(WindowSettings.Reachable(0, 0, 540, Array.Empty<ScreenRect>()));
    }
}
