using System.Numerics;
using Bubbles.Platform.Space;

namespace Bubbles.Platform.Inputs;

/// <summary>
/// What a gamepad does, worked out in step 1 of a frame from its sample, so a recording of the
/// sample replays it exactly. Over a page or panel it is the keys: the D-pad or the left stick
/// moves the focus, A presses, B is Esc (back, give up, resume, skip), Start pauses and resumes.
/// In play the left stick moves a pointer drawn on screen and A is the mouse button: a press, a
/// hold and a drag, a release. The real mouse takes over again as soon as it moves.
/// </summary>
public static class PadInput
{
    public static readonly PointerMark Pointer = PointerMark.Add();

    private const float DeadZone = 0.2f;
    // Viewport heights a second at full tilt: at first, and once it has been held so a while.
    private const float SlowSpeed = 0.55f, FastSpeed = 1.4f, RampSeconds = 0.6f;
    private const float NavTilt = 0.6f, RepeatDelay = 0.4f, RepeatEvery = 0.12f;

    private static bool wasConnected, inUse, pointerOn, dragging;
    private static PadButtons lastHeld;
    private static float fullTilt, wayTime;
    private static Key heldWay;

    internal static void Apply(float dt)
    {
        var pad = Input.Pad;
        Input.PadLost = wasConnected && !pad.Connected;
        wasConnected = pad.Connected;
        if (!pad.Connected)
        {
            LetGo();
            return;
        }
        var pressed = pad.Held & ~lastHeld;
        var released = lastHeld & ~pad.Held;
        lastHeld = pad.Held;
        if (Input.PointerMovedByHand || Input.RawTouchCount > 0)
        {
            inUse = false;
            if (!dragging) pointerOn = false;
        }
        bool active = pad.Held != PadButtons.None || pad.Stick.LengthSquared() > DeadZone * DeadZone;

        if ((pressed & PadButtons.Start) != 0) Input.AddKey(Key.PadStart);
        // A drag begun in play is finished in play, whatever comes up meanwhile.
        if (FocusGroup.Top != null && !dragging)
        {
            pointerOn = false;
            if (inUse) UiFocus.Show();
            Navigate(pad, pressed, dt);
            if ((pressed & PadButtons.A) != 0) Input.AddKey(Key.PadA);
            if ((pressed & PadButtons.B) != 0) Input.AddKey(Key.Escape);
        }
        else Point(pad, pressed, released, dt);
        if (active) inUse = true;
        Pointer.Visible = pointerOn;
    }

    /// <summary>The D-pad, or the stick tilted well over, as arrow keys that repeat while held.</summary>
    private static void Navigate(in PadState pad, PadButtons pressed, float dt)
    {
        var way = WayKey(pad);
        if (way != heldWay)
        {
            heldWay = way;
            wayTime = 0;
            if (way != Key.None) Input.AddKey(way);
            return;
        }
        if (way == Key.None) return;
        wayTime += dt;
        if (wayTime >= RepeatDelay)
        {
            Input.AddKey(way);
            wayTime -= RepeatEvery;
        }
    }

    private static Key WayKey(in PadState pad)
    {
        var h = pad.Held;
        if ((h & PadButtons.Up) != 0) return Key.Up;
        if ((h & PadButtons.Down) != 0) return Key.Down;
        if ((h & PadButtons.Left) != 0) return Key.Left;
        if ((h & PadButtons.Right) != 0) return Key.Right;
        var s = pad.Stick;
        if (s.Length() < NavTilt) return Key.None;
        if (MathF.Abs(s.Y) >= MathF.Abs(s.X)) return s.Y > 0 ? Key.Up : Key.Down;
        return s.X > 0 ? Key.Right : Key.Left;
    }

    /// <summary>The pointer: slow for a small tilt, faster the longer the stick is held over.</summary>
    private static void Point(in PadState pad, PadButtons pressed, PadButtons released, float dt)
    {
        heldWay = WayKey(pad);   // no focus move from a tilt carried into the next panel
        var way = Way(pad);
        bool pressA = (pressed & PadButtons.A) != 0;
        if (!pointerOn && (way != Vector2.Zero || pressA))
        {
            pointerOn = true;
            var m = Input.mousePosition;
            Pointer.Position = Camera.InViewport(m) ? m : new Vector2(Camera.ViewportWidth, Camera.ViewportHeight) * 0.5f;
        }
        if (!pointerOn) return;
        fullTilt = way.Length() > 0.9f ? fullTilt + dt : 0f;
        float speed = Camera.ViewportHeight * (SlowSpeed + (FastSpeed - SlowSpeed) * MathF.Min(1f, fullTilt / RampSeconds));
        var p = Pointer.Position + way * speed * dt;
        Pointer.Position = Vector2.Clamp(p, Vector2.Zero, new Vector2(Camera.ViewportWidth, Camera.ViewportHeight));

        // A press that began over a panel is not the game's: only one made here holds and lets go.
        if (pressA) dragging = true;
        bool up = dragging && (released & PadButtons.A) != 0;
        if (up) dragging = false;
        Pointer.Pressed = dragging;
        Input.SetPointer(Pointer.Position, pressA, dragging, up);
    }

    /// <summary>The stick past its dead zone, eased so a small tilt is fine, and the D-pad at full tilt.</summary>
    private static Vector2 Way(in PadState pad)
    {
        var s = pad.Stick;
        float m = s.Length();
        var way = Vector2.Zero;
        if (m > DeadZone)
        {
            float t = MathF.Min(1f, (m - DeadZone) / (1f - DeadZone));
            way = s / m * (t * t);
        }
        var h = pad.Held;
        if ((h & PadButtons.Up) != 0) way.Y += 1;
        if ((h & PadButtons.Down) != 0) way.Y -= 1;
        if ((h & PadButtons.Left) != 0) way.X -= 1;
        if ((h & PadButtons.Right) != 0) way.X += 1;
        return way.LengthSquared() > 1f ? Vector2.Normalize(way) : way;
    }

    /// <summary>No gamepad: a drag it held is let go where the pointer was, and the pointer goes.</summary>
    private static void LetGo()
    {
        if (dragging) Input.SetPointer(Pointer.Position, false, false, true);
        dragging = pointerOn = inUse = false;
        lastHeld = PadButtons.None;
        heldWay = Key.None;
        fullTilt = 0;
        Pointer.Visible = Pointer.Pressed = false;
    }

    internal static void Reset()
    {
        LetGo();
        wasConnected = false;
    }
}
