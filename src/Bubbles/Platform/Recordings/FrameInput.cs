using System.Numerics;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Space;

namespace Bubbles.Platform.Recordings;

/// <summary>One frame's input as the host sampled it, with the frame's unscaled time step.</summary>
public struct FrameInput
{
    public float Step;
    public int ViewWidth, ViewHeight;
    public Vector2 Mouse;
    public bool Down, Held, Up, Focus;
    public Touch[]? Touches;
    public Key[]? Keys;
    public PointerKeys KeysHeld;
    public PadState Pad;

    /// <summary>Puts this frame's input where the game reads it, in place of the host's own sample.</summary>
    public readonly void Apply()
    {
        Camera.ViewportWidth = ViewWidth;
        Camera.ViewportHeight = ViewHeight;
        Input.SetMouse(Mouse, Down, Held, Up);
        Input.SetTouches(Touches ?? ReadOnlySpan<Touch>.Empty);
        Input.SetKeys(Keys ?? ReadOnlySpan<Key>.Empty);
        Input.SetKeysHeld(KeysHeld);
        Input.SetFocus(Focus);
        Input.SetPad(Pad);
    }
}
