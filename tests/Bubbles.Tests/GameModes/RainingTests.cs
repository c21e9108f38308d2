/*
 * Drives scene Game_6 frame by frame through GameFixture and checks the mode's rules: a bubble
 * falls in one of four lanes, a burst raises the stage and drops the next, and a bubble that
 * reaches the bottom edge starts the game-over letters. Tests get a running game from Playing, act
 * through Burst and Miss, then read the controller, the screen texts and PlayerPrefs. Falling
 * reads the controller's current bubble anew, so a test that needs the old one after a burst must
 * keep a reference first. Tests that build the fixture directly start behind the info panel, where
 * time stands still.
 */
using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Space;
using Bubbles.Platform.Storage;
using Xunit;

namespace Bubbles.Tests.GameModes;

public class RainingTests
{
    /// <summary>
    /// Closing the info panel sets time running; until then Time.timeScale is 0 and the first
    /// bubble hangs at the top edge. Stage 1 is already under way on return, since scene start
    /// makes the first drop.
    /// </summary>
    private static GameFixture<GameControl_6> Playing(PrefsStore? prefs = null)
    {
        var g = new GameFixture<GameControl_6>("Game_6", prefs);
        g.CloseInfoPanel();
        return g;
    }

    private static GameObject Falling(GameFixture<GameControl_6> g) => g.Controller.spawnedBubble!;

    /// <summary>A click on the falling bubble where it is now.</summary>
    private static void Burst(GameFixture<GameControl_6> g) => g.Host.ClickWorld(Falling(g).transform.position);

    /// <summary>Lets the falling bubble reach the bottom edge; returns the frames it took.</summary>
    private static int Miss(GameFixture<GameControl_6> g) =>
        g.RunUntil(() => Falling(g).transform.position.Y <= g.Controller.cameraMin.Y);

    /// <summary>On screen, a drop is centred on one of four equal strips of the width.</summary>
    private static void AssertCentredInALane(GameFixture<GameControl_6> g, GameObject bubble)
    {
        float x = g.Screen(bubble.transform.position).X;
        float strip = Camera.ViewportWidth / 4f;
        // The cast cuts towards zero and the clamp keeps the index in 0 to 3, so a point off
        // either side is held against the nearest lane and fails on the centre check. With strips
        // 100 wide, x = 250 gives lane 2 and the expected centre 100 × 2.5 = 250.
        int lane = Math.Clamp((int)(x / strip), 0, 3);
        Assert.Equal(strip * (lane + 0.5f), x, 0.01f);
    }

    /// <summary>A fresh drop: in a lane, its centre on the top edge of the screen, so half of it shows.</summary>
    private static void AssertInALaneAtTheTop(GameFixture<GameControl_6> g, GameObject bubble)
    {
        AssertCentredInALane(g, bubble);
        Assert.Equal(Camera.ViewportHeight, g.Screen(bubble.transform.position).Y, 0.01f);
        Assert.Equal(0f, bubble.transform.position.Z);
    }

    /// <summary>
    /// Speeds follow v + 2 / v from 3.0: 3 + 2 / 3 = 3.667, then 3.667 + 2 / 3.667 = 4.212, so each
    /// gain is smaller than the last. The rows are rounded to three decimals, hence the tolerance
    /// of half a thousandth.
    /// </summary>
    [Theory]
    [InlineData(1, 3.0f)]
    [InlineData(2, 3.667f)]
    [InlineData(3, 4.212f)]
    [InlineData(4, 4.687f)]
    [InlineData(5, 5.114f)]
    [InlineData(6, 5.505f)]
    [InlineData(7, 5.868f)]
    [InlineData(8, 6.209f)]
    [InlineData(9, 6.531f)]
    [InlineData(10, 6.837f)]
    public void Each_drop_is_faster_by_two_over_the_speed(int stage, float speed)
    {
        var g = new GameFixture<GameControl_6>("Game_6");
        // Scene start has made the first drop, so stage n needs n - 1 more. The panel is left open
        // on purpose: with time at a standstill the newest bubble is still on the top edge after
        // the frame, as the lane check needs.
        for (int s = 1; s < stage; s++) g.Controller.SpawnNextBubble();
        g.Host.Frame();
        Assert.Equal(speed, g.Controller.GetSpeed(), 0.0005f);
        Assert.True(g.Host.Shows("Stage : " + stage));
        AssertInALaneAtTheTop(g, Falling(g));
    }

