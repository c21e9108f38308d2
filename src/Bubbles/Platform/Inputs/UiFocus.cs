using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Platform.Inputs;

/// <summary>
/// The keyboard's (and a gamepad's) place among the buttons of the page on top. Arrows move it
/// to the nearest button that way, Tab and Shift+Tab in reading order, Enter or Space press
/// it. It starts on the first button of a page (back on a page, where it was there), skips
/// buttons that cannot be pressed, and is shown only from the first move on (or an Enter or
/// Space that no button has), until the mouse moves: a mouse player never sees it, and until it
/// shows, Enter and Space keep their own buttons.
/// </summary>
internal static class UiFocus
{
    private static bool shown;
    private static Button? focused;
    private static FocusGroup? group;
    private static readonly List<Button> candidates = new();
    private static readonly List<Button> everyButton = new();
    // The pages that led to this one, each with its focus then: Back finds it where it was.
    private static readonly List<(FocusGroup group, Button? focused)> behind = new();

    /// <summary>The button with the focus, while the focus shows.</summary>
    public static Button? Shown
    {
        get
        {
            Sync();
            return shown ? focused : null;
        }
    }

    /// <summary>Shows the focus on its button (a gamepad in a menu shows it at once).</summary>
    public static void Show()
    {
        Sync();
        if (group != null) shown = true;
    }

    public static void Hide() => shown = false;

    private static Button? preferred;

    /// <summary>The button the focus starts on when its page is next on top.</summary>
    public static void Prefer(Button b) => preferred = b;

    /// <summary>
    /// One key of the frame: true when the focus took it (a move, or a press of the focused
    /// button, which then runs), false when the key goes on to the buttons that have it.
    /// </summary>
    public static bool TakeKey(Key key, Action<Button> press)
    {
        Sync();
        if (group == null) return false;
        switch (key)
        {
            case Key.Up: return Move(new Vector2(0, -1));
            case Key.Down: return Move(new Vector2(0, 1));
            case Key.Left: return Move(new Vector2(-1, 0));
            case Key.Right: return Move(new Vector2(1, 0));
            case Key.Tab: return Step(1);
            case Key.BackTab: return Step(-1);
            case Key.Enter or Key.KeypadEnter or Key.Space or Key.PadA:
                if (!shown || focused == null)
                {
                    // A gamepad has no key of its own for a button: its first A shows where it is.
                    if (key != Key.PadA) return false;
                    shown = focused != null;
                    return true;
                }
                press(focused);
                return true;
        }
        return false;
    }

    /// <summary>
    /// Puts the focus on the first button of a new page, or of this one if its button went; a
    /// page come back to (Back from the page it opened) has it where it was.
    /// </summary>
    private static void Sync()
    {
        var top = FocusGroup.Top;
        if (top != group)
        {
            int back = top == null ? -1 : LastBehind(top);
            if (back >= 0)
            {
                focused = behind[back].focused;
                behind.RemoveRange(back, behind.Count - back);
            }
            else
            {
                behind.RemoveAll(e => !e.group.gameObject.Exists);
                // A scene loaded mid-frame shows all its pages until it starts: those are no trail.
                if (group != null && top != null && group.started) behind.Add((group, focused));
                focused = null;
            }
            group = top;
        }
        if (group == null)
        {
            focused = null;
            return;
        }
        if (preferred != null && group.Holds(preferred.gameObject))
        {
            if (Pressable(preferred)) focused = preferred;
            preferred = null;
        }
        if (focused != null && Pressable(focused)) return;
        Gather();
        focused = candidates.Count > 0 ? candidates[0] : null;
        candidates.Clear();
    }

    // A loop, not FindLastIndex with a lambda: the lambda's captured page would be allocated on
    // every call, and this runs every frame.
    private static int LastBehind(FocusGroup page)
    {
        for (int i = behind.Count - 1; i >= 0; i--)
            if (behind[i].group == page) return i;
        return -1;
    }

    private static bool Pressable(Button b) =>
        !b.removed && b.interactable && b.isActiveAndEnabled && group != null && group.Holds(b.gameObject);

    /// <summary>The page's pressable buttons in reading order: rows top to bottom, each left to right.</summary>
    private static void Gather()
    {
        candidates.Clear();
        everyButton.Clear();
        World.Current.CollectAll(everyButton);
        for (int i = 0; i < everyButton.Count; i++)
            if (Pressable(everyButton[i])) candidates.Add(everyButton[i]);
        everyButton.Clear();
        candidates.Sort(ReadingOrder);
    }

    private const float SameRow = 40;

    private static readonly Comparison<Button> ReadingOrder = (a, b) =>
    {
        Vector2 p = a.CanvasCenter, q = b.CanvasCenter;
        if (MathF.Abs(p.Y - q.Y) > SameRow) return p.Y.CompareTo(q.Y);
        return p.X.CompareTo(q.X);
    };

    /// <summary>A first move shows the focus where it is; later ones go the nearest button that way, if any.</summary>
    private static bool Move(Vector2 way)
    {
        if (!shown || focused == null)
        {
            shown = focused != null;
            return true;
        }
        Gather();
        var from = focused.CanvasCenter;
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var b = candidates[i];
            if (b == focused) continue;
            var d = b.CanvasCenter - from;
            float along = Vector2.Dot(d, way);
            if (along < 1f) continue;
            // Straight on counts more than off to the side.
            float score = along + 2f * MathF.Abs(d.X * way.Y - d.Y * way.X);
            if (score < bestScore) { bestScore = score; best = b; }
        }
        candidates.Clear();
        if (best != null) focused = best;
        return true;
    }

    /// <summary>Tab: the next button in reading order, round to the first after the last.</summary>
    private static bool Step(int by)
    {
        if (!shown || focused == null)
        {
            shown = focused != null;
            return true;
        }
        Gather();
        int at = candidates.IndexOf(focused);
        if (candidates.Count > 0) focused = candidates[((at < 0 ? 0 : at + by) % candidates.Count + candidates.Count) % candidates.Count];
        candidates.Clear();
        return true;
    }

    internal static void Reset()
    {
        shown = false;
        focused = null;
        preferred = null;
        SideRing.On = null;
        group = null;
        behind.Clear();
        candidates.Clear();
    }
}
