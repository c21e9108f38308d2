using Bubbles.Platform.UI;

namespace Bubbles.Platform.Inputs;

/// <summary>
/// A page or panel whose buttons the keys and a gamepad move between. The one put up last that
/// is showing is the page on top; only its buttons take the focus (a game in play has none).
/// </summary>
public sealed class FocusGroup : Layer<FocusGroup>
{
}
