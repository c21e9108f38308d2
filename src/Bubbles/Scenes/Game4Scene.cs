using Bubbles.GameModes;
using Bubbles.Platform;

namespace Bubbles.Scenes;

public static class Game4Scene
{
    public const string HowTo =
        // Lines are wrapped to the panel; a break here starts a paragraph.
        "Press to place your bubble and keep holding: it follows your finger. Drag it over every other bubble before the time runs out.\n" +
        "Letting go ends the stage!";

    public static void Build(List<GameObject> roots) => GameScene.Build<GameControl_4>(roots, "Moving Collect", HowTo);
}
