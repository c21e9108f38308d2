using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Storage;
using Xunit;

namespace Bubbles.Tests.GameModes;

/// <summary>Moving Collect and Moving Avoid: the master bubble follows a held pointer; letting go ends the hold.</summary>
public class MovingTests
{
    private static GameFixture<T> Started<T>(string scene) where T : MasterBubbleController
    {
        var g = new GameFixture<T>(scene);
        g.CloseInfoPanel();
        return g;
    }

    /// <summary>How the pointer lets go: the mouse alone, a touch alone, or a finger that also drives the mouse.</summary>
    public enum Lift { Mouse, Touch, Finger }

    private static readonly Vector3 TapPoint = new(0, -3, 0);

    /// <summary>Places the master bubble at the origin, held down the way the lift will end it.</summary>
    private static void PlaceHeld<T>(GameFixture<T> g, Lift lift) where T : MasterBubbleController
    {
        if (lift == Lift.Mouse)
        {
            g.PlaceMasterAtOrigin(still: true, hold: true);
            return;
        }
        g.WaitForSpawned();
        foreach (var b in g.Controller.allBubbles)
        {
            GameObject.Destroy(b.GetComponent<BubbleMovement>());
            b.transform.position = new Vector3(3f, 5f, 0);
        }
        if (lift == Lift.Touch) g.Host.Touch(TouchPhase.Began, g.Screen(TapPoint));
        else g.Host.Finger(TouchPhase.Began, g.Screen(TapPoint));
        g.Host.Frame();
        Assert.True(g.Controller.played);
        g.Controller.masterBubble!.transform.position = Vector3.Zero;
        g.Host.MouseMove(g.Screen(Vector3.Zero));
    }

    private static void LetGo<T>(GameFixture<T> g, Lift lift) where T : MasterBubbleController
    {
        var at = g.Screen(Vector3.Zero);
        if (lift == Lift.Mouse) g.Host.MouseUp(at);
        else if (lift == Lift.Touch) g.Host.Touch(TouchPhase.Ended, at);
        else g.Host.Finger(TouchPhase.Ended, at);
    }

    private static int Lines(HeadlessHost host, string text) => host.LogLines.Count(l => l.text == text);

    // ---- the follow step ----

    [Theory]
    [InlineData(1f / 60, false, 1f / 12)]   // a twelfth of the gap a frame at 60 fps
    [InlineData(0.2f, false, 1f)]           // from a fifth of a second on it lands in one step
    [InlineData(0.3f, false, 1f)]
    [InlineData(1f / 60, true, 0f)]         // game time stopped: it stays
    public void The_master_bubble_closes_a_share_of_the_gap_to_the_pointer_and_comes_to_depth_zero(float step, bool stopped, float share)
    {
        var g = Started<GameControl_4>("Game_4");
        g.PlaceMasterAtOrigin(still: true, hold: true);
        var master = g.Controller.masterBubble!;
        // As if it had been placed on a bubble's near surface.
        master.transform.position = new Vector3(0, 0, -0.3f);
        var target = new Vector3(2f, 1.5f, 0);
        g.Host.MouseMove(g.Screen(target));
        g.Host.Step = step;
        if (stopped) Time.timeScale = 0f;   // the tap area stays on, so the ray meets it
        g.Host.Frame();

        var p = master.transform.position;
        Assert.Equal(target.X * share, p.X, 3);
        Assert.Equal(target.Y * share, p.Y, 3);
        Assert.Equal(0f, p.Z);
        Assert.Equal(target.X, g.Controller.hit.point.X, 3);
    }

