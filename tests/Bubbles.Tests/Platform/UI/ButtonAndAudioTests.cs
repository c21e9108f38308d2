/*
 * Drives buttons and audio sources through a HeadlessHost, which supplies the mouse and the frames
 * and logs the sounds. Tests that need a host make it first, then build their objects, switch
 * things on or off, send input, run frames and only then check the outcome. Button tests count
 * listener calls; points chosen on the canvas go through CanvasToScreen before they are sent as
 * mouse input. Audio tests compare what a source reports with what reached host.Sounds, and check
 * when a clip's samples are made.
 */
using System.Numerics;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.UI;
using Xunit;

namespace Bubbles.Tests.Platform.UI;

public class ButtonTests
{
    public enum Where { Over, Elsewhere }
    public enum State { On, NotInteractable, ObjectOff, ComponentOff }

    /// <summary>
    /// The first three rows vary where the mouse goes down and up, and expect a press only when
    /// both are over the button. The last three keep both over it and switch it off in a different
    /// way before any input.
    /// </summary>
    [Theory]
    [InlineData(Where.Over, Where.Over, State.On, 1)]
    [InlineData(Where.Over, Where.Elsewhere, State.On, 0)]
    [InlineData(Where.Elsewhere, Where.Over, State.On, 0)]
    [InlineData(Where.Over, Where.Over, State.NotInteractable, 0)]
    [InlineData(Where.Over, Where.Over, State.ObjectOff, 0)]
    [InlineData(Where.Over, Where.Over, State.ComponentOff, 0)]
    public void Press_is_a_release_over_the_button_that_began_over_it(Where down, Where up, State state, int presses)
    {
        var host = new HeadlessHost();
        var button = Make.With<Button>("Play", new Vector3(540, 960, 0));
        button.size = new Vector2(300, 120);
        int pressed = 0;
        button.AddListener(() => pressed++);
        switch (state)
        {
            case State.NotInteractable: button.interactable = false; break;
            case State.ObjectOff: button.gameObject.SetActive(false); break;
            case State.ComponentOff: button.enabled = false; break;
        }
        // Half of 300 by 120 reaches 150 sideways and 60 down from (540, 960), so (600, 980),
        // which is 60 and 20 off, is inside, while (540, 400) is 560 off.
        var over = HeadlessHost.CanvasToScreen(new Vector2(600, 980));
        var elsewhere = HeadlessHost.CanvasToScreen(new Vector2(540, 400));

        host.MouseDown(down == Where.Over ? over : elsewhere);
        host.Frame();
        host.MouseUp(up == Where.Over ? over : elsewhere);
        host.Frame();
        Assert.Equal(presses, pressed);
    }

    [Fact]
    public void Switching_off_while_held_cancels_the_press()
    {
        var host = new HeadlessHost();
        var button = Make.With<Button>("Play", new Vector3(540, 960, 0));
        int pressed = 0;
        button.AddListener(() => pressed++);
        var at = HeadlessHost.CanvasToScreen(button.CanvasCenter);

        host.MouseDown(at);
        host.Frame();
        Assert.True(button.IsPressedDown);
        button.interactable = false;
        // The release lands on the button, so only the switch made during the hold can account for
        // zero presses.
        host.MouseUp(at);
        host.Frame();
        Assert.Equal(0, pressed);
        Assert.False(button.IsPressedDown);

        // A complete new click must count exactly once: the cancelled press neither blocks the
        // button nor is counted late.
        button.interactable = true;
        host.Click(at);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void Topmost_button_takes_the_press_and_children_sit_inside_their_parent()
    {
        var host = new HeadlessHost();
        var panel = Make.With<Image>("Panel", new Vector3(540, 960, 0));
        panel.size = new Vector2(800, 800);
        var under = Make.With<Button>("Under", new Vector3(540, 1160, 0));
        // Close lands at 960 + 200 = 1160, the same spot as Under, only if its position is taken
        // from the panel. The two then overlap, and the log tells which of them took the click.
        var inPanel = new GameObject("Close", panel.gameObject);
        inPanel.transform.localPosition = new Vector3(0, 200, 0);   // y points down
        var over = inPanel.AddComponent<Button>();
        World.Current.Add(inPanel);
        var log = new List<string>();
        under.AddListener(() => log.Add("under"));
        over.AddListener(() => log.Add("close"));

        host.ClickButton("Close");
        Assert.Equal(new[] { "close" }, log);
        Assert.Contains(("Close", true), host.VisibleButtons());
    }
}

public class AudioTests
{
    private static readonly AudioClip Pop = new("pop", new float[441]);
    private static readonly AudioClip Music = new("music", new float[44100]);

    public enum Off { None, SourceDisabled, ObjectOff, ParentOff }

    [Theory]
    [InlineData(Off.None, true)]
    [InlineData(Off.SourceDisabled, false)]
    [InlineData(Off.ObjectOff, false)]
    [InlineData(Off.ParentOff, false)]
    public void Loop_plays_while_the_source_is_on_and_one_shots_only_then(Off how, bool plays)
    {
        var host = new HeadlessHost();
        // The source sits on a child object so that ParentOff can switch off the holder while the
        // source and its own object stay on.
        var holder = new GameObject("holder");
        var source = new GameObject("speaker", holder).AddComponent<AudioSource>();
        World.Current.Add(holder);
        source.clip = Music;
        source.loop = true;
        switch (how)
        {
            case Off.SourceDisabled: source.enabled = false; break;
            case Off.ObjectOff: source.gameObject.SetActive(false); break;
            case Off.ParentOff: holder.SetActive(false); break;
        }
        host.Frame();

        Assert.Equal(plays, source.isPlaying);
        // The loop itself is not listed in Sounds, so a source that is on gives 1 here and not 2.
        source.PlayOneShot(Pop);
        Assert.Equal(plays ? 1 : 0, host.Sounds.Count);

        // Everything is switched on again whichever way it was off, and the loop must report
        // playing at once, with no frame run in between.
        holder.SetActive(true);
        source.gameObject.SetActive(true);
        source.enabled = true;
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void One_shots_in_one_frame_are_all_heard()
    {
        var host = new HeadlessHost();
        var player = Make.Probe(new List<string>(), "player");
        var source = player.gameObject.AddComponent<AudioSource>();
        var ding = new AudioClip("ding", new float[100]);
        player.onUpdate = () =>
        {
            // Plays in the second update only, so that the three sounds share frame 2 and the two
            // equal pops must stay two entries.
            if (player.updates != 2) return;
            source.PlayOneShot(Pop);
            source.PlayOneShot(Pop);
            source.PlayOneShot(ding, 0.5f);
        };
        host.Frame(3);
        Assert.Equal(new[] { (2L, "pop"), (2L, "pop"), (2L, "ding") }, host.Sounds);
    }

    [Fact]
    public void Music_made_when_asked_is_made_only_then_and_once()
    {
        int made = 0;
        var music = new AudioClip("music", () => { Interlocked.Increment(ref made); return new float[44100]; }, whenAsked: true);
        // Gives a maker that started in the background 50 ms to show up in the count.
        Thread.Sleep(50);
        Assert.Equal(0, made);   // a silent run never asks
        Assert.Equal(44100, music.samples.Length);
        Assert.True(music.IsReady);
        Assert.Equal(1f, music.length);
        Assert.Equal(1, made);
    }
}
