/*
 * Plays the game modes through HeadlessHost with the keyboard and checks that the pointer it moves
 * can place, burst, drag and catch bubbles. Started loads a game, closes its how-to panel and
 * brings the pointer up; SteerTo then walks it to a target, with Axis choosing the keys frame by
 * frame, and the test taps or holds a button key and runs on to the next stage. The last tests
 * follow held keys into recordings: a whole game replayed in another process, and single frame
 * lines. Input and GameLoop.Recorder are static, so what is set on them outlives a test.
 */
using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.Storage;
using Bubbles.Replays;
using Bubbles.Tests.Executable;
using Bubbles.Tests.GameModes;
using Xunit;

namespace Bubbles.Tests.Platform.Inputs;

/// <summary>The keyboard alone in play: the arrows or WASD move the pointer on screen, Space or Enter is its button.</summary>
public class KeyPointerTests : TempFolders
{
    /// <summary>
    /// Holds the arrows toward a screen point, each axis let go once it is within a few pixels, as
    /// a player taps the last bit, until the pointer is there; the keys are let go at the end.
    /// </summary>
    internal static void SteerTo(HeadlessHost host, Func<Vector2> target)
    {
        // 600 frames are ten seconds at 60 a second; a pointer that is stuck ends in the exception
        // below instead of an endless loop.
        for (int frame = 0; frame < 600; frame++)
        {
            var at = host.Pointer ?? throw new Xunit.Sdk.XunitException("no pointer on screen");
            // The target is asked for again in each frame, so a drifting bubble is followed to
            // where it is now.
            var gap = target() - at;
            bool done = true;
            // &= calls Axis for both directions even when the first is not done; a short-circuit
            // would leave the vertical keys as they were while the horizontal gap closes.
            done &= Axis(host, gap.X, Key.Right, Key.Left);
            done &= Axis(host, gap.Y, Key.Up, Key.Down);
            // Returns without running a frame after the last key went up; the caller's next Frame
            // is the first without it.
            if (done) return;
            host.Frame();
        }
        throw new Xunit.Sdk.XunitException("the pointer never reached " + target());
    }

    private static bool Axis(HeadlessHost host, float gap, Key more, Key less)
    {
        // Within 5 pixels either way, 5 included, no key is wanted: a gap of 8 holds more, -8
        // holds less, 4 lets both go. A much narrower band could be jumped over, since one frame's
        // step is 7 pixels or more.
        var want = gap > 5f ? more : gap < -5f ? less : Key.None;
        foreach (var k in new[] { more, less })
        {
            // Asks the input what is held, so a key is pressed or let go only on a change. Just
            // this axis's two keys are touched, which is why a caller can keep Space down while
            // steering.
            bool held = (Input.KeysHeld & PlayPointer.Of(k)) != 0;
            if (k == want && !held) host.HoldKey(k);
            else if (k != want && held) host.ReleaseKey(k);
        }
        return want == Key.None;
    }

    /// <summary>A game whose how-to panel was closed with Enter, and the pointer brought up in the middle with a tap of an arrow.</summary>
    private static GameFixture<T> Started<T>(string scene) where T : GameModeController
    {
        var g = new GameFixture<T>(scene);
        g.Host.Press(Key.Enter);
        g.Host.Frame();
        Assert.False(g.Controller.infoPanel.ActiveSelf);
        // The pointer comes up where the mouse was, here the middle of the 540x960 view, so the
        // tests start from a known place.
        g.Host.MouseMove(new Vector2(270, 480));
        g.Host.Frame();
        Assert.Null(g.Host.Pointer);   // none until a key moves it
        g.Host.Press(Key.Left);
        g.Host.Frame();
        Assert.NotNull(g.Host.Pointer);
        return g;
    }

    [Fact]
    public void Collect_places_the_bubble_where_the_keys_took_the_pointer_with_a_tap_of_Space()
    {
        var g = Started<GameControl_1>("Game_1");
        g.WaitForSpawned();
        // Stops the drift as well as moving the bubbles, so the target below stays one unit under
        // them. It needs the spawned array, hence the wait before it.
        PadInputTests.Still(g.Controller.allBubbles, new Vector3(1.5f, 2f, 0));
        var target = g.Screen(new Vector3(1.5f, 1f, 0));
        SteerTo(g.Host, () => target);
        g.Host.Press(Key.Space);
        g.Host.Frame();

        Assert.True(g.Controller.played);
        // SteerTo may stop 5 pixels off on both axes, about 7 in a straight line; 20 leaves room
        // for that and for the step of the last frame.
        Assert.True(Vector2.Distance(g.Screen(g.Controller.masterBubble!.transform.position), target) < 20f);
        g.RunUntil(() => g.Controller.stage == 2);
    }

