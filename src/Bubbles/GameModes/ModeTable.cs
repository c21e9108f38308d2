/*
 * Holds the fixed data of the playable modes and finds a mode by its scene name. Each entry joins
 * a scene, a title, a score key, two help texts and a function that adds the mode's controller to
 * an object. The entries are built once, when the class initialises, and shared from then on, so
 * callers pass the instances around and look up their position in the array.
 */
namespace Bubbles.GameModes;

/// <summary>The six modes, in the order of the menu and of their scenes, Game_1 to Game_6.</summary>
public static class ModeTable
{
    /// <summary>
    /// The third string is the key the menu reads the best score under; if it changes, a score
    /// stored under the old key shows as 0.
    /// </summary>
    public static readonly GameMode Collect = new("Game_1", "Collect", "ScoreCollect",
        "Tap anywhere to place your bubble. It grows by itself: swallow every other bubble before time runs out.\n" +
        "Each catch gives back some time.",
        "Tap to place your bubble. It grows:\nswallow all the others before time runs out.",
        o => o.AddComponent<GameControl_1>());

    public static readonly GameMode Avoid = new("Game_2", "Avoid", "ScoreAvoid",
        "Tap anywhere to place your bubble. It grows by itself: keep it clear of the others until time runs out.\n" +
        "One touch and it pops!",
        "Tap to place your bubble. It grows:\nkeep it clear of the others until time runs out.",
        o => o.AddComponent<GameControl_2>());

    public static readonly GameMode Pick = new("Game_3", "Pick", "ScorePick",
        "Tap the bubbles to pop them all before the time runs out.\n" +
        "Each stage brings one more bubble.",
        "Tap every bubble\nbefore the time runs out.",
        o => o.AddComponent<GameControl_3>());

    /// <summary>
    /// Held is set here and on MovingAvoid alone, the two modes whose texts tell the player to keep
    /// holding.
    /// </summary>
    public static readonly GameMode MovingCollect = new("Game_4", "Moving Collect", "ScoreCollectMove",
        "Press to place your bubble and keep holding: it follows your finger. Drag it over every other bubble before the time runs out.\n" +
        "Letting go ends the stage!",
        "Hold and drag your bubble to swallow\nthe others. Letting go ends the stage.",
        o => o.AddComponent<GameControl_4>())
    { Held = true };

    public static readonly GameMode MovingAvoid = new("Game_5", "Moving Avoid", "ScoreAvoidMove",
        "Press to place your bubble and keep holding: it follows your finger. Steer it clear of the others as it grows, and hold on until the time runs out.\n" +
        "Letting go early loses!",
        "Hold and steer your bubble away from\nthe others. Do not let go too early!",
        o => o.AddComponent<GameControl_5>())
    { Held = true };

    /// <summary>
    /// This score key lacks the "Score" prefix of the others, so keys cannot be built from a
    /// pattern.
    /// </summary>
    public static readonly GameMode Raining = new("Game_6", "Raining Bubbles", "RainingBubble",
        "Bubbles fall one at a time. Tap each one before it reaches the bottom.\n" +
        "Every bubble you pop sends the next one down faster.",
        "Bubbles fall faster and faster:\ntap each one before it reaches the bottom.",
        o => o.AddComponent<GameControl_6>());

    /// <summary>
    /// Must stay below the entries: static fields initialise from top to bottom, and an array built
    /// earlier would hold nulls. Positions carry meaning elsewhere: score labels, Watch buttons and
    /// chart colours use the same index, and index 2 (Pick) pairs with "mode3_btn".
    /// </summary>
    public static readonly GameMode[] All = { Collect, Avoid, Pick, MovingCollect, MovingAvoid, Raining };

    /// <summary>The mode a scene plays, or null for a scene that is no mode (the menu).</summary>
    public static GameMode? Of(string scene)
    {
        // The match is exact and case-sensitive: "Game_4" returns MovingCollect at i = 3, while
        // "game_4" runs through to null.
        for (int i = 0; i < All.Length; i++)
            if (All[i].Scene == scene) return All[i];
        return null;
    }
}
