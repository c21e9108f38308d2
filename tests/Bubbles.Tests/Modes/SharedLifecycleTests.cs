using System.Numerics;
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

    public static TheoryData<string> MasterBubbleScenes => new() { "Game_1", "Game_2", "Game_4", "Game_5" };

    [Theory]
    [MemberData(nameof(MasterBubbleScenes))]
    public void A_master_bubble_placed_as_a_bubble_spawns_is_not_one_of_the_stage_s_bubbles(string scene)
    {
        var g = new GameFixture<MasterBubbleController>(scene);
        g.Controller.SpawnLevel();   // stage 2
        g.CloseInfoPanel();
        var c = g.Controller;
        // The coming frame's spawn phase makes the second bubble and then runs the tap ray.
        g.RunUntil(() => c.bubblesToPop == 1 && c.spawnTime >= 1f);
        var tap = new Vector3(0, -3, 0);
        g.Host.MouseDown(g.Screen(tap));   // held from here on: the moving modes follow it
        g.Host.Frame();
        Assert.Equal(2, c.bubblesToPop);
        Assert.True(c.played);
        var master = c.masterBubble!;
        Assert.False(c.spawned);

        // The bubbles are kept still and far away while the list is taken and the master grows.
        var parked = new[] { new Vector3(3f, 5f, 0), new Vector3(-3f, 5f, 0) };
        for (int frame = 0; frame < 60; frame++)
        {
            var bubbles = GameObject.FindGameObjectsWithTag("Bubble");
            bubbles.Remove(master);
            Assert.Equal(2, bubbles.Count);
            for (int i = 0; i < bubbles.Count; i++)
            {
                GameObject.Destroy(bubbles[i].GetComponent<BubbleMovement>());
                bubbles[i].transform.position = parked[i];
            }
            g.Host.Frame();
        }
        Assert.True(c.spawned);
        Assert.Equal(2, c.allBubbles.Length);
        Assert.DoesNotContain(master, c.allBubbles);
        // It never meets itself: nothing collected, nothing lost, still there and growing.
        Assert.True(master.Exists);
        Assert.Equal(0, c.bubblesPopped);
        Assert.False(c.isGameOver);
        Assert.True(c.playTimer > 0.5f);
        Assert.All(c.allBubbles, b => Assert.True(b.Exists));
    }
}
