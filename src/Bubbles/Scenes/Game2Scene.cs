using Bubbles.GameModes;
using Bubbles.Platform;

namespace Bubbles.Scenes;

public static class Game2Scene
{
    public const string HowTo =
        // Lines are wrapped to the panel; a break here starts a paragraph.
        "Tap anywhere to place your bubble. It grows by itself: keep it clear of every other bubble until the time runs out.\n" +
        "One touch and it pops!";

    public static void Build(List<GameObject> roots) => GameScene.Build<GameControl_2>(roots, "Avoid", HowTo);
}
