using Bubbles.GameModes;
using Bubbles.Platform;

namespace Bubbles.Scenes;

public static class Game3Scene
{
    public const string HowTo =
        "Tap the bubbles to pop them.\n" +
        "Pop every one of them before\n" +
        "the time runs out. Each stage\n" +
        "brings one more bubble.";

    public static void Build(List<GameObject> roots) => GameScene.Build<GameControl_3>(roots, "Pick", HowTo);
}
