using Bubbles.Platform.Adverts;
using Bubbles.SceneServices;

namespace Bubbles.Ads;

/// <summary>Starts the ad service once per registered instance and names the rewarded placement.</summary>
public sealed class AdsInit : SingletonMB<AdsInit>
{
    private string store_id = AdsSettings.StoreId;
    private string placementId = "rewardedVideo";
    /// <summary>Set by the scene from the build's setting.</summary>
    public bool testMode;

    protected internal override void Start() => Advertisement.Initialize(store_id, testMode);

    public string GetPlacementID() => placementId;
}
