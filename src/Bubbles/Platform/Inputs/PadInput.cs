using System.Numerics;

namespace Bubbles.Platform.Inputs;

/// <summary>
/// What a gamepad does, worked out in step 1 of a frame from its sample, so a recording of the
/// sample replays it exactly. Over a page or panel it is the keys: the D-pad or the left stick
/// moves the focus, A presses, B is Esc (back, give up, resume, skip), Start pauses and resumes.
/// In play the stick or the D-pad moves the pointer drawn on screen (<see cref="PlayPointer"/>)
/// and A is its button: a press, a hold and a drag, a release.
/// </summary>
public static class PadInput
{
    private const float DeadZone = 0.2f;
    private const float NavTilt = 0.6f, RepeatDelay = 0.4f, RepeatEvery = 0.12f;

    private static bool wasConnected, inUse;
    private static PadButtons lastHeld;
    private static float wayTime;
    private static Key heldWay;
    // Where the stick rested when a hand last took the pointer: only a push from there is the pad's.
    private static Vector2 restStick;

    internal static void Apply(float dt)
    {
        var pad = Input.Pad;
        Input.PadLost = wasConnected && !pad.Connected;
        wasConnected = pad.Connected;
        if (!pad.Connected)
        {
            if (Input.PadLost) PlayPointer.PadGone();
            LetGo();
            return;
        }
        var pressed = pad.Held & ~lastHeld;
        lastHeld = pad.Held;
        if (Input.PointerMovedByHand || Input.RawTouchCount > 0) inUse = false;
        if (PlayPointer.HandNow) restStick = pad.Stick;
        bool active = pad.Held != PadButtons.None || pad.Stick.LengthSquared() > DeadZone * DeadZone;

        if ((pressed & PadButtons.Start) != 0) Input.AddKey(Key.PadStart);
        // A drag begun in play is finished in play, whatever comes up meanwhile.
        if (FocusGroup.Top != null && !PlayPointer.Dragging)
        {
            if (inUse) UiFocus.Show();
            Navigate(pad, dt);
            if ((pressed & PadButtons.A) != 0) Input.AddKey(Key.PadA);
            if ((pressed & PadButtons.B) != 0) Input.AddKey(Key.Escape);
        }
        else
        {
            heldWay = WayKey(pad);   // no focus move from a tilt carried into the next panel
            const PadButtons Moves = PadButtons.A | PadButtons.Up | PadButtons.Down | PadButtons.Left | PadButtons.Right;
            bool woke = (pressed & Moves) != 0 || Vector2.DistanceSquared(pad.Stick, restStick) > DeadZone * DeadZone;
            PlayPointer.FromPad(Way(pad), (pressed & PadButtons.A) != 0, (pad.Held & PadButtons.A) != 0, woke);
        }
        if (active) inUse = true;
    }

    /// <summary>The D-pad, or the stick tilted well over, as arrow keys that repeat while held.</summary>
    private static void Navigate(in PadState pad, float dt)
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

    /// <summary>The stick past its dead zone, eased so a small tilt is fine, and the D-pad at full tilt (the pointer keeps the sum within 1).</summary>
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
        return way + PlayPointer.FullTilt((h & PadButtons.Up) != 0, (h & PadButtons.Down) != 0, (h & PadButtons.Left) != 0, (h & PadButtons.Right) != 0);
    }

    private static void LetGo()
    {
        inUse = false;
        lastHeld = PadButtons.None;
        heldWay = Key.None;
        restStick = Vector2.Zero;
    }

    internal static void Reset()
    {
        LetGo();
        wasConnected = false;
    }
}
