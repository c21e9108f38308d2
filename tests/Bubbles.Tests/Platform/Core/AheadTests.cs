/*
 * Checks the Ahead queue on a headless host: pieces added before the first frames wait until frame
 * Ahead.AfterFrames, then run on another thread. The test drives the frames by hand and waits on
 * an event, since the work finishes at its own pace.
 */
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Xunit;

namespace Bubbles.Tests.Platform.Core;

public class AheadTests
{
    [Fact]
    public void Work_made_ahead_runs_once_off_the_game_thread_only_once_the_first_frames_are_shown_and_a_failure_stops_nothing()
    {
        var host = new HeadlessHost();
        SceneRegistry.Register("T_ahead", _ => { });
        host.Load("T_ahead");
        Ahead.StartOver();
        int gameThread = Environment.CurrentManagedThreadId, ranOn = 0, runs = 0;
        using var ran = new ManualResetEventSlim();
        // A piece that throws (a library missing) must neither end the game nor keep the rest from running.
        int thrown = 0;
        Ahead.Add(() =>
        {
            if (Interlocked.Exchange(ref thrown, 1) == 0) throw new DllNotFoundException("libssl");
        });
        Ahead.Add(() =>
        {
            // Written before ran.Set(), so the test thread reads it only after its wait succeeds.
            ranOn = Environment.CurrentManagedThreadId;
            Interlocked.Increment(ref runs);
            ran.Set();
        });

        host.Frame(Ahead.AfterFrames - 1);
        Assert.False(ran.Wait(200), "the work ran before frame " + Ahead.AfterFrames + ", where it would slow the first frames");

        host.Frame();
        Assert.True(ran.Wait(5000), "the work never ran");
        // More frames and a short sleep give a second run time to show in the counter.
        host.Frame(60);
        Thread.Sleep(100);
        Assert.Equal(1, Volatile.Read(ref runs));
        Assert.Equal(1, Volatile.Read(ref thrown));
        Assert.NotEqual(gameThread, ranOn);
    }
}
