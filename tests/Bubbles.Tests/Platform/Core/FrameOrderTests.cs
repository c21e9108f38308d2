/*
 * Pins down the order of events in a frame of the game loop, run headless one frame at a time.
 * Probes and callbacks write entries such as "a.Update" into a shared journal, which the tests
 * often clear just before the frame of interest and then compare. The order they expect is starts,
 * updates, button presses, routines, then destroys and scene loads at the frame's end. Tests that
 * count the frames to a delay set a step of 0.125 s, a power of two that floats hold exactly.
 */
using System.Numerics;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Logging;
using Bubbles.Platform.UI;
using Xunit;

namespace Bubbles.Tests.Platform.Core;

public class FrameOrderTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the journal starts empty every time.
    /// </summary>
    private readonly List<string> journal = new();

    [Fact]
    public void Scene_starts_before_any_update_and_updates_run_in_creation_order()
    {
        var host = new HeadlessHost();
        SceneRegistry.Register("T_order", roots =>
        {
            // Neither in alphabetical order nor in its reverse, so that sorting by name could not
            // pass for creation order.
            foreach (var n in new[] { "c", "a", "b" })
            {
                var o = new GameObject(n);
                o.AddComponent<Probe>().journal = journal;
                roots.Add(o);
            }
        });
        host.Load("T_order");
        // OnCreate has run by the time Load returns, before any frame; Start waits for the first
        // frame.
        Assert.Equal(new[] { "c.OnCreate", "a.OnCreate", "b.OnCreate" }, journal);

        journal.Clear();
        host.Frame();
        Assert.Equal(new[] { "c.Start", "a.Start", "b.Start", "c.Update", "a.Update", "b.Update" }, journal);

        // Made during a frame: starts on the next one, before its first Update, and updates last.
        journal.Clear();
        var a = (Probe)GameObject.Find("a")!.Components[0];
        // a has updated once already, so the count is 2 in the first of the two frames below and
        // "late" is made only once. Its OnCreate runs at once, inside a's update, which is why it
        // stands before b.Update.
        a.onUpdate = () => { if (a.updates == 2) Make.Probe(journal, "late"); };
        host.Frame();
        host.Frame();
        Assert.Equal(new[]
        {
            "c.Update", "a.Update", "late.OnCreate", "b.Update",
            "late.Start", "c.Update", "a.Update", "b.Update", "late.Update",
        }, journal);
    }

    [Fact]
    public void Destroyed_object_stays_until_its_frame_ends()
    {
        var host = new HeadlessHost();
        // Made in the order killer, victim, witness, so that the destroy is asked for before the
        // victim's own turn and looked at after it.
        var killer = Make.Probe(journal, "killer");
        var victim = Make.Probe(journal, "victim");
        victim.transform.localPosition = new Vector3(1, 2, 3);
        var witness = Make.Probe(journal, "witness");
        host.Frame();
        // The routine notes one tick at once and one each frame; the clear below drops the first,
        // so the tick expected later is a resume.
        victim.StartRoutine(victim.Ticking());

        bool existedLater = false;
        Vector3 seenAt = default;
        killer.onUpdate = () => GameObject.Destroy(victim.gameObject);
        witness.onUpdate = () => { existedLater = victim.gameObject.Exists; seenAt = victim.transform.position; };
        journal.Clear();
        host.Frame();

        Assert.True(existedLater);
        Assert.Equal(new Vector3(1, 2, 3), seenAt);
        // It still updates and resumes in the frame that destroyed it; OnDestroy comes at the frame's end.
        Assert.Equal(new[] { "killer.Update", "victim.Update", "witness.Update", "victim.tick", "victim.OnDestroy" }, journal);
        Assert.False(victim.gameObject.Exists);
        Assert.Null(GameObject.Find("victim"));

        journal.Clear();
        host.Frame();
        Assert.DoesNotContain("victim.Update", journal);
        Assert.DoesNotContain("victim.tick", journal);
        Assert.DoesNotContain("victim.OnDestroy", journal);
    }

    /// <summary>
    /// The frame is the first at which frames × 0.125 × timeScale reaches the delay: 0.5 s at half
    /// speed gains 0.0625 a frame and needs 8, while 0.3 s is not reached at frame 2 (0.25) but at
    /// frame 3 (0.375).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 4)]
    [InlineData(0.5f, 0.5f, 8)]
    [InlineData(1f, 2f, 4)]
    [InlineData(0.3f, 1f, 3)]      // due between frames: goes at the first frame past it
    public void Delayed_destroy_happens_at_the_frame_it_is_due_in_scaled_time(float seconds, float timeScale, int frame)
    {
        var host = new HeadlessHost { Step = 0.125f };
        Time.timeScale = timeScale;
        var p = Make.Probe(journal, "p");
        GameObject.Destroy(p.gameObject, seconds);

        host.Frame(frame - 1);
        Assert.True(p.gameObject.Exists);
        Assert.DoesNotContain("p.OnDestroy", journal);
        host.Frame();
        Assert.False(p.gameObject.Exists);
        Assert.Single(journal, "p.OnDestroy");
    }

    [Fact]
    public void Delayed_destroy_waits_while_time_is_stopped()
    {
        var host = new HeadlessHost { Step = 0.125f };
        var p = Make.Probe(journal, "p");
        GameObject.Destroy(p.gameObject, 0.25f);
        Time.timeScale = 0;
        // A hundred frames at scale 0 add nothing to the clock, so the full 0.25 s is still owed:
        // two frames of 0.125 s after the restart.
        host.Frame(100);
        Assert.True(p.gameObject.Exists);
        Time.timeScale = 1;
        host.Frame(2);
        Assert.False(p.gameObject.Exists);
    }

    [Theory]
    [InlineData(1f, 0f)]     // scene start and pause stop time
    [InlineData(0f, 1f)]     // closing the info panel and resuming restart it
    [InlineData(1f, 0.5f)]
    public void Scaled_step_follows_the_time_scale_as_it_stands_when_read(float before, float after)
    {
        var host = new HeadlessHost { Step = 0.125f };
        Time.timeScale = before;
        var setter = Make.Probe(journal, "setter");
        var reader = Make.Probe(journal, "reader");
        host.Frame();
        double clockAtStart = Time.time;
        float seenBefore = -1, seenAfter = -1;
        double clockSeenAfter = -1;
        // setter was made first, so it updates first, and it reads the step before changing the
        // scale. In the third case it gets 0.125 here, and reader gets 0.0625 later in the same
        // frame.
        setter.onUpdate = () => { seenBefore = Time.deltaTime; Time.timeScale = after; };
        reader.onUpdate = () => { seenAfter = Time.deltaTime; clockSeenAfter = Time.time; };
        host.Frame();

        Assert.Equal(0.125f * before, seenBefore);
        Assert.Equal(0.125f * after, seenAfter);
        // Within the frame the clock already includes this frame's step at the scale of the
        // moment; at scale 0 it has not moved since the frame before, even though setter saw a
        // step of 0.125.
        Assert.Equal(clockAtStart + 0.125 * after, clockSeenAfter, 9);
        // The frame's step joins the clock at the scale the frame ended with, and stays so.
        Assert.Equal(clockAtStart + 0.125 * after, Time.time, 9);
        Time.timeScale = 3f;
        Assert.Equal(clockAtStart + 0.125 * after, Time.time, 9);
    }

    [Fact]
    public void Time_stopped_in_a_frame_holds_the_waits_and_destroys_due_in_that_frame()
    {
        var host = new HeadlessHost { Step = 0.125f };
        var p = Make.Probe(journal, "p");
        var doomed = Make.Probe(journal, "doomed");
        host.Frame();
        p.StartRoutine(p.WaitThenNote(0.25f));
        GameObject.Destroy(doomed.gameObject, 0.25f);
        // One frame brings both delays to 0.125 of their 0.25 s, so the next would complete them.
        host.Frame();
        p.onUpdate = () => Time.timeScale = 0f;   // both come due in this frame, which stops time first
        host.Frame(3);
        Assert.DoesNotContain("p.after", journal);
        Assert.True(doomed.gameObject.Exists);

        p.onUpdate = () => Time.timeScale = 1f;   // the frame that restarts time is the one they were due in
        // The update sets the scale back before waits and destroys are checked, so this frame's
        // 0.125 s counts and completes the 0.25 s at once.
        host.Frame();
        Assert.Contains("p.after", journal);
        Assert.False(doomed.gameObject.Exists);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        var host = new HeadlessHost();
        var first = Make.Probe(journal, "o");
        // second is not given the journal, so the entries below come from first alone; its own
        // updates are counted through its updates field.
        var second = first.gameObject.AddComponent<Probe>();
        var audio = first.gameObject.AddComponent<AudioSource>();
        host.Frame();

        GameObject.Destroy(first);
        Assert.Same(first, first.gameObject.GetComponent<Probe>());   // until the frame ends
        journal.Clear();
        host.Frame();

        Assert.True(first.gameObject.Exists);
        Assert.Equal(new[] { "o.Update", "o.OnDestroy" }, journal);
        // GetComponent gives the first match in the order of adding, so with first gone it moves
        // on to second.
        Assert.Same(second, first.gameObject.GetComponent<Probe>());
        Assert.Same(audio, first.gameObject.GetComponent<AudioSource>());

        journal.Clear();
        int before = second.updates;
        host.Frame();
        Assert.Empty(journal);
        Assert.Equal(before + 1, second.updates);
    }

    /// <summary>
    /// The frames needed are 1 s / (0.125 × timeScale): 8 at full speed, 16 at half, 4 at double.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(0.5f, 16)]
    [InlineData(2f, 4)]
    public void Routine_runs_to_its_first_wait_at_once_and_resumes_in_scaled_time(float timeScale, int frames)
    {
        var host = new HeadlessHost { Step = 0.125f };
        Time.timeScale = timeScale;
        var p = Make.Probe(journal, "p");
        host.Frame();
        journal.Clear();

        // The call itself runs the routine up to its wait, with no frame in between, so "p.before"
        // is there when it returns.
        p.StartRoutine(p.WaitThenNote(1f));
        Assert.Equal(new[] { "p.before" }, journal);

        host.Frame(frames - 1);
        Assert.DoesNotContain("p.after", journal);
        host.Frame();
        Assert.Contains("p.after", journal);
    }

    [Fact]
    public void Routine_does_not_advance_while_time_is_stopped()
    {
        var host = new HeadlessHost { Step = 0.125f };
        var p = Make.Probe(journal, "p");
        p.StartRoutine(p.WaitThenNote(0.25f));
        Time.timeScale = 0;
        host.Frame(200);
        Assert.DoesNotContain("p.after", journal);
        Time.timeScale = 1;
        host.Frame(2);
        Assert.Contains("p.after", journal);
    }

    [Fact]
    public void Stop_all_routines_ends_them_for_good()
    {
        var host = new HeadlessHost();
        var p = Make.Probe(journal, "p");
        var other = Make.Probe(journal, "other");
        p.StartRoutine(p.Ticking());
        p.StartRoutine(p.WaitThenNote(0.1f));
        other.StartRoutine(other.Ticking());
        host.Frame(3);
        // Three frames give four ticks, because StartRoutine already runs the first one.
        Assert.Equal(4, journal.Count(l => l == "p.tick"));

        p.StopAllRoutines();
        journal.Clear();
        host.Frame(30);
        Assert.DoesNotContain("p.tick", journal);
        Assert.DoesNotContain("p.after", journal);
        Assert.Equal(30, journal.Count(l => l == "other.tick"));   // only its own routines end
    }

    [Fact]
    public void Button_press_is_delivered_after_update_and_before_routines()
    {
        var host = new HeadlessHost();
        var p = Make.Probe(journal, "p");
        var button = Make.With<Button>("Go", new Vector3(540, 960, 0));
        button.AddListener(() => journal.Add("press"));
        host.Frame();
        p.StartRoutine(p.Ticking());

        var at = HeadlessHost.CanvasToScreen(button.CanvasCenter);
        // A press takes a button down in one frame and a release in a later one; the listener is
        // heard in the frame of the release, so the journal is cleared between them.
        host.MouseDown(at);
        host.Frame();
        host.MouseUp(at);
        journal.Clear();
        host.Frame();
        Assert.Equal(new[] { "p.Update", "press", "p.tick" }, journal);
    }

    [Fact]
    public void Scene_load_happens_at_the_frame_end_and_only_survivors_move_along()
    {
        var host = new HeadlessHost();
        SceneRegistry.Register("T_first", roots =>
        {
            var keeper = new GameObject("keeper");
            keeper.AddComponent<Probe>().journal = journal;
            new GameObject("keeperChild", keeper).AddComponent<Probe>().journal = journal;
            var other = new GameObject("other");
            other.AddComponent<Probe>().journal = journal;
            roots.Add(keeper);
            roots.Add(other);
        });
        SceneRegistry.Register("T_second", roots =>
        {
            var o = new GameObject("fresh");
            o.AddComponent<Probe>().journal = journal;
            roots.Add(o);
        });
        host.Load("T_first");
        GameObject.DontDestroyOnLoad(GameObject.Find("keeperChild")!);   // marks the whole tree
        host.Frame();
        var keeper = (Probe)GameObject.Find("keeper")!.Components[0];
        var other = (Probe)GameObject.Find("other")!.Components[0];
        var keptChild = GameObject.Find("keeperChild")!;
        // The same delay on a survivor and on an object that the load drops, to show which pending
        // destroy outlives the change of scene.
        GameObject.Destroy(keptChild, 0.1f);
        GameObject.Destroy(other.gameObject, 0.1f);
        keeper.StartRoutine(keeper.Ticking());

        string sceneSeenLater = "";
        // keeper has updated once above, so this asks for the load once, in the next frame, ahead
        // of other's update.
        keeper.onUpdate = () => { if (keeper.updates == 2) SceneManager.LoadScene("T_second"); };
        other.onUpdate = () => sceneSeenLater = SceneManager.ActiveSceneName;
        journal.Clear();
        host.Frame();

        // LoadScene only asks: the rest of the frame, the routine included, still runs in the old
        // scene. At its end the dropped object gets OnDestroy before the new scene's OnCreate.
        Assert.Equal("T_first", sceneSeenLater);
        Assert.Equal("T_second", SceneManager.ActiveSceneName);
        Assert.Equal(new[]
        {
            "keeper.Update", "keeperChild.Update", "other.Update", "keeper.tick",
            "other.OnDestroy", "fresh.OnCreate",
        }, journal);
        Assert.False(other.gameObject.Exists);
        Assert.True(keeper.gameObject.Exists);
        Assert.NotNull(GameObject.Find("keeperChild"));

        journal.Clear();
        host.Frame();
        // Survivors do not start again and keep their place ahead of the new scene's objects, and
        // keeper's routine runs on.
        Assert.Equal(new[] { "fresh.Start", "keeper.Update", "keeperChild.Update", "fresh.Update", "keeper.tick" }, journal);

        // The survivor's pending delayed destroy still comes due; the dropped object's does not run again.
        journal.Clear();
        host.Seconds(0.1f);
        Assert.False(keptChild.Exists);
        Assert.Single(journal, "keeperChild.OnDestroy");
        Assert.DoesNotContain("other.OnDestroy", journal);
        Assert.True(keeper.gameObject.Exists);
    }

    [Fact]
    public void Unknown_scene_is_an_error_and_the_scene_stays()
    {
        var host = new HeadlessHost();
        SceneRegistry.Register("T_stay", roots => roots.Add(new GameObject("here")));
        host.Load("T_stay");
        // Neither the call nor the frame throws for an unregistered name; it shows as an error in
        // the log, and the old scene stays active with its objects.
        SceneManager.LoadScene("T_no_such_scene");
        host.Frame();
        Assert.Equal("T_stay", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("here"));
        Assert.Contains(host.LogLines, l => l.level == LogLevel.Error && l.text.Contains("T_no_such_scene"));
    }

    /// <summary>Has a scene-start step but no per-frame step, like a collider or a widget.</summary>
    private sealed class StartOnly : Component
    {
        /// <summary>
        /// To be set before the first frame, since Start writes to it without a check.
        /// </summary>
        public List<string> journal = null!;
        protected internal override void Start() => journal.Add(name + ".Start");
    }

    [Fact]
    public void Components_without_a_per_frame_step_leave_the_others_in_creation_order()
    {
        var host = new HeadlessHost();
        var a = Make.Probe(journal, "a");
        var quiet = new GameObject("quiet");
        quiet.AddComponent<StartOnly>().journal = journal;
        World.Current.Add(quiet);
        var b = Make.Probe(journal, "b");
        // Switched off before its first frame, b has run OnCreate but gets neither Start nor
        // Update; the object "later", switched off as a whole, is held back in the same way.
        b.enabled = false;
        var c = Make.Probe(journal, "c");
        var later = new GameObject("later");
        later.AddComponent<StartOnly>().journal = journal;
        later.SetActive(false);
        World.Current.Add(later);

        host.Frame(2);
        Assert.Equal(new[] { "a.OnCreate", "b.OnCreate", "c.OnCreate", "a.Start", "quiet.Start", "c.Start", "a.Update", "c.Update", "a.Update", "c.Update" }, journal);

        // A component switched on later still starts, and updates in its place among the others.
        journal.Clear();
        b.enabled = true;
        later.SetActive(true);
        host.Frame(2);
        // Starts come first, also for components switched on late, and b then updates between a
        // and c, where it was made, not at the end.
        Assert.Equal(new[] { "b.Start", "later.Start", "a.Update", "b.Update", "c.Update", "a.Update", "b.Update", "c.Update" }, journal);
        Assert.Equal(4, a.updates);
        Assert.Equal(2, b.updates);
    }

    [Fact]
    public void every_listener_of_the_loops_hooks_hears_each_change_and_frame_in_the_order_it_came()
    {
        var host = new HeadlessHost();
        SceneRegistry.Register("T_hooked", _ => { });
        // A run's first scene follows none: only what comes after it is a change.
        host.Load("T_hooked");
        Action<string, string> first = (from, to) => journal.Add("first " + to), second = (from, to) => journal.Add("second " + to);
        Action ended1 = () => journal.Add("ended 1"), ended2 = () => journal.Add("ended 2");
        World.SceneChanging += first;
        World.SceneChanging += second;
        GameLoop.FrameEnded += ended1;
        GameLoop.FrameEnded += ended2;
        try
        {
            SceneManager.LoadScene("T_hooked");
            host.Frame();
            Assert.Equal(new[] { "first T_hooked", "second T_hooked", "ended 1", "ended 2" }, journal);

            // One listener leaving takes nothing from the other.
            World.SceneChanging -= first;
            GameLoop.FrameEnded -= ended1;
            journal.Clear();
            SceneManager.LoadScene("T_hooked");
            host.Frame();
            Assert.Equal(new[] { "second T_hooked", "ended 2" }, journal);
        }
        finally
        {
            // The events are static and would keep these handlers after the test. Removing a
            // handler a second time does nothing, so this works whether the body got through or
            // stopped at a failed assert.
            World.SceneChanging -= first;
            World.SceneChanging -= second;
            GameLoop.FrameEnded -= ended1;
            GameLoop.FrameEnded -= ended2;
        }
    }
}
