using Bubbles.Platform.Core;
using Bubbles.Platform.UI;
using Bubbles.Replays;
using Bubbles.Scenes.Pictures;

namespace Bubbles.Scenes;

/// <summary>The bar over a watched best run: the "Replay" tag, the speed and Back buttons.</summary>
public static class WatchOverlay
{
    // The buttons high enough in the bar that the viewer's ring round one keeps off its hint.
    private const float BarHeight = 150, BarY = Canvas.Height - BarHeight / 2, ButtonY = BarY - 18, HintY = BarY + 58;

    public static WatchView Build()
    {
        var root = new GameObject("WatchOverlay") { outsideTheRun = true };
        root.AddComponent<Canvas>();
        SceneKit.Panel(root, "watch_bar", 540, BarY, 1080, BarHeight, new Color(10, 30, 60, 200));
        // A tag, not a button: a red dot as on a recording, the word in the accent colour, no plate.
        SceneKit.Panel(root, "watch_tag_dot", 62, BarY, 30, 30, new Color(235, 70, 70), 15);
        SceneKit.Label(root, "watch_tag_text", "Replay", 200, BarY, 230, 80, 50, Art.Accent, TextAlign.Left);
        var speed = SceneKit.Panel(root, "watch_speed", 540, ButtonY, 210, 96, Art.ButtonBlue, 46);
        var speedText = SceneKit.Label(speed.gameObject, "watch_speed_text", "1×", 0, 0, 200, 96, 56);
        SceneKit.Label(root, "watch_speed_keys", "1 2 4", 540, HintY, 210, 40, 30, SceneKit.HintInk);
        var back = SceneKit.Panel(root, "watch_back", 905, ButtonY, 250, 96, Art.ButtonRed, 46);
        SceneKit.Label(back.gameObject, "watch_back_text", "Back", 0, 0, 240, 96, 56);
        SceneKit.Label(root, "watch_back_keys", "Esc", 905, HintY, 250, 40, 30, SceneKit.HintInk);
        World.Current.Add(root);
        GameObject.DontDestroyOnLoad(root);
        return new WatchView(root, speedText, speed, back, BarHeight);
    }
}
