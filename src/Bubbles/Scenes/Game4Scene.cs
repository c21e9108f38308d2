using Bubbles.GameModes;
using Bubbles.Platform;

namespace Bubbles.Scenes;

public static class Game4Scene
{
    public const string HowTo =
        "Press to place your bubble and keep\n" +
        "holding: it follows your finger.\n" +
        "Drag it over every other bubble\n" +
        "before the time runs out.\n" +
        "Letting go ends the stage!";

    public static void Build(List<GameObject> roots) => GameScene.Build<GameControl_4>(roots, "Moving Collect", HowTo);
}
