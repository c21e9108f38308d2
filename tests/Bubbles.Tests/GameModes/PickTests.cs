/*
 * Drives the Pick mode scene on a headless host and checks how presses and lifted fingers become
 * log lines, pops, sounds and a won or lost stage. A test builds its own fixture, usually through
 * Spawned, moves bubbles to known world points, and sends input that takes effect only when a
 * frame is run. PickAt does this for single picks, and PickLines reads back what the rays met.
 * Sounds are compared with a count taken before the pick, since earlier ones stay in the list.
 */
using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Space;
using Bubbles.Platform.Storage;
using Xunit;

namespace Bubbles.Tests.GameModes;

public class PickTests
{
    /// <summary>Stage N of the Pick mode with its bubbles spawned.</summary>
    private static GameFixture<GameControl_3> Spawned(int stage)
    {
        // The fixture starts at stage 1, so stage N takes N - 1 calls to SpawnLevel: none for
        // stage 1, four for stage 5. The panel is closed only afterwards, and the wait comes last
        // so that callers can index allBubbles straight away.
        var g = new GameFixture<GameControl_3>("Game_3");
        for (int s = 1; s < stage; s++) g.Controller.SpawnLevel();
        g.CloseInfoPanel();
        g.WaitForSpawned();
        return g;
    }

    /// <summary>
    /// TouchBegin is here to show that a finger coming down picks nothing; the other two do pick.
    /// </summary>
    public enum Pick { Mouse, TouchEnd, TouchBegin }

    /// <summary>One pick at a world point in the next frame.</summary>
    private static void PickAt(GameFixture<GameControl_3> g, Pick how, Vector3 world)
    {
        // The pick itself falls in the first frame. A mouse pick then spends a second frame on the
        // release, so the button is up before the next pick; a touch spends one frame only. Tests
        // that count time have to allow for the difference.
        var screen = g.Screen(world);
        if (how == Pick.Mouse) g.Host.MouseDown(screen);
        else g.Host.Touch(how == Pick.TouchEnd ? TouchPhase.Ended : TouchPhase.Began, screen);
        g.Host.Frame();
        if (how == Pick.Mouse)
        {
            g.Host.MouseUp(screen);
            g.Host.Frame();
        }
    }

    /// <summary>
    /// Reads the whole log since the fixture was made, in order, so several picks in one test add
    /// up.
    /// </summary>
    private static List<string> PickLines(GameFixture<GameControl_3> g) =>
        g.Host.LogLines.Where(l => l.text.StartsWith("from ")).Select(l => l.text).ToList();

    [Theory]
    [InlineData(1, "Timer : 3.2")]
    [InlineData(2, "Timer : 3.4")]
    [InlineData(5, "Timer : 4.0")]
    [InlineData(9, "Timer : 4.8")]
    [InlineData(10, "Timer : 5.0")]
    [InlineData(11, "Timer : 5.2")]
    [InlineData(12, "Timer : 5.2")]
    [InlineData(20, "Timer : 5.2")]
    public void Stage_time_grows_to_five_then_settles_at_five_point_two(int stage, string label)
    {
        // The panel stays open here, unlike in Spawned, and after one frame the label must still
        // show the full stage time. Each stage adds 0.2 to the 3.2 of stage 1, so stage 5 has 3.2
        // + 4 * 0.2 = 4.0.
        var g = new GameFixture<GameControl_3>("Game_3");
        for (int s = 1; s < stage; s++) g.Controller.SpawnLevel();
        g.Host.Frame();
        Assert.True(g.Host.Shows("Stage : " + stage));
        Assert.True(g.Host.Shows(label));
        // In 32-bit floats the tenth value lies just below 5, so one more step is taken.
        if (stage == 10) Assert.True(g.Controller.levelTimer < 5f && g.Controller.levelTimer > 4.99f);
        // The sum of float steps is not exactly 5.2, hence the tolerance. Checking the field also
        // catches a drift too small for the label's one decimal.
        if (stage >= 11) Assert.True(MathF.Abs(g.Controller.levelTimer - 5.2f) < 1e-4f);
    }

