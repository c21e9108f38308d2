using Bubbles.GameModes;
using Bubbles.Platform;

namespace Bubbles.Scenes;

public static class Game5Scene
{
    public const string HowTo =
        // Lines are wrapped to the panel; a break here starts a paragraph.
        "Press to place your bubble and keep holding: it follows your finger. Steer it clear of the others as it grows, and hold on until the time runs out.\n" +
        "Letting go early loses!";

    public static void Build(List<GameObject> roots) => GameScene.Build<GameControl_5>(roots, "Moving Avoid", HowTo);
}
