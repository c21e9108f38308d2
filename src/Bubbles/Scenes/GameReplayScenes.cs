/*
 * Lets replays reach the menu through MainMenu_ctr.Instance: without a menu, the methods that open
 * a page return false and refilling the Watch buttons does nothing.
 */
using Bubbles.GameModes;
using Bubbles.Menu;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Replays;

namespace Bubbles.Scenes;

/// <summary>The game's scenes and menu as replays use them.</summary>
public sealed class GameReplayScenes : ReplayScenes
{
    public override void MenuServices(List<GameObject> roots)
    {
        SceneKit.SoundManager(roots, dontDestroy: true);
        SceneKit.AdsInit(roots, dontDestroy: true);
    }

    public override HouseAdShowing HouseAd(string placementId) => HouseAdScene.Build(placementId);

    public override string MenuScene => MainMenuScene.Name;

    public override bool OpenScores(GameMode? watched)
    {
        if (MainMenu_ctr.Instance is not MainMenu_ctr menu) return false;
        menu.PressScores();
        // Button i belongs to mode i because the scores page fills watch_buttons in ModeTable
        // order. A null or unlisted mode gives -1: the page still opens and the result is true,
        // but no button is focused here.
        int i = watched == null ? -1 : Array.IndexOf(ModeTable.All, watched);
        if (i >= 0) menu.watch_buttons[i].Focus();
        return true;
    }

    public override bool OpenDaily()
    {
        if (MainMenu_ctr.Instance is not MainMenu_ctr menu) return false;
        menu.PressDaily();
        return true;
    }

    public override void RefillWatchButtons() => MainMenu_ctr.Instance?.FillWatchButtons();

    public override WatchView BuildWatchView() => WatchOverlay.Build();
}
