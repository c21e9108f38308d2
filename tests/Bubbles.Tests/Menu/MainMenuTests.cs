/*
 * Plays the menu scene headless and checks what a player sees and hears: which page is up, the
 * scores, the sound buttons, leaving for a game and coming back. MenuFixture builds the host,
 * opens the first scene and runs one frame; a test then clicks buttons by name and reads pages,
 * pictures, playing music and the host's list of sounds. A scene loads at the end of a frame and
 * starts in the next, so where a test calls Frame decides whether it sees a scene before or after
 * its start. The preference store and the sound manager live on across scene loads, and several
 * tests rest on that.
 */
using Bubbles.GameModes;
using Bubbles.Menu;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Bubbles.Scenes;
using Bubbles.Scenes.Pictures;
using Bubbles.SceneServices;
using Xunit;

namespace Bubbles.Tests.Menu;

/// <summary>The menu scene running headless, opened as the game opens it.</summary>
public sealed class MenuFixture
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// The store the host runs on: the caller's own, or a fresh one in memory. A test that keeps
    /// its own reference can change a score while the menu is running.
    /// </summary>
    public readonly PrefsStore Prefs;

    /// <summary>
    /// Scenes are registered before the first one is loaded. When the constructor returns, the
    /// menu's start has run, so the home page is up and the opening pop is already in Host.Sounds;
    /// tests count later sounds from there.
    /// </summary>
    public MenuFixture(PrefsStore? prefs = null)
    {
        SceneCatalog.RegisterAll();
        Prefs = prefs ?? PrefsStore.InMemory();
        Host = new HeadlessHost(3, Prefs);
        Host.Load(SceneCatalog.FirstScene);
        Host.Frame();   // scene start
    }

    /// <summary>
    /// Looked up at each use and not kept in a field: after a game the menu scene is loaded anew,
    /// and the same fixture must then read the new menu's pages.
    /// </summary>
    public MainMenu_ctr Menu => MainMenu_ctr.Instance!;
    public SoundManager Sound => SoundManager.Instance!;

    /// <summary>
    /// The order here is the order of the names in ShownPages, which tests compare as one string.
    /// Moving an entry changes the expected text wherever several pages are on.
    /// </summary>
    public GameObject[] Pages => new[]
    {
        Menu.homePage_interface, Menu.gameMode_interface, Menu.config_interface,
        Menu.gameInfo_interface, Menu.gameScores_interface, Menu.daily_interface,
    };

    /// <summary>Which of home, modes, config, info, scores are switched on, as a short string.</summary>
    public string ShownPages() => string.Join(",", Pages.Where(p => p.ActiveSelf).Select(p => p.name));

    /// <summary>
    /// Matches the object's name, which is the same as the menu's field name. An unknown name
    /// throws instead of giving null.
    /// </summary>
    public GameObject Page(string field) => Pages.First(p => p.name == field);

    /// <summary>
    /// Gives the image's picture as it is at this moment, so a test can compare it with Assert.Same
    /// before and after a press. A wrong button name fails here with a null reference.
    /// </summary>
    public Picture? Picture(string button) => GameObject.Find(button)!.GetComponent<Image>()!.sprite;

    /// <summary>Live looping sources that are playing this clip (a destroyed scene's source is not live).</summary>
    public int PlayingLoops(AudioClip clip) => LoopsPlaying(clip);

    /// <summary>Live looping sources that are playing this clip, in whatever scene is on.</summary>
    public static int LoopsPlaying(AudioClip clip)
    {
        var sources = new List<AudioSource>();
        World.Current.CollectAll(sources);
        return sources.Count(s => s.gameObject.Exists && s.clip == clip && s.isPlaying);
    }

    /// <summary>
    /// The host's list of sounds keeps growing, so the count before is taken away from the count
    /// after. With 1 sound from the opening and 2 after the act, the answer is 1.
    /// </summary>
    public int SoundsDuring(Action act)
    {
        int before = Host.Sounds.Count;
        act();
        return Host.Sounds.Count - before;
    }
}

public class MainMenuTests
{
    /// <summary>The modes' names as the mode and scores pages show them, in the menu's order.</summary>
    private static readonly string[] ModeNames = { "Collect", "Avoid", "Pick", "Moving Collect", "Moving Avoid", "Raining Bubbles" };

