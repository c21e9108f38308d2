using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Menu;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Bubbles.Replays;
using Bubbles.Scenes;
using Bubbles.Scenes.Pictures;
using Bubbles.Tests.Executable;
using Bubbles.Tests.Menu;
using Xunit;

namespace Bubbles.Tests.Replays;

/// <summary>
/// Best runs through whole headless games: kept when a game sets a new best, watched from the
/// Scores page, and what the page shows for runs it cannot play.
/// </summary>
public sealed class BestRunTests : TempFolders
{
    private readonly string data;
    private readonly HeadlessHost host;

    public BestRunTests()
    {
        data = Temp();
        host = MenuWithBestRuns(data);
    }

    /// <summary>The menu headless, as the game starts it: scores and best runs kept in the folder.</summary>
    internal static HeadlessHost MenuWithBestRuns(string data)
    {
        SceneCatalog.RegisterAll();
        var host = new HeadlessHost(5, PrefsStore.Open(data));
        Advertisement.Service = new HouseAdService(AdFill.Fill, HouseAdScene.Build);
        BestRuns.Start(data, offered: true);
        host.Load(SceneCatalog.FirstScene);
        host.Frame();
        return host;
    }

    /// <summary>A folder with a best run of Pick, for a window to watch.</summary>
    internal static void KeepAPickRun(string data)
    {
        try
        {
            PlayPickAndGiveUp(MenuWithBestRuns(data));
        }
        finally
        {
            BestRuns.Stop();
        }
    }

    /// <summary>
    /// A folder with a best run of each of these modes (1 to 6): each played from the menu, its
    /// left alone or its bubble placed mid-screen, until its first stage is lost, then given up.
    /// </summary>
    internal static void KeepRunsOf(string data, params int[] modes)
    {
        try
        {
            var host = MenuWithBestRuns(data);
            foreach (var mode in modes)
            {
                host.ClickButton("play_btn");
                host.Frame(2);
                host.ClickButton("mode" + mode + "_btn");
                host.Frame(3);
                Assert.Equal("Game_" + mode, World.Current.ActiveSceneName);
                host.ClickButton("infoClose_btn");
                host.Frame(30);
                if (mode is 2 or 4 or 5)
                {
                    // A bubble placed mid-screen: it meets a bubble, or is let go too soon.
                    var middle = HeadlessHost.CanvasToScreen(new Vector2(540, 960));
                    host.MouseDown(middle);
                    host.Frame(20);
                    host.MouseUp(middle);
                }
                for (int i = 0; i < 60 * 60 && !host.Shows("Give up"); i++) host.Frame();
                Assert.True(host.Shows("Give up"), "Game_" + mode + " was not lost");
                host.ClickButton("giveUp_btn");
                host.Frame(3);
                Assert.True(File.Exists(Path.Combine(data, "best-Game_" + mode + ".rec")), "no best run of Game_" + mode);
            }
        }
        finally
        {
            BestRuns.Stop();
        }
    }

    public override void Dispose()
    {
        BestRuns.Stop();
        base.Dispose();
    }

    private string BestOfPick => Path.Combine(data, "best-Game_3.rec");

    /// <summary>Pick from the menu, left alone until the stage is lost, then given up: the game ends on the menu.</summary>
    private void PlayPickAndGiveUp() => PlayPickAndGiveUp(host);

    private static void PlayPickAndGiveUp(HeadlessHost host)
    {
        PlayPickToItsGameOver(host);
        host.ClickButton("giveUp_btn");
        host.Frame(3);
        Assert.Equal(SceneCatalog.FirstScene, World.Current.ActiveSceneName);
    }

    /// <summary>Pick from the menu, left alone until the stage is lost and the game-over card shows; a stall of that many seconds as the stage begins.</summary>
    private static void PlayPickToItsGameOver(HeadlessHost host, float stall = 0)
    {
        host.ClickButton("play_btn");
        host.Frame(2);
        host.ClickButton("mode3_btn");
        host.Frame(3);
        Assert.Equal("Game_3", World.Current.ActiveSceneName);
        host.ClickButton("infoClose_btn");
        if (stall > 0)
        {
            host.Frame();
            var step = host.Step;
            host.Step = stall;
            host.Frame();
            host.Step = step;
        }
        for (int i = 0; i < 60 * 60 && !host.Shows("Give up"); i++) host.Frame();
        Assert.True(host.Shows("Give up"));
    }

    private static Button Watch(int mode) => MainMenu_ctr.Instance!.watch_buttons[mode - 1];

