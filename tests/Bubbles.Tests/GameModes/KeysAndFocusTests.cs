/*
 * Drives headless game and menu scenes with key presses and focus changes, and checks which
 * buttons they press and what state the game is left in. Reach builds a fresh scene and walks it
 * to a named state. SpyOnButtons then hooks the buttons of that scene, so it has to run after
 * Reach and before the frame under test. A key press or focus change is only queued, and the next
 * Host.Frame acts on it. Reach hands back just the host, so tests that need the controller look it
 * up in World.Current, which is static like Time.timeScale and PlayerPrefs.Store.
 */
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Bubbles.SceneServices;
using Bubbles.Tests.Menu;
using Xunit;

namespace Bubbles.Tests.GameModes;

public class KeysAndFocusTests
{
    /// <summary>Brings a scene to a state a player meets, headless.</summary>
    internal static HeadlessHost Reach(string state)
    {
        switch (state)
        {
            case "menu home": return new MenuFixture().Host;
            case "menu modes": return MenuPage("play_btn");
            case "menu scores": return MenuPage("scores_btn");
            case "menu info": return MenuPage("info_btn");
            case "menu config": return MenuPage("config_btn");
        }
        // The prefix sends "pick letters" to Game_3; the states below it use Game_1.
        if (state.StartsWith("pick", StringComparison.Ordinal))
        {
            var p = new GameFixture<GameControl_3>("Game_3");
            p.CloseInfoPanel();
            // Nothing picked: the time runs out and the game-over letters come; the pause button stays.
            p.RunUntil(() => p.Controller.playTimer >= p.Controller.levelTimer);
            // Ten frames past the time limit are enough for the first letter to light. The assert
            // makes a wrong setup fail here, not later as a puzzling key result.
            p.Host.Frame(10);
            Assert.True(p.Controller.gameOverLetters[0].ActiveSelf);
            return p.Host;
        }
        // The remaining states are stops along one play-through: panel open, panel closed, paused,
        // stage burst, game over. Each returns once its own point is reached, so the order of
        // these checks matters.
        var g = new GameFixture<GameControl_1>("Game_1");
        if (state == "info panel") return g.Host;
        g.CloseInfoPanel();
        if (state == "playing") return g.Host;
        if (state == "paused")
        {
            g.Host.ClickButton("pauseBtn");
            return g.Host;
        }
        // The lives have to be gone before the stage is lost, so that the game-over menu opens
        // with the advert button instead of the offer to spend a life.
        if (state == "no lives left") for (int i = 0; i < 3; i++) LifeManager.Instance!.ConsumeLife();
        // The other bubbles are parked in the corners and stilled, out of the master bubble's
        // reach, so it bursts without touching them and the stage is lost.
        g.PlaceMasterAtOrigin(still: true);
        g.RunUntil(() => g.Controller.burst);
        if (state == "stage letters")
        {
            // Thirty frames after the burst the letters are under way but the game is not yet
            // over; the assert guards that window.
            g.Host.Frame(30);
            Assert.False(g.Controller.isGameOver);
            return g.Host;
        }
        // "game over" and "no lives left" both end here. So does a name that nothing above
        // matches, so a misspelt state gives a game-over scene and no error.
        g.RunUntil(() => g.Controller.isGameOver);
        return g.Host;
    }

    private static HeadlessHost MenuPage(string button)
    {
        var m = new MenuFixture();
        m.Host.ClickButton(button);
        return m.Host;
    }

    /// <summary>Every visible button notes its presses, beside what it does.</summary>
    internal static List<string> SpyOnButtons()
    {
        var pressed = new List<string>();
        var all = new List<Button>();
        World.Current.CollectAll(all);
        foreach (var b in all)
        {
            // The list takes in buttons of panels that are still closed: the test with several
            // keys in one frame spies before the pause panel opens and still expects resume_btn.
            var name = b.name;
            // Going in at index 0 notes the name before the button's own handlers run, and leaves
            // those handlers in place.
            b.onClick.Insert(0, () => pressed.Add(name));
        }
        return pressed;
    }

