using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Space;
using Bubbles.Platform.UI;

namespace Bubbles.Platform.Inputs;

/// <summary>Finds the button under the pointer and delivers presses (frame step 4).</summary>
internal static class UiInput
{
    private static Button? armed;
    private static Button? hovered;

    /// <summary>The button the pointer rests on, if any.</summary>
    public static Button? Hovered => hovered;
    /// <summary>The pointer is on a button that would take a press: the desktop shows a hand.</summary>
    public static bool OverPressable => hovered != null && hovered.interactable;
    private static readonly List<Action> deliver = new();

    public static Vector2 ScreenToCanvas(Vector2 screen) =>
        new(screen.X / Camera.ViewportWidth * Canvas.Width, (1f - screen.Y / Camera.ViewportHeight) * Canvas.Height);

    /// <summary>
    /// The topmost visible button at a canvas point (later in creation order draws on top).
    /// While an overlay is up, only buttons of its own answer, to the pointer or to a key.
    /// </summary>
    public static Button? ButtonAt(World w, Vector2 canvasPoint) => Topmost(w, canvasPoint, Key.None);

    /// <summary>
    /// The topmost visible button that has this key. If that one is not pressable the key does
    /// nothing: it never falls through to a button drawn under it.
    /// </summary>
    public static Button? ButtonForKey(World w, Key key) => Topmost(w, default, key);

    private static Button? Topmost(World w, Vector2 canvasPoint, Key key)
    {
        var buttons = w.OfType<Button>();
        var overlay = ModalOverlay.Top;
        Button? top = null;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = (Button)buttons[i];
            if (!b.removed && b.isActiveAndEnabled && (key == Key.None ? b.Contains(canvasPoint) : b.HasKey(key))
                && (overlay == null || overlay.Holds(b.gameObject))) top = b;
        }
        return top;
    }

    public static void Deliver(World w)
    {
        if (Input.PointerMovedByHand) UiFocus.Hide();
        DeliverPointer(w);
        // Keys after the pointer, each in turn: a key may open the panel that the next one answers.
        for (int i = 0; i < Input.KeyCount; i++)
        {
            var key = Input.GetKey(i);
            if (UiFocus.TakeKey(key, PressButton)) continue;
            var b = ButtonForKey(w, key);
            if (b != null && b.interactable) Press(b);
            // An Enter or Space no button has (the home page's first) shows the ring on its first
            // button, so the next one presses it: a key that did nothing at all looked broken.
            else if (b == null && key is Key.Enter or Key.KeypadEnter or Key.Space) UiFocus.Show();
        }
    }

    private static readonly Action<Button> PressButton = Press;

    private static void Press(Button b)
    {
        deliver.Clear();
        deliver.AddRange(b.onClick);   // a listener may change the list
        for (int i = 0; i < deliver.Count; i++) deliver[i]();
        deliver.Clear();
    }

    private static void DeliverPointer(World w)
    {
        var p = ScreenToCanvas(Input.mousePosition);
        Hover(w, p);
        if (Input.RawMouseDown)
        {
            if (armed != null) armed.pressedDown = false;
            armed = ButtonAt(w, p);
            if (armed != null && !armed.interactable) armed = null;
            if (armed != null) armed.pressedDown = true;
        }
        if (armed != null && (!armed.gameObject.alive || !armed.isActiveAndEnabled))
        {
            armed.pressedDown = false;
            armed = null;
        }
        if (Input.RawMouseUp && armed != null)
        {
            var b = armed;
            armed = null;
            b.pressedDown = false;
            if (b.interactable && ButtonAt(w, p) == b) Press(b);
        }
    }

    /// <summary>Which button the pointer rests on, if it is inside the game's viewport at all.</summary>
    private static void Hover(World w, Vector2 canvasPoint)
    {
        var now = Camera.InViewport(Input.mousePosition) ? ButtonAt(w, canvasPoint) : null;
        if (now == hovered) return;
        if (hovered != null) hovered.hovered = false;
        hovered = now;
        if (now != null) now.hovered = true;
    }

    internal static void Reset()
    {
        armed = null;
        hovered = null;
        UiFocus.Reset();
    }
}
