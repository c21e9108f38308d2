using System.Collections;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Bubbles.Platform.UI;
using Bubbles.SceneServices;

namespace Bubbles.Ads;

/// <summary>
/// The game-over menu's advert button: pressable exactly while a video can be shown; a video
/// watched to the end replays the lost stage, any other end goes back to the menu.
/// </summary>
public sealed class AdsManager : Component
{
    public const string NoAdsMessage = "There are no available Ads right now !\n sorry :( ";

    public Button adButton = null!;
    /// <summary>What a video watched to the end brings back: the lost stage, told by the game's scene.</summary>
    public Action? revive;

    protected internal override void Update()
    {
        // Hidden, the button keeps the state it had.
        if (adButton.gameObject.activeInHierarchy)
            adButton.interactable = Advertisement.IsReady(AdsInit.Instance!.GetPlacementID());
    }

    public void ShowAd()
    {
        Action<ShowResult> finished = HandleShowResult;
        var content = Advertisement.GetPlacementContent(AdsInit.Instance!.GetPlacementID());
        // Readiness can lapse between the frame's test and the press: that is a failed showing.
        if (content == null) HandleShowResult(ShowResult.Failed);
        else Advertisement.Show(content, finished);
    }

    private void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
            case ShowResult.Skipped:
                StartRoutine(FailShowingAds());
                break;
            case ShowResult.Finished:
                Revive();
                break;
        }
    }

    private void Revive()
    {
        // Nothing to revive outside a game's scene, or once its scene is gone.
        if (revive == null || !gameObject.Exists) Log.Error("smthing wrong");
        else revive();
    }

    private IEnumerator FailShowingAds()
    {
        Error_ctr.Instance!.ShowDebug(NoAdsMessage, 4f);
        yield return Wait.Seconds(4f);
        SceneManager.LoadScene("MainMenu");
    }
}
