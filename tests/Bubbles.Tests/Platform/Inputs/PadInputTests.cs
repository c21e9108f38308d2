using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.Storage;
using Bubbles.Tests.GameModes;
using Xunit;

namespace Bubbles.Tests.Platform.Inputs;

/// <summary>A gamepad, fed through the headless host as a player holds it: menus as keys, play by its pointer.</summary>
public class PadInputTests
{
    /// <summary>Tilts the stick toward a screen point, as a player eases off near it, until the pointer is there.</summary>
    private static void SteerTo(HeadlessHost host, Vector2 target)
    {
        for (int frame = 0; frame < 600; frame++)
        {
            var at = host.Pointer ?? throw new Xunit.Sdk.XunitException("no pointer on screen");
            var gap = target - at;
            if (gap.Length() < 3f)
            {
                host.PadStick(Vector2.Zero);
                host.Frame();
                return;
            }
            // Full over when far, gently when close (the pointer eases a small tilt).
            float tilt = gap.Length() > 40f ? 1f : 0.6f;
            host.PadStick(Vector2.Normalize(gap) * tilt);
            host.Frame();
        }
        throw new Xunit.Sdk.XunitException("the pointer never reached " + target);
    }

    /// <summary>A game whose info panel was closed with the pad: the first A shows the focus, the second presses Play.</summary>
    private static GameFixture<T> StartedByPad<T>(string scene) where T : GameModeController
    {
        var g = new GameFixture<T>(scene);
        g.Host.PadConnected(true);
        g.Host.Frame();
        g.Host.PadTap(PadButtons.A);
        g.Host.Frame();
        Assert.Equal("infoClose_btn", g.Host.Focused);
        g.Host.PadTap(PadButtons.A);
        g.Host.Frame();
        Assert.False(g.Controller.infoPanel.ActiveSelf);
        return g;
    }

    /// <summary>The bubbles stop drifting, put where a test wants them.</summary>
    internal static void Still(GameObject[] bubbles, params Vector3[] at)
    {
        for (int i = 0; i < bubbles.Length; i++)
        {
            GameObject.Destroy(bubbles[i].GetComponent<BubbleMovement>());
            bubbles[i].transform.position = at[i % at.Length];
        }
    }

    [Fact]
    public void A_gamepad_plays_a_stage_of_Collect_placing_the_bubble_where_its_pointer_is()
    {
        var g = StartedByPad<GameControl_1>("Game_1");
        g.WaitForSpawned();
        Still(g.Controller.allBubbles, new Vector3(1.5f, 2f, 0));
        Assert.Null(g.Host.Pointer);   // none until the stick moves

        g.Host.PadStick(new Vector2(0.5f, 0));
        g.Host.Frame();
        Assert.NotNull(g.Host.Pointer);
        var target = g.Screen(new Vector3(1.5f, 1f, 0));
        SteerTo(g.Host, target);
        g.Host.PadTap(PadButtons.A);
        g.Host.Frame();

        Assert.True(g.Controller.played);
        var placed = g.Controller.masterBubble!.transform.position;
        Assert.True(Vector2.Distance(g.Screen(placed), target) < 4f, "placed at " + placed);
        g.RunUntil(() => g.Controller.stage == 2);   // the bubble one unit away is swallowed: well done
        Assert.Equal(1, PlayerPrefs.GetInt("ScoreCollect", 0) + 1);   // nothing lost, nothing stored yet
    }

    [Fact]
    public void A_gamepad_plays_a_stage_of_Pick_bursting_each_bubble_under_its_pointer()
    {
        var g = StartedByPad<GameControl_3>("Game_3");
        g.Controller.SpawnLevel();   // stage 2: two bubbles
        g.WaitForSpawned();
        Still(g.Controller.allBubbles, new Vector3(-1.5f, 2f, 0), new Vector3(1.5f, -2f, 0));
        g.Host.PadStick(new Vector2(0, 0.5f));
        g.Host.Frame();

        foreach (var b in g.Controller.allBubbles)
        {
            SteerTo(g.Host, g.Screen(b.transform.position));
            g.Host.PadTap(PadButtons.A);
            g.Host.Frame();
        }

        Assert.Equal(2, g.Controller.bubblesPopped);
        g.RunUntil(() => g.Controller.stage == 3);
    }

