namespace Bubbles.Platform.Adverts;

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
