/*
 * Checks behaviour that several game modes have in common, mostly by running one test over a list
 * of scene names. Tests open a scene through GameFixture, typed on a base controller when one test
 * serves several scenes and on the concrete one when it covers a single mode, then send input and
 * step frames. Order matters: the info panel holds time at 0, closing it starts the spawn phase,
 * and allBubbles is ready once spawned is set. PausedAtStageTwo takes a scene through these steps
 * for the pause tests. The music test enters through the menu instead, because the switch is
 * there.
 */
using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Tests.Menu;
using Xunit;

namespace Bubbles.Tests.GameModes;

/// <summary>What the stage modes share: scene start behind the info panel, the spawn phase, pause.</summary>
public class SharedLifecycleTests
{
    public static TheoryData<string> StageScenes => new() { "Game_1", "Game_2", "Game_3" };

    /// <summary>
    /// Time must not build up behind the panel. If it did, the first bubble would come sooner after
    /// the close than the list comes after the bubble, and the two gaps compared at the end would
    /// differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageScenes))]
    public void Spawn_phase_stands_still_behind_the_info_panel_and_starts_from_zero_when_it_closes(string scene)
    {
        var g = new GameFixture<StageController>(scene);
        // The scene-start frame stops time before the spawn phase reads its step.
        Assert.Equal(0f, g.Controller.spawnTime);
        g.Host.Frame(200);
        Assert.Equal(0f, g.Controller.spawnTime);
        Assert.Empty(g.Bubbles());

        g.CloseInfoPanel();
        long closed = Time.frameCount;
        long firstBubble = 0, listTaken = 0;
        // Frame numbers are noted when the first bubble exists and when spawned turns true. Zero
        // means not seen yet, and the limit of 100 frames ends the loop if the list is never
        // taken.
        while (listTaken == 0)
        {
            g.Host.Frame();
            if (firstBubble == 0 && g.Bubbles().Count == 1) firstBubble = Time.frameCount;
            if (g.Controller.spawned) listTaken = Time.frameCount;
            Assert.True(Time.frameCount - closed < 100);
        }
        // The first bubble waits as long after the panel closes as the list waits after it.
        Assert.Equal(listTaken - firstBubble, firstBubble - closed);
        // At sixty frames a second, 12 to 14 frames are a wait of a little over 0.2 s.
        Assert.InRange(firstBubble - closed, 12, 14);
    }

    public static TheoryData<string> MasterBubbleScenes => new() { "Game_1", "Game_2", "Game_4", "Game_5" };

    /// <summary>
    /// The master bubble carries the tag Bubble too, so a list taken by tag once it is placed would
    /// include it. The test places it in the very frame that spawns the last bubble, before the
    /// list is taken, which is when that can happen.
    /// </summary>
    [Theory]
    [MemberData(nameof(MasterBubbleScenes))]
    public void A_master_bubble_placed_as_a_bubble_spawns_is_not_one_of_the_stage_s_bubbles(string scene)
    {
        var g = new GameFixture<MasterBubbleController>(scene);
        // Stage 2 brings two bubbles, so there is a moment with one out and one still to come at
        // which the tap can be prepared.
        g.Controller.SpawnLevel();   // stage 2
        g.CloseInfoPanel();
        var c = g.Controller;
        // The coming frame's spawn phase makes the second bubble and then runs the tap ray.
        g.RunUntil(() => c.bubblesToPop == 1 && c.spawnTime >= 1f);
        var tap = new Vector3(0, -3, 0);
        g.Host.MouseDown(g.Screen(tap));   // held from here on: the moving modes follow it
        g.Host.Frame();
        Assert.Equal(2, c.bubblesToPop);
        Assert.True(c.played);
        var master = c.masterBubble!;
        // The list must still be open here, or the master would have come too late for the case
        // under test.
        Assert.False(c.spawned);

        // The bubbles are kept still and far away while the list is taken and the master grows.
        var parked = new[] { new Vector3(3f, 5f, 0), new Vector3(-3f, 5f, 0) };
        // Sixty frames are one second: well past the wait of some 13 frames before the list is
        // taken, and enough to bring playTimer over 0.5.
        for (int frame = 0; frame < 60; frame++)
        {
            // The search by tag finds the master as well, and removing it must leave exactly the
            // two stage bubbles. They are put back in place every frame, so that no contact can
            // change the counts checked at the end.
            var bubbles = GameObject.FindGameObjectsWithTag("Bubble");
            bubbles.Remove(master);
            Assert.Equal(2, bubbles.Count);
            for (int i = 0; i < bubbles.Count; i++)
            {
                GameObject.Destroy(bubbles[i].GetComponent<BubbleMovement>());
                bubbles[i].transform.position = parked[i];
            }
            g.Host.Frame();
        }
        Assert.True(c.spawned);
        Assert.Equal(2, c.allBubbles.Length);
        Assert.DoesNotContain(master, c.allBubbles);
        // It never meets itself: nothing collected, nothing lost, still there and growing.
        Assert.True(master.Exists);
        Assert.Equal(0, c.bubblesPopped);
        Assert.False(c.isGameOver);
        Assert.True(c.playTimer > 0.5f);
        Assert.All(c.allBubbles, b => Assert.True(b.Exists));
    }

