using Bubbles.Platform.Core;

namespace Bubbles.GameModes;

/// <summary>One row of <see cref="ModeTable"/>: everything the menu, the scenes and a controller need to know of a mode.</summary>
/// <param name="Scene">The scene that plays it.</param>
/// <param name="Title">Its name on the menu's buttons and pages and on its info panel.</param>
/// <param name="ScoreKey">The preferences key of its best stage.</param>
/// <param name="HowTo">The info panel's text before the first stage; a line break starts a paragraph.</param>
/// <param name="MenuHowTo">The menu's how-to-play page and the house advert: two short lines.</param>
/// <param name="AddController">Puts the mode's controller on the scene's controller object.</param>
public sealed record GameMode(
    string Scene, string Title, string ScoreKey, string HowTo, string MenuHowTo,
    Func<GameObject, GameModeController> AddController)
{
    /// <summary>It is played holding the button down (the moving modes), not by taps.</summary>
    public bool Held { get; init; }

    /// <summary>The info panel's line for a player without a mouse: the pointer's keys.</summary>
    public string KeysHowTo => Held
        ? "Keys: the arrows or WASD move the pointer;\nhold Space or Enter to drag."
        : "Keys: the arrows or WASD move the pointer;\nSpace or Enter taps.";
}
