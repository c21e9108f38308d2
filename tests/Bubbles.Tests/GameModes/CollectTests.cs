/*
 * Plays the collect scene Game_1 on a simulated host, from the info panel through spawning,
 * collecting and the end of a stage to the menu, lives and pause. Game time stands still behind
 * the panel; once it closes the bubbles spawn, and a tap places the master bubble and starts
 * `playTimer`. Bubbles within `bubbleScale` are collected, which sets the timer back and widens
 * the reach, until the timer passes `levelTimer` and `burst` is set. Letters then lead to the next
 * stage or to the game-over menu. Tests step frames and count them at 60 a second, and some write
 * positions or the timer directly to hit an exact frame.
 */
using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Xunit;

namespace Bubbles.Tests.GameModes;

public class CollectTests : TempFolders
{
    /// <summary>
    /// Returns with game time running but perhaps before the first bubble has spawned, so callers
    /// wait for spawning or place the master before they index `allBubbles`.
    /// </summary>
    internal static GameFixture<GameControl_1> Started()
    {
        var g = new GameFixture<GameControl_1>("Game_1");
        g.CloseInfoPanel();
        return g;
    }

    private static void PlaceMasterAtOrigin(GameFixture<GameControl_1> g) => g.PlaceMasterAtOrigin(still: false);

    [Theory]
    [InlineData(1, "Timer : 2.8")]
    [InlineData(2, "Timer : 2.6")]
    [InlineData(3, "Timer : 2.4")]
    [InlineData(4, "Timer : 2.2")]
    [InlineData(5, "Timer : 2.0")]
    [InlineData(6, "Timer : 1.8")]
    [InlineData(7, "Timer : 1.6")]
    [InlineData(8, "Timer : 1.6")]
    [InlineData(12, "Timer : 1.6")]
    public void Stage_time_shortens_to_one_point_six(int stage, string label)
    {
        var g = new GameFixture<GameControl_1>("Game_1");
        // Each call takes 0.2 off the stage time until it is down to 1.6: stage 4 has 2.8 - 3 ×
        // 0.2 = 2.2, and stage 7 is the last to change.
        for (int s = 1; s < stage; s++) g.Controller.SpawnLevel();
        g.Host.Frame();
        Assert.True(g.Host.Shows("Stage : " + stage));
        Assert.True(g.Host.Shows(label));
        // In 32-bit floats the seventh value lies just below 1.6, so no further step is taken.
        if (stage >= 7) Assert.True(g.Controller.levelTimer < 1.6f && g.Controller.levelTimer > 1.59f);
    }

    [Fact]
    public void Nothing_spawns_and_taps_do_nothing_behind_the_info_panel()
    {
        var g = new GameFixture<GameControl_1>("Game_1");
        g.Host.ClickWorld(new Vector3(2.9f, 4f, 0));   // on the tap area, beside the panel's card
        // Five seconds of frames, far more than the first spawn needs once time runs.
        g.Host.Frame(300);
        Assert.Empty(g.Bubbles());
        // Written as a condition with a message so that a failure lists the sounds that were
        // played.
        Assert.True(g.Host.Sounds.Count == 0, string.Join(",", g.Host.Sounds));
        Assert.False(g.Controller.played);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(g.Host.Shows("Collect"));
    }

    [Theory]
    [InlineData(TouchPhase.Began, false, true)]       // a finger that has just come down
    [InlineData(TouchPhase.Moved, false, false)]
    [InlineData(TouchPhase.Stationary, false, false)]
    [InlineData(TouchPhase.Ended, false, false)]
    [InlineData(TouchPhase.Began, true, false)]       // a second finger down: the touch path does nothing
    public void Only_a_single_touch_that_has_just_come_down_places_the_master_bubble(TouchPhase phase, bool secondFinger, bool placed)
    {
        var g = Started();
        // Spawning makes sounds of its own, so it must be over before sounds are counted for the
        // tap.
        g.WaitForSpawned();
        var tap = g.Screen(new Vector3(0, -3, 0));
        g.Host.Touch(phase, tap);
        // The first finger has just come down, as in the case that succeeds, so the number of
        // fingers is the only difference.
        if (secondFinger) g.Host.Touch(TouchPhase.Stationary, g.Screen(new Vector3(1, 2, 0)));
        int sounds = g.Host.Sounds.Count;
        g.Host.Frame();
        Assert.Equal(placed, g.Controller.played);
        Assert.Equal(placed ? 1 : 0, g.Host.LogLines.Count(l => l.text.StartsWith("hit point (")));
        Assert.Equal(placed ? 1 : 0, g.SoundsFrom(sounds));
    }

