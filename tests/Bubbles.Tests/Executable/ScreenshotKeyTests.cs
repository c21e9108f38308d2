using System.Globalization;
using Bubbles.Platform.Desktop.Window;
using Xunit;

namespace Bubbles.Tests.Executable;

/// <summary>F12: a picture of the window in the pictures folder, never in the working folder, never over a file or through a link.</summary>
public sealed class ScreenshotKeyTests : TempFolders
{
    [XvfbFact]
    public void F12_keeps_a_picture_in_the_pictures_folder_under_a_new_name_and_touches_nothing_else()
    {
        var cwd = Temp();
        var pictures = Temp();
        var elsewhere = Temp();
        // raylib's own key wrote screenshot000.png here, through a link to another of the player's files.
        var precious = Path.Combine(elsewhere, "precious.txt");
        File.WriteAllText(precious, "the player's own");
        File.CreateSymbolicLink(Path.Combine(cwd, "screenshot000.png"), precious);
        // Every name the game could pick in the next minute is taken by a link to that file.
        var now = DateTime.Now;
        for (int s = -2; s < 60; s++)
            File.CreateSymbolicLink(Path.Combine(pictures, "Bubbles " + now.AddSeconds(s).ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture) + ".png"), precious);
        var links = Directory.GetFileSystemEntries(pictures).Length;

        var r = GameProcess.UnderXvfb(
            "cd \"" + cwd + "\" || exit 9\n" +
            "\"$BUBBLES_DOTNET\" \"$BUBBLES_DLL\" --data-dir \"" + Temp() + "\" & pid=$!\n" +
            "w=$(timeout 30 xdotool search --sync --name '^Bubbles$' | head -1); sleep 1\n" +
            "for i in 1 2; do xdotool keydown F12; sleep 0.3; xdotool keyup F12; sleep 0.6; done\n" +
            "kill -TERM $pid; wait $pid; echo \"exit $?\"",
            e => { e["XDG_PICTURES_DIR"] = pictures; e["XDG_STATE_HOME"] = Temp(); });

        Assert.True(r.Stdout.Trim() == "exit 0", r.Stdout + string.Join(" | ", r.StderrLines));
        Assert.Equal("the player's own", File.ReadAllText(precious));
        Assert.Equal(new[] { "screenshot000.png" }, Directory.GetFileSystemEntries(cwd).Select(Path.GetFileName));
        var kept = Directory.GetFiles(pictures).Where(f => new FileInfo(f).LinkTarget == null).ToArray();
        Assert.Equal(2, kept.Length);
        Assert.All(kept, f => Assert.Matches(@"Bubbles \d{4}-\d\d-\d\d \d\d\.\d\d\.\d\d \(\d+\)\.png$", f));
        Assert.All(kept, f => Assert.Equal((540, 960), (Png.Read(File.ReadAllBytes(f)).Width, Png.Read(File.ReadAllBytes(f)).Height)));
        Assert.Equal(links + 2, Directory.GetFileSystemEntries(pictures).Length);
    }

    [XvfbFact]
    public void A_picture_an_earlier_run_left_is_kept_at_the_next_start_before_F12_can_write_over_it()
    {
        var state = Temp();
        var pictures = Temp();
        // That run ended between raylib's write and the move.
        var pending = Directory.CreateDirectory(Path.Combine(state, "bubbles", ScreenshotKey.PendingFolderName)).FullName;
        byte[] left = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];
        File.WriteAllBytes(Path.Combine(pending, "screenshot000.png"), left);

        var r = GameProcess.UnderXvfb(
            "\"$BUBBLES_DOTNET\" \"$BUBBLES_DLL\" --data-dir \"" + Temp() + "\" & pid=$!\n" +
            "w=$(timeout 30 xdotool search --sync --name '^Bubbles$' | head -1); sleep 1\n" +
            "xdotool keydown F12; sleep 0.3; xdotool keyup F12; sleep 0.6\n" +
            "kill -TERM $pid; wait $pid; echo \"exit $?\"",
            e => { e["XDG_PICTURES_DIR"] = pictures; e["XDG_STATE_HOME"] = state; });

        Assert.True(r.Stdout.Trim() == "exit 0", r.Stdout + string.Join(" | ", r.StderrLines));
        Assert.Empty(Directory.GetFileSystemEntries(pending));
        var kept = Directory.GetFiles(pictures);
        Assert.Equal(2, kept.Length);
        Assert.All(kept, f => Assert.Matches(@"Bubbles \d{4}-\d\d-\d\d \d\d\.\d\d\.\d\d( \(\d+\))?\.png$", f));
        Assert.Single(kept, f => File.ReadAllBytes(f).SequenceEqual(left));
        var taken = Assert.Single(kept, f => !File.ReadAllBytes(f).SequenceEqual(left));
        Assert.Equal(540, Png.Read(File.ReadAllBytes(taken)).Width);
    }

    /// <summary>
    /// F12 puts up "Picture saved" for about a second, on screen only: neither the picture it
    /// tells of nor one taken while it is up holds it, and it goes again.
    /// </summary>
    [XvfbFact]
    public void F12_notes_Picture_saved_for_a_second_on_screen_and_in_no_picture()
    {
        (Png last, string[] pictures) Run(string keys)
        {
            var pictures = Temp();
            var shot = Path.Combine(Temp(), "last.png");
            var r = GameProcess.UnderXvfb(
                "\"$BUBBLES_DOTNET\" \"$BUBBLES_DLL\" --data-dir \"" + Temp() + "\" --screenshot \"" + shot + "\" & pid=$!\n" +
                "w=$(timeout 30 xdotool search --sync --name '^Bubbles$' | head -1); sleep 1\n" +
                keys + "\n" +
                "kill -TERM $pid; wait $pid; echo \"exit $?\"",
                e => { e["XDG_PICTURES_DIR"] = pictures; e["XDG_STATE_HOME"] = Temp(); });
            Assert.True(r.Stdout.Trim() == "exit 0", r.Stdout + string.Join(" | ", r.StderrLines));
            return (Png.Read(File.ReadAllBytes(shot)), Directory.GetFiles(pictures));
        }
        // The note's dark plate, low in the middle of the 540x960 window, between its words.
        static bool Plate((byte r, byte g, byte b) c) => c.r < 45 && c.g < 50 && c.b < 70;
        const int X = 196, Y = 938, Near = 6;

        // The second F12 comes while the first one's note is up; the window is caught just after.
        var (up, kept) = Run("xdotool key F12; sleep 0.5; xdotool key F12; sleep 0.3");
        Assert.True(up.CountNear(X, Y, Near, Plate) > 60, "no note on screen after F12: " + up.CountNear(X, Y, Near, Plate));
        Assert.Equal(2, kept.Length);
        foreach (var picture in kept)
            Assert.True(Png.Read(File.ReadAllBytes(picture)).CountNear(X, Y, Near, Plate) == 0, "the note is in " + picture);

        var (later, _) = Run("xdotool key F12; sleep 2");
        Assert.Equal(0, later.CountNear(X, Y, Near, Plate));
    }

    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/p/Bilder")]
    [InlineData("# a comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/srv/pics\"", "/srv/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]           // the home itself: no pictures folder of its own
    [InlineData("XDG_PICTURES_DIR=relative", null)]
    [InlineData("", null)]
    public void The_pictures_folder_is_the_one_user_dirs_names(string content, string? want)
    {
        var file = Path.Combine(Temp(), "user-dirs.dirs");
        File.WriteAllText(file, content);
        Assert.Equal(want, ScreenshotKey.UserDirsPictures(file, "/home/p"));
    }
}
