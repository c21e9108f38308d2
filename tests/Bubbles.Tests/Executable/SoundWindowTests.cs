using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Bubbles.Tests.Executable;

/// <summary>A theory that runs where <see cref="XvfbClicksFactAttribute"/> does and sox can measure what the game played.</summary>
public sealed class XvfbSoundTheoryAttribute : TheoryAttribute
{
    public XvfbSoundTheoryAttribute() =>
        Skip = NeedsTools.WhyNot(NeedsTools.Xvfb, NeedsTools.Xdotool, ("sox", "sox"));
}

/// <summary>What a player hears: the real game on a sound card of the test's, switched as a player switches it.</summary>
public class SoundWindowTests : TempFolders
{
    private readonly ITestOutputHelper output;

    public SoundWindowTests(ITestOutputHelper output) => this.output = output;

    // Canvas centres of what the player presses.
    private const string Config = "540 1580", MusicSwitch = "290 720", EffectsSwitch = "790 720", Back = "540 1740",
        Play = "540 880", Collect = "540 440", CloseInfo = "540 1360", Place = "540 1500";

    /// <summary>
    /// The menu starts with its music on. On the Config page the player switches off the music,
    /// the sound effects or both, goes back and into Collect, and places the master bubble: the
    /// pop of the placing, the bubble collected and the master bubble's burst are heard only with
    /// the effects on, the menu's and the game's music only with the music on, and with both off
    /// the game is silent.
    /// </summary>
    [XvfbSoundTheory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void The_player_hears_what_the_Config_page_leaves_on(bool music, bool effects)
    {
        var state = Temp();
        using var speaker = new Speaker(Temp());
        var script = MenuWindowTests.StartGame("--frames 3600 --data-dir \"" + Temp() + "\"") + Speaker.MarkFunction +
            "sleep 1; mark; sleep 1.5; mark\n" +                                   // the menu as it starts
            "tap " + Config + "; sleep 0.5\n" +
            (music ? "" : "tap " + MusicSwitch + "; sleep 0.5\n") +
            (effects ? "" : "tap " + EffectsSwitch + "; sleep 0.5\n") +
            "sleep 1; mark; sleep 1.5; mark\n" +                                   // the menu as switched
            "tap " + Back + "; sleep 0.5; tap " + Play + "; sleep 0.5; tap " + Collect + "; sleep 1.5\n" +
            "tap " + CloseInfo + "; sleep 1.5\n" +
            "mark; sleep 1; mark\n" +                                              // Collect, before the tap
            "tap " + Place + "; sleep 1.5; mark\n" +                               // and after it
            "kill -TERM $(pgrep -P $pid); wait $pid\n";

        var r = GameProcess.UnderXvfb(script, e =>
        {
            e["XDG_STATE_HOME"] = state;
            speaker.Plug(e);
        });
        speaker.Unplug();

        var log = string.Join(" | ", r.StderrLines);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + log);
        Assert.DoesNotContain(r.StderrLines, l => l.StartsWith("warning:", StringComparison.Ordinal) || l.StartsWith("error:", StringComparison.Ordinal));
        // The tap did place the master bubble, heard or not.
        var file = File.ReadAllText(Path.Combine(state, "bubbles", "bubbles.log"));
        Assert.True(file.Contains(" info: hit point ", StringComparison.Ordinal), "no master bubble placed: " + file);

        var m = speaker.Marks();
        Assert.True(m.Length == 7, "marks " + string.Join(", ", m) + " of " + speaker.Frames + " frames played: " + log);
        output.WriteLine("marks (s): " + string.Join(", ", m.Select(f => (f / (double)Speaker.Rate).ToString("F2", CultureInfo.InvariantCulture))));
        var stretches = new (string what, long from, long to, bool heard)[]
        {
            ("the menu as it starts", m[0], m[1], true),
            ("the menu as switched", m[2], m[3], music),
            ("Collect before the tap", m[4], m[5], music),
            ("Collect after the tap", m[5], m[6], music || effects),
        };
        foreach (var (what, from, to, heard) in stretches)
        {
            var (peak, rms) = speaker.Level(from, to);
            output.WriteLine(what + ": peak " + peak.ToString("F6", CultureInfo.InvariantCulture) + ", RMS " + rms.ToString("F6", CultureInfo.InvariantCulture) +
                " over " + ((to - from) / (double)Speaker.Rate).ToString("F2", CultureInfo.InvariantCulture) + " s");
            if (heard) Assert.True(peak > Loud && rms > Audible, what + " is not heard: peak " + peak + ", RMS " + rms);
            else Assert.True(peak < Silent, what + " is not silent: peak " + peak + ", RMS " + rms);
        }
    }

    /// <summary>
    /// No card at all (none in ALSA, no sound server): the game plays on, silent, after one line
    /// saying so, with none of ALSA's own complaints on the way, and the clicks that would pop
    /// are taken as any others.
    /// </summary>
    [XvfbClicksFact]
    public void Without_a_sound_device_the_game_plays_on_silent_after_one_warning()
    {
        var state = Temp();
        var config = Path.Combine(Temp(), "asound.conf");
        File.WriteAllText(config, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        var r = GameProcess.UnderXvfb(MenuWindowTests.Script("--frames 600 --data-dir \"" + Temp() + "\"",
            (540, 880, 0.5), (540, 440, 1.5), (540, 1360, 0.8), (540, 1500, 0.5)), e =>
        {
            e["XDG_STATE_HOME"] = state;
            e["ALSA_CONFIG_PATH"] = "/usr/share/alsa/alsa.conf:" + config;
            e["PULSE_SERVER"] = "unix:/nonexistent";
        });

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        Assert.Equal(new[] { "warning: " + NoDevice }, r.StderrLines);
        var log = File.ReadAllText(Path.Combine(state, "bubbles", "bubbles.log"));
        Assert.Single(log.Split('\n'), l => l.EndsWith(" warning: " + NoDevice, StringComparison.Ordinal));
        // The taps were taken: the last placed Collect's master bubble.
        Assert.Contains(" info: hit point ", log, StringComparison.Ordinal);
    }

    private const string NoDevice = "no sound device could be opened; the game runs silent";

    // A pop or the music peaks near half of full scale; silence is digital zero, and a sample of
    // 0.0001 is 80 dB below full scale.
    private const double Loud = 0.05, Audible = 0.005, Silent = 0.0001;
}
