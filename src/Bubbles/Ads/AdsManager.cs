using System.Collections;
using Bubbles.GameModes;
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
        // Each mode's scene holds its one controller.
        if (ModeTable.Of(SceneManager.ActiveSceneName) == null) Log.Error("smthing wrong");
        else GameObject.FindObjectOfType<GameModeController>()?.ReSpawnLevel();
    }

    private IEnumerator FailShowingAds()
    {
        Error_ctr.Instance!.ShowDebug(NoAdsMessage, 4f);
        yield return Wait.Seconds(4f);
        SceneManager.LoadScene("MainMenu");
    }
}
