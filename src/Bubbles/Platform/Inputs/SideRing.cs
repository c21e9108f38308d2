using Bubbles.Platform.UI;

namespace Bubbles.Platform.Inputs;

/// <summary>
/// A focus ring of its own, drawn as the keyboard's is, round a widget that is no button of the
/// frames: a watched run's bar, which the viewer's keys drive while the run's own keys drive the
/// game under it.
/// </summary>
public static class SideRing
{
    /// <summary>The widget ringed, or null for none.</summary>
    public static Widget? On;
}
