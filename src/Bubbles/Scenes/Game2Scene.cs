using Bubbles.GameModes;
using Bubbles.Platform;

namespace Bubbles.Scenes;

public static class Game2Scene
{
    public const string HowTo =
        "Tap anywhere to place your bubble.\n" +
        "It grows by itself: keep it clear\n" +
        "of every other bubble until the time\n" +
        "runs out. One touch and it pops!";

    public static void Build(List<GameObject> roots) => GameScene.Build<GameControl_2>(roots, "Avoid", HowTo);
}