    [Theory]
    [InlineData(1, 3.0f)]
    [InlineData(2, 3.6667f)]
    public void A_bubble_falls_straight_down_at_the_stage_speed(int stage, float perSecond)
    {
        var g = Playing();
        if (stage == 2) Burst(g);
        Assert.Equal(stage, g.Controller.stage);
        var bubble = Falling(g);
        g.Host.Frame();   // its first frame: it starts and takes its first step
        var from = bubble.transform.position;
        g.Host.Seconds(1f);
        var to = bubble.transform.position;
        // The two positions are one second apart, so the fall in Y is the speed in units per
        // second. X and Z are compared without a tolerance, because a straight fall must not
        // change them at all.
        Assert.Equal(perSecond, from.Y - to.Y, 0.002f);
        Assert.Equal(from.X, to.X);
        Assert.Equal(from.Z, to.Z);
    }

    /// <summary>
    /// A falling bubble follows the controller's current speed, not the one it was dropped at.
    /// Calling SpawnNextBubble directly raises the speed to 3.667 without bursting the first
    /// bubble, whose next second must then cover 3.667 units instead of 3.
    /// </summary>
    [Fact]
    public void A_faster_drop_speeds_up_a_bubble_already_falling_and_none_bounces_off_the_bottom()
    {
        var g = Playing();
        var first = Falling(g);
        g.Host.Seconds(0.5f);
        g.Controller.SpawnNextBubble();
        g.Host.Frame();
        var from = first.transform.position.Y;
        g.Host.Seconds(1f);
        Assert.Equal(3.6667f, from - first.transform.position.Y, 0.002f);

        // Five more seconds at 3.667 cover about 18 units, enough to carry the bubble well past
        // the bottom edge. The single frame after that shows it is still going down, so it was
        // neither stopped nor turned back.
        g.Host.Seconds(5f);
        Assert.True(first.transform.position.Y < g.Controller.cameraMin.Y - 5f);
        var before = first.transform.position.Y;
        g.Host.Frame();
        Assert.True(first.transform.position.Y < before);
    }

    [Fact]
    public void A_bubble_that_finds_no_falling_speed_says_so()
    {
        var g = new GameFixture<GameControl_6>("Game_6");
        GameObject.Destroy(g.Controller);
        // Destruction takes effect as the frame ends, so this frame must pass before a new bubble
        // looks for its speed; otherwise it could still find the controller. The prefab is still
        // readable through the fixture's reference.
        g.Host.Frame();
        GameObject.Instantiate(g.Controller.bubblePrefab, Vector3.Zero);
        g.Host.Frame();
        Assert.Contains(g.Host.LogLines, l => l.level == LogLevel.Error && l.text.Contains("falling speed"));
    }

    [Fact]
    public void Lane_centres_split_the_width_in_four()
    {
        var g = new GameFixture<GameControl_6>("Game_6");
        var c = g.Controller;
        // A width of 10 gives strips of 2.5, so the centres lie at -5 + 2.5 × (lane + 0.5): -3.75,
        // -1.25, 1.25 and 3.75. These numbers are exact in float, so the set can hold one entry
        // per lane.
        c.cameraMin = new Vector3(-5, -8, 0);
        c.cameraMax = new Vector3(5, 8, 0);
        var xs = new HashSet<float>();
        // All four lanes must come up within sixty drops. If each is equally likely, the chance of
        // missing one is about 4 × 0.75^60, near one in eight million.
        for (int i = 0; i < 60; i++)
        {
            c.SpawnNextBubble();
            xs.Add(Falling(g).transform.position.X);
            Assert.Equal(8f, Falling(g).transform.position.Y);
        }
        Assert.Equal(new[] { -3.75f, -1.25f, 1.25f, 3.75f }, xs.OrderBy(x => x).ToArray());
    }

