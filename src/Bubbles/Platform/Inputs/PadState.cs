using System.Numerics;

namespace Bubbles.Platform.Inputs;

/// <summary>The first gamepad as the host sampled it: its left stick (up is +y) and the buttons held.</summary>
public struct PadState
{
    public bool Connected;
    public Vector2 Stick;
    public PadButtons Held;
}
