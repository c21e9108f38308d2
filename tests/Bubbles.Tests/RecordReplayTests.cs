using System.Text;
using Bubbles.Tests.Soak;
using Bubbles.Tests.Window;
using Xunit;

namespace Bubbles.Tests;

/// <summary>--record and --replay, through the real executable.</summary>
public sealed class RecordReplayTests : TempFolders
{
    private readonly string dir;

    public RecordReplayTests() => dir = Temp();

    /// <summary>The player's own folders, empty, so that a test can see whether anything was written.</summary>
    private void Isolated(IDictionary<string, string?> e)
    {
        e["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        e["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        e["HOME"] = Path.Combine(dir, "home");
    }

    private string MonkeyRecording(string scene = "Game_6", int frames = 1500)
    {
        var path = Path.Combine(dir, scene + ".rec");
        Soak.Soak.RecordGame(scene, 77, frames, path);
        return path;
    }

    [Theory]
    [InlineData("Game_1")]
    [InlineData("Game_6")]
    [InlineData("MainMenu")]
    public void AMonkeysGameReplaysHeadlessToTheSameEndWithoutTouchingTheStoredScores(string scene)
    {
        var rec = MonkeyRecording(scene);
        var end = File.ReadAllLines(rec)[^1].Split(' ', 4)[3];
        Directory.CreateDirectory(Path.Combine(dir, "data", "bubbles"));
        var prefs = Path.Combine(dir, "data", "bubbles", "prefs.json");
        File.WriteAllText(prefs, "{\"RainingBubble\": 99}");

        var r = GameProcess.Run(new[] { "--headless", "--verbose", "--replay", rec }, Isolated);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        Assert.Contains(r.StderrLines, l => l.Contains("ended as recorded: " + end, StringComparison.Ordinal));
        Assert.Equal("{\"RainingBubble\": 99}", File.ReadAllText(prefs));
    }

    [Fact]
    public void AReplayThatEndsDifferentlySaysSoAndExitsOne()
    {
        var rec = MonkeyRecording("Game_3", 600);
        // The same frames with every press and key taken out: the info panel never closes. The
        // checksum is made anew, so only the run itself can tell.
        var lines = File.ReadAllLines(rec).ToList();
        for (int i = 6; i < lines.Count - 1; i++)
        {
            var p = lines[i].Split(' ');
            lines[i] = string.Join(' ', p.Take(6)) + " 8";
        }
        Assert.DoesNotContain("Tap the bubbles to pop them.", lines[^1]);   // the recorded run got past the panel
        File.WriteAllText(rec, Resealed(lines));

        var r = GameProcess.Run(new[] { "--headless", "--replay", rec }, Isolated);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("ended differently", Assert.Single(r.StderrLines));
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "another-build", "another build of the game" },
        { "another-format", "format \"2\"" },
        { "flipped-digit", "checksum" },
        { "cut-short", "cut short" },
        { "no-end", "cut short" },
        { "bad-frame", "damaged frame 3" },
        { "png", "not a Bubbles recording" },
        { "prefs-json", "not a Bubbles recording" },
        { "empty", "not a Bubbles recording" },
        { "folder", "not a regular file" },
        { "missing", "does not exist" },
        { "unknown-scene", "unknown scene \"Game_99\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ARecordingThatCannotBePlayedIsRefusedInOneLineAndNothingIsWritten(string kind, string said)
    {
        var rec = MonkeyRecording("Game_1", 200);
        var text = File.ReadAllText(rec);
        var lines = File.ReadAllLines(rec).ToList();
        var bad = Path.Combine(dir, "bad.rec");
        switch (kind)
        {
            case "another-build": lines[1] = "game 0.9.0 build 0123"; File.WriteAllText(bad, Resealed(lines)); break;
            case "another-format": lines[0] = "bubbles-recording 2"; File.WriteAllLines(bad, lines); break;
            case "flipped-digit":
                int at = text.IndexOf("\nf 0.016666668 540 960 ", StringComparison.Ordinal) + 3;
                File.WriteAllText(bad, text[..at] + (text[at] == '1' ? '2' : '1') + text[(at + 1)..]);
                break;
            case "cut-short": File.WriteAllText(bad, text[..(text.Length * 2 / 3)]); break;
            case "no-end": File.WriteAllLines(bad, lines.Take(lines.Count - 1)); break;
            case "bad-frame": lines[8] = "f 0.016 540 960 nan 3 0"; File.WriteAllText(bad, Resealed(lines)); break;
            case "png": File.WriteAllBytes(bad, new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 0xff, 0xfe }); break;
            case "prefs-json": File.WriteAllText(bad, "{\"ScoreCollect\": 3}"); break;
            case "empty": File.WriteAllText(bad, ""); break;
            case "folder": Directory.CreateDirectory(bad); break;
            case "missing": break;
            case "unknown-scene": lines[3] = "scene Game_99"; File.WriteAllText(bad, Resealed(lines)); break;
        }
        File.Delete(rec);

        var r = GameProcess.Run(new[] { "--headless", "--replay", bad }, Isolated);

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.StderrLines);
        Assert.Contains(said, line);
        Assert.StartsWith("bubbles: --replay: ", line);
        Assert.Equal(kind == "missing" ? 0 : 1, Directory.GetFileSystemEntries(dir).Length);   // nothing beside the recording
    }

    [Fact]
    public void ARecordingThatCannotBeWrittenIsRefusedBeforeTheGameStarts()
    {
        var r = GameProcess.Run(new[] { "--headless", "--frames", "5", "--record", Path.Combine(dir, "no", "such", "folder.rec") }, Isolated);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--record: cannot write", Assert.Single(r.StderrLines));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [XvfbClicksFact]
    public void AGamePlayedWithRealClicksReplaysTheSameHeadlessAndInTheWindow()
    {
        var rec = Path.Combine(dir, "window.rec");
        var played = GameProcess.UnderXvfb(MenuWindowTests.Script(
            "--scene Game_1 --frames 300 --record \"" + rec + "\" --data-dir \"" + dir + "\"",
            (540, 1360, 0.8), (540, 1100, 0.3)));
        Assert.True(played.ExitCode == 0, "exit " + played.ExitCode + ": " + string.Join(" | ", played.StderrLines));
        var end = File.ReadAllLines(rec)[^1];
        Assert.Contains("Stage : ", end);
        // A press went in (flag 1), whether or not the virtual server gave the window the focus (flag 8).
        Assert.Contains(File.ReadAllLines(rec), l => l.StartsWith("f ", StringComparison.Ordinal) &&
            (int.Parse(l.Split(' ')[6], System.Globalization.CultureInfo.InvariantCulture) & 1) != 0);

        var headless = GameProcess.Run(new[] { "--headless", "--verbose", "--replay", rec }, Isolated);
        Assert.True(headless.ExitCode == 0, "exit " + headless.ExitCode + ": " + string.Join(" | ", headless.StderrLines));
        Assert.Contains(headless.StderrLines, l => l.Contains("ended as recorded", StringComparison.Ordinal));

        var window = GameProcess.UnderXvfb("game --replay \"" + rec + "\"", Isolated);
        Assert.True(window.ExitCode == 0, "exit " + window.ExitCode + ": " + string.Join(" | ", window.StderrLines));
    }

    /// <summary>The lines with a fresh end line, as a recording that was made that way would have.</summary>
    private static string Resealed(List<string> lines)
    {
        var body = string.Concat(lines.Take(lines.Count - 1).Select(l => l + "\n"));
        var end = lines[^1].Split(' ', 4);
        var sum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(body)));
        return body + "end " + end[1] + " " + sum + " " + end[3] + "\n";
    }
}
