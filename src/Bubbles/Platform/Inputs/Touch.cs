using System.Numerics;

namespace Bubbles.Platform.Inputs;

public struct Touch
{
    public int fingerId;
    public Vector2 position;   // screen pixels of the game viewport, origin bottom left
    public TouchPhase phase;
}
