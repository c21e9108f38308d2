using Bubbles.Platform.Core;
using Bubbles.Platform.UI;
using Bubbles.Replays;
using Bubbles.Scenes.Pictures;

namespace Bubbles.Scenes;

/// <summary>The bar over a watched best run: the "Replay" tag, the speed and Back buttons, and the marks of the run's pointer and touches.</summary>
public static class WatchOverlay
{
    private const float BarY = 1845;

    public static WatchView Build()
    {
        var root = new GameObject("WatchOverlay") { outsideTheRun = true };
        root.AddComponent<Canvas>();
        var mouseMark = SceneKit.Panel(root, "watch_mouse", -200, -200, 56, 56, new Color(255, 255, 255, 110), 28);
        var touchMarks = new Image[10];
        for (int i = 0; i < touchMarks.Length; i++)
        {
            touchMarks[i] = SceneKit.Panel(root, "watch_touch_" + (i + 1), -200, -200, 110, 110, new Color(120, 220, 255, 150), 55);
            touchMarks[i].gameObject.SetActive(false);
        }
        SceneKit.Panel(root, "watch_bar", 540, BarY, 1080, 150, new Color(10, 30, 60, 200));
        SceneKit.Panel(root, "watch_tag", 160, BarY, 240, 92, Art.ButtonPurple, 46);
        SceneKit.Label(root, "watch_tag_text", "Replay", 160, BarY, 230, 92, 54);
        var speed = SceneKit.Panel(root, "watch_speed", 540, BarY - 12, 210, 96, Art.ButtonBlue, 46);
        var speedText = SceneKit.Label(speed.gameObject, "watch_speed_text", "1×", 0, 0, 200, 96, 56);
        SceneKit.Label(root, "watch_speed_keys", "1 2 4", 540, BarY + 54, 210, 40, 32, SceneKit.HintInk);
        var back = SceneKit.Panel(root, "watch_back", 905, BarY - 12, 250, 96, Art.ButtonRed, 46);
        SceneKit.Label(back.gameObject, "watch_back_text", "Back", 0, 0, 240, 96, 56);
        SceneKit.Label(root, "watch_back_keys", "Esc", 905, BarY + 54, 250, 40, 32, SceneKit.HintInk);
        World.Current.Add(root);
        GameObject.DontDestroyOnLoad(root);
        return new WatchView(root, speedText, mouseMark, touchMarks, speed, back);
    }
}
