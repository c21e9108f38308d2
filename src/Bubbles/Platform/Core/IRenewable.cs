namespace Bubbles.Platform.Core;

/// <summary>
/// A component that a kept copy of a template can start over with: Renew puts every field back
/// to what a new one has (the class sets its defaults there and nowhere else).
/// </summary>
public interface IRenewable
{
    void Renew();
}
