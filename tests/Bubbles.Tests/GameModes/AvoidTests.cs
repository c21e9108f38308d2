/*
 * Plays the two avoid scenes, Game_2 and Game_5, on a simulated host and checks how a stage is
 * lost, outlasted and replayed. A fixture loads the scene, `SpawnLevel` raises the stage, the info
 * panel is closed and the master bubble goes to the origin, in that order. A loss is then forced
 * by writing a bubble's position next to the origin and stepping one frame, while a win comes from
 * stepping until `playTimer` reaches `levelTimer`. Sounds and burst effects are checked as
 * differences or totals, so the moment at which a count is taken decides what it covers.
 */
using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Storage;
using Xunit;

namespace Bubbles.Tests.GameModes;

public class AvoidTests
{
    /// <summary>Stage N of the Avoid mode, the info panel closed.</summary>
    private static GameFixture<GameControl_2> AtStage(int stage)
    {
        var g = new GameFixture<GameControl_2>("Game_2");
        // The fixture opens on stage 1, so stage N takes N - 1 calls: none for stage 1, two for
        // stage 3.
        for (int s = 1; s < stage; s++) g.Controller.SpawnLevel();
        g.CloseInfoPanel();
        return g;
    }

    private static void PlaceMasterAtOrigin(GameFixture<GameControl_2> g) => g.PlaceMasterAtOrigin(still: true);

    /// <summary>Stage N of either Avoid mode, the master bubble at the origin, held down where the mode steers.</summary>
    private static GameFixture<AvoidController> Placed(string scene, int stage)
    {
        var g = new GameFixture<AvoidController>(scene);
        for (int s = 1; s < stage; s++) g.Controller.SpawnLevel();
        g.CloseInfoPanel();
        // The button is held when the scene's controller turns out to be a `GameControl_5`, so
        // callers pass a scene name and need not know which mode steers.
        g.PlaceMasterAtOrigin(still: true, hold: g.Controller is GameControl_5);
        return g;
    }

    /// <summary>
    /// Finds effects by tag and name together. Bubbles in play carry the tag "Bubble" and are left
    /// out, so an effect must keep both the tag "Untagged" and the name "Burst" to be counted.
    /// </summary>
    private static int BurstEffects() =>
        GameObject.FindGameObjectsWithTag("Untagged").Count(o => o.name == "Burst");

