using System.Numerics;

namespace Bubbles.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;   // screen pixels of the game viewport, origin bottom left
    public TouchPhase phase;
}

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

    public static int TouchCount => touchCount;
    public static Touch GetTouch(int i) => touches[i];
    public static bool GetMouseButtonDown(int button) => button == 0 && mouseDown;
    public static bool GetMouseButton(int button) => button == 0 && mouseHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && mouseUp;
    public static Vector2 mousePosition => mousePos;

    /// <summary>Step 1 of a frame: the host's sample of the pointer.</summary>
    public static void SetMouse(Vector2 position, bool down, bool held, bool up)
    {
        mousePos = position;
        mouseDown = down;
        mouseHeld = held;
        mouseUp = up;
    }

    public static void SetTouches(ReadOnlySpan<Touch> now)
    {
        touchCount = Math.Min(now.Length, touches.Length);
        for (int i = 0; i < touchCount; i++) touches[i] = now[i];
    }

    internal static void Reset()
    {
        touchCount = 0;
        mouseDown = mouseHeld = mouseUp = false;
        mousePos = Vector2.Zero;
    }
}
