/*
 * Drives HouseAdService through a headless host and checks when it is ready, what it draws and
 * which single result each showing gives. Rig builds the stage: a host with the service attached,
 * a full-screen button below the advert and an InputSpy, so that a press leaking through is
 * counted in one of them. A test then calls Initialize, runs time past LoadSeconds, calls Show and
 * steps frames. Results are collected by callback and arrive only while frames run, so a test has
 * to step the host before it reads them.
 */
using System.Numerics;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.UI;
using Bubbles.Scenes;
using Bubbles.Tests.Platform;
using Xunit;

namespace Bubbles.Tests.Ads;

/// <summary>Counts the frames in which the game's own per-frame input sees the pointer.</summary>
public sealed class InputSpy : Component
{
    public int framesSeen;
    protected internal override void Update()
    {
        // Press, hold, release and touch are all tested, so a press hidden only at its start would
        // still be caught while held or let go. A frame adds at most one, however many of these
        // are true.
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButton(0) || Input.GetMouseButtonUp(0) || Input.TouchCount > 0)
            framesSeen++;
    }
}

/// <summary>Runs an action from its Update once: as a button press does, after the frame's Start.</summary>
public sealed class InFrame : Component
{
    public Action? then;
    protected internal override void Update()
    {
        // The field is cleared before the call, so the action runs once even if it throws, and an
        // action it stores in the field for the next Update is not wiped.
        var a = then;
        then = null;
        a?.Invoke();
    }
}

public class HouseAdTests
{
    private const string Placement = "rewardedVideo";

    private sealed class Rig
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so the host exists before any
        /// object is made or added to World.Current.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly HouseAdService Ads;
        public readonly List<(ShowResult result, long frame, int thread)> Results = new();
        public readonly InputSpy Spy;
        public int UnderPresses;
        public bool InsideShow;

        public Rig(AdFill fill)
        {
            Ads = new HouseAdService(fill, HouseAdScene.Build);
            Host.Ads = Ads;
            Make.Camera();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            // A button over the whole screen, under wherever the advert's Skip is.
            var under = new GameObject("Under", canvas);
            // Centred at (540, 960) with size 1080 by 1920, the button spans 0 to 1080 across and
            // 0 to 1920 along the other axis.
            under.transform.localPosition = new Vector3(540, 960, 0);
            var b = under.AddComponent<Button>();
            b.size = new Vector2(1080, 1920);
            b.AddListener(() => UnderPresses++);
            World.Current.Add(canvas);
            Spy = Make.With<InputSpy>("Spy", Vector3.Zero);
            Host.Frame();
        }

        public void Show()
        {
            // The ! checks nothing at run time: if the service has no content, null goes straight
            // on to Ads.Show.
            var content = Ads.GetPlacementContent(Placement)!;
            InsideShow = true;
            // The frame and thread are taken inside the callback, at the moment of delivery, so
            // tests can tell a result given in a later frame from one given inside Show.
            Ads.Show(content, r => Results.Add((r, Time.frameCount, Environment.CurrentManagedThreadId)));
            InsideShow = false;
        }

        /// <summary>
        /// Judged by the Skip button being found, not by asking the service, so it also catches an
        /// advert left on screen after its result.
        /// </summary>
        public bool Showing => Host.FindButton("houseAd_skip") != null;