    /// <summary>
    /// A scene loaded at a frame's end is drawn once before its start runs: in that frame it
    /// shows only what its start leaves up, not every page and panel at once.
    /// </summary>
    [Fact]
    public void The_frame_that_loads_a_scene_shows_only_its_first_page()
    {
        var m = new MenuFixture();
        m.Host.ClickButton("play_btn");
        m.Host.Frame();
        m.Host.ClickButton("mode1_btn");   // the game loads at the end of this frame
        // No frame is run between the click and these checks. With a Frame() here the game's start
        // would have run, and panels left up by the load would go unnoticed.
        Assert.Equal("Game_1", SceneManager.ActiveSceneName);
        var c = World.Current.FindOfType<GameModeController>()!;
        Assert.True(c.infoPanel.ActiveSelf);
        Assert.False(c.pauseInterface.ActiveSelf, "the pause panel is up before the game starts");
        Assert.False(c.gameOverInterface.ActiveSelf, "the game-over menu is up before the game starts");

        // Runs the game's start, so that the info panel's menu button is pressed in a game that is
        // under way.
        m.Host.Frame();
        m.Host.ClickButton("infoMenu_btn");   // back: the menu loads at the end of this frame
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        var menu = World.Current.FindOfType<MainMenu_ctr>()!;
        var pages = new[] { menu.homePage_interface, menu.gameMode_interface, menu.config_interface, menu.gameInfo_interface, menu.gameScores_interface };
        Assert.Equal("homePage_interface", Assert.Single(pages, p => p.ActiveSelf).name);
    }

    [Fact]
    public void The_game_opens_on_the_home_page_with_one_pop_and_the_menu_music()
    {
        var m = new MenuFixture();

        Assert.Equal("MainMenu", World.Current.ActiveSceneName);
        Assert.Equal("homePage_interface", m.ShownPages());
        Assert.True(m.Host.Shows("Bubbles"));
        var buttons = m.Host.VisibleButtons().Select(b => b.name).ToList();
        // Compared as a sequence, so the order of the buttons counts as well as which ones are
        // there.
        Assert.Equal(new[] { "play_btn", "daily_btn", "scores_btn", "info_btn", "config_btn", "exit_btn" }, buttons);
        Assert.Single(m.Host.Sounds);
        Assert.Equal(1, m.PlayingLoops(Sounds.MenuMusic));
        // The menu's sound manager is the one that lives on into the games.
        Assert.True(m.Sound.DontDestroy);
    }

    [Fact]
    public void The_background_bubbles_come_up_one_after_another()
    {
        var m = new MenuFixture();
        var bubbles = m.Menu.bubblesAnimations;
        // Without this an empty array would pass both checks below, since Assert.All accepts an
        // empty collection.
        Assert.True(bubbles.Length > 0);
        Assert.True(bubbles.Count(b => b.ActiveSelf) <= 1);
        // Two seconds for each bubble and one to spare: 5 bubbles would be given 11 seconds.
        m.Host.Seconds(2 * bubbles.Length + 1);
        Assert.All(bubbles, b => Assert.True(b.ActiveSelf, b.name));
    }

    [Theory]
    [InlineData("play_btn", "gameMode_interface")]
    [InlineData("scores_btn", "gameScores_interface")]
    [InlineData("info_btn", "gameInfo_interface")]
    [InlineData("config_btn", "config_interface")]
    [InlineData("daily_btn", "daily_interface")]
    public void A_page_button_hides_only_the_home_page_and_only_back_hides_all_four(string button, string page)
    {
        var m = new MenuFixture();

        m.Host.ClickButton(button);
        Assert.Equal(page, m.ShownPages());
        Assert.Contains(m.Host.VisibleButtons(), b => b.name == "back_btn");

        m.Host.ClickButton("back_btn");
        Assert.Equal("homePage_interface", m.ShownPages());

        // With every page switched on, the page button takes away the home page and nothing else.
        foreach (var p in m.Pages) p.SetActive(true);
        // Called by name through reflection, because with every page up at once the method itself
        // is under test, not the click. Only a public method is found; after a rename GetMethod
        // gives null and the next line throws.
        var press = m.Menu.GetType().GetMethod(PressOf(button))!;
        press.Invoke(m.Menu, null);
        Assert.Equal("gameMode_interface,config_interface,gameInfo_interface,gameScores_interface,daily_interface", m.ShownPages());

        m.Menu.PressBack();
        Assert.Equal("homePage_interface", m.ShownPages());
    }