    [Fact]
    public void The_first_bubble_waits_at_the_top_behind_the_info_panel()
    {
        var g = new GameFixture<GameControl_6>("Game_6");
        // Two seconds of frames pass with the time scale at 0, so each step of the bubble is zero
        // and it must still be exactly where it was dropped.
        g.Host.Seconds(2f);
        Assert.True(g.Controller.infoPanel.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);
        var bubbles = g.Bubbles();
        Assert.Single(bubbles);
        Assert.Same(Falling(g), bubbles[0]);
        AssertInALaneAtTheTop(g, bubbles[0]);
        Assert.True(g.Host.Shows("Stage : 1"));
        // No stage timer and no tap area in this mode.
        Assert.DoesNotContain(g.Host.VisibleTexts(), t => t.StartsWith("Timer"));
        Assert.Null(GameObject.Find("clickable"));
        // The drop at scene start goes with a bubble sound.
        Assert.Single(g.Host.Sounds);

        g.CloseInfoPanel();
        g.Host.Frame();
        Assert.True(Falling(g).transform.position.Y < g.Controller.cameraMax.Y);
    }

    /// <summary>
    /// Each burst raises the stage by one, and the score is the stage on which the miss happens:
    /// with no burst that is 1, and four bursts lead to stage 5 and a score of 5.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Bursting_k_bubbles_then_missing_one_scores_k_plus_one(int k)
    {
        var g = Playing();
        for (int i = 0; i < k; i++)
        {
            int sounds = g.Host.Sounds.Count;
            var was = Falling(g);
            Burst(g);
            Assert.False(was.Exists);
            Assert.Equal(1, g.SoundsFrom(sounds));
            Assert.True(g.Host.Shows("Stage : " + (i + 2)));
            Assert.Single(g.Bubbles());
            // Dropped in the press frame; the release frame has moved it one step.
            AssertCentredInALane(g, Falling(g));
            // One step at sixty frames a second is the speed over 60: 3.667 / 60 = 0.061 after the
            // first burst and 5.114 / 60 = 0.085 after the fourth, both inside the range. The
            // lower bound shows that the new bubble is already moving.
            Assert.InRange(g.Controller.cameraMax.Y - Falling(g).transform.position.Y, 0.01f, 0.2f);
        }
        Miss(g);
        // The menu opens when the letter timer passes 20, which takes 20 / 7.5 = 2.67 s, or 160
        // frames; the range leaves a little room for rounding.
        int frames = g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        // Past 20 letters at 7.5 a second.
        Assert.InRange(frames, 159, 162);
        Assert.All(g.Controller.gameOverLetters, l => Assert.True(l.ActiveSelf));
        Assert.False(g.Controller.pauseBtn.interactable);
        Assert.Equal(k + 1, PlayerPrefs.GetInt("RainingBubble"));
        Assert.True(g.Host.Shows("New Best Score :" + (k + 1)));
        Assert.True(g.Host.Shows("10"));
    }

    [Fact]
    public void Letters_come_up_at_seven_and_a_half_a_second_below_the_edge()
    {
        var g = Playing();
        Miss(g);
        var letters = g.Controller.gameOverLetters;
        // A letter shows once the timer reaches its whole number: half a second gives 3.75 and so
        // three letters, a full second 7.5 and so seven.
        g.Host.Seconds(0.5f);
        Assert.Equal(3, letters.Count(l => l.ActiveSelf));
        Assert.True(letters[0].ActiveSelf && letters[2].ActiveSelf && !letters[3].ActiveSelf);
        g.Host.Seconds(0.5f);
        Assert.Equal(7, letters.Count(l => l.ActiveSelf));
        Assert.False(g.Controller.gameOverInterface.ActiveSelf);
    }

