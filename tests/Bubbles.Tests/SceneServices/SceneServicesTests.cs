/*
 * Runs scenes in a headless host, frame by frame, and checks how their services register, survive
 * a scene load, shut down, and handle sounds and popups. Host() registers the scenes, zeroes the
 * probe's counters and gives a new host; a test then loads a scene, steps frames and reads the
 * live objects. The counters, the scene registry and World.Current are static, so each test calls
 * Host() before it touches anything else.
 */
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Space;
using Bubbles.Scenes;
using Bubbles.SceneServices;
using Xunit;

namespace Bubbles.Tests.SceneServices;

/// <summary>A service that counts its registrations, to see the base's hooks at work.</summary>
public sealed class ProbeService : SingletonMB<ProbeService>
{
    /// <summary>
    /// Static, so the counts outlast any one probe and can still be read after it is destroyed.
    /// </summary>
    public static int Initialized, ShutDown;
    /// <summary>
    /// Per-instance state: a fresh probe holds 0, so 42 read back later means the first probe is
    /// still there.
    /// </summary>
    public int value;
    protected override void Initialize() => Initialized++;
    protected override void Shutdown() => ShutDown++;
}

public class SceneServicesTests
{
    private static HeadlessHost Host()
    {
        SceneCatalog.RegisterAll();
        // Counts left by an earlier test in the same process would spoil the exact numbers
        // asserted below, so they go back to zero before a probe exists.
        ProbeService.Initialized = ProbeService.ShutDown = 0;
        var host = new HeadlessHost();
        // The builder makes a new probe at each load of T_probe, and DontDestroy lets the earlier
        // one live on, which is how two come to meet.
        SceneRegistry.Register("T_probe", roots =>
        {
            var o = new GameObject("probe");
            o.AddComponent<ProbeService>().DontDestroy = true;
            roots.Add(o);
            SceneKit.Camera(roots);
        });
        return host;
    }

    [Fact]
    public void A_newcomer_is_rejected_and_the_registered_instance_keeps_its_state()
    {
        var host = Host();
        host.Load("T_probe");
        host.Frame();
        var first = ProbeService.Instance!;
        first.value = 42;
        // The same scene again: its probe is a newcomer while the survivor is registered.
        World.Current.LoadScene("T_probe");
        // The probes are counted only after two frames, so that the load and the newcomer's
        // removal are both over.
        host.Frame();
        var probes = new List<ProbeService>();
        host.Frame();
        World.Current.CollectAll(probes);
        Assert.Single(probes);
        Assert.Same(first, ProbeService.Instance);
        Assert.Equal(42, first.value);
        // Two probes were built but Initialize ran once: the rejected one never got that far.
        Assert.Equal(1, ProbeService.Initialized);
        Assert.Equal(0, ProbeService.ShutDown);   // the newcomer's removal left the registration alone

        // Destroying the registered probe, unlike the newcomer, must clear Instance and run
        // Shutdown; the frame lets the destruction take effect first.
        GameObject.Destroy(first.gameObject);
        host.Frame();
        Assert.Null(ProbeService.Instance);
        Assert.Equal(1, ProbeService.ShutDown);
    }

    [Fact]
    public void Quitting_unregisters_every_service_and_runs_its_shutdown()
    {
        var host = Host();
        host.Load("Game_1");
        host.Frame();
        // Added by hand so that the quit also meets a service whose Shutdown is counted.
        var probe = new GameObject("probe");
        probe.AddComponent<ProbeService>();
        World.Current.Add(probe);
        Assert.NotNull(SoundManager.Instance);
        Assert.NotNull(LifeManager.Instance);
        // No frame follows, so every Instance must already be null when this call returns.
        World.Current.RunQuitHooks();
        Assert.Null(SoundManager.Instance);
        Assert.Null(LifeManager.Instance);
        Assert.Null(Error_ctr.Instance);
        Assert.Null(ProbeService.Instance);
        Assert.Equal(1, ProbeService.ShutDown);
    }

