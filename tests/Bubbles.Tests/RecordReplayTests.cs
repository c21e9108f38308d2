/*
 * Exercises the game's record and replay options, mostly by running the executable as a child
 * process and checking its exit code and output. The usual path is to make a recording in the
 * test's temporary folder, alter its lines and hand it to --replay, with the player's folders
 * redirected into that same folder. A replay exits with 0 when it ends as recorded, 1 when it ends
 * differently, told on stdout, and 2 when the recording is refused, told on stderr. Edits meant to
 * get past the checksum go through Recordings.Resealed; edits aimed at the checksum are written
 * without it.
 */
using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.Storage;
using Bubbles.Replays;
using Bubbles.Scenes;
using Bubbles.Tests.Executable;
using Xunit;

namespace Bubbles.Tests;

/// <summary>--record and --replay, through the real executable.</summary>
public sealed class RecordReplayTests : TempFolders
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and may
    /// count what is in it.
    /// </summary>
    private readonly string dir;

    public RecordReplayTests() => dir = Temp();

    /// <summary>The player's own folders, empty, so that a test can see whether anything was written.</summary>
    private void Isolated(IDictionary<string, string?> e)
    {
        // Only the paths are set and no folder is made, so an entry named data, state or home in
        // dir shows that the game wrote there. A test that needs stored scores must create the
        // folder itself.
        e["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        e["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        e["HOME"] = Path.Combine(dir, "home");
    }

    /// <summary>
    /// The file is named after the scene, so a second recording of the same scene in one test would
    /// use the same path.
    /// </summary>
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
    public void A_monkeys_game_replays_headless_to_the_same_end_without_touching_the_stored_scores(string scene)
    {
        var rec = MonkeyRecording(scene);
        Directory.CreateDirectory(Path.Combine(dir, "data", "bubbles"));
        var prefs = Path.Combine(dir, "data", "bubbles", "prefs.json");
        // A known score is stored beforehand; the same text must be there after the replay, which
        // shows that the replay did not save over it.
        File.WriteAllText(prefs, "{\"RainingBubble\": 99}");

        var r = GameProcess.Run(new[] { "--headless", "--verbose", "--replay", rec }, Isolated);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        // The expected frame count is taken from the recording itself, so the message is checked
        // against what the file really holds.
        int frames = File.ReadLines(rec).Count(Recordings.IsFrame);
        Assert.Equal("bubbles: replay of \"" + rec + "\" ended as recorded (" + frames + " frames)\n", r.Stdout);
        Assert.Equal("{\"RainingBubble\": 99}", File.ReadAllText(prefs));
    }

    /// <summary>
    /// Pairs a way of altering the recording with words that the report must contain. Each kind
    /// needs its case in the switch of the test below; without one the recording would stay
    /// unaltered and replay to the same end.
    /// </summary>
    public static TheoryData<string, string> EndedDifferently => new()
    {
        // Every press and key taken out: the info panel never closes (the monkey's run may have
        // closed it or gone back to the menu from it: the first difference is a label or the scene).
        { "no-presses", "where the recording has \"" },
        // Exit pressed on the home page soon after the start: the run stops there.
        { "exit-pressed", "the run ended after 5 of 1500 frames" },
        // The same press in a run of six frames: the run stops one frame before the recording's end.
        { "one-frame-short", "the run ended after 5 of 6 frames" },
        // The recorded end state changed, checksum made anew: only the run itself can tell.
        { "other-end", "where the recording has \"label 9999\"" },
        { "end-shorter", "the replay ends with " },
    };

    [Theory]
    [MemberData(nameof(EndedDifferently))]
    public void A_replay_that_ends_differently_says_where_on_stdout_and_exits_one(string kind, string said)
    {
        // The two exit kinds need the Exit button, so they start from the menu; the others change
        // a game in Game_3.
        bool exit = kind is "exit-pressed" or "one-frame-short";
        var rec = MonkeyRecording(exit ? "MainMenu" : "Game_3", kind switch { "exit-pressed" => 1500, "one-frame-short" => 6, _ => 600 });
        var lines = File.ReadAllLines(rec).ToList();
        int first = lines.FindIndex(Recordings.IsFrame);
        switch (kind)
        {
            case "no-presses":
                // Keeps the first six fields of a frame, up to the pointer position, and replaces
                // the flags and whatever follows them with 8, the focus flag alone. The loop stops
                // at the first line after the frames.
                for (int i = first; Recordings.IsFrame(lines[i]); i++)
                    lines[i] = string.Join(' ', lines[i].Split(' ').Take(6)) + " 8";
                Assert.DoesNotContain("state label Tap the bubbles to pop them.", lines);   // the recorded run got past the panel
                break;
            // All five frames carry flag 8 for the focus. 11 is 8 + 2 + 1 for the press, 10 is 8 +
            // 2 for the hold and 12 is 8 + 4 for the release, so the run stops after frame 5.
            case "exit-pressed" or "one-frame-short":
                // The Exit button's middle, in the viewport's pixels from the bottom left: pressed, held, let go.
                for (int i = 0; i < 5; i++)
                    lines[first + i] = "f 0.016666668 540 960 270 75 " + new[] { 8, 8, 11, 10, 12 }[i];
                break;
            case "other-end":
                lines.Insert(lines.FindIndex(l => l.StartsWith("state ", StringComparison.Ordinal)) + 1, "state label 9999");
                break;
            case "end-shorter":
                // The last line is the checksum, so the one before it is the last line of the end
                // state. Without it the replay has one line more than the recording.
                lines.RemoveAt(lines.Count - 2);
                break;
        }
        // The new checksum lets the altered recording be played at all; with the old one it would
        // be refused with exit code 2 before any difference could show.
        File.WriteAllText(rec, Recordings.Resealed(lines));

        var r = GameProcess.Run(new[] { "--headless", "--replay", rec }, Isolated);

        Assert.Equal(1, r.ExitCode);
        Assert.Empty(r.StderrLines);
        Assert.StartsWith("bubbles: replay of \"" + rec + "\" ended differently: ", r.Stdout);
        Assert.True(r.Stdout.Contains(said, StringComparison.Ordinal), r.Stdout);
        Assert.Single(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_game_that_lost_the_focus_where_no_pause_answers_replays_unpaused_as_it_was_played()
    {
        // Recorded as --record records a game: from its load, the host's one sample a frame.
        var rec = Path.Combine(dir, "unfocused.rec");
        SceneCatalog.RegisterAll();
        var host = new HeadlessHost(31);
        Advertisement.Service = new HouseAdService(AdFill.Fill, HouseAdScene.Build);
        host.Load("Game_1");
        // The header must describe the host above: the same 31, scene and advert choice, and no
        // stored scores. A mismatch would start the replay from other conditions than the game
        // had.
        var writer = new RecordingWriter(new RecordingOutput(File.Create(rec), rec),
            new RecordingHeader(Recording.GameVersion, 31, "Game_1", ReplayFile.Options(AdFill.Fill), new Dictionary<string, int>()));
        GameLoop.Recorder = writer;
        try
        {
            var game = World.Current.FindOfType<GameModeController>()!;
            host.Frame(10);
            // The window loses the focus under the info panel, where the pause button does not answer,
            // and the game is started (a touch, the pad) with the focus still away: it plays on.
            host.Focus(false);
            host.Frame(10);
            host.ClickButton("infoClose_btn");
            host.Frame(120);
            // These three checks make sure that the recorded game really was running without the
            // focus, so that the replay has something to get wrong.
            Assert.False(game.infoPanel.ActiveSelf);
            Assert.False(game.pauseInterface.ActiveSelf);
            Assert.Equal(1f, Time.timeScale);
            // The end state is read while the world is still as the last frame left it, and it is
            // what the replay is compared with.
            Assert.True(writer.Finish(Recording.EndState(World.Current, PlayerPrefs.Store)));
        }
        finally
        {
            // The recorder and the advert service are static, so they are cleared even after a
            // failure; later tests would otherwise run with them still set.
            GameLoop.Recorder = null;
            writer.Dispose();
            Advertisement.Service = null;
        }

        // The replay's host has the focus; the game must not be told it was lost again each frame.
        var r = GameProcess.Run(new[] { "--headless", "--replay", rec }, Isolated);

        // 10 + 10 + 120 frames are run directly and the click on the close button takes 2 more,
        // which makes 142.
        Assert.Equal("bubbles: replay of \"" + rec + "\" ended as recorded (142 frames)\n", r.Stdout);
        Assert.Equal(0, r.ExitCode);
    }

    [Fact]
    public void Stored_keys_of_any_shape_round_trip_through_the_recordings_header()
    {
        var data = Path.Combine(dir, "data", "bubbles");
        Directory.CreateDirectory(data);
        // The keys hold what could upset a header of space-separated key=value items on one line:
        // a space, an equals sign, a line break, a tab, nothing at all, and text that looks like
        // an escape. ScorePick is an ordinary key beside them.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"a b\": 1, \"x=y\": 2, \"line\\nbreak\": 3, \"\": 4, \"%0041\": 5, \"tab\\there\": 6, \"ScorePick\": 7}");
        var rec = Path.Combine(dir, "odd.rec");

        var made = GameProcess.Run(new[] { "--headless", "--frames", "120", "--record", rec }, Isolated);
        Assert.True(made.ExitCode == 0, "exit " + made.ExitCode + ": " + string.Join(" | ", made.StderrLines));
        var replay = GameProcess.Run(new[] { "--headless", "--replay", rec }, Isolated);

        Assert.True(replay.ExitCode == 0, "exit " + replay.ExitCode + ": " + string.Join(" | ", replay.StderrLines) + " " + replay.Stdout);
        Assert.Contains("ended as recorded (120 frames)", replay.Stdout);
        // Two runs that agree would not prove that the keys survived, so the header is also read
        // directly and compared with what was stored.
        using var read = RecordingReader.Open(rec, Recording.GameVersion, out _)!;
        Assert.Equal(new Dictionary<string, int> { ["a b"] = 1, ["x=y"] = 2, ["line\nbreak"] = 3, [""] = 4, ["%0041"] = 5, ["tab\there"] = 6, ["ScorePick"] = 7 },
            read.Header.Prefs);
    }

    /// <summary>
    /// Pairs a kind of damage with words that the single line on stderr must contain. The kinds
    /// match the cases of the switch in the test below.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "another-build", "another build of the game" },
        { "another-format", "format \"" + (Recording.Format + 1) + "\"" },
        { "flipped-digit", "checksum" },
        { "cut-short", "cut short" },
        { "end-state-changed", "checksum" },
        { "checksum-changed", "checksum" },
        { "after-checksum", "more follows its checksum" },
        { "no-end", "cut short" },
        { "bad-frame", "damaged frame 3" },
        { "png", "not a Bubbles recording" },
        { "prefs-json", "not a Bubbles recording" },
        { "empty", "not a Bubbles recording" },
        { "folder", "not a regular file" },
        { "missing", "does not exist" },
        { "unknown-scene", "unknown scene \"Game_99\"" },
        { "unknown-ads", "options this game does not know: \"ads=sometimes\"" },
        { "no-options", "names no options" },
        { "damaged-start", "damaged header (start" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_recording_that_cannot_be_played_is_refused_in_one_line_and_nothing_is_written(string kind, string said)
    {
        var rec = MonkeyRecording("Game_1", 200);
        var text = File.ReadAllText(rec);
        var lines = File.ReadAllLines(rec).ToList();
        var bad = Path.Combine(dir, "bad.rec");
        switch (kind)
        {
            case "another-build": lines[1] = "game 0.9.0 build 0123"; File.WriteAllText(bad, Recordings.Resealed(lines)); break;
            case "another-format": lines[0] = "bubbles-recording " + (Recording.Format + 1); File.WriteAllLines(bad, lines); break;
            case "flipped-digit":
                // Skips the line break, the f and the space to reach the first digit of the frame
                // time. That 0 becomes 1, which still reads as a number, so only the checksum can
                // tell.
                int at = text.IndexOf("\nf 0.016666668 540 960 ", StringComparison.Ordinal) + 3;
                File.WriteAllText(bad, text[..at] + (text[at] == '1' ? '2' : '1') + text[(at + 1)..]);
                break;
            case "cut-short": File.WriteAllText(bad, text[..(text.Length * 2 / 3)]); break;
            case "end-state-changed":
                // The 13 characters searched for are skipped, so the X replaces the first letter
                // of the scene name and the length stays the same.
                int st = text.IndexOf("\nstate scene ", StringComparison.Ordinal) + 13;
                File.WriteAllText(bad, text[..st] + "X" + text[(st + 1)..]);
                break;
            case "checksum-changed":
                // The text ends with a line break, so ^2 is the last character of the checksum.
                // The swap always gives a different one: 0 becomes 1 and anything else becomes 0.
                File.WriteAllText(bad, text[..^2] + (text[^2] == '0' ? '1' : '0') + "\n");
                break;
            case "after-checksum": File.WriteAllText(bad, text + "f 0.016666668 540 960 1 1 8\n"); break;
            case "no-end": File.WriteAllLines(bad, lines.Take(lines.Count - 1)); break;
            // The frames start at index 7, right after the start line, so index 9 is frame 3, the
            // number that the message must name.
            case "bad-frame": lines[9] = "f 0.016 540 960 nan 3 0"; File.WriteAllText(bad, Recordings.Resealed(lines)); break;
            case "png": File.WriteAllBytes(bad, new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 0xff, 0xfe }); break;
            case "prefs-json": File.WriteAllText(bad, "{\"ScoreCollect\": 3}"); break;
            case "empty": File.WriteAllText(bad, ""); break;
            case "folder": Directory.CreateDirectory(bad); break;
            case "missing": break;
            case "unknown-scene": lines[3] = "scene Game_99"; File.WriteAllText(bad, Recordings.Resealed(lines)); break;
            case "unknown-ads": lines[4] = "options ads=sometimes"; File.WriteAllText(bad, Recordings.Resealed(lines)); break;
            case "no-options": lines[4] = "options"; File.WriteAllText(bad, Recordings.Resealed(lines)); break;
            case "damaged-start": lines[6] = "start clock=1"; File.WriteAllText(bad, Recordings.Resealed(lines)); break;
        }
        // Removes the good recording so that the count of entries at the end sees only the bad one
        // and anything the game wrote.
        File.Delete(rec);

        var r = GameProcess.Run(new[] { "--headless", "--replay", bad }, Isolated);

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.StderrLines);
        Assert.Contains(said, line);
        Assert.StartsWith("bubbles: --replay: ", line);
        Assert.Equal(kind == "missing" ? 0 : 1, Directory.GetFileSystemEntries(dir).Length);   // nothing beside the recording
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_refused_before_the_game_starts()
    {
        var r = GameProcess.Run(new[] { "--headless", "--frames", "5", "--record", Path.Combine(dir, "no", "such", "folder.rec") }, Isolated);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--record: cannot write", Assert.Single(r.StderrLines));
        // An empty folder shows that neither the missing parents nor a log or data folder was
        // made.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void A_disk_that_fills_costs_the_recording_with_one_warning_not_the_game()
    {
        // On Linux, /dev/full opens normally and fails each write as a full disk would, so the
        // trouble comes after the game has started. The single line on stderr stands for the whole
        // run of 3000 frames.
        var r = GameProcess.Run(new[] { "--headless", "--frames", "3000", "--record", "/dev/full" }, Isolated);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        var line = Assert.Single(r.StderrLines);
        Assert.Contains("the recording \"/dev/full\" could not be written (No space left on device); the game goes on", line);
        var log = Assert.Single(Directory.GetFiles(Path.Combine(dir, "state"), "*.log", SearchOption.AllDirectories));
        Assert.Contains("could not be written (No space left on device)", File.ReadAllText(log));
    }

    [Fact]
    public void A_recording_cut_short_by_a_kill_leaves_no_file_and_the_next_one_clears_what_it_left()
    {
        var rec = Path.Combine(dir, "cut.rec");
        // The frame count is far too high to finish in three seconds, and kill -9 cannot be
        // caught, so the game gets no chance to tidy up. The shell reports such an end as 128 + 9
        // = 137.
        var killed = GameProcess.InShell(
            "\"$BUBBLES_DOTNET\" \"$BUBBLES_DLL\" --headless --frames 100000000 --record \"" + rec + "\" & pid=$!; sleep 3; kill -9 $pid; wait $pid", Isolated);

        Assert.Equal(137, killed.ExitCode);
        Assert.False(File.Exists(rec));
        // The unfinished recording stays under a temporary name; the wanted name appears only for
        // a finished one, so a partial file is not mistaken for a whole one.
        Assert.Single(Directory.GetFiles(dir, "cut.rec.*.tmp"));

        var next = GameProcess.Run(new[] { "--headless", "--frames", "10", "--record", rec }, Isolated);

        Assert.Equal(0, next.ExitCode);
        Assert.Equal(new[] { rec }, Directory.GetFiles(dir, "cut.rec*"));
        Assert.Contains("scene MainMenu", Recordings.EndStateOf(rec));
    }

    [XvfbClicksFact]
    public void A_game_played_with_real_clicks_replays_the_same_headless_and_in_the_window()
    {
        var rec = Path.Combine(dir, "window.rec");
        // This run is not given Isolated, so --data-dir keeps its data inside the test's folder.
        var played = GameProcess.UnderXvfb(MenuWindowTests.Script(
            "--scene Game_1 --frames 300 --record \"" + rec + "\" --data-dir \"" + dir + "\"",
            (540, 1360, 0.8), (540, 1100, 0.3)));
        Assert.True(played.ExitCode == 0, "exit " + played.ExitCode + ": " + string.Join(" | ", played.StderrLines));
        Assert.Contains("Stage : ", Recordings.EndStateOf(rec));
        // A press went in (flag 1), whether or not the virtual server gave the window the focus (flag 8).
        Assert.Contains(File.ReadAllLines(rec), l => l.StartsWith("f ", StringComparison.Ordinal) &&
            (int.Parse(l.Split(' ')[6], System.Globalization.CultureInfo.InvariantCulture) & 1) != 0);

        var headless = GameProcess.Run(new[] { "--headless", "--verbose", "--replay", rec }, Isolated);
        Assert.True(headless.ExitCode == 0, "exit " + headless.ExitCode + ": " + string.Join(" | ", headless.StderrLines));
        Assert.Contains("ended as recorded", headless.Stdout);

        var window = GameProcess.UnderXvfb("game --replay \"" + rec + "\"", Isolated);
        Assert.True(window.ExitCode == 0, "exit " + window.ExitCode + ": " + string.Join(" | ", window.StderrLines));
    }

    [Fact]
    public void A_recording_rewritten_in_place_while_it_plays_stops_before_any_changed_frame_plays()
    {
        var rec = Path.Combine(dir, "menu.rec");
        var made = GameProcess.Run(new[] { "--headless", "--frames", "3000", "--record", rec, "--data-dir", Path.Combine(dir, "data") }, Isolated);
        Assert.True(made.ExitCode == 0, string.Join(" | ", made.StderrLines));
        // Open returns null when it refuses a file and puts the reason in problem, which the next
        // line shows if that happens.
        using var r = RecordingReader.Open(rec, Recording.GameVersion, out var problem)!;
        Assert.True(r != null, problem);
        // The reader is already 100 frames in when the file changes, so checks made on opening
        // cannot catch the change.
        for (int i = 0; i < 100; i++) Assert.True(r.TryNext(out _));

        // Same length, same file, a frame past 70 KB: the pointer moved where the checksum has it still.
        var bytes = File.ReadAllBytes(rec);
        // Finds the first line break at or after byte 70 000; the next byte starts a whole line.
        int at = Array.IndexOf(bytes, (byte)'\n', 70_000) + 1;
        var line = System.Text.Encoding.ASCII.GetString(bytes, at, Array.IndexOf(bytes, (byte)'\n', at) - at);
        Assert.EndsWith(" 0 0 8", line);
        // Counts the frames that lie before the changed line and adds one, which gives its number
        // counted from 1.
        int changedFrame = System.Text.Encoding.ASCII.GetString(bytes, 0, at).Split('\n').Count(Recordings.IsFrame) + 1;
        using (var inPlace = new FileStream(rec, FileMode.Open, FileAccess.Write))
        {
            // The line ends in "0 0 8", five characters, so this is the pointer's x. Writing one
            // byte over it turns 0 into 7 without moving anything else.
            inPlace.Position = at + line.Length - 5;
            inPlace.WriteByte((byte)'7');
        }

        int played = 100;
        while (r.TryNext(out var f))
        {
            played++;
            Assert.NotEqual(7f, f.Mouse.X);
        }
        // The reader may stop well before the changed frame, since it need not hand out all the
        // frames ahead of it, but it must not reach it.
        Assert.InRange(played, 100, changedFrame - 1);
    }
}