    [Fact]
    public void A_burst_during_the_letters_keeps_them_and_a_later_miss_goes_on_from_there()
    {
        var g = Playing();
        Miss(g);
        // Stilled on the edge, where a player can still reach its upper half.
        var missed = Falling(g);
        // Without its movement the bubble stays at the edge, so the timer runs on for the whole
        // second and the bubble is still within reach of the click.
        GameObject.Destroy(missed.GetComponent<BubbleMovement>());
        g.Host.Seconds(1f);
        float letters = g.Controller.letterTimer;
        Assert.Equal(7.5f, letters, 0.01f);
        // Aimed 0.2 above the centre, since the centre lies on or just past the bottom edge and a
        // click there could land off the screen.
        g.Host.ClickWorld(missed.transform.position + new Vector3(0, 0.2f, 0));
        Assert.False(missed.Exists);
        Assert.Equal(2, g.Controller.stage);
        Assert.Equal(7, g.Controller.gameOverLetters.Count(l => l.ActiveSelf));
        // The two frames of the click: the first one still saw the missed bubble at the edge.
        Assert.Equal(letters + 7.5f * g.Host.Step, g.Controller.letterTimer, 0.001f);
        letters = g.Controller.letterTimer;

        // The new bubble is above the edge during its fall, so the timer may not move; the
        // comparison that follows is exact because nothing at all should be added.
        Miss(g);
        Assert.Equal(letters, g.Controller.letterTimer);
        Assert.Equal(7, g.Controller.gameOverLetters.Count(l => l.ActiveSelf));
        // The timer goes on from 7.5 + 7.5 / 60 = 7.625, so 12.375 are left: 12.375 / 7.5 = 1.65
        // s, or 99 frames instead of the full 160. The score is 2 because the burst had moved the
        // game on to stage 2.
        int frames = g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        Assert.InRange(frames, 98, 101);
        Assert.Equal(2, PlayerPrefs.GetInt("RainingBubble"));
    }

    [Fact]
    public void A_click_below_the_screen_never_reaches_the_missed_bubble()
    {
        var g = Playing();
        var missed = Falling(g);
        Miss(g);
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        // In a tall window the bar under the game lies over the bubble that fell out of sight.
        var below = g.Screen(missed.transform.position);
        // Screen Y is 0 at the bottom edge, so a negative value proves that the points used next
        // are outside the picture. Without this check the test could pass while aiming at nothing
        // of interest.
        Assert.True(below.Y < 0, "the missed bubble should be below the screen");

        // Mouse, lone finger and sliding finger are tried in turn, with a frame between a finger's
        // phases so that the game sees each of them.
        g.Host.Click(below);
        g.Host.Touch(TouchPhase.Began, below);
        g.Host.Frame();
        g.Host.Touch(TouchPhase.Ended, below);
        g.Host.Frame();

        // A finger that lands on the screen and slides off it into the bar lifts at the edge.
        g.Host.Touch(TouchPhase.Began, new Vector2(below.X, 2));
        g.Host.Frame();
        g.Host.Touch(TouchPhase.Moved, below);
        g.Host.Frame();
        g.Host.Touch(TouchPhase.Ended, below);
        g.Host.Frame();

        Assert.True(missed.Exists);
        Assert.Equal(1, g.Controller.stage);
        Assert.True(g.Host.Shows("Stage : 1"));
        Assert.Equal(1, PlayerPrefs.GetInt("RainingBubble"));
    }

    /// <summary>
    /// A life drops its bubble without the step in stage and speed that a burst brings. Two bursts
    /// put the game on stage 3 at 4.212, and both values must read the same after the life is used.
    /// </summary>
    [Fact]
    public void A_life_drops_a_new_bubble_on_the_same_stage_at_the_same_speed()
    {
        var g = Playing();
        Burst(g);
        Burst(g);
        float speed = g.Controller.speed;
        var missed = Falling(g);
        Miss(g);
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        g.Host.ClickButton("lifeButton");

        Assert.False(g.Controller.gameOverInterface.ActiveSelf);
        Assert.All(g.Controller.gameOverLetters, l => Assert.False(l.ActiveSelf));
        Assert.True(g.Controller.pauseBtn.interactable);
        Assert.Equal(3, g.Controller.stage);
        Assert.Equal(speed, g.Controller.speed);
        Assert.True(g.Host.Shows("Stage : 3"));
        Assert.Equal("x2", g.Controller.GetLifeLabel());
        var fresh = Falling(g);
        Assert.NotSame(missed, fresh);
        AssertInALaneAtTheTop(g, fresh);
        // The missed one falls on out of sight.
        Assert.True(missed.Exists);
        g.Host.Frame();

        var from = fresh.transform.position.Y;
        g.Host.Seconds(1f);
        Assert.Equal(speed, from - fresh.transform.position.Y, 0.002f);
        // A second miss on the same stage scores the same stage.
        Miss(g);
        // The first game over stored 3 already, and this one ends on the same stage, so the stored
        // best stays at 3.
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        Assert.Equal(3, PlayerPrefs.GetInt("RainingBubble"));
        Assert.True(g.Host.Shows("Best Score :3"));
    }

