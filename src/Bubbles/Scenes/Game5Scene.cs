using Bubbles.GameModes;
using Bubbles.Platform;

namespace Bubbles.Scenes;

public static class Game5Scene
{
    public const string HowTo =
        "Press to place your bubble and keep\n" +
        "holding: it follows your finger.\n" +
        "Steer it clear of the others as it\n" +
        "grows, and hold on until the time\n" +
        "runs out: letting go early loses!";

    public static void Build(List<GameObject> roots) => GameScene.Build<GameControl_5>(roots, "Moving Avoid", HowTo);
}