    [Fact]
    public void A_pointer_over_nothing_moves_nothing_and_a_resting_pointer_keeps_pulling()
    {
        var g = Started<GameControl_4>("Game_4");
        g.PlaceMasterAtOrigin(still: true, hold: true);
        var master = g.Controller.masterBubble!;
        master.transform.position = new Vector3(0, 0, -0.3f);
        // Above the tap area (the strip of the top bar) the ray meets nothing.
        g.Host.MouseMove(g.Screen(new Vector3(1f, 5.5f, 0)));
        g.Host.Frame(5);
        Assert.Equal(new Vector3(0, 0, -0.3f), master.transform.position);
        Assert.Null(g.Controller.hit.collider);

        // A pointer that stays put draws the bubble nearer every frame, never past it.
        var target = new Vector3(-2f, -1f, 0);
        g.Host.MouseMove(g.Screen(target));
        float last = float.MaxValue;
        for (int i = 0; i < 40; i++)
        {
            g.Host.Frame();
            float gap = Vector2.Distance(new Vector2(master.transform.position.X, master.transform.position.Y), new Vector2(target.X, target.Y));
            Assert.True(gap < last, "frame " + i + ": gap " + gap + " after " + last);
            last = gap;
        }
        // Close under the pointer: the ray now meets the bubble's own near side, a little short.
        Assert.InRange(last, 0f, 0.25f);
    }