    private void OpenScores()
    {
        host.ClickButton("scores_btn");
        host.Frame(2);
    }

    [Fact]
    public void A_new_best_keeps_the_game_as_the_best_run_and_a_game_without_one_leaves_it()
    {
        PlayPickAndGiveUp();

        Assert.Equal(1, PlayerPrefs.GetInt("ScorePick", 0));
        Assert.True(File.Exists(BestOfPick));
        var kept = File.ReadAllBytes(BestOfPick);
        using (var r = RecordingReader.Open(BestOfPick, Recording.GameVersion, out var problem))
        {
            Assert.True(r != null, problem);
            Assert.Equal("Game_3", r!.Header.Scene);
            Assert.Contains("pref ScorePick=1", r.EndState);
            Assert.StartsWith("scene MainMenu", r.EndState);
        }

        PlayPickAndGiveUp();   // stage 1 again: no new best

        Assert.Equal(kept, File.ReadAllBytes(BestOfPick));
        Assert.Equal(new[] { BestOfPick }, Directory.GetFiles(data, "best-*"));
    }

    [Fact]
    public void A_first_start_on_a_data_folder_not_yet_made_keeps_its_best_run()
    {
        BestRuns.Stop();
        var fresh = Path.Combine(Temp(), "never", "made");
        var first = MenuWithBestRuns(fresh);

        PlayPickAndGiveUp(first);

        Assert.Equal(1, PlayerPrefs.GetInt("ScorePick", 0));
        var best = Path.Combine(fresh, "best-Game_3.rec");
        Assert.True(File.Exists(best), "no best run beside " + string.Join(", ", Directory.GetFiles(fresh)));
        Assert.Contains("pref ScorePick=1", Recordings.EndStateOf(best));
    }

    [Fact]
    public void A_new_best_is_kept_when_the_game_stops_on_its_game_over_card()
    {
        PlayPickToItsGameOver(host);
        Assert.Equal(1, PlayerPrefs.GetInt("ScorePick", 0));

        BestRuns.Stop();   // as the game does when its window closes here

        Assert.True(File.Exists(BestOfPick));
        Assert.StartsWith("scene Game_3", Recordings.EndStateOf(BestOfPick));
        var r = GameProcess.Run(new[] { "--headless", "--replay", BestOfPick });
        Assert.True(r.ExitCode == 0, r.Stdout + string.Join(" | ", r.StderrLines));
        Assert.Contains("ended as recorded", r.Stdout);
    }

    [Fact]
    public void A_new_best_is_stored_with_its_run_when_the_game_over_card_shows()
    {
        PlayPickToItsGameOver(host);

        // Before the game ends: a kill here must not leave the new score beside the old run.
        Assert.Equal(1, PrefsStore.Open(data).GetInt("ScorePick"));
        Assert.True(File.Exists(BestOfPick), "the score was stored without its run");
        var end = Recordings.EndStateOf(BestOfPick);
        Assert.StartsWith("scene Game_3", end);
        Assert.Contains("pref ScorePick=1", end);
        Assert.Empty(Directory.GetFiles(data, "*.pending"));
        var r = GameProcess.Run(new[] { "--headless", "--replay", BestOfPick });
        Assert.True(r.ExitCode == 0, r.Stdout + string.Join(" | ", r.StderrLines));

        host.ClickButton("giveUp_btn");
        host.Frame(3);
        Assert.StartsWith("scene MainMenu", Recordings.EndStateOf(BestOfPick));   // made whole with the game
    }

    [Fact]
    public void A_better_score_another_game_stored_meanwhile_keeps_its_run()
    {
        var theirs = "their run";
        host.ClickButton("play_btn");
        host.Frame(2);
        host.ClickButton("mode3_btn");
        host.Frame(3);
        // Another game on the folder stores a better Pick, with its run, while this one plays.
        PrefsStore.Open(data).RaiseInt("ScorePick", 5);
        File.WriteAllText(BestOfPick, theirs);
        host.ClickButton("infoClose_btn");
        for (int i = 0; i < 60 * 60 && !host.Shows("Give up"); i++) host.Frame();
        host.ClickButton("giveUp_btn");
        host.Frame(3);

        Assert.Equal(5, PrefsStore.Open(data).GetInt("ScorePick"));
        Assert.Equal(theirs, File.ReadAllText(BestOfPick));
        Assert.Equal(new[] { BestOfPick }, Directory.GetFiles(data, "best-*"));
    }