    [Theory]
    [InlineData(1.5f, true)]    // still half a frame left after this frame's step
    [InlineData(0.5f, false)]   // this frame's step uses the time up
    [InlineData(-30f, false)]   // half a second after the end
    public void Picks_count_only_while_the_time_runs(float framesLeft, bool counts)
    {
        var g = Spawned(2);
        var bubble = g.Controller.allBubbles[0];
        // Sets the clock in frames relative to the end. The frame's step is taken before the pick
        // is judged: 1.5 frames left becomes 0.5 and counts, 0.5 becomes -0.5 and does not.
        g.Controller.playTimer = g.Controller.levelTimer - framesLeft * g.Host.Step;
        bubble.transform.position = new Vector3(1, 1, 0);
        int sounds = g.Host.Sounds.Count;
        PickAt(g, Pick.Mouse, bubble.transform.position);
        Assert.Equal(counts ? 1 : 0, g.Controller.bubblesPopped);
        Assert.Equal(!counts, bubble.Exists);
        Assert.Equal(counts ? 1 : 0, g.Host.Sounds.Count - sounds);
        // The ray hit the bubble either way.
        Assert.Equal(new[] { "from mouse Bubble" }, PickLines(g));
    }

    [Theory]
    [InlineData(Pick.Mouse, "none", null, 0)]
    [InlineData(Pick.Mouse, "rock", "from mouse Rock", 0)]
    [InlineData(Pick.Mouse, "bubble", "from mouse Bubble", 1)]
    [InlineData(Pick.TouchEnd, "none", null, 0)]
    [InlineData(Pick.TouchEnd, "rock", "from GetTouch Rock", 0)]
    [InlineData(Pick.TouchEnd, "bubble", "from GetTouch Bubble", 1)]
    [InlineData(Pick.TouchBegin, "bubble", null, 0)]   // a finger picks when it is lifted
    public void What_a_pick_logs_and_counts(Pick how, string target, string? line, int popped)
    {
        var g = Spawned(1);
        var bubble = g.Controller.allBubbles[0];
        // Parked away from the aim point, so that the "none" and "rock" cases cannot hit it by
        // chance.
        bubble.transform.position = new Vector3(-2, 3, 0);
        var at = new Vector3(1.5f, -2f, 0);
        if (target == "rock")
        {
            // A collider that is no bubble: the ray meets it and logs its name, but nothing is
            // popped and no sound plays.
            var rock = new Template("Rock", () =>
            {
                var o = new GameObject("Rock");
                o.AddComponent<SphereCollider>();
                return o;
            });
            GameObject.Instantiate(rock, at);
        }
        if (target == "bubble") bubble.transform.position = at;
        int sounds = g.Host.Sounds.Count;
        PickAt(g, how, at);
        // A null line means that no "from" line at all may appear, not an empty one.
        Assert.Equal(line == null ? Array.Empty<string>() : new[] { line }, PickLines(g));
        Assert.Equal(popped, g.Controller.bubblesPopped);
        Assert.Equal(popped, g.Host.Sounds.Count - sounds);
        Assert.Equal(popped == 0, bubble.Exists);
    }

    [Theory]
    [InlineData(Pick.TouchEnd, 9f, true)]      // about 18.6 units to the bubble's surface
    [InlineData(Pick.TouchEnd, 11f, false)]    // about 20.6
    [InlineData(Pick.Mouse, 11f, true)]
    [InlineData(Pick.Mouse, 189f, true)]       // about 198.6
    [InlineData(Pick.Mouse, 191f, false)]      // about 200.6
    public void The_mouse_ray_reaches_200_units_and_the_touch_ray_20(Pick how, float depth, bool reached)
    {
        // The distance to the surface is the depth plus about 9.6, so 9 and 11 fall on either side
        // of 20, and 189 and 191 on either side of 200. Out of reach, the pick logs nothing
        // either.
        var g = Spawned(1);
        var bubble = g.Controller.allBubbles[0];
        var at = new Vector3(0, 0, depth);
        bubble.transform.position = at;
        PickAt(g, how, at);
        Assert.Equal(reached ? 1 : 0, g.Controller.bubblesPopped);
        Assert.Equal(reached ? 1 : 0, PickLines(g).Count);
    }