    [Fact]
    public void Spawn_phase_makes_the_stage_bubbles_one_by_one_about_a_fifth_of_a_second_apart()
    {
        var g = new GameFixture<GameControl_1>("Game_1");
        // The stage is raised while the panel still stops time, so the spawn phase begins with
        // stage 3 and no bubble of an earlier stage is in the count.
        g.Controller.SpawnLevel();
        g.Controller.SpawnLevel();   // stage 3
        g.CloseInfoPanel();
        long start = Time.frameCount;
        g.WaitForSpawned();
        // Each spawn makes one sound, so the frames of the sounds serve as the spawn times.
        var frames = g.Host.Sounds.Select(s => s.frame).ToList();
        Assert.Equal(3, frames.Count);
        for (int i = 1; i < frames.Count; i++)
            Assert.InRange(frames[i] - frames[i - 1], 12, 14);
        Assert.Equal(3, g.Controller.allBubbles.Length);
        Assert.Equal(3, g.Bubbles().Count);
        Assert.True(frames[0] - start < 20);
    }

    [Theory]
    [InlineData(0, true)]    // exactly at the reach
    [InlineData(1, false)]   // one float step beyond it
    public void A_bubble_exactly_at_the_reach_is_collected(int ulpsBeyond, bool collected)
    {
        var g = Started();
        PlaceMasterAtOrigin(g);
        var bubble = g.Controller.allBubbles[0];
        // The reach grows by the frame's time before bubbles are tested, so the coming step has to
        // be added. The sum must be formed just as the game forms it, because a difference of one
        // float step decides the result.
        float reach = g.Controller.bubbleScale + g.Host.Step;   // the reach this coming frame
        for (int i = 0; i < ulpsBeyond; i++) reach = MathF.BitIncrement(reach);
        // With the master at the origin, x alone is the distance.
        bubble.transform.position = new Vector3(reach, 0, 0);
        int sounds = g.Host.Sounds.Count;
        g.Host.Frame();
        Assert.Equal(collected ? 1 : 0, g.Controller.bubblesPopped);
        Assert.Equal(collected ? 1 : 0, g.Host.Sounds.Count - sounds);
    }

    [Fact]
    public void Two_bubbles_in_one_frame_the_second_against_the_widened_reach()
    {
        var g = Started();
        g.Controller.SpawnLevel();   // stage 2
        PlaceMasterAtOrigin(g);
        // Read before the frame, since collecting changes the timer as well as the reach.
        float before = g.Controller.playTimer;
        float reach = g.TwoBubblesAcrossTheReach();
        var first = g.Controller.allBubbles[0];
        var second = g.Controller.allBubbles[1];
        int sounds = g.Host.Sounds.Count;
        g.Host.Frame();
        Assert.Equal(2, g.Controller.bubblesPopped);
        Assert.Equal(2, g.Host.Sounds.Count - sounds);
        // Each collected bubble takes a tenth off the time used, after the frame's step has been
        // added: two leave 81 percent. The factors stay separate because a single 0.81 could round
        // to another float and fail the exact comparison.
        Assert.Equal((before + g.Host.Step) * 0.9f * 0.9f, g.Controller.playTimer);
        // The reach gains a tenth per bubble in the same way, about 1.21 times in all.
        Assert.Equal(reach * 1.1f * 1.1f, g.Controller.bubbleScale);
        g.Host.Frame();
        Assert.False(first.Exists);
        Assert.False(second.Exists);
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Untagged").Count(o => o.name == "Burst"));
    }