    /// <summary>
    /// A pause stops movement but not the tap check: the burst still raises the stage and drops a
    /// bubble, which then hangs on the top edge for the whole second because its steps are zero.
    /// </summary>
    [Fact]
    public void A_tap_while_paused_bursts_and_drops_a_bubble_that_waits_for_the_resume()
    {
        var g = Playing();
        g.Host.ClickButton("pauseBtn");
        Assert.True(g.Controller.pauseInterface.ActiveSelf);
        // Above the pause card, so the tap meets only the bubble.
        Falling(g).transform.position = new Vector3(0, 3, 0);
        Burst(g);
        Assert.Equal(2, g.Controller.stage);
        var fresh = Falling(g);
        g.Host.Seconds(1f);
        AssertInALaneAtTheTop(g, fresh);

        g.Host.ClickButton("resume_btn");
        g.Host.Frame();
        Assert.True(fresh.transform.position.Y < g.Controller.cameraMax.Y);
    }

    /// <summary>
    /// Ways to tap within a single frame. Beside presses the mouse next to the bubble;
    /// TouchEndBesideAnother lifts a finger on the bubble while a second one rests elsewhere.
    /// </summary>
    public enum Tap { Mouse, TouchEnd, TouchBegin, Beside, TouchEndBesideAnother }

    [Theory]
    [InlineData(Tap.Mouse, 2, "from mouse Bubble")]
    [InlineData(Tap.TouchEnd, 2, "from GetTouch Bubble")]
    [InlineData(Tap.TouchBegin, 1, null)]              // a finger counts when it is lifted
    [InlineData(Tap.Beside, 1, null)]
    [InlineData(Tap.TouchEndBesideAnother, 1, null)]   // only a lone finger counts
    public void A_tap_that_ends_on_the_bubble_bursts_it(Tap how, int stage, string? line)
    {
        var g = Playing();
        var bubble = Falling(g);
        // The bubble is stilled and moved to a known place, so the screen point worked out from
        // its position is still on it when the frame reads the input.
        Still(bubble);
        bubble.transform.position = new Vector3(1, 1, 0);
        var at = g.Screen(how == Tap.Beside ? new Vector3(-1.5f, 1, 0) : bubble.transform.position);
        if (how is Tap.Mouse or Tap.Beside) g.Host.MouseDown(at);
        else g.Host.Touch(how == Tap.TouchBegin ? TouchPhase.Began : TouchPhase.Ended, at);
        if (how == Tap.TouchEndBesideAnother) g.Host.Touch(TouchPhase.Stationary, g.Screen(new Vector3(-1.5f, 1, 0)));
        g.Host.Frame();
        Assert.Equal(stage, g.Controller.stage);
        Assert.Equal(stage == 1, bubble.Exists);
        // The log line names the input path that burst the bubble, so comparing the whole list
        // also proves that no second path reported the same tap.
        var lines = g.Host.LogLines.Where(l => l.text.StartsWith("from ")).Select(l => l.text);
        Assert.Equal(line == null ? Array.Empty<string>() : new[] { line }, lines);

        static void Still(GameObject b) => GameObject.Destroy(b.GetComponent<BubbleMovement>());
    }

    [Fact]
    public void A_lifted_finger_and_a_mouse_press_on_one_bubble_in_one_frame_raise_the_stage_once()
    {
        // A mend, and a right one: one tap seen as a finger and a mouse must not score twice
        // and drop two bubbles, though the burst bubble is still there until the frame ends.
        var g = Playing();
        var at = g.Screen(Falling(g).transform.position);
        int sounds = g.Host.Sounds.Count;
        g.Host.Touch(TouchPhase.Ended, at);
        g.Host.MouseDown(at);
        g.Host.Frame();
        Assert.Equal(2, g.Controller.stage);
        Assert.True(g.Host.Shows("Stage : 2"));
        // One gain gives 3 + 2 / 3 = 3.667; counting the tap twice would give 4.212.
        Assert.Equal(3.6667f, g.Controller.speed, 0.0005f);
        Assert.Single(g.Bubbles());
        Assert.Equal(1, g.SoundsFrom(sounds));
    }
}
