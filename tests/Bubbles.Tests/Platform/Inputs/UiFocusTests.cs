using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Space;
using Bubbles.Platform.UI;
using Bubbles.SceneServices;
using Bubbles.Tests.GameModes;
using Xunit;

namespace Bubbles.Tests.Platform.Inputs;

/// <summary>Every page and panel by keys alone: where the focus goes, and what pressing it does.</summary>
public class UiFocusTests
{
    private static Key Named(string name) => name switch
    {
        "Down" => Key.Down,
        "Up" => Key.Up,
        "Left" => Key.Left,
        "Right" => Key.Right,
        "Tab" => Key.Tab,
        "ShiftTab" => Key.BackTab,
        _ => throw new ArgumentException(name),
    };

    /// <summary>Where the player is: the scene and its page or the state of its game.</summary>
    private static string Where(HeadlessHost host)
    {
        if (host.Quit) return "quit";
        var scene = SceneManager.ActiveSceneName;
        if (scene == "MainMenu")
        {
            var menu = Bubbles.Menu.MainMenu_ctr.Instance!;
            var page = new[] { menu.homePage_interface, menu.gameMode_interface, menu.config_interface, menu.gameInfo_interface, menu.gameScores_interface, menu.daily_interface }
                .Single(p => p.ActiveSelf).name;
            return scene + ":" + page + (SoundManager.Instance!.isSfaxOn ? "" : " sfx off");
        }
        var c = World.Current.FindOfType<GameModeController>();
        if (c == null) return scene;
        string state = c.infoPanel.ActiveSelf ? "info panel" : c.pauseInterface.ActiveSelf ? "paused"
            : c.gameOverInterface.ActiveSelf ? "game over" : "playing";
        return scene + ":" + state;
    }

