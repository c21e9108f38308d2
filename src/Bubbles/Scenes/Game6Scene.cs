using Bubbles.GameModes;
using Bubbles.Platform;

namespace Bubbles.Scenes;

public static class Game6Scene
{
    public const string HowTo =
        // Lines are wrapped to the panel; a break here starts a paragraph.
        "Bubbles fall one at a time. Tap each one before it reaches the bottom.\n" +
        "Every bubble you pop sends the next one down faster.";

    public static void Build(List<GameObject> roots) => GameScene.Build<GameControl_6>(roots, "Raining Bubbles", HowTo);
}