        /// <summary>Initialised, and loaded for its first advert.</summary>
        public static Rig Loaded(AdFill fill = AdFill.Fill, bool testMode = false)
        {
            var rig = new Rig(fill);
            rig.Ads.Initialize("1234567", testMode);
            // The extra 0.1 seconds carries the clock clearly past the load time, so that frame
            // rounding cannot leave the advert unloaded.
            rig.Host.Seconds(HouseAdService.LoadSeconds + 0.1f);
            return rig;
        }
    }

    [Fact]
    public void Ready_a_moment_after_initialising_never_while_showing_and_again_a_while_after_it_ends()
    {
        var rig = new Rig(AdFill.Fill);
        Assert.True(rig.Ads.IsSupported);
        Assert.False(rig.Ads.IsReady(Placement));
        Assert.Null(rig.Ads.GetPlacementContent(Placement));
        rig.Ads.Initialize("1234567", false);
        // The two waits straddle the load time: 0.1 seconds short of it, then 0.1 past it. The
        // reload further down is checked the same way, from 0.2 short to 0.1 past.
        rig.Host.Seconds(HouseAdService.LoadSeconds - 0.1f);
        Assert.False(rig.Ads.IsReady(Placement));
        rig.Host.Seconds(0.2f);
        Assert.True(rig.Ads.IsReady(Placement));

        rig.Show();
        rig.Host.Frame();
        Assert.True(rig.Showing);
        Assert.False(rig.Ads.IsReady(Placement));
        rig.Host.Seconds(HouseAdService.ShowSeconds);
        Assert.Single(rig.Results);
        Assert.False(rig.Showing);
        rig.Host.Seconds(HouseAdService.ReloadSeconds - 0.2f);
        Assert.False(rig.Ads.IsReady(Placement));
        rig.Host.Seconds(0.3f);
        Assert.True(rig.Ads.IsReady(Placement));
    }

    [Fact]
    public void Watched_to_the_end_it_reports_finished_once_from_a_frame_in_unscaled_time_and_leaves_the_time_scale_alone()
    {
        var rig = Rig.Loaded(testMode: true);
        Time.timeScale = 0f;   // the game's clock stopped: the advert runs on real time all the same
        rig.Show();
        Assert.Empty(rig.Results);   // never inside Show
        rig.Host.Frame();
        Assert.True(rig.Host.Shows("5"));
        Assert.True(rig.Host.Shows("Test advert"));
        Assert.True(rig.Host.Shows("Bubbles"));
        rig.Host.Seconds(2.5f);
        // Half of the five seconds leaves about 2.5, so either neighbouring digit is accepted,
        // depending on rounding and on the frame already run.
        Assert.True(rig.Host.Shows("3") || rig.Host.Shows("2"));
        rig.Host.Seconds(2.5f);

        var r = Assert.Single(rig.Results);
        Assert.Equal(ShowResult.Finished, r.result);
        Assert.Equal(Environment.CurrentManagedThreadId, r.thread);
        Assert.Equal(0f, Time.timeScale);
        // Ten more seconds give a second, wrongly repeated result time to turn up before the count
        // is checked again.
        rig.Host.Seconds(10);
        Assert.Single(rig.Results);
        Assert.False(rig.Showing);
    }

    [Fact]
    public void The_frame_the_advert_is_put_up_in_already_shows_the_first_mode_on_its_card()
    {
        var rig = Rig.Loaded();
        // Put up from inside a frame, as the game-over menu's button does.
        Make.With<InFrame>("Shower", Vector3.Zero).then = rig.Show;

        // Just one frame is run, since the point is what that same frame draws after the advert is
        // created in its Update. A second frame would hide a late first layout.
        rig.Host.Frame();

        Assert.True(rig.Showing);
        // The expected texts are read from the mode table, so rewording a mode keeps this test
        // valid; reordering the table changes which card must come first.
        var first = Bubbles.GameModes.ModeTable.All[0];
        var shown = rig.Host.VisibleTexts();
        Assert.Contains(first.Title, shown);
        Assert.Contains(first.MenuHowTo, shown);
        // Where its slide begins, not drawn centred and then thrown to the right.
        var card = GameObject.Find("houseAd_card")!.transform.localPosition;
        Assert.InRange(card.X, 1100, 1240);
    }

    [Fact]
    public void A_test_mode_tag_shows_only_for_test_adverts()
    {
        var rig = Rig.Loaded();
        rig.Show();
        rig.Host.Frame();
        Assert.True(rig.Showing);
        Assert.False(rig.Host.Shows("Test advert"));
    }

    [Fact]
    public void Skip_reports_skipped_and_no_press_on_the_advert_reaches_anything_under_it()
    {
        var rig = Rig.Loaded();
        rig.Show();
        rig.Host.Frame();
        // Counted once the advert is up, so input seen earlier does not matter and any rise from
        // here on is a leak.
        int seenBefore = rig.Spy.framesSeen;

        // A click in the middle of the advert, a finger, a press held from before: nothing below hears them.
        rig.Host.Click(HeadlessHost.CanvasToScreen(new Vector2(540, 960)));
        rig.Host.Touch(TouchPhase.Began, new Vector2(270, 480));
        rig.Host.Frame();
        rig.Host.Touch(TouchPhase.Ended, new Vector2(270, 480));
        rig.Host.Frame();
        Assert.Empty(rig.Results);
        rig.Host.ClickButton("houseAd_skip");

        var r = Assert.Single(rig.Results);
        Assert.Equal(ShowResult.Skipped, r.result);
        Assert.Equal(0, rig.UnderPresses);
        Assert.Equal(seenBefore, rig.Spy.framesSeen);
        rig.Host.Frame(2);
        Assert.False(rig.Showing);

        // With the advert gone the same click reaches both again.
        rig.Host.Click(HeadlessHost.CanvasToScreen(new Vector2(920, 110)));
        // The total is exactly 1, which also rules out the presses made on the advert being
        // delivered late.
        Assert.Equal(1, rig.UnderPresses);
        Assert.True(rig.Spy.framesSeen > seenBefore);
        Assert.Single(rig.Results);
    }

    [Fact]
    public void A_press_held_down_as_the_advert_ends_stays_hidden_until_it_is_let_go()
    {
        var rig = Rig.Loaded();
        rig.Show();
        // The press starts at 4.9 seconds and is held to about 5.4, across the advert's end at 5.
        // The spy also counts releases, so the frame of the mouse-up must stay hidden too.
        rig.Host.Seconds(4.9f);
        int seen = rig.Spy.framesSeen;
        rig.Host.MouseDown(new Vector2(270, 480));
        rig.Host.Seconds(0.5f);   // the advert ends while the button is held
        Assert.Single(rig.Results);
        rig.Host.MouseUp(new Vector2(270, 480));
        rig.Host.Frame(2);
        Assert.Equal(seen, rig.Spy.framesSeen);
        Assert.Equal(0, rig.UnderPresses);
    }

    [Fact]
    public void Nofill_is_never_ready_and_has_nothing_to_show()
    {
        var rig = new Rig(AdFill.NoFill);
        rig.Ads.Initialize("1234567", false);
        // An advert that does fill is ready within 1.1 seconds in the theory below, so after 20 a
        // missing one is not merely slow.
        rig.Host.Seconds(20);
        Assert.False(rig.Ads.IsReady(Placement));
        Assert.Null(rig.Ads.GetPlacementContent(Placement));
    }

    [Theory]
    [InlineData(AdFill.Fail, true)]    // ready, but the showing fails
    [InlineData(AdFill.Fill, false)]   // shown before it has loaded
    public void A_showing_that_cannot_run_reports_failed_in_the_next_frame_and_puts_nothing_up(AdFill fill, bool loaded)
    {
        var rig = new Rig(fill);
        rig.Ads.Initialize("1234567", false);
        if (loaded) rig.Host.Seconds(1.1f);
        Assert.Equal(loaded, rig.Ads.IsReady(Placement));
        // Taken before Show. Were the count 40 here, the result must be stamped 41: three frames
        // are run, but a result in the second or third fails the test.
        long frame = Time.frameCount;
        rig.Show();
        Assert.Empty(rig.Results);
        rig.Host.Frame(3);

        var r = Assert.Single(rig.Results);
        Assert.Equal(ShowResult.Failed, r.result);
        Assert.Equal(frame + 1, r.frame);
        Assert.False(rig.Showing);
        // A press that reaches the button below proves that the failed showing left no invisible
        // cover or input block behind.
        rig.Host.Click(HeadlessHost.CanvasToScreen(new Vector2(540, 960)));
        Assert.Equal(1, rig.UnderPresses);
    }

    [Fact]
    public void A_second_showing_while_one_is_up_fails_and_leaves_the_first_running()
    {
        var rig = Rig.Loaded();
        rig.Show();
        rig.Show();
        rig.Host.Frame(2);
        Assert.Equal(new[] { ShowResult.Failed }, rig.Results.Select(r => r.result));
        Assert.True(rig.Showing);
        rig.Host.Seconds(5);
        // The list keeps the order of arrival: the refused second showing answers first, and the
        // first still runs its full length and finishes.
        Assert.Equal(new[] { ShowResult.Failed, ShowResult.Finished }, rig.Results.Select(r => r.result));
    }

    [Fact]
    public void A_fresh_world_has_no_service_and_a_game_without_one_asks_nothing_of_it()
    {
        var first = new HeadlessHost { Ads = new HouseAdService(AdFill.Fill, HouseAdScene.Build) };
        Assert.NotNull(Advertisement.Service);
        // Making a second host is what resets the static Advertisement: the service given to the
        // first must not carry over.
        var second = new HeadlessHost();
        Assert.Null(second.Ads);
        Assert.False(Advertisement.IsReady(Placement));
        Assert.False(Advertisement.IsSupported);
        Assert.Null(Advertisement.GetPlacementContent(Placement));
        Advertisement.Initialize("1234567", false);
        // The callback throws if it is ever called, and the two frames after it give a late result
        // the chance to arrive.
        Advertisement.Show(new PlacementContent(Placement), _ => throw new InvalidOperationException("no service, no result"));
        second.Frame(2);
        GC.KeepAlive(first);
    }
}
