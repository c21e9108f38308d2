/*
 * Runs the built game under a virtual X server against files it cannot use as they stand, and
 * judges it by what it leaves on disk. Each test prepares a temporary folder, passes a shell
 * script to GameProcess.UnderXvfb, and has the script echo the exit status so that it can be read
 * from stdout. One group starts from a window file and checks how the game opens and what it
 * saves; the last blocks an output path while the game is running.
 */
using Bubbles.Platform.Desktop.Window;
using Xunit;

namespace Bubbles.Tests.Executable;

/// <summary>window.json as a damaged disk or a hand edit leaves it, met by a real window on a 1280×1024 screen.</summary>
public sealed class WindowFileWindowTests : TempFolders
{
    [XvfbTheory]
    [InlineData(10, 10, 4000, 3000)]
    [InlineData(10, 10, 65535, 65535)]             // crashed the window system
    [InlineData(0, 0, 2147483647, 2147483647)]
    [InlineData(900, 800, 700, 1200)]               // fits across but not down, and would hang off the bottom
    public void A_remembered_window_larger_than_the_screen_opens_wholly_on_it(int x, int y, int w, int h)
    {
        var data = Temp();
        new WindowSettings { X = x, Y = y, Width = w, Height = h, Fullscreen = false }.Save(data);
        var png = Path.Combine(Temp(), "shot.png");

        // The 60-second timeout ends a hung game with status 124, before GameProcess gives up on
        // the whole script at 120 seconds.
        var r = GameProcess.UnderXvfb("timeout 60 \"$BUBBLES_DOTNET\" \"$BUBBLES_DLL\" --frames 30 --data-dir \"" + data + "\" --screenshot \"" + png + "\"; echo \"exit $?\"");

        Assert.True(r.Stdout.Trim() == "exit 0", r.Stdout + string.Join(" | ", r.StderrLines));
        var shot = Png.Read(File.ReadAllBytes(png));
        var left = WindowSettings.Load(data)!;
        Assert.InRange(shot.Width, WindowPlacement.MinWidth, 1280);
        Assert.InRange(shot.Height, WindowPlacement.MinHeight, 1024);
        // The file was saved with the oversized numbers, so it can match the picture only if the
        // game wrote its real size back on exit.
        Assert.Equal((shot.Width, shot.Height), (left.Width, left.Height));
        Assert.True(left.X >= 0 && left.Y >= 0 && left.X + left.Width <= 1280 && left.Y + left.Height <= 1024,
            "left at " + left.X + "," + left.Y + " " + left.Width + "x" + left.Height);
    }

    [XvfbFact]
    public void A_window_file_that_is_refused_is_left_as_it_is_at_exit()
    {
        // A plain read of the fifo would wait for a writer, and one of /dev/zero would never end.
        // The last file is valid JSON of 71,688 bytes, so only its length is wrong.
        var cases = new Dictionary<string, Action<string>>
        {
            ["fifo"] = p => Assert.Equal(0, Posix.mkfifo(p, 0b110_110_110)),
            ["dev-zero-link"] = p => File.CreateSymbolicLink(p, "/dev/zero"),
            ["too-large"] = p => File.WriteAllText(p, "{\"x\": 1" + new string(' ', 70 * 1024) + "}"),
        };
        var folders = new Dictionary<string, string>();
        var script = "";
        foreach (var (kind, make) in cases)
        {
            var data = Temp();
            make(Path.Combine(data, WindowSettings.FileName));
            folders[kind] = data;
            script += "timeout 60 \"$BUBBLES_DOTNET\" \"$BUBBLES_DLL\" --frames 10 --data-dir \"" + data + "\" 2>/dev/null; echo \"" + kind + " exit $?\"\n";
        }
        // ToDictionary evaluates at once, so these descriptions predate the runs.
        var before = folders.ToDictionary(f => f.Key, f => Describe(Path.Combine(f.Value, WindowSettings.FileName)));

        var r = GameProcess.UnderXvfb(script);

        foreach (var (kind, data) in folders)
        {
            Assert.Contains(kind + " exit 0", r.Stdout);
            Assert.Equal(before[kind], Describe(Path.Combine(data, WindowSettings.FileName)));
            Assert.Equal(new[] { WindowSettings.FileName }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        }
    }

    [XvfbTheory]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--text-report", "labels.txt")]
    public void An_output_file_that_cannot_be_written_at_the_end_leaves_nothing_behind(string option, string name)
    {
        var outDir = Temp();
        // The file inside keeps the folder from being replaced by a rename or removed as empty.
        var path = Path.Combine(outDir, name);
        // Once the window is up (the start's check passed), a folder takes the file's name.
        var r = GameProcess.UnderXvfb(
            "game --frames 120 --data-dir \"" + Temp() + "\" " + option + " \"" + path + "\" & pid=$!\n" +
            "timeout 30 xdotool search --sync --name '^Bubbles$' >/dev/null\n" +
            "mkdir \"" + path + "\" && touch \"" + path + "/x\"\n" +
            "wait $pid; echo \"exit $?\"");

        Assert.True(r.Stdout.Trim() == "exit 1", r.Stdout + string.Join(" | ", r.StderrLines));
        Assert.Contains(r.StderrLines, l => l.Contains("cannot write the ", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal));
        Assert.Equal(new[] { name }, Directory.GetFileSystemEntries(outDir).Select(Path.GetFileName));   // no temporary file left
    }

    /// <summary>
    /// Looks only at metadata, so neither a fifo nor a link's target is opened. An ordinary file's
    /// write time is included, so a rewrite with identical content still counts as a change.
    /// </summary>
    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "link to " + info.LinkTarget;
        return (info.Attributes & FileAttributes.Device) != 0 || !info.Exists ? "special" : info.Length + " bytes, " + info.LastWriteTimeUtc.Ticks;
    }
}
