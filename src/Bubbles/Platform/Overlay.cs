namespace Bubbles.Platform;

/// <summary>
/// Marks a layer that takes every press while it is up: only buttons inside it can be pressed,
/// and the game's own per-frame input sees no pointer at all (see Input.Mask).
/// </summary>
public sealed class ModalOverlay : Component
{
    private static readonly List<ModalOverlay> up = new();

    static ModalOverlay() => ServiceSlots.OnClear(() => up.Clear());

    protected internal override void OnCreate() => up.Add(this);
    protected internal override void OnDestroy() => up.Remove(this);

    /// <summary>The overlay put up last that is still showing, or null.</summary>
    internal static ModalOverlay? Top
    {
        get
        {
            for (int i = up.Count - 1; i >= 0; i--)
                if (up[i].isActiveAndEnabled && up[i].gameObject.Exists) return up[i];
            return null;
        }
    }

    internal bool Holds(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == gameObject) return true;
        return false;
    }
}
