using Bubbles.GameModes;
using Bubbles.Platform;

namespace Bubbles.Scenes;

public static class Game1Scene
{
    public const string HowTo =
        // Lines are wrapped to the panel; a break here starts a paragraph.
        "Tap anywhere to place your bubble. It grows by itself: swallow every other bubble before the time runs out.\n" +
        "Each catch gives you a little time back.";

    public static void Build(List<GameObject> roots) => GameScene.Build<GameControl_1>(roots, "Collect", HowTo);
}