    [Fact]
    public void A_gamepad_plays_a_stage_of_Moving_Collect_holding_A_to_drag_and_letting_go_to_end_it()
    {
        var g = StartedByPad<GameControl_4>("Game_4");
        g.WaitForSpawned();
        Still(g.Controller.allBubbles, new Vector3(2f, 3f, 0));
        g.Host.PadStick(new Vector2(-0.5f, 0));
        g.Host.Frame();
        SteerTo(g.Host, g.Screen(new Vector3(-2f, -3f, 0)));

        g.Host.PadHold(PadButtons.A);
        g.Host.Frame();
        Assert.True(g.Controller.played);
        // Dragged across to the bubble, A held all the way: the master bubble follows and swallows it.
        SteerTo(g.Host, g.Screen(new Vector3(2f, 3f, 0)));
        g.Host.Seconds(0.5f);
        Assert.Equal(1, g.Controller.bubblesPopped);
        Assert.True(g.Controller.playTimer < g.Controller.levelTimer);   // still held: the stage goes on

        g.Host.PadRelease(PadButtons.A);
        g.Host.Frame();
        Assert.Contains(g.Host.LogLines, l => l.text == "anaconda defea");   // the release ended the stage
        g.RunUntil(() => g.Controller.stage == 2);
    }

    [Theory]
    [InlineData("menu home", new[] { PadButtons.Down, PadButtons.Down, PadButtons.Down, PadButtons.A }, "scores_btn", "gameScores_interface")]
    [InlineData("menu home", new[] { PadButtons.Down, PadButtons.Down, PadButtons.A }, "daily_btn", "daily_interface")]
    [InlineData("menu modes", new[] { PadButtons.A, PadButtons.B }, "mode1_btn", "homePage_interface")]   // B is back
    [InlineData("menu config", new[] { PadButtons.Down, PadButtons.Right }, "sfx_btn", "config_interface")]
    public void In_the_menu_the_D_pad_moves_the_focus_A_presses_and_B_goes_back(string state, PadButtons[] taps, string focused, string page)
    {
        var host = KeysAndFocusTests.Reach(state);
        host.PadConnected(true);
        host.Frame();
        for (int i = 0; i < taps.Length; i++)
        {
            if (taps[i] == PadButtons.B) Assert.Equal(focused, host.Focused);
            host.PadTap(taps[i]);
            host.Frame();
        }
        if (taps[^1] != PadButtons.B && taps[^1] != PadButtons.A) Assert.Equal(focused, host.Focused);
        var menu = Bubbles.Menu.MainMenu_ctr.Instance!;
        Assert.True(GameObject.Find(page)!.ActiveSelf, page + " is not shown");
    }

    [Fact]
    public void The_stick_held_over_moves_the_focus_again_and_again_and_a_tilt_moves_it_once()
    {
        var host = KeysAndFocusTests.Reach("menu modes");
        host.PadConnected(true);
        host.PadStick(new Vector2(0, -1));   // down
        host.Frame();
        Assert.Equal("mode1_btn", host.Focused);   // the first move shows where the focus is
        host.Seconds(0.3f);
        Assert.Equal("mode1_btn", host.Focused);
        host.Seconds(0.9f);   // held past the delay: it repeats
        Assert.Equal("back_btn", host.Focused);   // mode2 … mode6, then Back
        host.PadStick(Vector2.Zero);
        host.Frame();
        host.PadStick(new Vector2(0, 0.8f));   // up, once
        host.Frame(3);
        Assert.Equal("mode6_btn", host.Focused);
    }