    [Fact]
    public void The_frame_in_which_the_time_runs_out_collects_nothing()
    {
        var g = Started();
        PlaceMasterAtOrigin(g);
        // Half a step before the limit, so the coming whole step carries the timer past it by the
        // other half.
        g.Controller.playTimer = g.Controller.levelTimer - g.Host.Step / 2;
        float scale = g.Controller.bubbleScale;
        var bubble = g.Controller.allBubbles[0];
        // Well within reach: in any earlier frame this bubble would have been collected. That it
        // is not shows that the end of time is decided before bubbles are tested.
        bubble.transform.position = new Vector3(0.1f, 0, 0);
        g.Host.Frame();
        Assert.Equal(0, g.Controller.bubblesPopped);
        // Exact equality, so the reach does not even gain its usual growth in this frame.
        Assert.Equal(scale, g.Controller.bubbleScale);
        Assert.True(g.Host.Shows("Timer : 0"));
        Assert.True(g.Controller.burst);
        Assert.False(g.Controller.pauseBtn.interactable);
        g.Host.Frame();
        // In this mode a bubble left over survives the end of the stage, while the master bubble
        // goes.
        Assert.True(bubble.Exists);
        Assert.False(g.Controller.masterBubble!.Exists);
    }

    [Fact]
    public void A_player_who_never_taps_keeps_the_full_time_and_the_stage_never_ends()
    {
        var g = Started();
        g.WaitForSpawned();
        // Many times the 2.8 s of stage 1, so a timer that ran without a tap would have ended the
        // stage.
        g.Host.Seconds(20);
        Assert.True(g.Host.Shows("Timer : 2.8"));
        Assert.Single(g.Bubbles());
        Assert.False(g.Controller.gameOverInterface.ActiveSelf);
    }

    /// <summary>Loses stage 1: the master bubble goes down far from the only bubble.</summary>
    private static void LoseStage(GameFixture<GameControl_1> g)
    {
        PlaceMasterAtOrigin(g);
        // Returns in the frame in which the time runs out. The letters have yet to come and the
        // menu is still closed, so callers that need its buttons must wait further.
        g.RunUntil(() => g.Controller.burst);
    }

    [Fact]
    public void Game_over_letters_come_at_seven_and_a_half_a_second_then_the_menu()
    {
        var g = Started();
        LoseStage(g);
        var letters = g.Controller.gameOverLetters;
        int frames = 0;
        while (!g.Controller.gameOverInterface.ActiveSelf)
        {
            g.Host.Frame();
            frames++;
            int on = letters.Count(l => l.ActiveSelf);
            // One frame is added because the letters' time already runs in the frame that set
            // `burst`. The small constant keeps a product just under a whole number from being cut
            // down: at frames = 7, 7.5 × 8 / 60 is 1 letter. The check below lets a letter come
            // late by one.
            int expected = Math.Min(letters.Length, (int)(7.5f * (frames + 1) / 60f + 1e-4f));
            Assert.InRange(on, expected - 1, expected);
            Assert.True(frames < 400);
        }
        // More than 20 letters' time: 20 / 7.5 s after the time ran out.
        Assert.InRange(frames, 159, 161);
        Assert.All(letters, l => Assert.True(l.ActiveSelf));
        Assert.True(g.Controller.allBubbles[0].Exists);   // the bubble left keeps drifting
    }

