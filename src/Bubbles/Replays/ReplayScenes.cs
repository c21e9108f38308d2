using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;

namespace Bubbles.Replays;

/// <summary>
/// What replays need from the game's scenes and menu, handed in by the scene catalogue as the
/// focus ring's picture is, so that Replays builds no scene or panel and knows no menu.
/// </summary>
public abstract class ReplayScenes
{
    /// <summary>Set once the game's scenes are registered.</summary>
    public static ReplayScenes? Current { get; set; }

    internal static ReplayScenes Required =>
        Current ?? throw new InvalidOperationException("a replay needs the game's scenes registered first");

    /// <summary>What the menu carries into a game (its sound and advert services), for a recorded game entered on its own.</summary>
    public abstract void MenuServices(List<GameObject> roots);

    /// <summary>A house advert's showing, for the copy of the advert service a watched run gets.</summary>
    public abstract HouseAdShowing HouseAd(string placementId);

    /// <summary>The scene a watched run returns to.</summary>
    public abstract string MenuScene { get; }

    /// <summary>Opens the menu's Scores page, its focus on the Watch button of the mode watched; false while there is no menu yet to open it on.</summary>
    public abstract bool OpenScores(GameMode? watched);

    /// <summary>Opens the menu's page of today's challenge; false while there is no menu yet to open it on.</summary>
    public abstract bool OpenDaily();

    /// <summary>Fills the Scores page's Watch buttons again, when a best run is gone or changed.</summary>
    public abstract void RefillWatchButtons();

    /// <summary>The bar over a watched run and its pointer marks, added to the world.</summary>
    public abstract WatchView BuildWatchView();
}
