using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.Space;
using Bubbles.Platform.UI;

namespace Bubbles.Tests.Soak;

/// <summary>
/// A seeded player with no idea of the rules: taps, held clicks, drags, releases, touches (with
/// and without the mouse a desktop makes of them), presses of whatever button is on screen, the
/// game's keys, focus lost and found, and now and then an odd time step. Each call gives one
/// frame's input, as a host would sample it.
/// </summary>
public sealed class Monkey
{
    private static readonly Key[] GameKeys = { Key.Escape, Key.Enter, Key.Space, Key.L, Key.F11, Key.KeypadEnter };

    private readonly Random r;
    private readonly List<Button> buttons = new();

    // The pointer's gesture under way: frames left, where it goes.
    private int pointerLeft;
    private Vector2 pointer, pointerTo, pointerStep;
    private bool pointerIsTouch, touchMovesMouse, touchCancels;
    private bool fingerDownSent;
    private int unfocusedLeft;

    public Monkey(int seed) => r = new Random(seed);

    public FrameInput Next(World world)
    {
        var f = new FrameInput
        {
            Step = Step(),
            ViewWidth = Camera.ViewportWidth,
            ViewHeight = Camera.ViewportHeight,
            Focus = true,
        };

        if (unfocusedLeft > 0) { unfocusedLeft--; f.Focus = unfocusedLeft == 0; }
        else if (r.Next(1500) == 0) unfocusedLeft = r.Next(1, 90);
        if (unfocusedLeft > 0) f.Focus = false;

        if (r.Next(120) == 0) f.Keys = new[] { GameKeys[r.Next(GameKeys.Length)] };

        if (pointerLeft == 0 && r.Next(6) == 0) StartGesture(world);
        if (pointerLeft > 0) Gesture(ref f);
        else f.Mouse = pointer;
        return f;
    }

    private float Step()
    {
        int roll = r.Next(100);
        if (roll < 90) return 1f / 60f;
        if (roll < 96) return (float)(r.NextDouble() * 0.05);
        if (roll < 99) return 0.2f + (float)(r.NextDouble() * 0.3);   // a stall: the frame clamps it
        return 0f;
    }

    private Vector2 AnyPoint() =>
        // A little past the edges too: the pointer can leave the viewport.
        new((float)(r.NextDouble() * 1.1 - 0.05) * Camera.ViewportWidth, (float)(r.NextDouble() * 1.1 - 0.05) * Camera.ViewportHeight);

    private void StartGesture(World world)
    {
        int kind = r.Next(20);
        pointerIsTouch = r.Next(4) == 0;
        touchMovesMouse = r.Next(2) == 0;
        touchCancels = r.Next(10) == 0;
        fingerDownSent = false;
        if (kind < 3)
        {
            // Press a button on screen, pressable or not, near its centre.
            buttons.Clear();
            world.CollectAll(buttons);
            buttons.RemoveAll(b => !b.isActiveAndEnabled);
            pointer = buttons.Count > 0
                ? HeadlessHost.CanvasToScreen(buttons[r.Next(buttons.Count)].CanvasCenter) + new Vector2(r.Next(-12, 13), r.Next(-12, 13))
                : AnyPoint();
        }
        else if (kind < 12 && Camera.main != null && GameObject.FindGameObjectsWithTag("Bubble") is { Count: > 0 } bubbles)
        {
            // Aim at a bubble, more or less: that is how stages are won, and won stages go deeper.
            var s = Camera.main.WorldToScreenPoint(bubbles[r.Next(bubbles.Count)].transform.position);
            pointer = new Vector2(s.X, s.Y) + new Vector2(r.Next(-20, 21), r.Next(-20, 21));
        }
        else pointer = AnyPoint();
        int frames = r.Next(4) == 0 ? r.Next(5, 120) : r.Next(1, 6);
        pointerTo = r.Next(3) == 0 ? AnyPoint() : pointer;   // a drag, or a press held in place
        pointerStep = (pointerTo - pointer) / frames;
        pointerLeft = frames + 1;   // the last frame lifts
    }

    private void Gesture(ref FrameInput f)
    {
        bool first = !fingerDownSent;
        bool last = pointerLeft == 1;
        fingerDownSent = true;
        if (!first && !last) pointer += pointerStep;
        pointerLeft--;

        if (pointerIsTouch)
        {
            var phase = first ? TouchPhase.Began
                : last ? (touchCancels ? TouchPhase.Canceled : TouchPhase.Ended)
                : pointerStep == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            f.Touches = new[] { new Touch { fingerId = 0, phase = phase, position = pointer } };
            if (r.Next(30) == 0)   // a second finger lands too
                f.Touches = new[] { f.Touches[0], new Touch { fingerId = 1, phase = TouchPhase.Began, position = AnyPoint() } };
            if (!touchMovesMouse) { f.Mouse = pointer; return; }
        }
        f.Mouse = pointer;
        f.Down = first;
        f.Up = last;
        f.Held = !last;
    }
}