    [Theory]
    [InlineData("Game_2")]
    [InlineData("Game_5")]
    public void Two_bubbles_touched_in_one_frame_lose_the_stage_once(string scene)
    {
        // Stage 2 is the lowest that has two bubbles, which the placement below needs.
        var g = Placed(scene, 2);
        float reach = g.TwoBubblesAcrossTheReach();
        var first = g.Controller.allBubbles[0];
        var second = g.Controller.allBubbles[1];
        // Taken after the bubbles have spawned and the master is down, so that their sounds stay
        // out of the difference.
        int sounds = g.Host.Sounds.Count;
        g.Host.Frame();

        // Each touched bubble and the master bubble pop with their own sound.
        Assert.Equal(3, g.Host.Sounds.Count - sounds);
        Assert.True(g.Controller.isGameOver);
        Assert.True(g.Controller.burst);
        Assert.True(g.Host.Shows("Timer : 0"));
        Assert.Equal(0, g.Controller.bubblesPopped);
        // Removal is checked a frame after the touch, so the test does not require the objects to
        // be gone within the touch frame itself.
        g.Host.Frame();
        Assert.False(first.Exists);
        Assert.False(second.Exists);
        Assert.False(g.Controller.masterBubble!.Exists);
        // Two bubbles and the master leave one effect apiece.
        Assert.Equal(3, BurstEffects());

        // One routine: the countdown falls by one a second, not two.
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        Assert.True(g.Host.Shows("10"));
        // Three seconds take the countdown from 10 to 7. Two routines running side by side would
        // have taken off six and left 4.
        g.Host.Seconds(3);
        Assert.Equal(7f, g.Controller.gameOverTimer);
        Assert.True(g.Host.Shows("7"));
        Assert.Equal(scene, SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData("Game_2", "ScoreAvoid")]
    [InlineData("Game_5", "ScoreAvoidMove")]
    public void The_menu_opens_a_second_and_a_half_after_the_touch_while_the_letters_come_up(string scene, string key)
    {
        var g = Placed(scene, 2);
        // A distance of 0.1 from the master is well inside its reach, so the next frame loses the
        // stage. The second bubble stays clear for the check that follows.
        g.Controller.allBubbles[0].transform.position = new Vector3(0.1f, 0, 0);
        g.Host.Frame();   // the touch: the routine starts in this frame
        Assert.True(g.Controller.isGameOver);
        Assert.False(g.Controller.pauseBtn.interactable);
        // Once the stage is lost nothing more grows, bursts or lets go, even a bubble where the
        // master was, or the release of the button that steered it.
        var other = g.Controller.allBubbles[1];
        int sounds = g.Host.Sounds.Count;
        int frames = 0;
        while (!g.Controller.gameOverInterface.ActiveSelf)
        {
            // Written again before each frame, so that a touch test still running would meet this
            // bubble at distance zero whatever it did in the frame before.
            other.transform.position = Vector3.Zero;
            // Falls half a second into the wait, between the touch and the opening of the menu. In
            // Game_2 no button was held, so there the release is a stray one.
            if (frames == 30) g.Host.MouseUp(g.Screen(new Vector3(1f, 1f, 0)));
            g.Host.Frame();
            frames++;
            // Turns a menu that fails to open into a failed test instead of an endless loop; about
            // 90 frames are expected.
            Assert.True(frames < 200);
            Assert.Equal("Timer : 0", g.Controller.timer_text.text);
        }
        Assert.True(other.Exists);
        Assert.Equal(sounds, g.Host.Sounds.Count);
        Assert.DoesNotContain(g.Host.LogLines, l => l.text == "anaconda defea");
        // The routine's wait ends in the frame 1.5 s after it began.
        Assert.InRange(frames, 89, 91);
        // Letters run from the touch at 7.5 a second: about eleven of them by now.
        int on = g.Controller.gameOverLetters.Count(l => l.ActiveSelf);
        // The lower bound drops to the number of letters when there are fewer than eight: five
        // letters would have to be all on.
        Assert.InRange(on, Math.Min(8, g.Controller.gameOverLetters.Length), g.Controller.gameOverLetters.Length);
        Assert.True(g.Host.Shows("New Best Score :2"));
        // The score is the stage that was lost, stored under the mode's own key. The collect
        // mode's key must stay untouched.
        Assert.Equal(2, PlayerPrefs.GetInt(key));
        Assert.Equal(0, PlayerPrefs.GetInt("ScoreCollect"));
    }

    [Theory]
    [InlineData("Game_2")]
    [InlineData("Game_5")]
    public void Outlasting_the_time_bursts_every_bubble_left_in_the_first_frame_and_none_later(string scene)
    {
        var g = Placed(scene, 3);
        var bubbles = g.Controller.allBubbles;
        Assert.Equal(3, bubbles.Length);
        string lastLabel = "";
        int sounds = 0;
        while (g.Controller.playTimer < g.Controller.levelTimer)
        {
            // Label and sound count are read before the frame is stepped, so when the loop ends
            // they hold the state just before the deciding frame. The checks below measure that
            // one frame against them.
            lastLabel = g.Controller.timer_text.text;
            sounds = g.Host.Sounds.Count;
            Assert.False(g.Controller.isGameOver);
            g.Host.Frame();
        }
        // The frame in which the time ran out: three pops, none for the master bubble.
        Assert.Equal(3, g.Host.Sounds.Count - sounds);
        // One more effect than there were sounds: the master bubble bursts too, but silently.
        Assert.Equal(4, BurstEffects());
        Assert.False(g.Controller.burst);
        Assert.False(g.Controller.pauseBtn.interactable);

        // A further second is compared with the same baseline, so a bubble popping again in a
        // later frame would raise the difference above three.
        g.Host.Frame(60);
        Assert.All(bubbles, b => Assert.False(b.Exists));
        Assert.False(g.Controller.masterBubble!.Exists);
        Assert.Equal(3, g.Host.Sounds.Count - sounds);
        Assert.Equal(4, BurstEffects());

        // The label keeps the growth step's last countdown value until the next stage.
        Assert.Equal(lastLabel, g.Controller.timer_text.text);
        // The trailing point matters: it tells a remainder such as 0.0 from the bare "Timer : 0"
        // that a lost stage shows.
        Assert.StartsWith("Timer : 0.", lastLabel);
        Assert.Contains(g.Controller.wellDoneLetters, l => l.ActiveSelf);
        g.RunUntil(() => g.Controller.stage == 4);
        // Stage time starts at 2.8 and loses 0.2 a stage: 2.8 - 3 × 0.2 = 2.2 at stage 4.
        Assert.True(g.Host.Shows("Timer : 2.2"));
        Assert.True(g.Host.Shows("Stage : 4"));
        Assert.False(g.Controller.isGameOver);
        Assert.False(g.Controller.gameOverInterface.ActiveSelf);
    }

    public enum StageEnd { Lost, Won }

    [Theory]
    [InlineData(StageEnd.Lost)]
    [InlineData(StageEnd.Won)]
    public void Taps_after_the_stage_is_decided_do_nothing(StageEnd end)
    {
        var g = AtStage(1);
        PlaceMasterAtOrigin(g);
        var master = g.Controller.masterBubble!;
        if (end == StageEnd.Lost)
        {
            g.Controller.allBubbles[0].transform.position = new Vector3(0.1f, 0, 0);
            g.Host.Frame();
            Assert.True(g.Controller.isGameOver);
        }
        else
        {
            g.RunUntil(() => g.Controller.playTimer >= g.Controller.levelTimer);
        }
        // Half a second lets the pops of the ending finish before the baselines are taken, and on
        // a lost stage it is still well before the menu opens.
        g.Host.Frame(30);
        int sounds = g.Host.Sounds.Count;
        int hitLines = g.Host.LogLines.Count(l => l.text.StartsWith("hit point "));
        var onScreen = GameObject.FindGameObjectsWithTag("Bubble");
        int effects = BurstEffects();
        // Two free spots and the place where the master stood, each tried with both mouse and
        // touch, since either input can place a bubble during play.
        foreach (var at in new[] { new Vector3(0, -3, 0), new Vector3(2, 2, 0), Vector3.Zero })
        {
            g.Host.ClickWorld(at);
            g.Host.Touch(TouchPhase.Began, g.Screen(at));
            g.Host.Frame();
        }
        Assert.Equal(sounds, g.Host.Sounds.Count);
        Assert.Equal(hitLines, g.Host.LogLines.Count(l => l.text.StartsWith("hit point ")));
        // The controller keeps its reference to the removed master. A newly placed one would be a
        // different object and fail here.
        Assert.Same(master, g.Controller.masterBubble);
        Assert.False(master.Exists);
        // No bubble came or went: nothing was placed, touched or burst by the taps.
        Assert.Equal(onScreen, GameObject.FindGameObjectsWithTag("Bubble"));
        Assert.Equal(effects, BurstEffects());
    }

    [Fact]
    public void A_life_replays_the_lost_stage_with_fresh_bubbles_and_a_new_tap()
    {
        var g = AtStage(2);
        PlaceMasterAtOrigin(g);
        // Kept now because the controller holds a new set of bubbles once the life is spent.
        var old = g.Controller.allBubbles;
        old[0].transform.position = new Vector3(0.1f, 0, 0);
        g.Host.Frame();
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        g.Host.ClickButton("lifeButton");
        Assert.All(old, b => Assert.False(b.Exists));
        Assert.False(g.Controller.isGameOver);
        // Placing a master bubble sets `played`, so it must be false again before a new tap can
        // count.
        Assert.False(g.Controller.played);
        Assert.True(g.Host.Shows("Timer : 2.6"));
        Assert.True(g.Host.Shows("Stage : 2"));
        g.WaitForSpawned();
        Assert.Equal(2, g.Controller.allBubbles.Length);
        // A new master bubble can be placed again.
        PlaceMasterAtOrigin(g);
        Assert.True(g.Controller.masterBubble!.Exists);
    }

    /// <summary>Stage 1 lost at once: its bubble is placed right under the master bubble.</summary>
    private static GameFixture<GameControl_2> LostAtOnce(int seed = 7)
    {
        var g = new GameFixture<GameControl_2>("Game_2", seed: seed);
        g.CloseInfoPanel();
        PlaceMasterAtOrigin(g);
        g.Controller.allBubbles[0].transform.position = new Vector3(0.1f, 0, 0);
        g.Host.Frame();
        Assert.True(g.Controller.isGameOver);
        return g;
    }

    [Fact]
    public void Left_alone_the_countdown_runs_from_ten_to_zero_and_the_menu_loads_eleven_seconds_after_it_opened()
    {
        var g = LostAtOnce();
        g.AssertCountdownRunsToTheMenu();
        Assert.Equal(1, PlayerPrefs.GetInt("ScoreAvoid"));
        Assert.Equal(0, PlayerPrefs.GetInt("ScoreCollect"));
    }

    [Fact]
    public void A_life_spent_while_background_bubbles_are_still_off_leaves_them_off_for_the_game()
    {
        var g = LostAtOnce();
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        var animations = g.Controller.bubblesAnimations;
        // Copied to a list at the moment the menu opens; a lazy query would be evaluated again
        // later and give a different set.
        var off = animations.Where(o => !o.ActiveSelf).ToList();
        Assert.NotEmpty(off);                                  // the fixture needs some still off
        Assert.Contains(animations, o => o.ActiveSelf);
        g.Host.ClickButton("lifeButton");
        // Longer than the eleven seconds the countdown needs to load the menu, so the scene check
        // below also shows that the life stopped it.
        g.Host.Seconds(20);
        Assert.All(off, o => Assert.False(o.ActiveSelf));
        Assert.Equal("Game_2", SceneManager.ActiveSceneName);
    }
}
