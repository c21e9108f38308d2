using System.Numerics;
using Bubbles.Platform.Desktop.InputSampling;
using Xunit;

namespace Bubbles.Tests.Platform.Desktop.InputSampling;

public class ClickLogTests
{
    /// <summary>
    /// The window system's left-button events between frames ('|' ends a frame: P press, R release)
    /// and what each frame then sees: D down, U up, H held after it, - nothing.
    /// </summary>
    [Theory]
    [InlineData("PR|", "DU")]                       // a tap inside one frame
    [InlineData("PRP||R|", "DU DH U -")]           // press, release, press: the second press waits a frame
    [InlineData("PRPR||", "DU DU")]                 // a double click inside one frame is two clicks
    [InlineData("P||R|", "DH H U")]                 // an ordinary slow click
    [InlineData("P|RP||R|", "DH U DH U -")]      // let go and pressed again within one frame of a hold
    [InlineData("PPR|", "DU")]                      // a repeated level is no new press
    [InlineData("R|P|", "- DH")]                    // a release of a press the window never saw
    public void Each_frame_sees_a_press_a_release_or_both_and_nothing_is_lost(string events, string frames)
    {
        var log = new ClickLog();
        var seen = new List<string>();
        foreach (var group in events.Split('|'))
        {
            foreach (var e in group) log.Add(e == 'P', Vector2.Zero);
            if (seen.Count < frames.Split(' ').Length) seen.Add(Frame(log));
        }
        while (seen.Count < frames.Split(' ').Length) seen.Add(Frame(log));
        Assert.Equal(frames, string.Join(' ', seen));
    }

    [Fact]
    public void A_frame_takes_the_place_of_its_last_event()
    {
        var log = new ClickLog();
        log.Add(true, new Vector2(10, 20));
        log.Add(false, new Vector2(30, 40));
        log.Add(true, new Vector2(50, 60));
        Assert.True(log.Take(out _, out _, out var first));
        Assert.Equal(new Vector2(30, 40), first);
        Assert.True(log.Take(out _, out _, out var second));
        Assert.Equal(new Vector2(50, 60), second);
        Assert.False(log.Take(out _, out _, out _));
    }

    [Fact]
    public void A_flood_of_clicks_drops_whole_clicks_and_never_leaves_the_button_held()
    {
        var log = new ClickLog();
        for (int i = 0; i < 100; i++) { log.Add(true, Vector2.Zero); log.Add(false, Vector2.Zero); }
        int clicks = 0;
        while (log.Take(out bool down, out bool up, out _))
        {
            Assert.True(down && up);
            Assert.False(log.Held);
            clicks++;
        }
        Assert.InRange(clicks, 2, 16);
        // What comes after the flood is seen as usual.
        log.Add(true, Vector2.Zero);
        log.Add(false, Vector2.Zero);
        Assert.Equal("DU", Frame(log));
    }

    private static string Frame(ClickLog log)
    {
        if (!log.Take(out bool down, out bool up, out _)) return log.Held ? "H" : "-";
        return (down ? "D" : "") + (up ? "U" : "") + (log.Held ? "H" : "");
    }
}
