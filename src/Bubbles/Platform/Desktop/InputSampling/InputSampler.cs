using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Inputs;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop.InputSampling;

/// <summary>
/// Hands the frame its keys, focus and pointer, sampled once a frame: the mouse's presses and
/// releases as they came (see <see cref="ClickLog"/>) and real touch points where the system has them.
/// </summary>
internal sealed class InputSampler
{
    private readonly TouchSampler touches = new();
    private readonly Key[] keys = new Key[32];

    /// <summary>Every press and release reaches the frames, however short the click (see <see cref="ClickHook"/>).</summary>
    private readonly bool clicksLogged;

    /// <summary>Call once the window is open: the click hook goes on the window.</summary>
    public InputSampler() => clicksLogged = ClickHook.Install();

    /// <param name="seen">False: nobody can see the window, which the game takes as a lost focus.</param>
    public void Sample(in Viewport view, bool seen)
    {
        SampleKeys();
        Input.SetFocus(seen && IsWindowFocused());
        SamplePointer(view);
        SamplePad();
    }

    /// <summary>The first gamepad, read through raylib's mapping (SDL's game-controller database).</summary>
    private static void SamplePad()
    {
        if (!IsGamepadAvailable(0))
        {
            Input.SetPad(default);
            return;
        }
        var held = PadButtons.None;
        if (IsGamepadButtonDown(0, GamepadButton.RightFaceDown)) held |= PadButtons.A;
        if (IsGamepadButtonDown(0, GamepadButton.RightFaceRight)) held |= PadButtons.B;
        if (IsGamepadButtonDown(0, GamepadButton.MiddleRight)) held |= PadButtons.Start;
        if (IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) held |= PadButtons.Up;
        if (IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) held |= PadButtons.Down;
        if (IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) held |= PadButtons.Left;
        if (IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) held |= PadButtons.Right;
        // raylib's y grows downwards; the game's screen points up.
        float x = Math.Clamp(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -1f, 1f);
        float y = Math.Clamp(-GetGamepadAxisMovement(0, GamepadAxis.LeftY), -1f, 1f);
        Input.SetPad(new PadState { Connected = true, Stick = new System.Numerics.Vector2(x, y), Held = held });
    }

    /// <summary>
    /// From raylib's key queue, which keeps a key that went down and up between two frames
    /// (a fast tap, a script); asking whether a key is down now would miss it.
    /// </summary>
    private void SampleKeys()
    {
        int n = 0;
        bool shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            if (n < keys.Length) keys[n++] = k == (int)Key.Tab && shift ? Key.BackTab : (Key)k;
        Input.SetKeys(new ReadOnlySpan<Key>(keys, 0, n));
        var held = PointerKeys.None;
        foreach (var k in PlayPointer.Keys)
            if (IsKeyDown((KeyboardKey)(int)k)) held |= PlayPointer.Of(k);
        Input.SetKeysHeld(held);
    }

    private void SamplePointer(in Viewport view)
    {
        if (touches.Sample(view, out var primary, out bool pDown, out bool pHeld, out bool pUp))
        {
            // A finger also moves and presses the mouse, as on phones.
            if (clicksLogged) ClickHook.Clicks.Clear();
            Input.SetTouches(touches.Current);
            Input.SetMouse(primary, pDown, pHeld, pUp);
            return;
        }
        Input.SetTouches(ReadOnlySpan<Touch>.Empty);
        if (clicksLogged)
        {
            var log = ClickHook.Clicks;
            bool any = log.Take(out bool down, out bool up, out var at);
            Input.SetMouse(view.ToViewport(any ? at : GetMousePosition()), down, log.Held, up);
            return;
        }
        var m = view.ToViewport(GetMousePosition());
        Input.SetMouse(m,
            IsMouseButtonPressed(MouseButton.Left),
            IsMouseButtonDown(MouseButton.Left),
            IsMouseButtonReleased(MouseButton.Left));
    }
}
