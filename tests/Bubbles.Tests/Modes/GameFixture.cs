/*
 * Loads a game scene into a headless host and hands tests its controller. Construction registers
 * the scenes, loads one and runs a single frame before looking the controller up; from then on
 * time moves only when a test runs frames. The waiting helpers drive those frames through
 * RunUntil.
 */
using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform;
using Bubbles.Scenes;

namespace Bubbles.Tests.Modes;

/// <summary>A game scene running headless, with the handles a test needs.</summary>
public sealed class GameFixture<T> where T : GameModeController
{
    public readonly HeadlessHost Host;
    public readonly T Controller;

    public GameFixture(string scene, PrefsStore? prefs = null, int seed = 7)
    {
        SceneCatalog.RegisterAll();
        Host = new HeadlessHost(seed, prefs);
        Host.Load(scene);
        Host.Frame();   // scene start
        Controller = World.Current.FindOfType<T>()!;
    }

    public void CloseInfoPanel() => Host.ClickButton("infoClose_btn");

    public List<GameObject> Bubbles()
    {
        var list = GameObject.FindGameObjectsWithTag("Bubble");
        // The master bubble can turn up under the same tag, so it is taken out to leave the
        // stage's own bubbles.
        if (Controller is MasterBubbleController m && m.masterBubble != null) list.Remove(m.masterBubble);
        return list;
    }

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    public int RunUntil(Func<bool> done, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            // Checked before the frame, so a condition that already holds returns 0 and runs
            // nothing.
            if (done()) return i;
            Host.Frame();
        }
        throw new Xunit.Sdk.XunitException("condition not met in " + maxFrames + " frames");
    }

    public void WaitForSpawned()
    {
        // T is only known to be a GameModeController, so the cast goes through object; a
        // controller that is no StageController throws here.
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