    [Fact]
    public void Start_pauses_and_resumes_and_B_resumes_too()
    {
        var g = StartedByPad<GameControl_1>("Game_1");
        g.Host.PadTap(PadButtons.Start);
        g.Host.Frame();
        Assert.True(g.Controller.pauseInterface.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);
        g.Host.PadTap(PadButtons.Start);
        g.Host.Frame();
        Assert.False(g.Controller.pauseInterface.ActiveSelf);
        Assert.Equal(1f, Time.timeScale);
        g.Host.PadTap(PadButtons.Start);
        g.Host.Frame();
        g.Host.PadTap(PadButtons.B);
        g.Host.Frame();
        Assert.False(g.Controller.pauseInterface.ActiveSelf);
    }

    [Theory]
    [InlineData("playing", true)]
    [InlineData("info panel", false)]
    [InlineData("stage letters", false)]
    [InlineData("game over", false)]
    public void A_gamepad_unplugged_mid_game_pauses_it_where_the_pause_button_would(string state, bool pauses)
    {
        var host = KeysAndFocusTests.Reach(state);
        host.PadConnected(true);
        host.Frame();
        var c = World.Current.FindOfType<GameModeController>()!;

        host.PadConnected(false);
        host.Frame();

        Assert.Equal(pauses, c.pauseInterface.ActiveSelf);
    }

    [Fact]
    public void Unplugging_the_pad_during_a_drag_lets_the_bubble_go_as_a_release_would()
    {
        var g = StartedByPad<GameControl_4>("Game_4");
        g.WaitForSpawned();
        Still(g.Controller.allBubbles, new Vector3(3f, 5f, 0));
        g.Host.PadStick(new Vector2(0.3f, 0));
        g.Host.Frame();
        g.Host.PadStick(Vector2.Zero);
        g.Host.PadHold(PadButtons.A);
        g.Host.Frame(5);
        Assert.True(g.Controller.played);

        g.Host.PadConnected(false);
        g.Host.Frame();

        Assert.Contains(g.Host.LogLines, l => l.text == "anaconda defea");
        Assert.True(g.Controller.pauseInterface.ActiveSelf);   // and the game waits for its player
    }

    [Fact]
    public void The_mouse_moved_by_hand_takes_over_and_the_pointer_goes()
    {
        var g = StartedByPad<GameControl_1>("Game_1");
        g.Host.PadStick(new Vector2(1, 0));
        g.Host.Frame(10);
        Assert.NotNull(g.Host.Pointer);

        g.Host.PadStick(Vector2.Zero);
        g.Host.MouseMove(new Vector2(100, 200));
        g.Host.Frame();

        Assert.Null(g.Host.Pointer);
        Assert.Equal(new Vector2(100, 200), Input.mousePosition);
    }

    [Fact]
    public void The_pointer_crosses_the_screen_in_about_a_second_at_full_tilt_and_faster_when_held()
    {
        var g = StartedByPad<GameControl_1>("Game_1");
        g.Host.MouseMove(new Vector2(270, 5));   // it starts where the mouse was
        g.Host.PadStick(new Vector2(0, 0.15f));  // inside the dead zone: no pointer yet
        g.Host.Frame();
        Assert.Null(g.Host.Pointer);
        g.Host.PadStick(new Vector2(0, 1));
        g.Host.Frame();
        float y0 = g.Host.Pointer!.Value.Y;
        g.Host.Frame(5);
        float early = (g.Host.Pointer!.Value.Y - y0) / 5;
        g.Host.Frame(30);   // held over: up to speed
        float y1 = g.Host.Pointer!.Value.Y;
        g.Host.Frame(5);
        float late = (g.Host.Pointer!.Value.Y - y1) / 5;

        // Pixels a frame at 60 frames a second on the 540x960 view.
        Assert.InRange(early, 7f, 12f);   // about a second across the width
        Assert.InRange(late, 18f, 26f);   // the height in under a second
    }

    /// <summary>A game in play whose pointer has just come up in the middle of the screen, the stick let go.</summary>
    private static GameFixture<T> PointerInTheMiddle<T>(string scene) where T : GameModeController
    {
        var g = StartedByPad<T>(scene);
        g.Host.MouseMove(new Vector2(270, 480));
        g.Host.Frame();
        g.Host.PadTap(PadButtons.Left);   // shows the pointer where the mouse was, a frame's step left
        Assert.NotNull(g.Host.Pointer);
        return g;
    }

