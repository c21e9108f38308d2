namespace Bubbles.Platform.Adverts;

/// <summary>
/// The rewarded-video service the ad code talks to. The finish callback always arrives on the
/// main thread, during a frame, once per showing.
/// </summary>
public interface IRewardedVideoService
{
    void Initialize(string gameId, bool testMode);
    bool IsSupported { get; }
    bool IsReady(string placementId);
    PlacementContent? GetPlacementContent(string placementId);
    void Show(PlacementContent content, Action<ShowResult> finished);
}
