using Bubbles.Platform;
using Bubbles.SceneServices;

namespace Bubbles.Scenes;

/// <summary>Where a game returns to until the real menu is in: one button back into the Collect mode.</summary>
public static class StandInMenu
{
    public static void Build(List<GameObject> roots)
    {
        var soundObj = new GameObject("SoundManager");
        soundObj.AddComponent<SoundManager>().bubbleSound = Sounds.Pops;
        roots.Add(soundObj);
        SceneKit.Camera(roots);
        var canvas = SceneKit.Canvas(roots);
        SceneKit.Label(canvas, "title", "Bubbles", 540, 600, 900, 200, 160, Art.Accent);
        SceneKit.Button(canvas, "play_btn", "Play Collect", 540, 1000, 700, 170, Art.ButtonGreen,
            () => SceneManager.LoadScene("Game_1"));
    }
}