    [Fact]
    public void The_info_page_and_only_it_says_which_version_this_is()
    {
        var m = new MenuFixture();
        var version = "Bubbles " + GameBuild.Version;
        Assert.False(m.Host.Shows(version));

        m.Host.ClickButton("info_btn");
        m.Host.Frame();

        Assert.True(m.Host.Shows(version));
    }

    /// <summary>
    /// Anything not listed falls through to PressConfig, so a new page button in the theory above
    /// needs its own line here, or the wrong method is called.
    /// </summary>
    private static string PressOf(string button) => button switch
    {
        "play_btn" => "PressPlay",
        "scores_btn" => "PressScores",
        "info_btn" => "PressInfo",
        "daily_btn" => "PressDaily",
        _ => "PressConfig",
    };

    [Fact]
    public void Every_page_button_and_back_pops_while_sound_effects_are_on()
    {
        var m = new MenuFixture();
        foreach (var b in new[] { "play_btn", "scores_btn", "info_btn", "config_btn" })
        {
            // Exactly one pop for each press, counted apart for the page button and for back, so a
            // double pop on one cannot make up for silence on the other.
            Assert.Equal(1, m.SoundsDuring(() => m.Host.ClickButton(b)));
            Assert.Equal(1, m.SoundsDuring(() => m.Host.ClickButton("back_btn")));
        }
    }

    [Fact]
    public void The_scores_page_shows_bare_numbers_and_reads_them_again_at_each_opening()
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt("ScoreCollect", 7);
        prefs.SetInt("ScorePick", 12);
        prefs.SetInt("RainingBubble", 105);
        var m = new MenuFixture(prefs);

        m.Host.ClickButton("scores_btn");
        // The labels are fetched once and read again after the second opening: the page must write
        // the new scores into the same text objects.
        var labels = Labels(m.Menu);
        // Modes without a stored score show 0. The places follow Labels: Collect 7 first, Pick 12
        // third, Raining Bubbles 105 last.
        Assert.Equal(new[] { "7", "0", "12", "0", "0", "105" }, labels.Select(l => l.text));
        foreach (var name in ModeNames) Assert.True(m.Host.Shows(name), name);

