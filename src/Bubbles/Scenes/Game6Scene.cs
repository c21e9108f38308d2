using Bubbles.GameModes;
using Bubbles.Platform;

namespace Bubbles.Scenes;

public static class Game6Scene
{
    public const string HowTo =
        "Bubbles fall one at a time.\n" +
        "Tap each one before it reaches\n" +
        "the bottom. Every bubble you pop\n" +
        "sends the next one down faster.";

    public static void Build(List<GameObject> roots) => GameScene.Build<GameControl_6>(roots, "Raining Bubbles", HowTo);
}