    [Theory]
    [InlineData("info panel", Key.Enter, "infoClose_btn")]
    [InlineData("info panel", Key.KeypadEnter, "infoClose_btn")]
    [InlineData("info panel", Key.Space, "infoClose_btn")]
    [InlineData("info panel", Key.Escape, "infoMenu_btn")] // the pause button is not pressable yet
    [InlineData("info panel", Key.L, "")]
    [InlineData("playing", Key.Escape, "pauseBtn")]
    [InlineData("playing", Key.Enter, "")]
    [InlineData("playing", Key.Space, "")]
    [InlineData("playing", Key.L, "")]
    [InlineData("paused", Key.Escape, "resume_btn")]
    [InlineData("paused", Key.Enter, "")]
    [InlineData("paused", Key.Space, "")]
    [InlineData("stage letters", Key.Escape, "")]       // the letters take the pause button
    [InlineData("pick letters", Key.Escape, "pauseBtn")] // Pick's letters leave it pressable
    [InlineData("game over", Key.L, "lifeButton")]
    [InlineData("game over", Key.Enter, "lifeButton")]
    [InlineData("game over", Key.Escape, "giveUp_btn")]
    [InlineData("game over", Key.Space, "")]
    [InlineData("no lives left", Key.L, "")]            // the advert button shows, with no video ready
    [InlineData("no lives left", Key.Enter, "")]
    [InlineData("no lives left", Key.Escape, "giveUp_btn")]
    [InlineData("menu home", Key.Escape, "")]           // Exit is a button, never a key
    [InlineData("menu home", Key.Enter, "")]
    [InlineData("menu modes", Key.Escape, "back_btn")]
    [InlineData("menu scores", Key.Escape, "back_btn")]
    [InlineData("menu info", Key.Escape, "back_btn")]
    [InlineData("menu config", Key.Escape, "back_btn")]
    [InlineData("menu config", Key.Enter, "")]
    public void A_key_presses_its_button_only_where_that_button_is_shown_and_pressable(string state, Key key, string button)
    {
        var host = Reach(state);
        var pressed = SpyOnButtons();

        host.Press(key);
        host.Frame();

        // An empty name stands for no press at all. The whole list is compared, so Escape while
        // playing must give exactly one entry, pauseBtn; a second press in the same frame would
        // fail too.
        Assert.Equal(button.Length == 0 ? Array.Empty<string>() : new[] { button }, pressed);
    }

    [Fact]
    public void Escape_pauses_and_resumes_exactly_as_the_buttons_do()
    {
        var g = new GameFixture<GameControl_1>("Game_1");
        g.Host.Press(Key.Enter);
        g.Host.Frame();
        Assert.False(g.Controller.infoPanel.ActiveSelf);
        Assert.Equal(1f, Time.timeScale);
        // Counted after the panel has closed, so its sound stays out. Both later checks use this
        // same base: 1 after pausing, 2 after resuming.
        int sounds = g.Host.Sounds.Count;

        g.Host.Press(Key.Escape);
        g.Host.Frame();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(g.Controller.pauseInterface.ActiveSelf);
        Assert.False(g.Controller.clickable.gameObject.ActiveSelf);
        Assert.True(g.Host.Shows("Paused"));
        Assert.Equal(1, g.Host.Sounds.Count - sounds);

        g.Host.Press(Key.Escape);
        g.Host.Frame();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(g.Controller.pauseInterface.ActiveSelf);
        Assert.True(g.Controller.clickable.gameObject.ActiveSelf);
        Assert.Equal(2, g.Host.Sounds.Count - sounds);
    }

