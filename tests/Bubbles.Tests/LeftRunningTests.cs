using System.Reflection;
using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Storage;
using Bubbles.Replays;
using Bubbles.Tests.GameModes;
using Bubbles.Tests.Replays;
using Xunit;

namespace Bubbles.Tests;

/// <summary>What one test leaves running must not reach the next.</summary>
public sealed class LeftRunningTests : TempFolders
{
    /// <summary>
    /// A watch test that fails midway leaves its watch running: the run's frames in place of the
    /// host's input, its copy of the store, its clock. What runs after every test ends it, and
    /// the next test's game plays as it would on its own.
    /// </summary>
    [Fact]
    public void A_watch_test_that_fails_midway_leaves_the_next_test_a_game_that_plays()
    {
        var data = Temp();
        BestRunTests.KeepAPickRun(data);
        var host = BestRunTests.MenuWithBestRuns(data);
        var (store, ads) = (PlayerPrefs.Store, Advertisement.Service);
        host.ClickButton("scores_btn");
        host.Frame(2);
        host.ClickButton("watch_3_btn");
        host.Frame(30);
        Assert.True(Watching.Active);
        Assert.True(host.Shows("Replay"));

        // The test fails here; xunit then runs, as after every test of the assembly:
        var cleanUp = typeof(LeftRunningTests).Assembly.GetCustomAttribute<EndWhatTheTestLeftRunning>();
        Assert.NotNull(cleanUp);
        cleanUp.After((MethodInfo)MethodBase.GetCurrentMethod()!);
        // As when the window closes mid-watch (the program stops best runs the same way): the
        // player's own store and advert service are back.
        Assert.Same(store, PlayerPrefs.Store);
        Assert.Same(ads, Advertisement.Service);

        // The next test, of another class: Pick on a store of its own, its one bubble tapped.
        var own = PrefsStore.InMemory();
        var g = new GameFixture<GameControl_3>("Game_3", own);
        Assert.False(Watching.Active);
        Assert.Null(GameLoop.Replay);
        g.CloseInfoPanel();
        Assert.False(g.Controller.infoPanel.ActiveSelf, "the how-to panel stayed up");
        g.WaitForSpawned();
        var bubble = g.Controller.allBubbles[0];
        var at = g.Screen(bubble.transform.position);
        g.Host.MouseDown(at);
        g.Host.Frame();
        g.Host.MouseUp(at);
        g.Host.Frame();
        Assert.Equal(1, g.Controller.bubblesPopped);
        g.RunUntil(() => g.Host.Shows("Stage : 2"), 600);
        Assert.Same(own, PlayerPrefs.Store);
        Assert.False(g.Host.Shows("Replay"));
    }
}
