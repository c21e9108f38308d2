/*
 * Loads Game_1 headless, checks its labels behind the open info panel, then closes it and expects
 * exactly one bubble once spawning ends.
 */
using Bubbles.GameModes;
using Xunit;

namespace Bubbles.Tests.Modes;

public class CollectSmokeTests
{
    [Fact]
    public void Scene_opens_behind_info_panel()
    {
        var g = new GameFixture<GameControl_1>("Game_1");
        Assert.True(g.Host.Shows("Stage : 1"));
        Assert.True(g.Host.Shows("Timer : 2.8"));
        Assert.True(g.Host.Shows("Collect"));
        g.CloseInfoPanel();
        g.WaitForSpawned();
        Assert.Single(g.Bubbles());
    }
}
