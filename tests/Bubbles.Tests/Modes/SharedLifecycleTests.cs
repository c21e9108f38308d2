using Bubbles.GameModes;
using Bubbles.Platform;
using Xunit;

namespace Bubbles.Tests.Modes;

/// <summary>What the stage modes share: scene start behind the info panel, the spawn phase, pause.</summary>
public class SharedLifecycleTests
{
    public static TheoryData<string> StageScenes => new() { "Game_1", "Game_2", "Game_3" };

    [Theory]
    [MemberData(nameof(StageScenes))]
    public void Spawn_phase_stands_still_behind_the_info_panel_and_starts_from_zero_when_it_closes(string scene)
    {
        var g = new GameFixture<StageController>(scene);
        // The scene-start frame stops time before the spawn phase reads its step.
        Assert.Equal(0f, g.Controller.spawnTime);
        g.Host.Frame(200);
        Assert.Equal(0f, g.Controller.spawnTime);
        Assert.Empty(g.Bubbles());

        g.CloseInfoPanel();
        long closed = Time.frameCount;
        long firstBubble = 0, listTaken = 0;
        while (listTaken == 0)
        {
            g.Host.Frame();
            if (firstBubble == 0 && g.Bubbles().Count == 1) firstBubble = Time.frameCount;
            if (g.Controller.spawned) listTaken = Time.frameCount;
            Assert.True(Time.frameCount - closed < 100);
        }
        // The first bubble waits as long after the panel closes as the list waits after it.
        Assert.Equal(listTaken - firstBubble, firstBubble - closed);
        Assert.InRange(firstBubble - closed, 12, 14);
    }
}
