using Bubbles.Platform.Inputs;

namespace Bubbles.Platform.UI;

/// <summary>
/// A press is a release over the button that began over it, while it is pressable, or one of
/// its keys going down while it is the topmost visible button that has that key.
/// Listeners run at the frame's button step.
/// </summary>
public sealed class Button : Widget
{
    public bool interactable = true;
    public readonly List<Action> onClick = new();
    /// <summary>Keys that press this button.</summary>
    public Key[] keys = Array.Empty<Key>();
    internal bool pressedDown;
    internal bool hovered;

    public bool IsPressedDown => pressedDown;
    /// <summary>The pointer rests on it (and nothing above it takes the pointer).</summary>
    public bool IsHovered => hovered;
    public void AddListener(Action a) => onClick.Add(a);

    public bool HasKey(Key key) => Array.IndexOf(keys, key) >= 0;

    /// <summary>The keyboard's focus goes here when its page is next on top, in place of the page's first button.</summary>
    public void Focus() => UiFocus.Prefer(this);
}
