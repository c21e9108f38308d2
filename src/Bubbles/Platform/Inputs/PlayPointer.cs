using System.Numerics;
using Bubbles.Platform.Space;

namespace Bubbles.Platform.Inputs;

/// <summary>
/// The pointer drawn in play for a player without a mouse at hand, worked out in step 1 of a
/// frame from the recorded sample. The gamepad (its stick or D-pad) and the keyboard (the arrows
/// or WASD) move it, slow at first and faster the longer it is held over; the pad's A, or Space
/// or Enter, is its button: a press, a hold and a drag, a release. Over a page or panel it goes,
/// and the keys and the pad move the focus ring instead. A hand on the mouse or the screen takes
/// over: the pointer goes and leaves the mouse alone until the pad or a key does something new.
/// </summary>
public static class PlayPointer
{
    public static readonly PointerMark Mark = PointerMark.Add();

    // Viewport heights a second at full tilt: at first, and once it has been held so a while.
    private const float SlowSpeed = 0.55f, FastSpeed = 1.4f, RampSeconds = 0.6f;

    private static bool on, dragging, handHas, hidden, placed;
    private static float fullTilt;
    private static Vector2 lastWay;
    private static Vector2 padWay;
    private static bool padPress, padHeld, padWoke;

    /// <summary>The keys that move the pointer or are its button, as the host samples them held.</summary>
    internal static readonly Key[] Keys =
    {
        Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.S, Key.A, Key.D, Key.Space, Key.Enter, Key.KeypadEnter,
    };

    /// <summary>What a key held is to the pointer.</summary>
    internal static PointerKeys Of(Key key) => key switch
    {
        Key.Up or Key.W => PointerKeys.Up,
        Key.Down or Key.S => PointerKeys.Down,
        Key.Left or Key.A => PointerKeys.Left,
        Key.Right or Key.D => PointerKeys.Right,
        Key.Space or Key.Enter or Key.KeypadEnter => PointerKeys.Button,
        _ => PointerKeys.None,
    };

    /// <summary>A press of the pointer's button, begun in play, is still held: it is finished in play, whatever comes up.</summary>
    internal static bool Dragging => dragging;

    /// <summary>
    /// The pad's share of this frame: its way (at most 1 long), A gone down, A held, and whether
    /// it did something new (a press, a push of the stick from where it rested).
    /// </summary>
    internal static void FromPad(Vector2 way, bool press, bool held, bool woke)
    {
        padWay = way;
        padPress = press;
        padHeld = held;
        padWoke = woke;
    }

    /// <summary>The pad went away: a drag it held is let go where the pointer was, and the pointer goes.</summary>
    internal static void PadGone() => hidden = true;

    /// <summary>The mouse or a finger is the player's hand this frame: moved or pressed, or still down.</summary>
    internal static bool HandNow =>
        Input.PointerMovedByHand || Input.RawTouchCount > 0 || (!dragging && (Input.RawMouseHeld || Input.RawMouseUp));

    /// <summary>Step 1, after the pad's share: the pointer for this frame, in play only.</summary>
    internal static void Apply(float dt)
    {
        var keys = KeysShare(out bool keyPress, out bool keyHeld, out bool keysWoke);
        var way = padWay + keys;
        if (way.LengthSquared() > 1f) way = Vector2.Normalize(way);
        bool press = padPress || keyPress, held = padHeld || keyHeld, woke = padWoke || keysWoke;
        padWay = Vector2.Zero;
        padPress = padHeld = padWoke = false;

        if (FocusGroup.Top != null && !dragging)
        {
            on = hidden = false;
            Mark.Visible = false;
            return;
        }
        if (HandNow)
        {
            handHas = true;
            placed = false;
            if (!dragging) on = false;
        }
        else if (woke) handHas = false;
        if (handHas && !dragging) on = false;
        else Drive(way, press, held, dt);
        if (hidden) on = hidden = false;
        Mark.Visible = on;
    }

    /// <summary>The arrows (or WASD) at full tilt, held or tapped this frame, and Space or Enter as the button.</summary>
    private static Vector2 KeysShare(out bool press, out bool held, out bool woke)
    {
        press = woke = false;
        var now = Input.KeysHeld;
        for (int i = 0; i < Input.KeyCount; i++)
        {
            var k = Of(Input.GetKey(i));
            if (k == PointerKeys.None) continue;
            woke = true;
            if (k == PointerKeys.Button) press = true;
            else now |= k;   // a tap within the frame moves it for the frame
        }
        held = (Input.KeysHeld & PointerKeys.Button) != 0;
        return FullTilt((now & PointerKeys.Up) != 0, (now & PointerKeys.Down) != 0, (now & PointerKeys.Left) != 0, (now & PointerKeys.Right) != 0);
    }

    /// <summary>Four ways held (the D-pad, the arrows) as a way at full tilt, a diagonal too.</summary>
    internal static Vector2 FullTilt(bool up, bool down, bool left, bool right)
    {
        var way = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        return way.LengthSquared() > 1f ? Vector2.Normalize(way) : way;
    }

    /// <summary>Slow for a small tilt, faster the longer it is held over; kept on screen.</summary>
    private static void Drive(Vector2 way, bool press, bool held, float dt)
    {
        if (!on && (way != Vector2.Zero || press))
        {
            on = true;
            // Where the mouse was, the first time; back from a panel, where it was left.
            var m = Input.mousePosition;
            if (!placed) Mark.Position = Camera.InViewport(m) ? m : new Vector2(Camera.ViewportWidth, Camera.ViewportHeight) * 0.5f;
            placed = true;
        }
        if (!on) return;
        // Held over the same way it speeds up; a turn (a key let go, the other way) starts slow again.
        fullTilt = way.Length() > 0.9f && Vector2.Dot(way, lastWay) > 0.9f ? fullTilt + dt : 0f;
        lastWay = way;
        float speed = Camera.ViewportHeight * (SlowSpeed + (FastSpeed - SlowSpeed) * MathF.Min(1f, fullTilt / RampSeconds));
        var p = Mark.Position + way * speed * dt;
        Mark.Position = Vector2.Clamp(p, Vector2.Zero, new Vector2(Camera.ViewportWidth, Camera.ViewportHeight));

        // A press that began over a panel is not the game's: only one made here holds and lets go.
        // One let go within the frame is a press and its release, as a quick click is.
        if (press) dragging = true;
        bool up = dragging && !held;
        if (up) dragging = false;
        Mark.Pressed = dragging;
        Input.SetPointer(Mark.Position, press, dragging, up);
    }

    internal static void Reset()
    {
        on = dragging = handHas = hidden = placed = false;
        fullTilt = 0;
        lastWay = Vector2.Zero;
        padWay = Vector2.Zero;
        padPress = padHeld = padWoke = false;
        Mark.Visible = Mark.Pressed = false;
    }
}