    [Fact]
    public void A_won_stage_shows_well_done_and_starts_the_next_stage_after_35_letters()
    {
        var g = Started();
        PlaceMasterAtOrigin(g);
        g.Controller.allBubbles[0].transform.position = new Vector3(0.2f, 0, 0);
        g.Host.Frame();
        Assert.Equal(1, g.Controller.bubblesPopped);
        g.RunUntil(() => g.Controller.burst);
        var letters = g.Controller.wellDoneLetters;
        int frames = 0, most = 0;
        while (g.Controller.stage == 1)
        {
            g.Host.Frame();
            frames++;
            // The highest count is kept because the letters are switched off again when the next
            // stage starts, and the loop ends just then.
            most = Math.Max(most, letters.Count(l => l.ActiveSelf));
        }
        Assert.Equal(letters.Length, most);
        // 35 letters at 7.5 a second take 4.67 s, or 280 frames.
        Assert.InRange(frames, 279, 282);
        Assert.True(g.Host.Shows("Stage : 2"));
        Assert.True(g.Host.Shows("Timer : 2.6"));
        Assert.All(letters, l => Assert.False(l.ActiveSelf));
        Assert.False(g.Controller.gameOverInterface.ActiveSelf);
    }

    [Fact]
    public void Best_score_is_stored_once_and_shown_new_then_known()
    {
        var dir = Temp();
        var store = PrefsStore.Open(dir);
        int writes = 0;
        // Counts the times the store saves to its folder, which the shown texts cannot reveal.
        store.BeforeRename = _ => writes++;
        var g = new GameFixture<GameControl_1>("Game_1", store);
        g.CloseInfoPanel();
        LoseStage(g);
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        Assert.True(g.Host.Shows("New Best Score :1"));
        Assert.Equal(1, writes);
        // A second store opened on the same folder reads what was saved, not what the first one
        // holds in memory.
        Assert.Equal(1, PrefsStore.Open(dir).GetInt("ScoreCollect"));

        // A new fixture on the same store stands for a later game. Losing at stage 1 again equals
        // the best score without beating it, so the text changes and nothing is written.
        g = new GameFixture<GameControl_1>("Game_1", store);
        g.CloseInfoPanel();
        LoseStage(g);
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        Assert.True(g.Host.Shows("Best Score :1"));
        // Giving up at the same stage rewrites nothing either.
        g.Host.ClickButton("giveUp_btn");
        g.Host.Frame();
        Assert.Equal(1, writes);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Countdown_runs_from_ten_to_zero_then_the_menu_loads_eleven_seconds_after_it_opened()
    {
        var g = Started();
        LoseStage(g);
        g.AssertCountdownRunsToTheMenu();
        Assert.Equal(1, PlayerPrefs.GetInt("ScoreCollect"));
    }

    [Fact]
    public void A_life_replays_the_same_stage_with_fresh_bubbles()
    {
        var g = Started();
        g.Controller.SpawnLevel();   // stage 2
        LoseStage(g);
        var old = g.Controller.allBubbles;
        // Copied into an array at once, because the query is lazy and would otherwise read the
        // positions after the bubbles had moved or been removed.
        var oldAt = old.Select(b => b.transform.position).ToArray();
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        Assert.True(g.Host.Shows("You still have lifes!\n Continue ?"));
        g.Host.ClickButton("lifeButton");
        Assert.All(old, b => Assert.False(b.Exists));
        Assert.False(g.Controller.gameOverInterface.ActiveSelf);
        Assert.True(g.Host.Shows("Stage : 2"));
        Assert.True(g.Host.Shows("Timer : 2.6"));
        // A game starts with three lives, and this click spent one.
        Assert.Equal("x2", g.Controller.GetLifeLabel());
        Assert.All(g.Controller.gameOverLetters, l => Assert.False(l.ActiveSelf));
        g.WaitForSpawned();
        Assert.Equal(2, g.Controller.allBubbles.Length);
        // Spawned anew (a removed bubble may be made again), none left where the lost stage had one.
        Assert.All(g.Controller.allBubbles, b => Assert.True(b.Exists));
        Assert.DoesNotContain(g.Controller.allBubbles, b => oldAt.Contains(b.transform.position));
        // The countdown stopped with the routine: the scene stays.
        g.Host.Seconds(12);
        Assert.Equal("Game_1", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void After_three_lives_the_advert_button_shows()
    {
        var g = Started();
        // Each round loses the stage, waits for the menu and spends a life. The fourth loss below
        // is the first to find none left.
        foreach (var label in new[] { "x2", "x1", "x0" })
        {
            LoseStage(g);
            g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
            g.Host.ClickButton("lifeButton");
            Assert.Equal(label, g.Controller.GetLifeLabel());
        }
        LoseStage(g);
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        Assert.True(g.Host.Shows("No lifes left,\n watch add if available ?"));
        var buttons = g.Host.VisibleButtons().Select(b => b.name).ToList();
        Assert.Contains("adButton", buttons);
        Assert.DoesNotContain("lifeButton", buttons);
        Assert.Contains("giveUp_btn", buttons);
    }

    [Fact]
    public void Pause_freezes_motion_timers_and_routines()
    {
        var g = Started();
        PlaceMasterAtOrigin(g);
        // Gives the bubble, the timer and the background time to get going, so that there is
        // something to freeze.
        g.Host.Frame(10);
        var bubble = g.Controller.allBubbles[0];
        g.Host.ClickButton("pauseBtn");
        Assert.True(g.Controller.pauseInterface.ActiveSelf);
        Assert.False(g.Controller.clickable.gameObject.ActiveSelf);
        // Baselines are read after the pause click, so whatever the click itself let pass is not
        // counted as movement.
        var at = bubble.transform.position;
        float timer = g.Controller.playTimer;
        string label = g.Controller.timer_text.text;
        int backgroundOn = g.Controller.bubblesAnimations.Count(o => o.ActiveSelf);
        g.Host.Seconds(5);
        Assert.Equal(at, bubble.transform.position);
        Assert.Equal(timer, g.Controller.playTimer, 3);
        Assert.Equal(label, g.Controller.timer_text.text);
        Assert.Equal(backgroundOn, g.Controller.bubblesAnimations.Count(o => o.ActiveSelf));
        g.Host.ClickButton("resume_btn");
        Assert.False(g.Controller.pauseInterface.ActiveSelf);
        g.Host.Frame(5);
        // Shows that the stillness came from the pause and not from a bubble that had stopped for
        // good.
        Assert.NotEqual(at, bubble.transform.position);
    }

    [Fact]
    public void The_master_bubble_neither_drifts_nor_pulses_and_wobbles_about_its_reach()
    {
        var g = Started();
        PlaceMasterAtOrigin(g);
        var m = g.Controller.masterBubble!;
        Assert.Null(m.GetComponent<BubbleMovement>());
        Assert.Null(m.GetComponent<BubbleScale>());
        Assert.DoesNotContain(m, g.Controller.allBubbles);
        Assert.Contains(g.Host.LogLines, l => l.text.StartsWith("hit point (") && l.text.EndsWith(")"));
        g.Host.Frame(20);
        Assert.Equal(Vector3.Zero, m.transform.position);
        var s = m.transform.localScale;
        // The wobble is 0.05 either way in x, with 0.0001 for rounding. The z scale does not
        // wobble and equals the reach exactly.
        Assert.InRange(s.X, g.Controller.bubbleScale - 0.0501f, g.Controller.bubbleScale + 0.0501f);
        Assert.Equal(g.Controller.bubbleScale, s.Z);
    }

    [Fact]
    public void The_master_bubble_is_drawn_so_that_rims_meet_where_a_bubble_is_collected()
    {
        var g = Started();
        PlaceMasterAtOrigin(g);
        g.Host.Frame(30);
        var master = g.Controller.masterBubble!.GetComponent<ShapeRenderer>()!;
        var bubble = g.Controller.allBubbles[0];
        float reach = g.Controller.bubbleScale;
        float rims = master.WorldRadius + bubble.GetComponent<ShapeRenderer>()!.WorldRadius;
        // Both pulse by 0.05 about their size; beyond that, on screen as in the game.
        Assert.InRange(rims, reach - 0.11f, reach + 0.11f);
    }
}
