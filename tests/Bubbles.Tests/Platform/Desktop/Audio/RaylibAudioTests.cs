using Bubbles.Platform;
using Bubbles.Platform.Desktop.Audio;
using Xunit;

namespace Bubbles.Tests.Platform.Desktop.Audio;

public class RaylibAudioTests
{
    [Fact]
    public async Task A_run_that_ends_while_the_device_opens_waits_for_it_and_one_that_never_asked_opens_nothing()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);   // as the host runs it: no device is one warning of ours
        var clip = new AudioClip("pop", new float[256]);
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
}