    [Fact]
    public void Keys_that_went_down_between_two_frames_all_count_in_order()
    {
        var g = new GameFixture<GameControl_1>("Game_1");
        // Enter closes the panel, the first Escape pauses, the second resumes: all within one frame.
        g.Host.Press(Key.Enter, Key.Escape, Key.Escape, Key.Escape);
        // Spying after the keys were pressed still catches them, as they are handled only inside
        // the frame that follows.
        var pressed = SpyOnButtons();
        g.Host.Frame();

        // Each key meets the state the one before it left: Enter closes the panel, then the three
        // Escapes pause, resume and pause again. An odd number of Escapes therefore ends paused.
        Assert.Equal(new[] { "infoClose_btn", "pauseBtn", "resume_btn", "pauseBtn" }, pressed);
        Assert.True(g.Controller.pauseInterface.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 5)]   // the stage was never higher: stored
    [InlineData(true, 9)]    // a higher best stays
    public void The_pause_panels_Menu_gives_up_keeping_the_stage_reached(bool higherStored, int expectedBest)
    {
        var prefs = PrefsStore.InMemory();
        if (higherStored) prefs.SetInt("ScoreCollect", 9);
        var g = new GameFixture<GameControl_1>("Game_1", prefs);
        // Four calls take the stage from 1 to 5. Giving up then stores 5 if there was no best,
        // while a stored 9 stays, being higher.
        for (int s = 1; s < 5; s++) g.Controller.SpawnLevel();   // stage 5, never completed
        g.CloseInfoPanel();
        g.Host.ClickButton("pauseBtn");
        // Taken after the pause click, so only the sound of leaving is counted.
        int sounds = g.Host.Sounds.Count;

        g.Host.ClickButton("menu_btn");

        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.Equal(expectedBest, prefs.GetInt("ScoreCollect"));
        Assert.Equal(1, g.Host.Sounds.Count - sounds);   // the bubble sound
        // The menu does not open frozen: its background bubbles come up in game time.
        Assert.Equal(1f, Time.timeScale);
        var menu = Bubbles.Menu.MainMenu_ctr.Instance!;
        g.Host.Seconds(15);
        Assert.All(menu.bubblesAnimations, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void Losing_the_focus_pauses_a_running_stage_which_waits_for_the_player()
    {
        var g = new GameFixture<GameControl_1>("Game_1");
        g.CloseInfoPanel();
        g.Host.Frame(30);

        g.Host.Focus(false);
        g.Host.Frame();
        Assert.True(g.Controller.pauseInterface.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);

        g.Host.Focus(true);
        // Getting the focus back does not resume the game: a second's worth of frames later the
        // panel is still up and time still stands.
        g.Host.Frame(60);
        Assert.True(g.Controller.pauseInterface.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    [Theory]
    [InlineData("info panel")]
    [InlineData("stage letters")]
    [InlineData("game over")]
    public void Losing_the_focus_leaves_a_game_whose_pause_button_does_not_respond(string state)
    {
        var host = Reach(state);
        var c = World.Current.FindOfType<GameModeController>()!;
        // Compared with its own earlier value, so the check holds whatever time scale the state
        // runs at.
        float scale = Time.timeScale;
        int sounds = host.Sounds.Count;

        host.Focus(false);
        host.Frame();

        Assert.False(c.pauseInterface.ActiveSelf);
        Assert.Equal(scale, Time.timeScale);
        Assert.Equal(sounds, host.Sounds.Count);   // no pause click
    }

    [Fact]
    public void Losing_the_focus_while_paused_adds_no_second_pause()
    {
        var g = new GameFixture<GameControl_1>("Game_1");
        g.CloseInfoPanel();
        g.Host.ClickButton("pauseBtn");
        // The panel is open already, so its state could not reveal a second pause; an extra sound
        // would.
        int sounds = g.Host.Sounds.Count;

        g.Host.Focus(false);
        g.Host.Frame();

        Assert.Equal(sounds, g.Host.Sounds.Count);
        Assert.True(g.Controller.pauseInterface.ActiveSelf);
    }

    [Theory]
    [InlineData("Game_1")]
    [InlineData("Game_3")]
    [InlineData("Game_6")]
    public void Esc_on_the_how_to_panel_goes_back_to_the_menu_storing_nothing(string scene)
    {
        // The three scenes have different controllers, so the fixture looks for the base type they
        // share.
        var g = new GameFixture<GameModeController>(scene);
        int sounds = g.Host.Sounds.Count;

        g.Host.Press(Key.Escape);
        g.Host.Frame(2);

        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.Empty(PlayerPrefs.Store.All);   // stage 1 was never played
        Assert.True(g.Host.Sounds.Count > sounds);   // the click
        Assert.Equal(1f, Time.timeScale);   // the menu does not open frozen
    }

    /// <summary>
    /// A hint is named after its button with "_keys" added.
    /// </summary>
    [Theory]
    [InlineData("info panel", "infoClose_btn_keys", true)]
    [InlineData("paused", "resume_btn_keys", true)]
    [InlineData("game over", "lifeButton_keys", true)]
    [InlineData("game over", "giveUp_btn_keys", true)]
    [InlineData("no lives left", "lifeButton_keys", false)]   // the advert button is greyed: no video
    [InlineData("no lives left", "giveUp_btn_keys", true)]
    public void A_key_hint_shows_only_where_its_key_works(string state, string hint, bool shown)
    {
        var host = Reach(state);
        host.Frame();

        Assert.Equal(shown, HintShown(hint));
    }

    /// <summary>
    /// The hint object has to exist even where it is not shown: a missing or renamed one throws
    /// here and does not pass as hidden.
    /// </summary>
    private static bool HintShown(string name) => GameObject.Find(name)!.GetComponent<Text>()!.isActiveAndEnabled;

    [Fact]
    public void The_continue_hint_comes_with_a_video_and_goes_with_it()
    {
        var ads = new Bubbles.Tests.Ads.ScriptedAds();
        var g = Bubbles.Tests.Ads.AdsGames.NoLivesLeft("Game_1", ads);
        g.Host.Frame(2);
        Assert.False(HintShown("lifeButton_keys"));

        // The video becomes ready while the game-over menu is already open, so the hint has to
        // follow the ad service from frame to frame and not just be set when the menu opens.
        ads.Ready = true;
        g.Host.Frame(2);
        Assert.True(HintShown("lifeButton_keys"));
        g.Host.Press(Key.L);
        g.Host.Frame();
        Assert.Equal(1, ads.Shows);   // and L does what it says
    }

    [Fact]
    public void Losing_the_focus_over_Picks_letters_pauses_under_a_panel_drawn_over_the_letters()
    {
        var host = Reach("pick letters");
        var c = World.Current.FindOfType<GameModeController>()!;

        host.Focus(false);
        host.Frame();

        Assert.True(c.pauseInterface.ActiveSelf);
        Assert.True(host.Shows("Paused"));
        // Later in the tree draws on top: the panel covers the letters, not they it.
        var canvas = c.pauseInterface.Parent!.Children.ToList();
        int panel = canvas.IndexOf(c.pauseInterface);
        // The well-done letters are checked as well, although this state was reached through the
        // game-over ones, since the pause panel must cover either set.
        Assert.All(c.gameOverLetters.Concat(c.wellDoneLetters), l => Assert.True(canvas.IndexOf(l) < panel, l.name));
    }
}