    [Fact]
    public void A_menu_sound_manager_that_survives_carries_its_flags_into_the_game()
    {
        var host = Host();
        SceneRegistry.Register("T_menu", roots =>
        {
            var o = new GameObject("SoundManager");
            var sm = o.AddComponent<SoundManager>();
            sm.DontDestroy = true;
            sm.bubbleSound = Sounds.Pops;
            roots.Add(o);
            SceneKit.Camera(roots);
        });
        host.Load("T_menu");
        host.Frame();
        var menuManager = SoundManager.Instance!;
        // Both flags go off before the load, so silence in Game_1 shows that the survivor's
        // settings are the ones in force.
        menuManager.isSfaxOn = false;
        menuManager.isMusicOn = false;
        World.Current.LoadScene("Game_1");
        host.Frame(2);
        Assert.Same(menuManager, SoundManager.Instance);
        Assert.False(GameObject.Find("_MusicGame")!.GetComponent<AudioSource>()!.isPlaying);
        host.ClickButton("infoClose_btn");
        host.Seconds(1);
        // Bubbles in the field prove that the stage is running; without them the empty sound list
        // would prove nothing.
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("Bubble"));
        Assert.Empty(host.Sounds);
    }

    [Fact]
    public void Each_message_popup_stands_alone_and_goes_after_its_delay()
    {
        var host = Host();
        host.Load("Game_1");
        host.Frame();
        Time.timeScale = 1f;
        var errors = Error_ctr.Instance!;
        errors.ShowDebug("first", 4f);
        host.Seconds(1);
        errors.ShowDebug("second", 4f);
        var popups = errors.content.Children.Where(c => c.name == "Error_msg_clone").ToList();
        Assert.Equal(2, popups.Count);
        Assert.True(host.Shows("first"));
        Assert.True(host.Shows("second"));
        // The first popup is due at 4 s and the second, shown at 1 s, at 5 s. Here the clock
        // reaches 1 + 3.05 = 4.05 s, so only the first is gone; 1.05 s more gives 5.1 s, past the
        // second's end.
        host.Seconds(3.05f);
        Assert.False(popups[0].Exists);
        Assert.True(popups[1].Exists);
        Assert.False(host.Shows("first"));
        host.Seconds(1.05f);
        Assert.False(popups[1].Exists);
    }

    [Fact]
    public void Bubble_sound_draws_one_clip_and_overlaps()
    {
        var host = Host();
        host.Load("Game_1");
        host.Frame();
        // The camera's source is already playing something: the pops must mix over it.
        var source = Camera.main!.GetComponent<AudioSource>()!;
        var hum = new AudioClip("hum", new float[4410]);
        source.clip = hum;
        source.loop = true;
        host.Sounds.Clear();
        long frame = Time.frameCount;
        for (int i = 0; i < 40; i++) SoundManager.Instance!.PlayClickSound();
        // Forty pops asked for in one frame: forty heard in that frame, none cut or queued.
        Assert.Equal(40, host.Sounds.Count);
        Assert.All(host.Sounds, s => Assert.Equal(frame, s.frame));
        // Two different clips among forty are enough: this checks that the draw varies, not how
        // evenly.
        Assert.True(host.Sounds.Select(s => s.clip).Distinct().Count() > 1);
        Assert.All(host.Sounds, s => Assert.StartsWith("pop_", s.clip));
        Assert.Same(hum, source.clip);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void An_empty_bubble_sound_list_plays_nothing_and_does_not_throw()
    {
        var host = Host();
        host.Load("Game_1");
        host.Frame();
        host.Sounds.Clear();
        // Swapped after the load, so the list is empty for the direct call and for the stage's own
        // pops alike.
        SoundManager.Instance!.bubbleSound = Array.Empty<AudioClip>();
        SoundManager.Instance.PlayClickSound();
        // The game's own pops go through the same call: a pause press, a stage's bubbles.
        host.ClickButton("infoClose_btn");
        host.Seconds(1);
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("Bubble"));
        Assert.Empty(host.Sounds);
    }
}