    /// <summary>What a game killed between storing its score and putting its run in place leaves, met by the next start.</summary>
    [Theory]
    [InlineData(1, true)]    // the score was stored: the run goes in place
    [InlineData(2, false)]   // killed before the score: the old pair stays
    public void A_pending_run_a_killed_game_left_is_put_in_place_only_beside_its_score(int pendingScore, bool inPlace)
    {
        PlayPickAndGiveUp();
        BestRuns.Stop();
        var old = File.ReadAllBytes(BestOfPick);
        var pending = BestOfPick + "." + pendingScore + ".pending";
        File.WriteAllText(pending, "the pending run");

        BestRuns.Start(data, offered: true);

        Assert.Equal(1, PlayerPrefs.GetInt("ScorePick", 0));
        Assert.False(File.Exists(pending));
        if (inPlace) Assert.Equal("the pending run", File.ReadAllText(BestOfPick));
        else Assert.Equal(old, File.ReadAllBytes(BestOfPick));
    }

    [Fact]
    public void A_best_run_replays_on_its_own_to_the_same_end()
    {
        PlayPickAndGiveUp();
        var end = Recordings.EndStateOf(BestOfPick);

        var r = GameProcess.Run(new[] { "--headless", "--replay", BestOfPick });

        Assert.True(r.ExitCode == 0, r.Stdout + string.Join(" | ", r.StderrLines));
        Assert.Contains("ended as recorded", r.Stdout);
        Assert.Contains("pref ScorePick=1", end);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Watching_from_the_scores_page_plays_the_run_to_its_end_and_comes_back_changing_nothing(int speed)
    {
        PlayPickAndGiveUp();
        var recorded = Recordings.EndStateOf(BestOfPick);
        var kept = File.ReadAllBytes(BestOfPick);
        var prefs = File.ReadAllBytes(Path.Combine(data, PrefsStore.FileName));
        OpenScores();
        Assert.True(Watch(3).interactable && Watch(3).gameObject.activeInHierarchy);
        Assert.False(Watch(1).gameObject.activeInHierarchy);   // no run of Collect yet

        host.ClickButton("watch_3_btn");
        host.Frame(2);
        Assert.True(Watching.Active);
        Assert.True(host.Shows("Replay"));
        Assert.Equal("Game_3", World.Current.ActiveSceneName);
        if (speed == 4) host.Press(Key.Four);
        int frames = 0;
        while (Watching.Active && frames < 60 * 120) { host.Frame(); frames++; }

        Assert.False(Watching.Active);
        Assert.Equal(recorded, Watching.LastEndState);
        Assert.StartsWith("ended as recorded", Watching.LastVerdict);
        host.Frame(2);
        Assert.True(MainMenu_ctr.Instance!.gameScores_interface.activeInHierarchy, "not back on the scores page");
        Assert.False(host.Shows("Replay"));
        Assert.Equal(kept, File.ReadAllBytes(BestOfPick));
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(data, PrefsStore.FileName)));
        Assert.Equal(1, PlayerPrefs.GetInt("ScorePick", 0));
        if (speed == 4) Assert.True(frames < 1000, frames + " frames of the host for the run");
    }

    /// <summary>The ways a run being watched is left, each from the scores page it was started on.</summary>
    public static TheoryData<string> WaysOut => new()
    {
        "Esc behind its how-to panel",   // the run's clock is stopped there
        "Back clicked",
        "B on a gamepad",
        "played to its end",
        "Watch pressed again inside it", // refused: the run plays on to its end
    };

    /// <summary>
    /// Since the run was kept the player switched music and effects off and set a best in
    /// Collect: the run plays in its own copies of all that, and whichever way it is left, the
    /// menu comes back as the player left it, its clock running.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Leaving_a_watched_run_gives_back_the_players_scores_clock_sound_switches_and_adverts(string way)
    {
        PlayPickAndGiveUp();
        host.ClickButton("config_btn");
        host.ClickButton("music_btn");
        host.ClickButton("sfx_btn");
        host.ClickButton("back_btn");
        PlayerPrefs.SetInt("ScoreCollect", 7);
        var ads = Advertisement.Service;
        OpenScores();

        host.ClickButton("watch_3_btn");
        host.Frame(2);
        Assert.True(Watching.Active);
        Assert.True(host.Shows("Replay"));
        switch (way)
        {
            case "Esc behind its how-to panel":
                host.Press(Key.Escape);
                break;
            case "Back clicked":
                host.Click(HeadlessHost.CanvasToScreen(GameObject.Find("watch_back")!.GetComponent<Image>()!.CanvasCenter));
                break;
            case "B on a gamepad":
                host.PadConnected(true);
                host.PadTap(PadButtons.B);
                break;
            case "Watch pressed again inside it":
                host.Frame(30);
                Watching.Request(ModeTable.Pick);   // what a Watch button does
                break;
        }
        if (way is "Esc behind its how-to panel" or "Back clicked" or "B on a gamepad")
        {
            host.Frame(2);
            Assert.False(Watching.Active, "still watching after " + way);
            Assert.StartsWith("ended differently: the run ended after ", Watching.LastVerdict);
        }
        for (int frames = 0; Watching.Active && frames < 60 * 120; frames++) host.Frame();
        Assert.False(Watching.Active);
        if (way is "played to its end" or "Watch pressed again inside it")
            Assert.StartsWith("ended as recorded", Watching.LastVerdict);
        host.Frame(2);

        // The scores page, with the player's scores.
        var menu = MainMenu_ctr.Instance!;
        Assert.True(menu.gameScores_interface.activeInHierarchy, "not back on the scores page");
        Assert.False(host.Shows("Replay"));
        Assert.Equal("7", menu.score_collect_text.text);
        Assert.Equal("1", menu.score_pick_text.text);
        // The menu's clock runs: its background bubbles come up one by one and rise.
        var discs = menu.bubblesAnimations;
        var at = discs.Select(d => d.transform.position).ToArray();
        host.Frame(60);
        Assert.True(discs.Where((d, i) => d.activeInHierarchy && Vector3.Distance(at[i], d.transform.position) > 0.05f).Any(),
            "the menu's bubbles stand still");
        // Music and effects stay off: no menu music, a press makes no sound.
        Assert.Equal(0, MenuFixture.LoopsPlaying(Sounds.MenuMusic));
        int sounds = host.Sounds.Count;
        host.ClickButton("back_btn");
        Assert.Equal(sounds, host.Sounds.Count);
        host.ClickButton("config_btn");
        Assert.Same(Art.MusicOff, GameObject.Find("music_btn")!.GetComponent<Image>()!.sprite);
        Assert.Same(Art.SfxOff, GameObject.Find("sfx_btn")!.GetComponent<Image>()!.sprite);
        // The player's own advert service, and a score set now is stored.
        Assert.Same(ads, Advertisement.Service);
        PlayerPrefs.SetInt("ScoreAvoid", 4);
        Assert.Contains("\"ScoreAvoid\":4", File.ReadAllText(Path.Combine(data, PrefsStore.FileName)).Replace(" ", ""));
    }

    /// <summary>The bar's speed button, keys and the gamepad's A, and what the bar shows after each.</summary>
    public static TheoryData<string, int> SpeedChanges => new()
    {
        { "key 2", 2 },
        { "key 4", 4 },
        { "key 4, then 1", 1 },
        { "speed clicked", 2 },
        { "speed clicked twice", 4 },
        { "A on a gamepad three times: round to 1×", 1 },
    };

    [Theory]
    [MemberData(nameof(SpeedChanges))]
    public void The_replay_bars_speed_button_keys_and_gamepad_set_the_speed_it_shows(string change, int speed)
    {
        PlayPickAndGiveUp();
        OpenScores();
        host.ClickButton("watch_3_btn");
        host.Frame(2);
        Assert.True(host.Shows("1×"));
        var button = HeadlessHost.CanvasToScreen(GameObject.Find("watch_speed")!.GetComponent<Image>()!.CanvasCenter);
        switch (change)
        {
            case "key 2": host.Press(Key.Two); host.Frame(); break;
            case "key 4": host.Press(Key.Four); host.Frame(); break;
            case "key 4, then 1": host.Press(Key.Four); host.Frame(); host.Press(Key.One); host.Frame(); break;
            case "speed clicked": host.Click(button); break;
            case "speed clicked twice": host.Click(button); host.Click(button); break;
            default:
                host.PadConnected(true);
                for (int i = 0; i < 3; i++) host.PadTap(PadButtons.A);
                break;
        }

        Assert.True(Watching.Active);
        Assert.Equal(speed, Watching.Speed);
        Assert.True(host.Shows(speed + "×"), string.Join(", ", host.VisibleTexts()));
        // Still watching the same run: it plays to its end as recorded.
        for (int frames = 0; Watching.Active && frames < 60 * 120; frames++) host.Frame();
        Assert.StartsWith("ended as recorded", Watching.LastVerdict);
    }

    /// <summary>
    /// A best run edited to go on past its game's end: its extra frames press Exit on the menu
    /// the game has ended on. The run stops where its game ends; the game plays on.
    /// </summary>
    [Fact]
    public void A_watched_run_ends_with_its_game_whatever_frames_its_file_holds_beyond()
    {
        PlayPickAndGiveUp();
        var lines = File.ReadAllLines(BestOfPick).ToList();
        int frames = lines.Count(Recordings.IsFrame);
        // Exit's middle on the home page, in the viewport's pixels from the bottom left: pressed, held, let go.
        lines.InsertRange(lines.FindLastIndex(Recordings.IsFrame) + 1,
            new[] { 8, 8, 11, 10, 12, 8 }.Select(b => "f 0.016666668 540 960 270 120 " + b));
        lines[lines.FindIndex(l => l.StartsWith("end ", StringComparison.Ordinal))] = "end " + (frames + 6);
        File.WriteAllText(BestOfPick, Recordings.Resealed(lines));
        var prefs = File.ReadAllBytes(Path.Combine(data, PrefsStore.FileName));
        OpenScores();

        host.ClickButton("watch_3_btn");
        host.Frame(2);
        Assert.True(Watching.Active);
        host.Press(Key.Four);
        for (int i = 0; Watching.Active && i < 60 * 120; i++) host.Frame();
        host.Frame(2);

        Assert.False(host.Quit, "the run's extra frames pressed Exit on the real menu");
        Assert.Equal("ended differently: the run ended after " + frames + " of " + (frames + 6) + " frames", Watching.LastVerdict);
        Assert.True(MainMenu_ctr.Instance!.gameScores_interface.activeInHierarchy, "not back on the scores page");
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(data, PrefsStore.FileName)));
        Assert.Equal(1, PlayerPrefs.GetInt("ScorePick", 0));
    }

    [Fact]
    public void Esc_leaves_a_run_being_watched_for_the_scores_page()
    {
        PlayPickAndGiveUp();
        OpenScores();
        WatchPickThenEsc(30);
        Assert.True(MainMenu_ctr.Instance!.gameScores_interface.activeInHierarchy);
        Assert.Equal(1, PlayerPrefs.GetInt("ScorePick", 0));
    }

    /// <summary>A best run of Pick kept, the scores page open, and the focus moved by the step onto its Watch button.</summary>
    private void FocusPicksWatchButton(Action step)
    {
        PlayPickAndGiveUp();
        OpenScores();
        for (int i = 0; i < 6 && UiFocus.Shown?.name != "watch_3_btn"; i++)
        {
            step();
            host.Frame();
        }
        Assert.Equal("watch_3_btn", UiFocus.Shown?.name);
    }

    /// <summary>The run's own pad drives its frames; the viewer's pad still works the bar.</summary>
    [Fact]
    public void A_gamepad_watches_from_the_scores_page_A_changes_the_speed_and_B_goes_back()
    {
        FocusPicksWatchButton(() =>
        {
            host.PadConnected(true);
            host.PadTap(PadButtons.Down);
        });
        host.PadHold(PadButtons.A);
        host.Frame(2);
        Assert.True(Watching.Active);
        Assert.Equal(1, Watching.Speed);   // the A that pressed Watch, still held, is not a new press
        host.PadRelease(PadButtons.A);
        host.Frame();

        host.PadTap(PadButtons.A);
        host.Frame();
        Assert.Equal(2, Watching.Speed);
        Assert.True(host.Shows("2×"));

        host.PadTap(PadButtons.B);
        host.Frame(3);
        Assert.False(Watching.Active);
        Assert.True(MainMenu_ctr.Instance!.gameScores_interface.activeInHierarchy);
    }

    [Theory]
    [InlineData("Tab", "Enter")]
    [InlineData("Right", "Space")]
    public void In_a_watched_run_the_ring_reaches_the_speed_and_Back_and_the_Scores_page_has_it_again(string move, string press)
    {
        Key K(string name) => name switch { "Tab" => Key.Tab, "Right" => Key.Right, "Enter" => Key.Enter, _ => Key.Space };
        FocusPicksWatchButton(() => host.Press(Key.Tab));
        host.Press(Key.Enter);
        host.Frame(2);
        Assert.True(Watching.Active);
        Assert.Equal("watch_speed", SideRing.On?.name);   // the ring came with the keys that pressed Watch

        host.Press(K(press));
        host.Frame();
        Assert.Equal(2, Watching.Speed);
        Assert.True(host.Shows("2×"));
        host.Press(K(press));
        host.Frame();
        Assert.Equal(4, Watching.Speed);

        host.Press(K(move));
        host.Frame();
        Assert.Equal("watch_back", SideRing.On?.name);
        host.Press(K(press));
        host.Frame(3);

        Assert.False(Watching.Active);
        Assert.Null(SideRing.On);
        Assert.True(MainMenu_ctr.Instance!.gameScores_interface.activeInHierarchy);
        Assert.Equal("watch_3_btn", host.Focused);   // the ring again, on the run just watched
    }

    [Fact]
    public void A_viewer_who_moves_the_mouse_gets_no_ring_on_the_bar_nor_back_on_the_Scores_page()
    {
        FocusPicksWatchButton(() => host.Press(Key.Tab));
        host.Press(Key.Enter);
        host.Frame(2);
        host.MouseMove(new System.Numerics.Vector2(100, 300));
        host.Frame();
        Assert.Null(SideRing.On);
        host.Press(Key.Escape);
        host.Frame(3);
        Assert.False(Watching.Active);
        Assert.Null(host.Focused);
    }

    [Fact]
    public void The_runs_pointer_is_drawn_as_a_pointer_ring_and_the_tag_has_no_button_plate()
    {
        PlayPickAndGiveUp();
        OpenScores();
        host.ClickButton("watch_3_btn");
        host.Frame(30);
        Assert.True(Watching.Active);

        var marks = PointerMark.All.Where(m => m.Visible).ToList();
        var mark = Assert.Single(marks);   // the run's mouse, drawn as the play pointer is
        Assert.Equal(Input.mousePosition, mark.Position);
        var images = new List<Image>();
        World.Current.CollectAll(images);
        var tag = World.Current.Find("watch_tag_text")!.GetComponent<Text>()!;
        // Nothing under the word the size of a button: only the small dot beside it.
        Assert.DoesNotContain(images, i => i.isActiveAndEnabled && i.name != "watch_bar" && i.Contains(tag.CanvasCenter));

        host.Press(Key.Escape);
        host.Frame(3);
        Assert.DoesNotContain(PointerMark.All, m => m.Visible);
    }

    [Fact]
    public void The_keys_reach_a_Watch_button_and_press_it()
    {
        FocusPicksWatchButton(() => host.Press(Key.Tab));
        host.Press(Key.Enter);
        host.Frame(2);

        Assert.True(Watching.Active);
        host.Press(Key.Escape);
        host.Frame(3);
        Assert.False(Watching.Active);
    }

    [Fact]
    public void A_run_of_another_build_greys_its_button_with_a_note_and_a_damaged_one_is_set_aside()
    {
        PlayPickAndGiveUp();
        var lines = File.ReadAllLines(BestOfPick).ToList();
        lines[1] = "game 0.9.0 build 0123";
        File.WriteAllText(Path.Combine(data, "best-Game_1.rec"), Recordings.Resealed(lines));
        var damaged = File.ReadAllText(BestOfPick);
        int at = damaged.IndexOf("\nf ", StringComparison.Ordinal) + 3;
        File.WriteAllText(Path.Combine(data, "best-Game_2.rec"), damaged[..at] + "9" + damaged[(at + 1)..]);
        host.LogLines.Clear();

        OpenScores();

        var other = Watch(1);
        Assert.True(other.gameObject.activeInHierarchy);
        Assert.False(other.interactable);
        Assert.True(GameObject.Find("watch_1_note")!.activeInHierarchy);
        Assert.Contains("recorded by another version", host.VisibleTexts());
        Assert.False(Watch(2).gameObject.activeInHierarchy);
        Assert.False(File.Exists(Path.Combine(data, "best-Game_2.rec")));
        Assert.Single(Directory.GetFiles(data, "best-Game_2.rec.corrupt-*"));
        var warning = Assert.Single(host.LogLines, l => l.level == LogLevel.Warning);
        Assert.Contains("best run of Avoid", warning.text);
        Assert.True(Watch(3).interactable);
        Assert.Equal(1, PlayerPrefs.GetInt("ScorePick", 0));
    }

    [Fact]
    public void A_damaged_best_run_in_a_long_folder_is_named_whole_where_it_is_kept()
    {
        BestRuns.Stop();
        var deep = Path.Combine(Temp(), "a folder whose name alone is longer than sixty characters, as in AppData");
        var game = MenuWithBestRuns(deep);
        PlayPickAndGiveUp(game);
        var best = Path.Combine(deep, "best-Game_3.rec");
        var text = File.ReadAllText(best);
        int at = text.IndexOf("\nf ", StringComparison.Ordinal) + 3;
        File.WriteAllText(best, text[..at] + "9" + text[(at + 1)..]);
        game.LogLines.Clear();

        game.ClickButton("scores_btn");
        game.Frame(2);

        var warning = Assert.Single(game.LogLines, l => l.level == LogLevel.Warning).text;
        var aside = Assert.Single(Directory.GetFiles(deep, "best-Game_3.rec.corrupt-*"));
        Assert.Contains("\"" + best + "\"", warning);
        Assert.Contains("kept as \"" + aside + "\"", warning);
    }

    [Fact]
    public void A_folder_where_a_best_run_should_be_costs_one_warning_that_says_so()
    {
        PlayPickAndGiveUp();
        File.Delete(BestOfPick);
        Directory.CreateDirectory(BestOfPick);
        host.LogLines.Clear();

        for (int visit = 0; visit < 3; visit++)
        {
            OpenScores();
            Assert.False(Watch(3).gameObject.activeInHierarchy);
            host.ClickButton("back_btn");
            host.Frame(2);
        }

        var warning = Assert.Single(host.LogLines, l => l.level == LogLevel.Warning).text;
        Assert.Contains("is a folder", warning);
        Assert.DoesNotContain("no file can be made there", warning);
        Assert.True(Directory.Exists(BestOfPick), "the folder is left as it is");
    }

    [Fact]
    public void The_sound_switches_are_not_stored_and_the_docs_say_only_what_prefs_json_holds()
    {
        PlayPickAndGiveUp();
        host.ClickButton("config_btn");
        host.Frame(2);
        host.ClickButton("music_btn");
        host.ClickButton("sfx_btn");
        host.Frame(2);

        Assert.Equal(new[] { "ScorePick" }, PrefsStore.Open(data).All.Keys);
        var files = File.ReadAllText(Path.Combine(Repo.Root, "docs", "playing.md"));
        var prefs = files[files.IndexOf("- `prefs.json`", StringComparison.Ordinal)..];
        Assert.DoesNotContain("sound", prefs[..prefs.IndexOf("\n- ", StringComparison.Ordinal)]);
    }

    /// <summary>Broken headers of a kept run of Pick, each line resealed so that only its sense is wrong.</summary>
    public static TheoryData<string, int, string, string?> BrokenHeaders => new()
    {
        // The line at the index becomes the first ("" drops it, "=" leaves it); what the page shows; what the log says.
        { "options ads=sometimes", 4, "greyed", "options this game does not know: \"ads=sometimes\"" },
        { "options", 4, "greyed", "names no options" },
        { "options ads=fill music=off", 4, "greyed", "options this game does not know" },
        { "options ads=", 4, "greyed", "options this game does not know" },
        { "scene Game_1", 3, "greyed", "opens the scene \"Game_1\", not \"Game_3\"" },
        { "start", 6, "greyed", "has no start" },
        { "start clock=1", 6, "greyed", "damaged header (start" },
        { "", 4, "set aside", "damaged header" },
        // The control: resealed as it was, the run still plays to its recorded end.
        { "=", 4, "plays", null },
    };

    [Theory]
    [MemberData(nameof(BrokenHeaders))]
    public void A_best_run_whose_header_cannot_be_played_is_never_offered_as_watchable(string line, int index, string page, string? logged)
    {
        PlayPickAndGiveUp();
        var lines = File.ReadAllLines(BestOfPick).ToList();
        if (line == "") lines.RemoveAt(index);
        else if (line != "=") lines[index] = line;
        File.WriteAllText(BestOfPick, Recordings.Resealed(lines));
        var recorded = page == "plays" ? Recordings.EndStateOf(BestOfPick) : null;
        host.LogLines.Clear();

        OpenScores();

        var watch = Watch(3);
        var note = MainMenu_ctr.Instance!.watch_notes[2].gameObject;
        if (logged != null)
        {
            var warning = Assert.Single(host.LogLines, l => l.level == LogLevel.Warning);
            Assert.Contains("best run of Pick", warning.text);
            Assert.Contains(logged, warning.text);
        }
        switch (page)
        {
            case "greyed":
                Assert.True(watch.gameObject.activeInHierarchy);
                Assert.False(watch.interactable);
                Assert.True(note.activeInHierarchy);
                Assert.Contains(MainMenu_ctr.NotPlayableNote, host.VisibleTexts());
                Assert.True(File.Exists(BestOfPick), "an intact run is kept until a new best replaces it");
                break;
            case "set aside":
                Assert.False(watch.gameObject.activeInHierarchy);
                Assert.False(File.Exists(BestOfPick));
                break;
            case "plays":
                Assert.DoesNotContain(host.LogLines, l => l.level == LogLevel.Warning);
                Assert.True(watch.interactable && watch.gameObject.activeInHierarchy);
                Assert.False(note.activeInHierarchy);
                break;
        }

        // Whatever the page shows, a press where the button is starts a run only where it is offered.
        if (watch.gameObject.activeInHierarchy) host.ClickButton("watch_3_btn");
        host.Frame(2);
        Assert.Equal(page == "plays", Watching.Active);
        if (page != "plays")
        {
            Assert.True(MainMenu_ctr.Instance!.gameScores_interface.activeInHierarchy);
            return;
        }
        for (int frames = 0; Watching.Active && frames < 60 * 120; frames++) host.Frame();
        Assert.False(Watching.Active);
        Assert.StartsWith("ended as recorded", Watching.LastVerdict);
        Assert.Equal(recorded, Watching.LastEndState);
        host.Frame(2);
        Assert.True(MainMenu_ctr.Instance!.gameScores_interface.activeInHierarchy, "not back on the scores page");
    }

    [Fact]
    public void A_best_run_that_became_unplayable_after_the_page_opened_greys_at_the_press()
    {
        PlayPickAndGiveUp();
        OpenScores();
        Assert.True(Watch(3).interactable);
        var lines = File.ReadAllLines(BestOfPick).ToList();
        lines[4] = "options ads=sometimes";
        File.WriteAllText(BestOfPick, Recordings.Resealed(lines));
        host.LogLines.Clear();

        host.ClickButton("watch_3_btn");
        host.Frame(2);

        Assert.False(Watching.Active);
        Assert.True(MainMenu_ctr.Instance!.gameScores_interface.activeInHierarchy);
        Assert.True(Watch(3).gameObject.activeInHierarchy);
        Assert.False(Watch(3).interactable);
        Assert.Contains(MainMenu_ctr.NotPlayableNote, host.VisibleTexts());
        var warning = Assert.Single(host.LogLines, l => l.level == LogLevel.Warning);
        Assert.Contains("cannot be watched", warning.text);
    }

    /// <summary>A process stopped for two hours (Ctrl+Z) gives the next frame a step no recording line can hold.</summary>
    [Fact]
    public void A_game_stopped_for_hours_midway_is_kept_as_a_run_that_plays()
    {
        PlayPickToItsGameOver(host, stall: 2 * 3600);
        host.ClickButton("giveUp_btn");
        host.Frame(3);
        OpenScores();
        Assert.True(Watch(3).interactable);

        host.ClickButton("watch_3_btn");
        host.Frame(2);

        Assert.True(Watching.Active);
        for (int frames = 0; Watching.Active && frames < 60 * 120; frames++) host.Frame();
        Assert.StartsWith("ended as recorded", Watching.LastVerdict);
        Assert.True(File.Exists(BestOfPick));
    }

    /// <summary>A stored value whose key is longer than a recording's line (a prefs.json made by hand) makes a header the reader refuses.</summary>
    [Fact]
    public void A_game_whose_recording_could_not_be_read_back_is_not_kept_and_the_last_best_run_stays()
    {
        PlayPickAndGiveUp();
        var kept = File.ReadAllBytes(BestOfPick);
        PlayerPrefs.SetInt(new string('k', Recording.MaxLine + 1), 1);
        PlayerPrefs.SetInt("ScorePick", 0);   // so that the next game sets a new best
        host.LogLines.Clear();

        PlayPickAndGiveUp();

        Assert.Equal(1, PlayerPrefs.GetInt("ScorePick", 0));
        var warning = Assert.Single(host.LogLines, l => l.level == LogLevel.Warning);
        Assert.Contains("best run of Pick", warning.text);
        Assert.Contains("is not kept", warning.text);
        Assert.Equal(kept, File.ReadAllBytes(BestOfPick));
        Assert.Equal(new[] { BestOfPick }, Directory.GetFiles(data, "best-*"));
        OpenScores();
        Assert.True(Watch(3).interactable);
        WatchPickThenEsc(2);
    }

    /// <summary>Watch on Pick's row: the run plays after these frames, and Esc leaves it.</summary>
    private void WatchPickThenEsc(int frames)
    {
        host.ClickButton("watch_3_btn");
        host.Frame(frames);
        Assert.True(Watching.Active);
        host.Press(Key.Escape);
        host.Frame(3);
        Assert.False(Watching.Active);
    }
}