        // A game ends and stores a better stage; the page shows it the next time it opens.
        prefs.SetInt("ScoreAvoid", 3);
        prefs.SetInt("ScoreCollect", 9);
        m.Host.ClickButton("back_btn");
        m.Host.ClickButton("scores_btn");
        Assert.Equal(new[] { "9", "3", "12", "0", "0", "105" }, labels.Select(l => l.text));
    }

    [Fact]
    public void On_a_first_start_every_score_is_zero()
    {
        var m = new MenuFixture();
        m.Host.ClickButton("scores_btn");
        Assert.All(Labels(m.Menu), l => Assert.Equal("0", l.text));
        Assert.All(Labels(m.Menu), l => Assert.True(l.isActiveAndEnabled));
    }

    /// <summary>
    /// The same mode order as ModeNames; the expected scores in the tests are matched to it by
    /// position.
    /// </summary>
    private static Text[] Labels(MainMenu_ctr menu) => new[]
    {
        menu.score_collect_text, menu.score_avoid_text, menu.score_pick_text,
        menu.score_movingCollect_text, menu.score_movingAvoid_text, menu.score_raining_text,
    };

    [Fact]
    public void The_sound_effects_button_is_heard_when_it_switches_them_on_and_silent_when_it_switches_them_off()
    {
        var m = new MenuFixture();
        m.Host.ClickButton("config_btn");
        Assert.Same(Art.SfxOn, m.Picture("sfx_btn"));

        // The flag has to change before the pop is decided. The other way round, switching off
        // would give 1 sound and switching on 0.
        Assert.Equal(0, m.SoundsDuring(() => m.Host.ClickButton("sfx_btn")));
        Assert.False(m.Sound.isSfaxOn);
        Assert.Same(Art.SfxOff, m.Picture("sfx_btn"));

        Assert.Equal(1, m.SoundsDuring(() => m.Host.ClickButton("sfx_btn")));
        Assert.True(m.Sound.isSfaxOn);
        Assert.Same(Art.SfxOn, m.Picture("sfx_btn"));
    }

    [Fact]
    public void The_music_button_stops_and_restarts_the_menu_music_and_pops_only_while_effects_are_on()
    {
        var m = new MenuFixture();
        m.Host.ClickButton("config_btn");

        Assert.Equal(1, m.SoundsDuring(() => m.Host.ClickButton("music_btn")));
        Assert.Same(Art.MusicOff, m.Picture("music_btn"));
        Assert.Equal(0, m.PlayingLoops(Sounds.MenuMusic));

        m.Host.ClickButton("sfx_btn");   // effects off
        Assert.Equal(0, m.SoundsDuring(() => m.Host.ClickButton("music_btn")));
        Assert.Same(Art.MusicOn, m.Picture("music_btn"));
        // One and not more: the restart must not leave a second source playing the same music
        // beside the first.
        Assert.Equal(1, m.PlayingLoops(Sounds.MenuMusic));
    }

    [Fact]
    public void The_config_page_shows_the_pictures_of_the_current_flags_when_it_opens()
    {
        var m = new MenuFixture();
        // The flags are set directly, with no button pressed, so the right pictures can only come
        // from the page reading the flags as it opens.
        m.Sound.isMusicOn = false;
        m.Sound.isSfaxOn = false;
        m.Host.ClickButton("config_btn");
        Assert.Same(Art.MusicOff, m.Picture("music_btn"));
        Assert.Same(Art.SfxOff, m.Picture("sfx_btn"));
        Assert.True(m.Host.Shows("Music"));
        Assert.True(m.Host.Shows("Sound effects"));
    }

    [Fact]
    public void Sound_choices_made_in_the_menu_hold_in_Collect_and_the_menu_music_stops_at_once()
    {
        var m = new MenuFixture();
        var menuSound = m.Sound;
        m.Host.ClickButton("config_btn");
        m.Host.ClickButton("sfx_btn");     // effects off: silent from here on
        m.Host.ClickButton("music_btn");   // music off
        m.Host.ClickButton("back_btn");
        m.Host.ClickButton("play_btn");
        // Taken once effects are off. The last line of the test compares with it, so a single
        // sound from the clicks, the load or the spawning bubbles fails the test.
        int before = m.Host.Sounds.Count;
        // Kept across the load, as a menu that carried its music along would: the game still ends it.
        var menuMusic = GameObject.Find("_MusicFrontEnd")!;
        GameObject.DontDestroyOnLoad(menuMusic);

        m.Host.ClickButton("mode1_btn");
        Assert.Equal("Game_1", World.Current.ActiveSceneName);
        Assert.True(menuMusic.Exists);

        m.Host.Frame();   // the game's scene start
        Assert.False(menuMusic.Exists);
        Assert.Null(GameObject.Find("_MusicFrontEnd"));
        Assert.Equal(0, m.PlayingLoops(Sounds.MenuMusic));
        Assert.Same(menuSound, SoundManager.Instance);   // the game's own manager was a newcomer
        var managers = new List<SoundManager>();
        World.Current.CollectAll(managers);
        Assert.Single(managers);
        Assert.False(GameObject.Find("_MusicGame")!.GetComponent<AudioSource>()!.isPlaying);

        var game = World.Current.FindOfType<GameControl_1>()!;
        m.Host.ClickButton("infoClose_btn");
        // The limit of 2000 frames turns a spawn phase that never finishes into a failed assert on
        // the next line instead of an endless loop.
        for (int i = 0; i < 2000 && !game.spawned; i++) m.Host.Frame();
        Assert.True(game.spawned);
        // Bubbles did spawn, so the unchanged sound count below means silence during play and not
        // a game in which nothing happened.
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("Bubble"));
        Assert.Equal(before, m.Host.Sounds.Count);
    }

    [Fact]
    public void Menu_music_carried_into_a_game_stops_in_the_game_s_first_frame_and_the_game_music_plays()
    {
        var m = new MenuFixture();
        var menuMusic = GameObject.Find("_MusicFrontEnd")!;
        GameObject.DontDestroyOnLoad(menuMusic);
        m.Host.ClickButton("play_btn");
        m.Host.ClickButton("mode2_btn");
        Assert.Equal(1, m.PlayingLoops(Sounds.MenuMusic));   // loaded, not started yet

        m.Host.Frame();
        Assert.False(menuMusic.Exists);
        Assert.Equal(0, m.PlayingLoops(Sounds.MenuMusic));
        Assert.Equal(1, m.PlayingLoops(Sounds.GameMusic));
    }

    [Fact]
    public void Back_in_the_menu_after_a_game_the_player_s_sound_choices_still_hold()
    {
        var m = new MenuFixture();
        m.Host.ClickButton("config_btn");
        m.Host.ClickButton("music_btn");
        m.Host.ClickButton("sfx_btn");
        m.Host.ClickButton("back_btn");
        m.Host.ClickButton("play_btn");
        m.Host.ClickButton("mode1_btn");
        m.Host.Frame();
        int before = m.Host.Sounds.Count;

        World.Current.FindOfType<GameControl_1>()!.PressGiveUp();
        // Two frames: the menu loads at the end of the first and its start runs in the second.
        m.Host.Frame(2);
        Assert.Equal("MainMenu", World.Current.ActiveSceneName);
        Assert.Equal("homePage_interface", m.ShownPages());
        Assert.Equal(before, m.Host.Sounds.Count);   // no pop at menu start with effects off
        // The fresh menu music follows the flag instead of playing against it.
        Assert.Equal(0, m.PlayingLoops(Sounds.MenuMusic));

        m.Host.ClickButton("config_btn");
        Assert.Same(Art.MusicOff, m.Picture("music_btn"));
        Assert.Same(Art.SfxOff, m.Picture("sfx_btn"));
        // Music comes back on a press in the new menu, which shows that its button drives the new
        // scene's source and not the one destroyed with the old menu.
        m.Host.ClickButton("music_btn");
        Assert.Equal(1, m.PlayingLoops(Sounds.MenuMusic));
    }

    [Fact]
    public void Exit_pops_and_quits_with_code_zero()
    {
        var m = new MenuFixture();
        Assert.Equal(1, m.SoundsDuring(() => m.Host.ClickButton("exit_btn")));
        // Quitting is only a request that the world records, so the test can go on and read the
        // code.
        Assert.True(World.Current.QuitRequested);
        Assert.Equal(0, World.Current.QuitCode);
    }

    [Theory]
    [InlineData(1, "Collect", typeof(GameControl_1))]
    [InlineData(2, "Avoid", typeof(GameControl_2))]
    [InlineData(3, "Pick", typeof(GameControl_3))]
    [InlineData(4, "Moving Collect", typeof(GameControl_4))]
    [InlineData(5, "Moving Avoid", typeof(GameControl_5))]
    [InlineData(6, "Raining Bubbles", typeof(GameControl_6))]
    public void Each_mode_button_shows_its_mode_and_opens_the_game_of_its_number(int number, string caption, Type controller)
    {
        var m = new MenuFixture();
        m.Host.ClickButton("play_btn");
        var button = m.Host.FindButton("mode" + number + "_btn")!;
        Assert.Equal(caption, button.gameObject.GetComponentInChildren<Text>()!.text);
        Assert.Contains(caption, m.Host.VisibleTexts());

        m.Host.ClickButton("mode" + number + "_btn");
        m.Host.Frame();

        Assert.Equal("Game_" + number, World.Current.ActiveSceneName);
        var controllers = new List<GameModeController>();
        World.Current.CollectAll(controllers);
        // Exactly one controller, and of exactly this type: a subclass or a second controller in
        // the scene fails.
        Assert.Equal(controller, Assert.Single(controllers).GetType());
        // Covers the log from the menu's opening through the game's start, so a warning from
        // either scene fails the mode.
        Assert.DoesNotContain(m.Host.LogLines, l => l.level >= LogLevel.Warning);
    }
}