    [Fact]
    public void A_lifted_finger_and_a_mouse_press_on_one_bubble_in_one_frame_count_once()
    {
        // A mend, and a right one: the bubble is still there until the frame ends, and one tap
        // that a desktop reports as a finger and a mouse must not score twice.
        var g = Spawned(2);
        var bubble = g.Controller.allBubbles[0];
        var at = new Vector3(1, 1, 0);
        bubble.transform.position = at;
        // Kept clear of the tap, so a count of two could only come from the same bubble scoring
        // twice.
        g.Controller.allBubbles[1].transform.position = new Vector3(-2, -3, 0);
        int sounds = g.Host.Sounds.Count;
        g.Host.Touch(TouchPhase.Ended, g.Screen(at));
        g.Host.MouseDown(g.Screen(at));
        g.Host.Frame();
        // Both rays still hit and log; only the pop and its sound are held to one.
        Assert.Equal(2, PickLines(g).Count);
        Assert.Equal(1, g.Controller.bubblesPopped);
        Assert.Equal(1, g.Host.Sounds.Count - sounds);
        // The other bubble is still up: the stage is lost when the time runs out.
        g.RunUntil(() => g.Controller.isGameOver);
        Assert.Contains(g.Controller.gameOverLetters, l => l.ActiveSelf);
    }

    [Fact]
    public void One_bubble_left_when_the_time_runs_out_loses_the_stage()
    {
        var g = Spawned(2);
        var picked = g.Controller.allBubbles[0];
        var left = g.Controller.allBubbles[1];
        picked.transform.position = new Vector3(1, 1, 0);
        PickAt(g, Pick.Mouse, picked.transform.position);
        Assert.Equal(1, g.Controller.bubblesPopped);

        g.RunUntil(() => g.Controller.playTimer >= g.Controller.levelTimer);
        int frames = 0;
        // Taken as the time runs out, so the last assertion shows movement during the letters, not
        // before them.
        var at = left.transform.position;
        while (!g.Controller.isGameOver)
        {
            Assert.Equal("Timer : 0", g.Controller.timer_text.text);
            // The letters leave the pause button alone; the game-over menu routine takes it.
            Assert.True(g.Controller.pauseBtn.interactable);
            g.Host.Frame();
            frames++;
            // Turns a game over that never comes into a failure instead of an endless loop.
            Assert.True(frames < 400);
        }
        // More than 20 letters at 7.5 a second.
        Assert.InRange(frames, 159, 161);
        Assert.Equal("Timer : 0", g.Controller.timer_text.text);
        Assert.False(g.Controller.pauseBtn.interactable);
        Assert.All(g.Controller.gameOverLetters, l => Assert.True(l.ActiveSelf));
        Assert.All(g.Controller.wellDoneLetters, l => Assert.False(l.ActiveSelf));
        Assert.True(g.Controller.gameOverInterface.ActiveSelf);
        // The score is the stage reached, not the bubbles popped: only one was picked here.
        Assert.True(g.Host.Shows("New Best Score :2"));
        Assert.Equal(2, PlayerPrefs.GetInt("ScorePick"));
        // The bubble left stays and keeps drifting.
        Assert.True(left.Exists);
        Assert.NotEqual(at, left.transform.position);
    }

    [Fact]
    public void Every_bubble_picked_waits_for_the_time_then_well_done_and_the_next_stage()
    {
        var g = Spawned(2);
        foreach (var b in g.Controller.allBubbles)
        {
            // Every bubble is brought to the same point in turn. PickAt runs frames, so the one
            // picked before is gone when the next arrives.
            b.transform.position = new Vector3(-1, 2, 0);
            PickAt(g, Pick.Mouse, b.transform.position);
        }
        Assert.Equal(2, g.Controller.bubblesPopped);
        Assert.Empty(g.Bubbles());
        Assert.DoesNotContain(g.Controller.wellDoneLetters, l => l.ActiveSelf);
        g.RunUntil(() => g.Controller.playTimer >= g.Controller.levelTimer);
        int frames = 0, most = 0;
        while (g.Controller.stage == 2)
        {
            Assert.Equal("Timer : 0", g.Controller.timer_text.text);
            g.Host.Frame();
            frames++;
            // Keeps the peak, because the last pass of the loop already sees stage 3, where the
            // letters need no longer be showing.
            most = Math.Max(most, g.Controller.wellDoneLetters.Count(l => l.ActiveSelf));
        }
        Assert.Equal(g.Controller.wellDoneLetters.Length, most);
        Assert.InRange(frames, 279, 282);
        Assert.True(g.Host.Shows("Stage : 3"));
        // Two steps of 0.2 above the 3.2 of stage 1.
        Assert.True(g.Host.Shows("Timer : 3.6"));
        Assert.False(g.Controller.gameOverInterface.ActiveSelf);
    }
}
