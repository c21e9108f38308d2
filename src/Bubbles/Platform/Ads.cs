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

/// <summary>
/// The service in use, as the game code calls it. A run without a service (most tests) has
/// nothing ready, nothing to show, and nothing throws.
/// </summary>
public static class Advertisement
{
    /// <summary>Installed by the host at start; a fresh world starts without one.</summary>
    public static IRewardedVideoService? Service;

    public static bool IsSupported => Service?.IsSupported ?? false;

    public static void Initialize(string gameId, bool testMode) => Service?.Initialize(gameId, testMode);

    /// <summary>Asked every frame while an advert button shows, so it must stay cheap.</summary>
    public static bool IsReady(string placementId) => Service?.IsReady(placementId) ?? false;

    public static PlacementContent? GetPlacementContent(string placementId) => Service?.GetPlacementContent(placementId);

    public static void Show(PlacementContent content, Action<ShowResult> finished) => Service?.Show(content, finished);
}
