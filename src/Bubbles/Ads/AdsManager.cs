using Bubbles.Platform;

namespace Bubbles.Ads;

/// <summary>The game-over menu's advert button; it takes presses only while a video can be shown.</summary>
public sealed class AdsManager : Component
{
    public Button adButton = null!;
}
