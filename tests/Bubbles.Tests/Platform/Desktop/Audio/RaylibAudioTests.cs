using System.Runtime.InteropServices;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Desktop.Audio;
using Xunit;

namespace Bubbles.Tests.Platform.Desktop.Audio;

public class RaylibAudioTests : TempFolders
{
    [Fact]
    public async Task A_run_that_ends_while_the_device_opens_waits_for_it_and_one_that_never_asked_opens_nothing()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);   // as the host runs it: no device is one warning of ours
        var clip = new AudioClip("pop", new float[256]);
        using var card = NullCard.Plug(Temp());

        // A run that asks gets the device: without it, not one check below could fail.
        var asked = new RaylibAudio();
        asked.OpenSoon();
        for (int i = 0; i < 200 && !asked.Ready; i++) await Task.Delay(50);
        Assert.True(asked.Ready, "the null card did not open");
        asked.PlayOneShot(clip, 1f);
        asked.Dispose();
        Assert.False(asked.Ready);

        // Never asked: closing opens nothing, and playing on a closed device is silent.
        var never = new RaylibAudio();
        never.Dispose();
        never.OpenSoon();
        Thread.Sleep(50);
        Assert.False(never.Ready);
        never.PlayOneShot(clip, 1f);

        // Closed at once, while the search may still be running, a few times over: each ends
        // closed, without a hang or a crash, whichever of the two comes first.
        for (int i = 0; i < 4; i++)
        {
            var a = new RaylibAudio();
            a.OpenSoon();
            if (i % 2 == 1) Thread.Sleep(5 * i);
            await Task.Run(a.Dispose).WaitAsync(TimeSpan.FromSeconds(10));   // throws when it waits for good
            await Task.Delay(20);
            Assert.False(a.Ready);   // nor does it open after
            a.PlayOneShot(clip, 1f);
        }
    }

    /// <summary>
    /// ALSA's null device as this process's default, for as long as it is plugged. ALSA reads
    /// ALSA_CONFIG_PATH from the C environment each time a device opens, and reads its files
    /// again when the list changes; .NET keeps a copy of its own, taken here first, so neither
    /// managed code nor a game a later test starts sees the change. Tests take turns, so no
    /// other test opens a device meanwhile.
    /// </summary>
    private sealed class NullCard : IDisposable
    {
        private const string Variable = "ALSA_CONFIG_PATH";

        [DllImport("libc", SetLastError = true)] private static extern int setenv(string name, string value, int overwrite);
        [DllImport("libc", SetLastError = true)] private static extern int unsetenv(string name);

        private readonly string? before;

        private NullCard(string? before) => this.before = before;

        public static NullCard Plug(string folder)
        {
            var before = Environment.GetEnvironmentVariable(Variable);
            _ = Environment.GetEnvironmentVariables();   // the managed copy, before the change
            var file = Path.Combine(folder, "asound.conf");
            File.WriteAllText(file, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            Assert.Equal(0, setenv(Variable, "/usr/share/alsa/alsa.conf:" + file, 1));
            return new NullCard(before);
        }

        public void Dispose()
        {
            if (before == null) unsetenv(Variable);
            else setenv(Variable, before, 1);
        }
    }
}
