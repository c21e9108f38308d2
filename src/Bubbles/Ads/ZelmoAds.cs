/*
 * Keeps one button in step with the advert service: Start wires its press to ShowAd and
 * initializes the service, and Update then copies the placement's readiness onto it. A press leads
 * through ShowAd to HandleShowResult, which only writes to the log.
 */
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Bubbles.Platform.UI;

namespace Bubbles.Ads;

/// <summary>
/// A self-contained rewarded-video button for the button on its own object: its own game id,
/// always in test mode, and a watched video grants nothing.
/// </summary>
public sealed class ZelmoAds : Component
{
    public string placementId = "rewardedVideo";
    private Button? adButton;
    private string gameId = AdsSettings.ZelmoGameId;

    protected internal override void Start()
    {
        adButton = GetComponent<Button>();
        if (adButton != null) adButton.AddListener(ShowAd);
        if (Advertisement.IsSupported) Advertisement.Initialize(gameId, true);
    }

    protected internal override void Update()
    {
        // Before Start has found a button, or when the object has none, this does nothing; a
        // hidden button keeps its last state.
        if (adButton != null && adButton.gameObject.activeInHierarchy)
            adButton.interactable = Advertisement.IsReady(placementId);
    }

    private void ShowAd()
    {
        Action<ShowResult> finished = HandleShowResult;
        var content = Advertisement.GetPlacementContent(placementId);
        // Readiness was read in an earlier Update and may have lapsed by the press, so missing
        // content is handled as a failed showing.
        if (content == null) HandleShowResult(ShowResult.Failed);
        else Advertisement.Show(content, finished);
    }

    private void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed: Log.Error("Video failed to show"); break;
            case ShowResult.Skipped: Log.Warning("The player skipped the video - DO NOT REWARD!"); break;
        }
    }
}
