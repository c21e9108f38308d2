namespace Bubbles.Platform.Adverts;

/// <summary>A placement's content, handed back to Show.</summary>
public sealed class PlacementContent
{
    public readonly string placementId;
    public PlacementContent(string placementId) { this.placementId = placementId; }
}