    [Theory]
    [InlineData(PadButtons.Up, 0, 1)]
    [InlineData(PadButtons.Down, 0, -1)]
    [InlineData(PadButtons.Left, -1, 0)]
    [InlineData(PadButtons.Right, 1, 0)]
    public void In_play_the_D_pad_moves_the_pointer_the_way_pressed(PadButtons way, int x, int y)
    {
        var g = PointerInTheMiddle<GameControl_3>("Game_3");
        var from = g.Host.Pointer!.Value;
        g.Host.PadHold(way);
        g.Host.Frame(20);
        g.Host.PadRelease(way);
        var moved = g.Host.Pointer!.Value - from;

        // A third of a second held: well over a hundred pixels, and that way only (up is +y).
        Assert.True(Vector2.Dot(moved, new Vector2(x, y)) > 100f, "moved " + moved);
        Assert.True(MathF.Abs(Vector2.Dot(moved, new Vector2(y, x))) < 1f, "moved " + moved);
    }

    [Fact]
    public void The_pointer_stops_at_the_screen_edge_and_a_press_there_still_places_the_bubble()
    {
        var g = PointerInTheMiddle<GameControl_1>("Game_1");
        g.WaitForSpawned();
        Still(g.Controller.allBubbles, new Vector3(3f, 5f, 0));
        g.Host.PadStick(new Vector2(-1, -1));   // down and left, held far longer than the way takes
        g.Host.Seconds(3);
        Assert.Equal(Vector2.Zero, g.Host.Pointer);   // the corner, on screen

        g.Host.PadStick(Vector2.Zero);
        g.Host.PadTap(PadButtons.A);
        Assert.True(g.Controller.played);
        Assert.True(Vector2.Distance(g.Screen(g.Controller.masterBubble!.transform.position), Vector2.Zero) < 2f);

        g.Host.PadStick(new Vector2(1, 1));   // and it comes straight back in
        g.Host.Frame(3);
        Assert.True(g.Host.Pointer!.Value.X > 10f && g.Host.Pointer!.Value.Y > 10f, "at " + g.Host.Pointer);
    }

    [Theory]
    [InlineData(0f, 7f, 12f)]     // let go a moment: full over again starts slow
    [InlineData(0.6f, 1.5f, 3.5f)] // eased off: a small tilt is as fine as ever
    public void The_pointer_is_slow_again_once_the_stick_eases_off_full_tilt(float eased, float lowest, float highest)
    {
        var g = PointerInTheMiddle<GameControl_3>("Game_3");
        g.Host.PadStick(new Vector2(0, -1));
        g.Host.Seconds(1);   // up to its full speed
        g.Host.PadStick(new Vector2(0, eased));
        g.Host.Frame();
        if (eased == 0) g.Host.PadStick(new Vector2(0, 1));
        g.Host.Frame();
        float y0 = g.Host.Pointer!.Value.Y;
        g.Host.Frame(5);
        float perFrame = (g.Host.Pointer!.Value.Y - y0) / 5;
        Assert.InRange(perFrame, lowest, highest);
    }

    [Theory]
    [InlineData(0f, -0.35f)]
    [InlineData(0f, 0.45f)]
    [InlineData(0.4f, -0.4f)]   // 0.57 over, corner-wise
    [InlineData(0f, -0.59f)]
    public void A_stick_resting_off_centre_does_not_move_the_menu_focus(float x, float y)
    {
        var host = KeysAndFocusTests.Reach("menu modes");
        host.PadConnected(true);
        host.PadTap(PadButtons.Down);   // the first move shows the focus
        Assert.Equal("mode1_btn", host.Focused);
        host.PadTap(PadButtons.Down);
        Assert.Equal("mode2_btn", host.Focused);

        host.PadStick(new Vector2(x, y));
        host.Seconds(2);

        Assert.Equal("mode2_btn", host.Focused);
    }

