using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Storage;
using Bubbles.Scenes;

namespace Bubbles.Tests.GameModes;

/// <summary>A game scene running headless, with the handles a test needs.</summary>
public sealed class GameFixture<T> where T : GameModeController
{
    public readonly HeadlessHost Host;
    public readonly T Controller;

    /// <param name="ads">The ad service, installed before the scene starts it.</param>
    /// <param name="day">The day's challenge this game plays, if it is the day's game.</param>
    public GameFixture(string scene, PrefsStore? prefs = null, int seed = 7, IRewardedVideoService? ads = null, Challenge? day = null, bool counts = true)
    {
        SceneCatalog.RegisterAll();
        Host = new HeadlessHost(seed, prefs);
        Host.Ads = ads;
        if (day != null) DayGame.Begin(day, counts);
        Host.Load(scene);
        Host.Frame();   // scene start
        Controller = World.Current.FindOfType<T>()!;
    }

    public void CloseInfoPanel() => Host.ClickButton("infoClose_btn");

    public List<GameObject> Bubbles()
    {
        var list = GameObject.FindGameObjectsWithTag("Bubble");
        if (Controller is MasterBubbleController m && m.masterBubble != null) list.Remove(m.masterBubble);
        return list;
    }

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    public int RunUntil(Func<bool> done, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Host.Frame();
        }
        throw new Xunit.Sdk.XunitException("condition not met in " + maxFrames + " frames");
    }

    /// <summary>
    /// From a lost stage on, with nothing pressed: the countdown shows 10 down to 0, a second each,
    /// and the menu loads 11 s after the game-over menu opened.
    /// </summary>
    public void AssertCountdownRunsToTheMenu()
    {
        var scene = SceneManager.ActiveSceneName;
        RunUntil(() => Controller.gameOverInterface.ActiveSelf);
        var seen = new List<string>();
        int frames = 0;
        while (SceneManager.ActiveSceneName == scene)
        {
            var t = Controller.gameOverTimer_text.text;
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            Host.Frame();
            frames++;
            Xunit.Assert.True(frames < 1000);
        }
        Xunit.Assert.Equal(Enumerable.Range(0, 11).Reverse().Select(i => i.ToString()), seen);
        Xunit.Assert.InRange(frames, 658, 662);
        Xunit.Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Until the game-over menu opens: the game-over letters come up one at a time, none is lit
    /// at the start, and the menu does not open before the first of them.
    /// </summary>
    public void AssertLettersComeOneByOneToTheMenu()
    {
        var letters = Controller.gameOverLetters;
        int lit = letters.Count(l => l.ActiveSelf);
        Xunit.Assert.Equal(0, lit);
        for (int frame = 0; !Controller.gameOverInterface.ActiveSelf; frame++)
        {
            Xunit.Assert.True(frame < 1000, "no game-over menu in " + frame + " frames");
            Host.Frame();
            int now = letters.Count(l => l.ActiveSelf);
            Xunit.Assert.True(now - lit <= 1, "frame " + frame + ": " + (now - lit) + " letters came up at once");
            lit = now;
        }
        Xunit.Assert.True(lit > 0, "the game-over menu opened before any letter");
    }

    public void WaitForSpawned()
    {
        var s = (StageController)(object)Controller;
        RunUntil(() => s.spawned);
    }

    public int SoundsFrom(int index) => Host.Sounds.Count - index;

    public Vector2 Screen(Vector3 world) => Host.WorldToScreen(world);
}

internal static class ControllerTestExtensions
{
    public static string GetLifeLabel(this GameModeController c) =>
        Bubbles.SceneServices.LifeManager.Instance!.lifes_text.text;
}

internal static class MasterBubbleFixture
{
    // Far corners: more than the 3.3 units the reach can grow to in 2.8 s from the origin.
    private static readonly Vector3[] parked =
    {
        new(3f, 5f, 0), new(-3f, 5f, 0), new(3f, -5f, 0), new(-3f, -5f, 0),
    };

    /// <summary>
    /// Spawns the stage, parks its bubbles in the far corners (stilled, if asked), then places the
    /// master bubble with a click on the tap area and moves it to the origin. With hold, as the
    /// moving modes are played, the button stays down and the mouse rests over the origin, where
    /// the master bubble then stays.
    /// </summary>
    public static void PlaceMasterAtOrigin<T>(this GameFixture<T> g, bool still, bool hold = false) where T : MasterBubbleController
    {
        g.WaitForSpawned();
        var bubbles = g.Controller.allBubbles;
        for (int i = 0; i < bubbles.Length; i++)
        {
            if (still) GameObject.Destroy(bubbles[i].GetComponent<BubbleMovement>());
            bubbles[i].transform.position = parked[i % parked.Length];
        }
        var tap = g.Screen(new Vector3(0, -3, 0));
        if (hold)
        {
            g.Host.MouseDown(tap);
            g.Host.Frame();
            g.Host.MouseMove(g.Screen(Vector3.Zero));
        }
        else g.Host.Click(tap);
        Xunit.Assert.True(g.Controller.played);
        g.Controller.masterBubble!.transform.position = Vector3.Zero;
        for (int i = 0; i < bubbles.Length; i++) bubbles[i].transform.position = parked[i % parked.Length];
    }

    /// <summary>
    /// For the coming frame: the first bubble well within the reach, the second only within the
    /// reach that the first widens. Gives that frame's reach before any contact.
    /// </summary>
    public static float TwoBubblesAcrossTheReach<T>(this GameFixture<T> g) where T : MasterBubbleController
    {
        float reach = g.Controller.bubbleScale + g.Host.Step;
        g.Controller.allBubbles[0].transform.position = new Vector3(0, reach * 0.5f, 0);
        g.Controller.allBubbles[1].transform.position = new Vector3(reach * 1.05f, 0, 0);
        return reach;
    }
}
