using System.Numerics;
using Bubbles.Platform.Space;

namespace Bubbles.Platform.Inputs;

/// <summary>
/// What the player does this frame, as the host sampled it at the frame's start. Screen points are
/// pixels of the game's viewport with the origin at the bottom left.
/// </summary>
public static class Input
{
    private static readonly Touch[] touches = new Touch[10];
    private static int touchCount;
    private static bool mouseDown, mouseHeld, mouseUp;
    private static Vector2 mousePos;
    private static readonly Key[] keys = new Key[32];
    private static int keyCount;
    private static bool focused = true, focusChanged;
    // The focus the last frame ended with, which the next frame's change is told against.
    private static bool focusBefore = true;
    private static bool blocked, swallowing;

    public static int TouchCount => blocked ? 0 : touchCount;
    public static Touch GetTouch(int i) => touches[i];
    public static bool GetMouseButtonDown(int button) => button == 0 && mouseDown && !blocked;
    public static bool GetMouseButton(int button) => button == 0 && mouseHeld && !blocked;
    public static bool GetMouseButtonUp(int button) => button == 0 && mouseUp && !blocked;
    public static Vector2 mousePosition => mousePos;

    /// <summary>Keys pressed since the last frame, in the order they went down; none is lost however short.</summary>
    public static int KeyCount => keyCount;
    public static Key GetKey(int i) => keys[i];

    /// <summary>The keys of the play pointer held down as the frame began (a key pressed and let go since is in the keys pressed only).</summary>
    public static PointerKeys KeysHeld => keysHeld;
    private static PointerKeys keysHeld;

    /// <summary>Step 1 of a frame: the play pointer's keys that are down now.</summary>
    public static void SetKeysHeld(PointerKeys held) => keysHeld = held;

    public static bool GetKeyDown(Key key)
    {
        for (int i = 0; i < keyCount; i++) if (keys[i] == key) return true;
        return false;
    }

    /// <summary>The first gamepad as sampled (see <see cref="PadInput"/> for what it does).</summary>
    public static PadState Pad => pad;
    private static PadState pad;

    /// <summary>The gamepad that was connected went away this frame.</summary>
    public static bool PadLost { get; internal set; }

    /// <summary>Step 1 of a frame: the first gamepad, if one is connected.</summary>
    public static void SetPad(in PadState state) => pad = state;

    /// <summary>A key the gamepad stands for, after the keyboard's own.</summary>
    internal static void AddKey(Key key)
    {
        if (keyCount < keys.Length) keys[keyCount++] = key;
    }

    /// <summary>The play pointer (the pad's or the keys') in place of the mouse for this frame (always inside the viewport).</summary>
    internal static void SetPointer(Vector2 position, bool down, bool held, bool up)
    {
        mousePos = position;
        mouseDown = down;
        mouseHeld = held;
        mouseUp = up;
    }

    /// <summary>Whether the game's window has the keyboard focus.</summary>
    public static bool focus => focused;
    /// <summary>The focus came or went since the last frame.</summary>
    public static bool FocusChanged => focusChanged;

    // The pointer as sampled, for the buttons, which an overlay filters by itself.
    internal static bool RawMouseDown => mouseDown;
    internal static bool RawMouseUp => mouseUp;
    internal static bool RawMouseHeld => mouseHeld;
    internal static int RawTouchCount => touchCount;

    /// <summary>
    /// Step 1, after the sample: while an overlay is up the game sees no pointer, and a press
    /// that was down under it stays hidden until it is let go, so that no half of it leaks out.
    /// </summary>
    internal static void Mask(bool overlayUp)
    {
        bool busy = mouseDown || mouseHeld || mouseUp || touchCount > 0;
        if (overlayUp) swallowing = busy;
        else if (!busy) swallowing = false;
        blocked = overlayUp || swallowing;
    }