    [Fact]
    public void A_finger_takes_over_from_the_pad_and_keeps_the_bubble_while_the_stick_moves()
    {
        var g = StartedByPad<GameControl_4>("Game_4");
        g.WaitForSpawned();
        Still(g.Controller.allBubbles, new Vector3(3f, 5f, 0));
        g.Host.PadStick(new Vector2(0.5f, 0.5f));
        g.Host.Frame(10);
        Assert.NotNull(g.Host.Pointer);

        var finger = g.Screen(new Vector3(-1f, -2f, 0));
        g.Host.Finger(TouchPhase.Began, finger);
        g.Host.Frame();
        Assert.True(g.Controller.played);
        for (int i = 0; i < 60; i++)   // the finger rests; the stick is pushed about meanwhile
        {
            g.Host.PadStick(new Vector2(i % 20 < 10 ? 1 : -1, 0.3f));
            g.Host.Touch(TouchPhase.Stationary, finger);
            g.Host.Frame();
            Assert.Null(g.Host.Pointer);
        }
        // Under the finger, as near as the play area's depth allows; the stick's sweeps are hundreds of pixels.
        var at = g.Screen(g.Controller.masterBubble!.transform.position);
        Assert.True(Vector2.Distance(at, finger) < 20f, "at " + at + ", the finger at " + finger);

        g.Host.Finger(TouchPhase.Ended, finger);
        g.Host.Frame();
        Assert.Contains(g.Host.LogLines, l => l.text == "anaconda defea");   // the lift ended it, not the pad
    }

    [Fact]
    public void A_mouse_click_bursts_a_bubble_with_a_worn_stick_resting_off_centre()
    {
        var g = StartedByPad<GameControl_3>("Game_3");
        g.WaitForSpawned();
        Still(g.Controller.allBubbles, new Vector3(1f, 1f, 0));
        g.Host.PadStick(new Vector2(0.4f, 0));   // past the dead zone, where it rests
        g.Host.Frame(30);

        g.Host.MouseMove(g.Screen(new Vector3(1f, 1f, 0)));
        g.Host.Frame();
        g.Host.Click(g.Screen(new Vector3(1f, 1f, 0)));

        Assert.Equal(1, g.Controller.bubblesPopped);
        g.Host.Frame(30);
        Assert.Null(g.Host.Pointer);   // the stick at rest does not bring it back; a push does
        g.Host.PadStick(new Vector2(0.4f, 0.5f));
        g.Host.Frame();
        Assert.NotNull(g.Host.Pointer);
    }

    [Fact]
    public void A_frame_with_a_gamepad_is_written_and_read_back_as_it_was()
    {
        _ = new HeadlessHost();
        var state = new PadState { Connected = true, Stick = new Vector2(-0.25f, 0.8125f), Held = PadButtons.A | PadButtons.Up };
        Input.SetPad(state);
        Span<byte> line = stackalloc byte[Recording.MaxFrameLine];
        int n = Recording.FormatFrame(line, 1f / 60);

        Assert.True(Recording.TryParseFrame(line[..(n - 1)], out var f));   // without its line break
        Assert.Equal(state, f.Pad);
        Input.SetPad(default);
        n = Recording.FormatFrame(line, 1f / 60);
        Assert.True(Recording.TryParseFrame(line[..(n - 1)], out f));
        Assert.False(f.Pad.Connected);
    }

    [Theory]
    [InlineData(" p 2 0 1")]        // a tilt past the stick's end
    [InlineData(" p 0 0 128")]      // a button this game has no name for
    [InlineData(" p 0 0")]          // cut short
    [InlineData(" p 0 0 1 p 0 0 1")]
    public void A_damaged_gamepad_word_makes_the_frame_damaged(string pad)
    {
        var line = System.Text.Encoding.UTF8.GetBytes("f 0.016666668 540 960 0 0 8" + pad);
        Assert.False(Recording.TryParseFrame(line, out _));
    }
}
