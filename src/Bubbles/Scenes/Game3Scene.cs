using Bubbles.GameModes;
using Bubbles.Platform;

namespace Bubbles.Scenes;

public static class Game3Scene
{
    public const string HowTo =
        // Lines are wrapped to the panel; a break here starts a paragraph.
        "Tap the bubbles to pop them. Pop every one of them before the time runs out.\n" +
        "Each stage brings one more bubble.";

    public static void Build(List<GameObject> roots) => GameScene.Build<GameControl_3>(roots, "Pick", HowTo);
}
