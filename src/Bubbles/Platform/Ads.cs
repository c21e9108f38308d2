namespace Bubbles.Platform;

public enum ShowResult { Failed, Skipped, Finished }

/// <summary>A placement's content, handed back to Show.</summary>
public sealed class PlacementContent
{
    public readonly string placementId;
    public PlacementContent(string placementId) { this.placementId = placementId; }
}

/// <summary>
/// The rewarded-video service the ad code talks to. The finish callback always arrives on the
/// main thread, during a frame.
/// </summary>
public interface IRewardedVideoService
{
    void Initialize(string gameId, bool testMode);
    bool IsSupported { get; }
    bool IsReady(string placementId);
    PlacementContent? GetPlacementContent(string placementId);
    void Show(PlacementContent content, Action<ShowResult> finished);
}

public static class Advertisement
{
    /// <summary>The service in use; the game sets its house-ad service at start.</summary>
    public static IRewardedVideoService? Service;
}