    /// <summary>
    /// Step 1 of a frame: the host's sample of the pointer. A press that begins outside the
    /// game's viewport (in the bars around it) is not the game's: a phone has no screen there,
    /// and a ray through such a point reaches bubbles that have left the screen. It is dropped
    /// down to its release; a press that begins inside may wander out and back.
    /// </summary>
    public static void SetMouse(Vector2 position, bool down, bool held, bool up)
    {
        // Against the last frame's, not the last call's: a replay sets the mouse again after the host.
        // A viewport that changed size (full screen on or off, a resize) moves a resting mouse
        // within it: that is no hand's move.
        bool sameView = Camera.ViewportWidth == handView.w && Camera.ViewportHeight == handView.h;
        movedByHand = down || (sameView && Vector2.DistanceSquared(position, handPos) > 0.25f);
        handNow = position;
        if (down) mouseOutside = !Camera.InViewport(position);
        mousePos = position;
        if (mouseOutside)
        {
            if (up || !(held || down)) mouseOutside = false;
            down = held = up = false;
        }
        mouseDown = down;
        mouseHeld = held;
        mouseUp = up;
    }

    /// <summary>
    /// The touches of this frame; a finger that lands outside the viewport is left out for as long
    /// as it stays down, and one that slides out is held at the edge.
    /// </summary>
    public static void SetTouches(ReadOnlySpan<Touch> now)
    {
        touchCount = 0;
        for (int i = 0; i < now.Length && touchCount < touches.Length; i++)
        {
            var t = now[i];
            int outside = Array.IndexOf(outsideFingers, t.fingerId, 0, outsideCount);
            if (t.phase == TouchPhase.Began && outside < 0 && !Camera.InViewport(t.position) && outsideCount < outsideFingers.Length)
                outsideFingers[outside = outsideCount++] = t.fingerId;
            if (outside >= 0)
            {
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) outsideFingers[outside] = outsideFingers[--outsideCount];
                continue;
            }
            // A finger that slides off the viewport is at its edge, as on a phone's screen.
            t.position = Vector2.Clamp(t.position, Vector2.Zero, new Vector2(Camera.ViewportWidth, Camera.ViewportHeight));
            touches[touchCount++] = t;
        }
    }

    private static bool mouseOutside, movedByHand;
    private static Vector2 handPos, handNow;
    private static (int w, int h) handView;

    /// <summary>Step 1, once the frame's input is in place: the mouse as it now is, for the next frame's test.</summary>
    internal static void EndSample()
    {
        handPos = handNow;
        handView = (Camera.ViewportWidth, Camera.ViewportHeight);
        focusBefore = focused;
    }

    /// <summary>The player moved or pressed the mouse (or a finger) this frame.</summary>
    public static bool PointerMovedByHand => movedByHand;
    private static readonly int[] outsideFingers = new int[10];
    private static int outsideCount;

    /// <summary>Step 1 of a frame: the keys pressed since the last sample, oldest first.</summary>
    public static void SetKeys(ReadOnlySpan<Key> pressed)
    {
        keyCount = Math.Min(pressed.Length, keys.Length);
        for (int i = 0; i < keyCount; i++) keys[i] = pressed[i];
    }

    /// <summary>Step 1 of a frame: whether the window has the focus now.</summary>
    public static void SetFocus(bool hasFocus)
    {
        // Against the last frame's, not the last call's: a replay sets the focus again after the
        // host, and a lost focus told every frame of it would pause a game the recording resumed.
        focusChanged = hasFocus != focusBefore;
        focused = hasFocus;
    }

    /// <summary>The focus as a frame before this one left it: where a recorded game begins within its run.</summary>
    public static void SetFocusBefore(bool hasFocus)
    {
        focused = focusBefore = hasFocus;
        focusChanged = false;
    }

    internal static void Reset()
    {
        mouseOutside = movedByHand = false;
        pad = default;
        PadLost = false;
        handPos = handNow = Vector2.Zero;
        handView = default;
        outsideCount = 0;
        keyCount = 0;
        keysHeld = PointerKeys.None;
        focused = focusBefore = true;
        focusChanged = false;
        touchCount = 0;
        mouseDown = mouseHeld = mouseUp = false;
        mousePos = Vector2.Zero;
        blocked = swallowing = false;
    }
}