    [Fact]
    public void Avoid_is_won_with_the_bubble_placed_by_keys_away_from_the_others()
    {
        var g = Started<GameControl_2>("Game_2");
        g.WaitForSpawned();
        PadInputTests.Still(g.Controller.allBubbles, new Vector3(3f, 5f, 0));
        // About ten units from the other bubbles, which sit at (3, 5), so the placed bubble is
        // clear of them.
        var target = g.Screen(new Vector3(-2f, -4f, 0));
        SteerTo(g.Host, () => target);
        // The keypad's Enter counts as the button too; the other tests here use Space and the main
        // Enter.
        g.Host.Press(Key.KeypadEnter);
        g.Host.Frame();

        Assert.True(g.Controller.played);
        g.RunUntil(() => g.Controller.stage == 2);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Pick_bursts_each_bubble_the_keys_reach(Key button)
    {
        var g = Started<GameControl_3>("Game_3");
        g.Controller.SpawnLevel();   // stage 2: two bubbles
        g.WaitForSpawned();
        foreach (var b in g.Controller.allBubbles)
        {
            // Unlike in the Collect test the bubbles are not stilled, so the lambda reads the
            // position anew for each frame.
            SteerTo(g.Host, () => g.Screen(b.transform.position));   // they drift on meanwhile
            g.Host.Press(button);
            g.Host.Frame();
        }
        Assert.Equal(2, g.Controller.bubblesPopped);
        g.RunUntil(() => g.Controller.stage == 3);
    }

    [Fact]
    public void Moving_Collect_holds_Space_to_drag_and_letting_go_ends_the_stage()
    {
        var g = Started<GameControl_4>("Game_4");
        g.WaitForSpawned();
        PadInputTests.Still(g.Controller.allBubbles, new Vector3(2f, 3f, 0));
        // The drag starts well away from the bubble, so the pop counted later comes from the
        // dragging and not from the press.
        SteerTo(g.Host, () => g.Screen(new Vector3(-2f, -3f, 0)));

        g.Host.HoldKey(Key.Space);
        g.Host.Frame();
        Assert.True(g.Controller.played);
        SteerTo(g.Host, () => g.Screen(new Vector3(2f, 3f, 0)));   // Space held all the way
        g.Host.Seconds(0.5f);
        Assert.Equal(1, g.Controller.bubblesPopped);
        Assert.True(g.Controller.playTimer < g.Controller.levelTimer);   // still held: the stage goes on

        g.Host.ReleaseKey(Key.Space);
        g.Host.Frame();
        // The game logs this text when letting go ends the drag;
        // Enter_held_from_the_how_to_panel_into_play_presses_nothing_there looks for its absence.
        Assert.Contains(g.Host.LogLines, l => l.text == "anaconda defea");
        g.RunUntil(() => g.Controller.stage == 2);
    }

    [Fact]
    public void Moving_Avoid_is_won_by_holding_Enter_until_the_time_is_up()
    {
        var g = Started<GameControl_5>("Game_5");
        g.WaitForSpawned();
        PadInputTests.Still(g.Controller.allBubbles, new Vector3(3f, 5f, 0));
        SteerTo(g.Host, () => g.Screen(new Vector3(-2f, -4f, 0)));
        g.Host.HoldKey(Key.Enter);
        // Enter stays down until the next stage has come, so it is the clock and not a release
        // that ends this one. Letting go afterwards must not lose the new stage.
        g.RunUntil(() => g.Controller.stage == 2);
        g.Host.ReleaseKey(Key.Enter);
        g.Host.Frame();
        Assert.False(g.Controller.isGameOver);
    }

    [Fact]
    public void Raining_Bubbles_is_played_by_catching_the_falling_bubble_with_the_keys()
    {
        var g = Started<GameControl_6>("Game_6");
        for (int stage = 1; stage <= 2; stage++)
        {
            // Fetched again on each round, because the bubble caught in stage 1 is not the one to
            // catch in stage 2. Two catches take the stage from 1 to 3.
            var b = g.Controller.spawnedBubble!;
            SteerTo(g.Host, () => g.Screen(b.transform.position));
            g.Host.Press(Key.Space);
            g.Host.Frame();
        }
        Assert.Equal(3, g.Controller.stage);
        Assert.False(g.Controller.isGameOver);
    }

    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.W)]
    public void A_key_moves_the_pointer_as_the_D_pad_does_slow_at_first_then_faster(Key up)
    {
        var g = Started<GameControl_3>("Game_3");
        // Near the bottom edge, to leave nearly the whole height for the climb: at the top the
        // pointer would stop and the late speed would read too low.
        g.Host.MouseMove(new Vector2(270, 5));
        g.Host.Frame();
        g.Host.Press(up);   // a tap: one frame's step
        g.Host.Frame();
        float y0 = g.Host.Pointer!.Value.Y;
        Assert.InRange(y0, 5f + 7f, 5f + 12f);

        g.Host.HoldKey(up);
        g.Host.Frame(5);
        // Average step over the first five frames held; the 30 frames after them are left
        // unmeasured so that the late figure is taken once the pointer is up to speed.
        float early = (g.Host.Pointer!.Value.Y - y0) / 5;
        g.Host.Frame(30);
        float y1 = g.Host.Pointer!.Value.Y;
        g.Host.Frame(5);
        float late = (g.Host.Pointer!.Value.Y - y1) / 5;

        // The pad's figures (pixels a frame at 60 a second on the 540x960 view).
        Assert.InRange(early, 7f, 12f);
        Assert.InRange(late, 18f, 26f);
    }

    [Fact]
    public void Over_the_pause_panel_the_arrows_move_the_ring_and_back_in_play_the_pointer_goes_on_from_where_it_was()
    {
        var g = Started<GameControl_1>("Game_1");
        g.Host.HoldKey(Key.Right);
        g.Host.Frame(10);
        g.Host.ReleaseKey(Key.Right);
        g.Host.Frame();
        var left = g.Host.Pointer!.Value;

        g.Host.Press(Key.Escape);
        g.Host.Frame(2);
        Assert.True(g.Controller.pauseInterface.ActiveSelf);
        Assert.Null(g.Host.Pointer);
        g.Host.Press(Key.Down);
        g.Host.Frame();
        Assert.NotNull(g.Host.Focused);   // the ring, not the pointer

        g.Host.Press(Key.Escape);
        g.Host.Frame();
        Assert.False(g.Controller.pauseInterface.ActiveSelf);
        g.Host.Press(Key.Left);
        g.Host.Frame();
        // The tap of Left has itself moved the pointer one slow step, so it is near the old place
        // and not on it.
        Assert.True(Vector2.Distance(g.Host.Pointer!.Value, left) < 12f, "at " + g.Host.Pointer + ", left at " + left);
        Assert.False(g.Controller.played);   // none of those keys pressed the game's button
    }

    [Fact]
    public void Enter_held_from_the_how_to_panel_into_play_presses_nothing_there()
    {
        // Built without Started, whose Enter is a tap: here the key must still be down when the
        // panel has closed.
        var g = new GameFixture<GameControl_4>("Game_4");
        g.Host.HoldKey(Key.Enter);   // closes the panel, and is still down as play begins
        g.Host.Frame();
        g.Host.Press(Key.Left);
        g.Host.Frame(30);
        Assert.False(g.Controller.played);
        g.Host.ReleaseKey(Key.Enter);
        g.Host.Frame(5);
        // Checked again after the key goes up, since a release could otherwise be taken for the
        // end of a drag.
        Assert.False(g.Controller.played);
        Assert.DoesNotContain(g.Host.LogLines, l => l.text == "anaconda defea");
    }

    [Fact]
    public void A_game_played_with_the_keys_replays_to_the_same_end()
    {
        var path = Path.Combine(Temp(), "keys.rec");
        Bubbles.Scenes.SceneCatalog.RegisterAll();
        var host = new HeadlessHost(21);
        var ads = Bubbles.Platform.Adverts.AdFill.Fill;
        Bubbles.Platform.Adverts.Advertisement.Service = new Bubbles.Platform.Adverts.HouseAdService(ads, Bubbles.Scenes.HouseAdScene.Build);
        // Header and host are both given 21, and header and ad service the same fill; the replay
        // starts from the header, so these pairs must be changed together.
        using var writer = new RecordingWriter(new RecordingOutput(File.Create(path), path),
            new RecordingHeader(Recording.GameVersion, 21, "Game_4", ReplayFile.Options(ads), new Dictionary<string, int>()));
        // Set before the scene loads, so that the recording has the run from its first frame.
        GameLoop.Recorder = writer;
        try
        {
            host.Load("Game_4");
            host.Frame();
            var c = World.Current.FindOfType<GameControl_4>()!;
            host.Press(Key.Enter);
            host.Frame();
            host.Press(Key.Down);
            host.Frame();
            for (int i = 0; i < 600 && !c.spawned; i++) host.Frame();
            var bubble = c.allBubbles[0];
            // 150 pixels below the bubble, up being +y, so Space goes down beside it and the drag
            // does the swallowing.
            SteerTo(host, () => host.WorldToScreen(bubble.transform.position) + new Vector2(0, -150));
            host.HoldKey(Key.Space);
            host.Frame();
            SteerTo(host, () => host.WorldToScreen(bubble.transform.position));   // dragged there, Space held
            host.Seconds(0.3f);
            host.ReleaseKey(Key.Space);
            for (int i = 0; i < 600 && c.stage < 2; i++) host.Frame();
            host.Frame(30);
            // The end state is taken while the world is still as the last frame left it; it is
            // what the replay is compared with.
            Assert.True(writer.Finish(Recording.EndState(World.Current, PlayerPrefs.Store)));
        }
        finally
        {
            // The recorder is static: left in place, frames of later tests would go to a writer
            // already disposed.
            GameLoop.Recorder = null;
        }
        // Looks for the held-keys word in the frame lines themselves, so a recording that lost the
        // keys does not pass.
        Assert.Contains(File.ReadLines(path), l => l.StartsWith("f ", StringComparison.Ordinal) && l.Contains(" h ", StringComparison.Ordinal));
        // Makes sure the recorded game got to stage 2; otherwise a game lost early could replay to
        // the same end and pass.
        Assert.Contains("label Stage : 2", Recordings.EndStateOf(path));

        // Runs the game as a process of its own, so the replay has the file to go by and nothing
        // left in this process's static state.
        var r = GameProcess.Run(new[] { "--headless", "--replay", path });
        Assert.True(r.ExitCode == 0, r.Stdout + string.Join(" | ", r.StderrLines));
        Assert.Contains("ended as recorded", r.Stdout);
    }

    [Theory]
    [InlineData(" h 0")]     // nothing held is written as no word
    [InlineData(" h 32")]    // a key this game has no name for
    [InlineData(" h 1 h 1")]
    [InlineData(" h")]
    public void A_damaged_keys_held_word_makes_the_frame_damaged(string held)
    {
        // The rows differ only in the tail: a zero, an unknown bit, the word given twice even with
        // equal values, and the word without its number.
        var line = System.Text.Encoding.UTF8.GetBytes("f 0.016666668 540 960 0 0 8" + held);
        Assert.False(Recording.TryParseFrame(line, out _));
    }

    [Fact]
    public void A_frame_with_keys_held_is_written_and_read_back_as_it_was()
    {
        _ = new HeadlessHost();
        // Keys pressed in this frame and keys held down are kept apart, so both are set, with
        // different content, and both are checked after reading.
        Input.SetKeys(new[] { Key.W, Key.Space });
        Input.SetKeysHeld(PointerKeys.Up | PointerKeys.Button);
        Span<byte> line = stackalloc byte[Recording.MaxFrameLine];
        int n = Recording.FormatFrame(line, 1f / 60);

        // The count n includes the line break at the end, which the parser is not given.
        Assert.True(Recording.TryParseFrame(line[..(n - 1)], out var f));
        Assert.Equal(PointerKeys.Up | PointerKeys.Button, f.KeysHeld);
        Assert.Equal(new[] { Key.W, Key.Space }, f.Keys);
        Input.SetKeysHeld(PointerKeys.None);
    }
}