    [Theory]
    [InlineData("menu home", "Down", "play_btn", "MainMenu:gameMode_interface")]     // the first key shows the focus where it starts
    [InlineData("menu home", "Down Down", "daily_btn", "MainMenu:daily_interface")]
    [InlineData("menu home", "Down Down Down", "scores_btn", "MainMenu:gameScores_interface")]
    [InlineData("menu home", "Tab Tab Tab Tab", "info_btn", "MainMenu:gameInfo_interface")]
    [InlineData("menu home", "Down Down Down Down Down", "config_btn", "MainMenu:config_interface")]
    [InlineData("menu home", "Down Down Down Down Down Down Down Down", "exit_btn", "quit")]   // stops at the last
    [InlineData("menu home", "Up Up", "play_btn", "MainMenu:gameMode_interface")]
    [InlineData("menu home", "Tab ShiftTab", "exit_btn", "quit")]                      // round from the first to the last
    [InlineData("menu home", "Left Right", "play_btn", "MainMenu:gameMode_interface")] // nothing that way
    [InlineData("menu modes", "Down Down Down", "mode3_btn", "Game_3:info panel")]
    [InlineData("menu modes", "Tab ShiftTab", "back_btn", "MainMenu:homePage_interface")]
    [InlineData("menu config", "Down", "music_btn", "MainMenu:config_interface")]
    [InlineData("menu config", "Down Right", "sfx_btn", "MainMenu:config_interface sfx off")]
    [InlineData("menu config", "Down Right Left", "music_btn", "MainMenu:config_interface")]
    [InlineData("menu config", "Down Down", "back_btn", "MainMenu:homePage_interface")]
    [InlineData("menu config", "Tab Tab Tab Tab", "music_btn", "MainMenu:config_interface")]
    [InlineData("menu scores", "Down", "back_btn", "MainMenu:homePage_interface")]
    [InlineData("menu info", "Down", "back_btn", "MainMenu:homePage_interface")]      // the support video is not ready: skipped
    [InlineData("info panel", "Down", "infoClose_btn", "Game_1:playing")]
    [InlineData("info panel", "Down Down", "infoMenu_btn", "MainMenu:gameMode_interface")]   // back where the mode was picked
    [InlineData("paused", "Tab", "resume_btn", "Game_1:playing")]
    [InlineData("paused", "Down Down", "menu_btn", "MainMenu:homePage_interface")]
    [InlineData("game over", "Down", "lifeButton", "Game_1:playing")]
    [InlineData("game over", "Down Down", "giveUp_btn", "MainMenu:homePage_interface")]
    [InlineData("no lives left", "Down", "giveUp_btn", "MainMenu:homePage_interface")] // the advert button is greyed: skipped
    public void The_keys_move_the_focus_over_the_page_on_top_and_Enter_presses_it(string state, string keys, string focused, string after)
    {
        var host = KeysAndFocusTests.Reach(state);
        host.Frame();
        Assert.Null(host.Focused);   // nothing shows before a key is pressed

        host.Press(keys.Split(' ').Select(Named).ToArray());
        host.Frame();
        Assert.Equal(focused, host.Focused);

        host.Press(Key.Enter);
        host.Frame(2);
        Assert.Equal(after, Where(host));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.KeypadEnter)]
    public void Space_and_the_keypads_Enter_press_the_focused_button_too(Key key)
    {
        var host = KeysAndFocusTests.Reach("menu home");
        host.Press(Key.Down, Key.Down, Key.Down);
        host.Frame();
        host.Press(key);
        host.Frame();
        Assert.Equal("MainMenu:gameScores_interface", Where(host));
    }

    [Fact]
    public void A_new_page_starts_its_focus_on_its_first_button_and_shows_it_at_once()
    {
        var host = KeysAndFocusTests.Reach("menu home");
        host.Press(Key.Down, Key.Enter);   // Play, by keys
        host.Frame();
        Assert.Equal("mode1_btn", host.Focused);
        host.Press(Key.Escape);            // back, by its own key
        host.Frame();
        Assert.Equal("play_btn", host.Focused);
    }

    [Theory]
    [InlineData("Down Down", "daily_btn")]
    [InlineData("Down Down Down", "scores_btn")]
    [InlineData("Tab", "play_btn")]
    [InlineData("Down Down Down Down Down", "config_btn")]
    public void Back_on_the_home_page_the_focus_is_on_the_button_that_opened_the_page(string keys, string opener)
    {
        var host = KeysAndFocusTests.Reach("menu home");
        host.Press(keys.Split(' ').Select(Named).ToArray());
        host.Press(Key.Enter);
        host.Frame();
        Assert.NotEqual("MainMenu:homePage_interface", Where(host));
        var page = Where(host);
        var first = host.Focused;
        host.Press(Key.Tab, Key.Escape);   // moved on the page, then back
        host.Frame();
        Assert.Equal("MainMenu:homePage_interface", Where(host));
        Assert.Equal(opener, host.Focused);

        // Opened again, the page starts afresh on its first button.
        host.Press(Key.Enter);
        host.Frame();
        Assert.Equal(page, Where(host));
        Assert.Equal(first, host.Focused);
    }

    [Theory]
    [InlineData("menu home", Key.Enter, "play_btn", "MainMenu:gameMode_interface")]
    [InlineData("menu home", Key.Space, "play_btn", "MainMenu:gameMode_interface")]
    [InlineData("menu scores", Key.KeypadEnter, "back_btn", "MainMenu:homePage_interface")]
    public void A_first_Enter_that_no_button_has_shows_the_ring_and_the_next_presses_it(string state, Key key, string ringed, string after)
    {
        var host = KeysAndFocusTests.Reach(state);
        var page = Where(host);
        Assert.Null(host.Focused);

        host.Press(key);
        host.Frame();
        Assert.Equal(page, Where(host));   // nothing pressed yet, and the player sees why
        Assert.Equal(ringed, host.Focused);

        host.Press(key);
        host.Frame();
        Assert.Equal(after, Where(host));
    }

    [Theory]
    [InlineData(3, Key.Escape, "mode4_btn")]
    [InlineData(6, Key.Escape, "back_btn")]
    [InlineData(1, Key.None, "mode1_btn")]   // the Menu button clicked: the mouse hid the ring, Down shows it
    public void Back_from_a_how_to_panel_is_the_modes_page_with_the_ring_on_the_mode_left(int mode, Key back, string afterDown)
    {
        var host = KeysAndFocusTests.Reach("menu home");
        host.Press(Key.Down, Key.Enter);   // Play
        host.Frame();
        host.Press(Enumerable.Repeat(Key.Down, mode - 1).Append(Key.Enter).ToArray());   // the ring came on Collect
        host.Frame(3);
        Assert.Equal("Game_" + mode, SceneManager.ActiveSceneName);

        if (back == Key.None) host.ClickButton("infoMenu_btn");
        else host.Press(back);
        host.Frame(3);

        Assert.Equal("MainMenu:gameMode_interface", Where(host));
        if (back != Key.None) Assert.Equal("mode" + mode + "_btn", host.Focused);
        host.Press(Key.Down);
        host.Frame();
        Assert.Equal(afterDown, host.Focused);
        host.Press(Key.Escape);   // and Back from there is the home page
        host.Frame();
        Assert.Equal("MainMenu:homePage_interface", Where(host));
    }

    [Fact]
    public void Moving_the_mouse_hides_the_focus_and_Enter_goes_back_to_its_own_button()
    {
        var host = KeysAndFocusTests.Reach("game over");
        host.Press(Key.Down, Key.Down);
        host.Frame();
        Assert.Equal("giveUp_btn", host.Focused);

        host.MouseMove(new System.Numerics.Vector2(100, 100));
        host.Frame();
        Assert.Null(host.Focused);
        var pressed = KeysAndFocusTests.SpyOnButtons();
        host.Press(Key.Enter);   // "L or Enter": continue, not the Give up the focus was on
        host.Frame();
        Assert.Equal(new[] { "lifeButton" }, pressed);
    }

    /// <summary>
    /// A menu loaded in the middle of a frame has all its pages up until its start: the window
    /// asks for the focus after that frame too. The pages met so are no trail of the player's.
    /// </summary>
    [Fact]
    public void Back_from_a_page_after_a_game_given_up_finds_the_focus_where_it_was()
    {
        var host = KeysAndFocusTests.Reach("game over");
        void Keys(params Key[] keys)
        {
            foreach (var k in keys)
            {
                host.Press(k);
                for (int f = 0; f < 10; f++)
                {
                    host.Frame();
                    _ = host.Focused;   // as the window's painter asks after each frame
                }
            }
        }
        Keys(Key.Escape);   // gives up
        Assert.Equal("MainMenu:homePage_interface", Where(host));
        Keys(Key.Down, Key.Down, Key.Down, Key.Enter);
        Assert.Equal("MainMenu:gameScores_interface", Where(host));
        Keys(Key.Down, Key.Enter);
        Assert.Equal("MainMenu:homePage_interface", Where(host));
        Assert.Equal("scores_btn", host.Focused);
    }

    /// <summary>
    /// Full screen on or off moves a resting mouse within the viewport, as a hand would: only a
    /// move within a viewport of the same size hides the focus.
    /// </summary>
    [Theory]
    [InlineData(576, 1024, true)]   // F11 on a 1280x1024 screen
    [InlineData(540, 960, false)]
    public void The_focus_stays_when_the_viewport_changes_under_a_resting_mouse(int width, int height, bool stays)
    {
        var host = KeysAndFocusTests.Reach("game over");
        host.Press(Key.Down, Key.Down);
        host.Frame();
        Assert.Equal("giveUp_btn", host.Focused);

        Camera.ViewportWidth = width;
        Camera.ViewportHeight = height;
        host.MouseMove(new System.Numerics.Vector2(300, 500));
        host.Frame();
        Assert.Equal(stays ? "giveUp_btn" : null, host.Focused);
        host.Frame();
        Assert.Equal(stays ? "giveUp_btn" : null, host.Focused);
    }

    [Fact]
    public void In_play_the_arrows_and_Tab_do_nothing_and_show_no_focus()
    {
        var host = KeysAndFocusTests.Reach("playing");
        var pressed = KeysAndFocusTests.SpyOnButtons();
        host.Press(Key.Down, Key.Tab, Key.Enter, Key.Space);
        host.Frame();
        Assert.Null(host.Focused);
        Assert.Empty(pressed);
    }

    [Fact]
    public void A_focused_button_that_can_no_longer_be_pressed_hands_the_focus_to_the_first_that_can()
    {
        var host = KeysAndFocusTests.Reach("game over");
        host.Press(Key.Down);
        host.Frame();
        Assert.Equal("lifeButton", host.Focused);
        GameObject.Find("lifeButton")!.GetComponent<Button>()!.interactable = false;
        host.Frame();
        Assert.Equal("giveUp_btn", host.Focused);
    }
}