    public static TheoryData<string, TouchPhase> ScenesAndPhases()
    {
        var data = new TheoryData<string, TouchPhase>();
        foreach (var scene in new[] { "Game_4", "Game_5" })
            foreach (var phase in Enum.GetValues<TouchPhase>()) data.Add(scene, phase);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndPhases))]
    public void A_lone_touch_on_a_placed_master_bubble_steers_it_toward_the_mouse_lets_go_or_does_nothing(string scene, TouchPhase phase)
    {
        var g = Started<MasterBubbleController>(scene);
        PlaceHeld(g, Lift.Touch);
        var master = g.Controller.masterBubble!;
        // The finger and the mouse apart: the bubble goes where the mouse is.
        var mouse = new Vector3(2f, 1.5f, 0);
        var finger = new Vector3(-2f, -1.5f, 0);
        g.Host.MouseMove(g.Screen(mouse));
        int sounds = g.Host.Sounds.Count;
        g.Host.Touch(phase, g.Screen(finger));
        g.Host.Frame();

        bool steers = phase is TouchPhase.Moved or TouchPhase.Stationary;
        bool letGo = phase == TouchPhase.Ended;
        var p = master.transform.position;
        if (steers)
        {
            Assert.Equal(mouse.X / 12, p.X, 3);
            Assert.Equal(mouse.Y / 12, p.Y, 3);
        }
        else Assert.Equal(Vector3.Zero, p);
        // A lift ends a Moving Collect stage and loses a Moving Avoid one: "Timer : 0" and the
        // master bubble's pop. A cancelled touch is no lift: the stage plays on.
        Assert.StartsWith(letGo ? "Timer : 0" : "Timer : 2.", g.Controller.timer_text.text);
        Assert.Equal(letGo ? 1 : 0, g.Host.Sounds.Count - sounds);
        Assert.Equal(letGo && scene == "Game_5" ? 1 : 0, Lines(g.Host, "anaconda defea"));
        g.Host.Seconds(1f);
        Assert.Equal(letGo, g.Controller.gameOverLetters.Any(l => l.ActiveSelf));
    }

    // ---- Moving Collect ----

    [Theory]
    [InlineData(Lift.Mouse, true)]
    [InlineData(Lift.Mouse, false)]
    [InlineData(Lift.Touch, false)]
    [InlineData(Lift.Finger, true)]
    public void Letting_go_ends_a_Moving_Collect_stage_in_that_frame(Lift lift, bool collectedAll)
    {
        var g = Started<GameControl_4>("Game_4");
        PlaceHeld(g, lift);
        var bubble = g.Controller.allBubbles[0];
        if (collectedAll)
        {
            bubble.transform.position = new Vector3(0.1f, 0, 0);
            g.Host.Frame();
            Assert.Equal(1, g.Controller.bubblesPopped);
        }
        g.Host.Frame(10);
        Assert.False(g.Controller.burst);
        Assert.StartsWith("Timer : 2.", g.Controller.timer_text.text);

        int sounds = g.Host.Sounds.Count;
        LetGo(g, lift);
        g.Host.Frame();
        // The time is used up at once: the end of the stage comes in this very frame.
        Assert.Equal(g.Controller.levelTimer, g.Controller.playTimer);
        Assert.True(g.Host.Shows("Timer : 0"));
        Assert.True(g.Controller.burst);
        Assert.Equal(1, g.Host.Sounds.Count - sounds);   // the master bubble's pop, once
        Assert.False(g.Controller.pauseBtn.interactable);
        // Only the mouse says so in the log; a finger that drives the mouse is a mouse too.
        Assert.Equal(lift == Lift.Touch ? 0 : 1, Lines(g.Host, "anaconda defea"));
        g.Host.Frame();
        Assert.False(g.Controller.masterBubble!.Exists);
        g.Host.Seconds(0.5f);

        if (collectedAll)
        {
            Assert.Contains(g.Controller.wellDoneLetters, l => l.ActiveSelf);
            g.RunUntil(() => g.Controller.stage == 2);
            Assert.True(g.Host.Shows("Stage : 2"));
            Assert.False(g.Controller.gameOverInterface.ActiveSelf);
        }
        else
        {
            Assert.True(bubble.Exists);
            Assert.Contains(g.Controller.gameOverLetters, l => l.ActiveSelf);
            g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
            Assert.True(g.Host.Shows("New Best Score :1"));
            Assert.Equal(1, PlayerPrefs.GetInt("ScoreCollectMove"));
        }
    }

    [Fact]
    public void Moving_Collect_logs_its_lines_where_they_belong()
    {
        var g = Started<GameControl_4>("Game_4");
        var c = g.Controller;
        Assert.Equal(1, Lines(g.Host, "spawning lvl"));   // the first stage, at scene start

        // Every press without a master bubble says so, whether or not its ray meets anything.
        g.WaitForSpawned();
        var bubble = c.allBubbles[0];
        GameObject.Destroy(bubble.GetComponent<BubbleMovement>());
        bubble.transform.position = new Vector3(3f, 5f, 0);
        c.clickable.gameObject.SetActive(false);
        g.Host.MouseDown(g.Screen(new Vector3(1.5f, -2f, 0)));
        g.Host.Frame();
        Assert.Equal(1, Lines(g.Host, "anaconda down"));
        Assert.False(c.played);
        g.Host.MouseUp(g.Screen(new Vector3(1.5f, -2f, 0)));
        g.Host.Frame();
        Assert.Equal(0, Lines(g.Host, "anaconda defea"));   // nothing placed, nothing to let go
        c.clickable.gameObject.SetActive(true);

        int linesBefore = g.Host.LogLines.Count;
        g.Host.MouseDown(g.Screen(TapPoint));
        g.Host.Frame();
        Assert.True(c.played);
        // "anaconda down" comes before the ray that places the bubble.
        Assert.Equal("anaconda down", g.Host.LogLines[linesBefore].text);
        Assert.StartsWith("hit point (", g.Host.LogLines[linesBefore + 1].text);
        // Once placed, a further press while held says nothing more.
        g.Host.MouseDown(g.Screen(TapPoint));
        g.Host.Frame();
        Assert.Equal(2, Lines(g.Host, "anaconda down"));

        g.Host.MouseUp(g.Screen(TapPoint));
        g.Host.Frame();
        Assert.Equal(1, Lines(g.Host, "anaconda defea"));
        g.RunUntil(() => c.gameOverInterface.ActiveSelf);

        int lostAt = g.Host.LogLines.Count;

        // A life: the replay says so once, and the stage starts over as the player sees it.
        g.Host.ClickButton("lifeButton");
        Assert.Equal(1, Lines(g.Host, "Respawning lvl"));
        Assert.False(c.gameOverInterface.ActiveSelf);
        Assert.True(g.Host.Shows("Stage : 1"));
        Assert.True(g.Host.Shows("Timer : 2.8"));
        // The replay won: the next stage says "spawning lvl" as it comes up.
        g.PlaceMasterAtOrigin(still: true, hold: true);
        c.allBubbles[0].transform.position = new Vector3(0.1f, 0, 0);
        g.Host.Frame();
        g.Host.MouseUp(g.Screen(Vector3.Zero));
        g.RunUntil(() => g.Host.Shows("Stage : 2"));
        g.Host.Frame();

        // As a log reader sees it from the game-over menu on: the life button's release lets go
        // of the master bubble still placed, then the replay, the replay's press and placing, its
        // release, and the next stage.
        var read = g.Host.LogLines.Skip(lostAt).Select(l => l.text.StartsWith("hit point (") ? "hit point" : l.text);
        Assert.Equal(new[] { "anaconda defea", "Respawning lvl", "anaconda down", "hit point", "anaconda defea", "spawning lvl" }, read);
    }

    [Fact]
    public void Once_the_time_is_up_a_Moving_Collect_release_still_says_so_and_presses_place_nothing()
    {
        var g = Started<GameControl_4>("Game_4");
        var c = g.Controller;
        g.PlaceMasterAtOrigin(still: true, hold: true);   // the bubble parked far off: a lost stage
        g.RunUntil(() => c.burst);
        g.Host.Frame(3);
        Assert.Equal(0, Lines(g.Host, "anaconda defea"));
        int sounds = g.Host.Sounds.Count;

        // The release blocks run on after the time is up: the line, and nothing a player would
        // notice: no second pop, the label as it was, the letters and the menu on their time.
        g.Host.MouseUp(g.Screen(Vector3.Zero));
        g.Host.Frame();
        Assert.Equal(1, Lines(g.Host, "anaconda defea"));
        Assert.Equal(sounds, g.Host.Sounds.Count);
        Assert.True(g.Host.Shows("Timer : 0"));
        // Past 20 letters at 7.5 a second from the frame the time ran out.
        int frames = 4 + g.RunUntil(() => c.gameOverInterface.ActiveSelf);
        Assert.InRange(frames, 160, 162);
        Assert.All(c.gameOverLetters, l => Assert.True(l.ActiveSelf));

        // On the game-over menu the master bubble still counts as placed: the life button's press
        // casts no tap ray, and its release says "anaconda defea" before the stage is replayed.
        g.Host.ClickButton("lifeButton");
        Assert.Equal(1, Lines(g.Host, "anaconda down"));
        Assert.Equal(2, Lines(g.Host, "anaconda defea"));
        Assert.False(c.played);
        Assert.False(c.gameOverInterface.ActiveSelf);
        Assert.Equal(1, c.stage);
    }

    // ---- Moving Avoid ----

    [Theory]
    [InlineData(Lift.Mouse, 1)]
    [InlineData(Lift.Touch, 1)]
    [InlineData(Lift.Finger, 2)]   // seen by both release tests, each with its line; lost once
    public void Letting_go_before_the_time_is_up_loses_a_Moving_Avoid_stage(Lift lift, int lines)
    {
        var g = Started<GameControl_5>("Game_5");
        PlaceHeld(g, lift);
        g.Host.Frame(10);
        Assert.False(g.Controller.isGameOver);
        int sounds = g.Host.Sounds.Count;
        LetGo(g, lift);
        g.Host.Frame();

        Assert.Equal(lines, Lines(g.Host, "anaconda defea"));
        Assert.True(g.Controller.isGameOver);
        Assert.True(g.Controller.burst);
        Assert.True(g.Host.Shows("Timer : 0"));
        Assert.Equal(1, g.Host.Sounds.Count - sounds);
        Assert.True(g.Controller.allBubbles[0].Exists);
        g.Host.Frame();
        Assert.False(g.Controller.masterBubble!.Exists);
        g.Host.Seconds(0.5f);
        Assert.Contains(g.Controller.gameOverLetters, l => l.ActiveSelf);

        // One game-over routine: the menu after a second and a half, its countdown one a second.
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        g.Host.Seconds(3);
        Assert.Equal(7f, g.Controller.gameOverTimer);
        Assert.True(g.Host.Shows("New Best Score :1"));
        Assert.Equal(1, PlayerPrefs.GetInt("ScoreAvoidMove"));
    }

    [Fact]
    public void Letting_go_after_the_time_is_up_only_logs_and_the_stage_stays_won()
    {
        var g = Started<GameControl_5>("Game_5");
        g.PlaceMasterAtOrigin(still: true, hold: true);
        g.RunUntil(() => g.Controller.playTimer >= g.Controller.levelTimer);
        Assert.False(g.Controller.isGameOver);
        string label = g.Controller.timer_text.text;
        int sounds = g.Host.Sounds.Count;
        g.Host.MouseUp(g.Screen(Vector3.Zero));
        g.Host.Frame();
        Assert.Equal(1, Lines(g.Host, "anaconda defea"));
        Assert.False(g.Controller.isGameOver);
        Assert.False(g.Controller.burst);
        Assert.Equal(label, g.Controller.timer_text.text);
        Assert.Equal(sounds, g.Host.Sounds.Count);
        g.RunUntil(() => g.Controller.stage == 2);
        Assert.False(g.Controller.gameOverInterface.ActiveSelf);
    }

    [Fact]
    public void A_contact_a_mouse_release_and_a_lifted_finger_in_one_frame_start_one_game_over()
    {
        var g = Started<GameControl_5>("Game_5");
        PlaceHeld(g, Lift.Finger);
        g.Host.Frame(5);
        g.Controller.allBubbles[0].transform.position = new Vector3(0.1f, 0, 0);
        int sounds = g.Host.Sounds.Count;
        LetGo(g, Lift.Finger);
        g.Host.Frame();

        Assert.Equal(2, g.Host.Sounds.Count - sounds);   // the touched bubble and the master bubble
        Assert.Equal(2, Lines(g.Host, "anaconda defea"));
        Assert.True(g.Controller.isGameOver);
        g.Host.Frame();
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Untagged").Count(o => o.name == "Burst"));
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        g.Host.Seconds(4);
        Assert.Equal(6f, g.Controller.gameOverTimer);
        Assert.True(g.Host.Shows("6"));
    }

    [Fact]
    public void With_two_touches_down_the_touch_branch_neither_steers_nor_lets_go()
    {
        var g = Started<GameControl_5>("Game_5");
        PlaceHeld(g, Lift.Touch);
        var master = g.Controller.masterBubble!;
        var far = g.Screen(new Vector3(2f, 2f, 0));
        g.Host.MouseMove(far);

        // The first finger lifts while a second stays: no loss.
        g.Host.Touch(TouchPhase.Ended, g.Screen(Vector3.Zero));
        g.Host.Touch(TouchPhase.Stationary, far);
        g.Host.Frame();
        // Both fingers move: no steering.
        for (int i = 0; i < 5; i++)
        {
            g.Host.Touch(TouchPhase.Moved, far);
            g.Host.Touch(TouchPhase.Moved, far);
            g.Host.Frame();
        }
        Assert.False(g.Controller.isGameOver);
        Assert.Equal(Vector3.Zero, master.transform.position);

        // One finger again: it steers, and resting there it keeps pulling; its lift loses.
        g.Host.Touch(TouchPhase.Moved, far);
        g.Host.Frame();
        float x = master.transform.position.X;
        Assert.True(x > 0.1f);
        g.Host.Touch(TouchPhase.Stationary, far);
        g.Host.Frame();
        Assert.True(master.transform.position.X > x);
        g.Host.Touch(TouchPhase.Ended, far);
        g.Host.Frame();
        Assert.True(g.Controller.isGameOver);
        Assert.Equal(1, Lines(g.Host, "anaconda defea"));
    }

    [Fact]
    public void Moving_Avoid_logs_none_of_the_stage_lines()
    {
        var g = Started<GameControl_5>("Game_5");
        g.PlaceMasterAtOrigin(still: true, hold: true);
        g.Controller.allBubbles[0].transform.position = new Vector3(0.1f, 0, 0);
        g.Host.Frame();
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        g.Host.ClickButton("lifeButton");
        foreach (var line in new[] { "spawning lvl", "Respawning lvl", "anaconda down" })
            Assert.Equal(0, Lines(g.Host, line));
        Assert.Equal(1, g.Host.LogLines.Count(l => l.text.StartsWith("hit point (")));
    }
}
