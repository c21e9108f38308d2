using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Replays;

/// <summary>The parts of the bar over a watched run that the watching updates or hit-tests, and the canvas units the bar takes at the bottom.</summary>
public sealed record WatchView(GameObject Root, Text SpeedText, Widget SpeedButton, Widget BackButton, float BarHeight);