    public static TheoryData<string> AllScenes => new() { "Game_1", "Game_2", "Game_3", "Game_4", "Game_5", "Game_6" };

    /// <summary>
    /// The same click is sent before and after the panel closes. Behind the panel time is 0 anyway,
    /// so it is the pause panel staying shut that shows the press was ignored; afterwards the time
    /// scale goes from 1 back to 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllScenes))]
    public void The_pause_button_takes_no_press_behind_the_info_panel_and_pauses_once_it_is_closed(string scene)
    {
        var g = new GameFixture<GameModeController>(scene);
        var c = g.Controller;
        Assert.False(c.pauseBtn.interactable);
        g.Host.ClickButton("pauseBtn");
        Assert.False(c.pauseInterface.ActiveSelf);
        Assert.True(c.infoPanel.ActiveSelf);

        g.CloseInfoPanel();
        Assert.True(c.pauseBtn.interactable);
        Assert.Equal(1f, Time.timeScale);
        g.Host.ClickButton("pauseBtn");
        Assert.True(c.pauseInterface.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    /// <summary>
    /// Six modes, each with music on and off, give twelve rows.
    /// </summary>
    public static TheoryData<int, bool> ModesAndMusic()
    {
        var data = new TheoryData<int, bool>();
        for (int mode = 1; mode <= 6; mode++)
        {
            data.Add(mode, true);
            data.Add(mode, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ModesAndMusic))]
    public void The_game_music_follows_the_music_switch_of_the_menu(int mode, bool musicOn)
    {
        var m = new MenuFixture();
        // Music is on at first, so one press of its button turns it off. The play and mode buttons
        // then load the game by the player's own route, and the setting has to survive the change
        // of scene.
        if (!musicOn)
        {
            m.Host.ClickButton("config_btn");
            m.Host.ClickButton("music_btn");
            m.Host.ClickButton("back_btn");
        }
        m.Host.ClickButton("play_btn");
        m.Host.ClickButton("mode" + mode + "_btn");
        m.Host.Frame();   // the game's scene start
        Assert.Equal("Game_" + mode, SceneManager.ActiveSceneName);
        Assert.Equal(musicOn, GameObject.Find("_MusicGame")!.GetComponent<AudioSource>()!.isPlaying);
        // Counting the playing loops also catches a second source with the same music, which
        // isPlaying on a single object could not show.
        Assert.Equal(musicOn ? 1 : 0, m.PlayingLoops(Bubbles.Scenes.Sounds.GameMusic));
    }

    /// <summary>
    /// Four scenes with one, two and three fingers give twelve rows, and the four with a single
    /// finger expect a master bubble.
    /// </summary>
    public static TheoryData<string, int> ScenesAndFingers()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in new[] { "Game_1", "Game_2", "Game_4", "Game_5" })
            for (int fingers = 1; fingers <= 3; fingers++) data.Add(scene, fingers);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndFingers))]
    public void One_finger_coming_down_places_the_master_bubble_and_two_or_more_place_none(string scene, int fingers)
    {
        var g = new GameFixture<MasterBubbleController>(scene);
        g.CloseInfoPanel();
        g.WaitForSpawned();
        var at = new Vector3(1f, -3f, 0);
        int sounds = g.Host.Sounds.Count;
        // The fingers come down at x = 1, 1.5 and 2 before the one frame that reads them, so the
        // game meets them together and not one after another.
        for (int i = 0; i < fingers; i++)
            g.Host.Touch(TouchPhase.Began, g.Screen(at + new Vector3(0.5f * i, 0, 0)));
        g.Host.Frame();

        bool placed = fingers == 1;
        Assert.Equal(placed, g.Controller.played);
        Assert.Equal(placed ? 1 : 0, g.Host.Sounds.Count - sounds);
        Assert.Equal(placed ? 1 : 0, g.Host.LogLines.Count(l => l.text.StartsWith("hit point ")));
        // Only a mouse press says "anaconda down" (Moving Collect); a finger on its own does not.
        Assert.DoesNotContain(g.Host.LogLines, l => l.text == "anaconda down");
        if (placed)
        {
            Assert.Contains(g.Host.LogLines, l => l.text == "hit point (1.0, -3.0, 0.0)");
            Assert.Equal(at.X, g.Controller.masterBubble!.transform.position.X, 3);
        }
        else Assert.Null(g.Controller.masterBubble);
    }

    /// <summary>Stage 2 under way and paused: the first bubble still at (1, 1), the second far off.</summary>
    private static GameFixture<T> PausedAtStageTwo<T>(string scene) where T : StageController
    {
        var g = new GameFixture<T>(scene);
        // Called while the panel still holds time, so the spawn phase that follows the close makes
        // both bubbles of stage 2 and WaitForSpawned returns with the full list.
        g.Controller.SpawnLevel();
        g.CloseInfoPanel();
        g.WaitForSpawned();
        var bubbles = g.Controller.allBubbles;
        // Fixed places give the taps a known target and keep the second bubble clear of the first,
        // so that it cannot be touched by accident.
        bubbles[0].transform.position = new Vector3(1f, 1f, 0);
        bubbles[1].transform.position = new Vector3(-3f, 5f, 0);
        g.Host.ClickButton("pauseBtn");
        Assert.Equal(0f, Time.timeScale);
        return g;
    }

    /// <summary>
    /// Counts log lines of both beginnings a tap can leave, so a zero means that no tap was
    /// reported in either form.
    /// </summary>
    private static int HitLines<T>(GameFixture<T> g) where T : GameModeController =>
        g.Host.LogLines.Count(l => l.text.StartsWith("hit point ") || l.text.StartsWith("from "));

    /// <summary>
    /// Mouse and finger are both tried, on two different empty spots. With no sound and no hit
    /// line, the taps were ignored outright and not placed and then taken back.
    /// </summary>
    [Theory]
    [InlineData("Game_1")]
    [InlineData("Game_2")]
    public void While_paused_a_tap_on_empty_ground_places_nothing(string scene)
    {
        var g = PausedAtStageTwo<MasterBubbleController>(scene);
        int sounds = g.Host.Sounds.Count;
        g.Host.ClickWorld(new Vector3(0, -3f, 0));   // where the switched-off tap area lies
        g.Host.Touch(TouchPhase.Began, g.Screen(new Vector3(-1f, -2f, 0)));
        g.Host.Frame();
        Assert.False(g.Controller.played);
        Assert.Equal(sounds, g.Host.Sounds.Count);
        Assert.Equal(0, HitLines(g));
        Assert.True(g.Controller.pauseInterface.ActiveSelf);
    }

    /// <summary>
    /// Contact does not wait for the resume: the bubble is collected within the click itself,
    /// though no game time passes.
    /// </summary>
    [Fact]
    public void While_paused_a_Collect_tap_on_a_bubble_places_the_master_on_it_and_collects_it()
    {
        var g = PausedAtStageTwo<GameControl_1>("Game_1");
        var bubble = g.Controller.allBubbles[0];
        g.Host.ClickWorld(bubble.transform.position);
        // Placed on the bubble's near surface, 0.4 from its centre: within the starting reach of 0.5.
        Assert.True(g.Controller.played);
        Assert.Equal(1, HitLines(g));
        Assert.Equal(1, g.Controller.bubblesPopped);
        Assert.False(bubble.Exists);
        Assert.True(g.Controller.masterBubble!.Exists);
        // Time still stands: no time used, the reach only widened by the contact.
        Assert.Equal(0f, g.Controller.playTimer);
        // One contact multiplies the reach of 0.5 by 1.1 and gives 0.55; a second would give
        // 0.605, so the value also shows that there was just one.
        Assert.Equal(0.5f * 1.1f, g.Controller.bubbleScale, 5);
        Assert.True(g.Host.Shows("Timer : 2.6"));   // the full time of stage 2
        // Further paused frames must neither count the same bubble again nor let the timer start.
        g.Host.Frame(120);
        Assert.Equal(1, g.Controller.bubblesPopped);
        Assert.Equal(0f, g.Controller.playTimer);
    }

    /// <summary>
    /// In this mode contact loses: the touched bubble and the master both go and the timer text
    /// drops to 0 at once, while the menu opens only after a wait.
    /// </summary>
    [Fact]
    public void While_paused_an_Avoid_tap_on_a_bubble_loses_the_stage_and_the_menu_waits_for_the_resume()
    {
        var g = PausedAtStageTwo<GameControl_2>("Game_2");
        var bubble = g.Controller.allBubbles[0];
        g.Host.ClickWorld(bubble.transform.position);
        Assert.True(g.Controller.played);
        Assert.True(g.Controller.isGameOver);
        Assert.True(g.Host.Shows("Timer : 0"));
        Assert.False(bubble.Exists);
        Assert.False(g.Controller.masterBubble!.Exists);
        // Its 1.5 s wait is game time: the menu does not open behind the pause panel.
        g.Host.Seconds(5);
        Assert.False(g.Controller.gameOverInterface.ActiveSelf);
        g.Host.ClickButton("resume_btn");
        // None of the five paused seconds count, so the whole wait is still ahead: 1.5 s at sixty
        // frames a second is 90 frames. A wait in real time would have been over before the
        // resume.
        int frames = g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        Assert.InRange(frames, 88, 91);
    }

    /// <summary>
    /// No master bubble is involved here: the tap itself takes the bubble. A hit adds one to the
    /// count and one sound, a miss changes neither, and both leave the pause panel open.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_paused_a_Pick_pick_bursts_and_counts_and_a_miss_does_nothing(bool onTheBubble)
    {
        var g = PausedAtStageTwo<GameControl_3>("Game_3");
        var bubble = g.Controller.allBubbles[0];
        int sounds = g.Host.Sounds.Count;
        // Compared with its value from before the click, so the test holds whatever time play had
        // used up by the pause.
        float played = g.Controller.playTimer;
        g.Host.ClickWorld(onTheBubble ? bubble.transform.position : new Vector3(0, -3f, 0));
        Assert.Equal(onTheBubble ? 1 : 0, g.Controller.bubblesPopped);
        Assert.Equal(!onTheBubble, bubble.Exists);
        Assert.Equal(onTheBubble ? 1 : 0, g.Host.Sounds.Count - sounds);
        Assert.Equal(played, g.Controller.playTimer);
        Assert.True(g.Controller.pauseInterface.ActiveSelf);
    }
}
