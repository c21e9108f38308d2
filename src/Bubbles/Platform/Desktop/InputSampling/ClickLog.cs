using System.Numerics;

namespace Bubbles.Platform.Desktop.InputSampling;

/// <summary>
/// The left button's presses and releases in the order they came, each with the pointer where it
/// happened, handed out a frame at a time. raylib compares the button's level once a frame, so a
/// press and a release that both fall between two frames (a touchpad tap, a quick click on a slow
/// frame) leave no trace there; here each frame takes a press, a release, or a press and its
/// release, and whatever is left waits for the next frame.
/// </summary>
internal sealed class ClickLog
{
    private const int Capacity = 16;
    private readonly bool[] press = new bool[Capacity];
    private readonly Vector2[] at = new Vector2[Capacity];
    private int head, count;
    private bool lastLevel, dropNextRelease;

    /// <summary>The button as the frames have seen it so far.</summary>
    public bool Held { get; private set; }

    /// <summary>One event from the window system. A repeat of the level already logged is ignored.</summary>
    public void Add(bool isPress, Vector2 position)
    {
        if (isPress == lastLevel) return;
        lastLevel = isPress;
        if (!isPress && dropNextRelease) { dropNextRelease = false; return; }
        // A press is logged only with room for its release, so the log never ends held for good;
        // under a flood of clicks the newest whole clicks are the ones dropped.
        if (isPress && count > Capacity - 2) { dropNextRelease = true; return; }
        int i = (head + count) % Capacity;
        press[i] = isPress;
        at[i] = position;
        count++;
    }

    /// <summary>
    /// This frame's share: false when nothing happened since the last frame. Otherwise the
    /// frame sees a release, a press, or a press then its release, at the place of the last of them.
    /// </summary>
    public bool Take(out bool down, out bool up, out Vector2 position)
    {
        down = up = false;
        position = default;
        if (count == 0) return false;
        if (!press[head])
        {
            up = true;
            Pop(out position);
        }
        else
        {
            down = true;
            Pop(out position);
            if (count > 0 && !press[head])
            {
                up = true;
                Pop(out position);
            }
        }
        Held = down && !up;
        return true;
    }

    /// <summary>Forgets what is logged: real touch points drive the pointer, and their mouse twins must not come later.</summary>
    public void Clear()
    {
        head = count = 0;
        dropNextRelease = false;
        Held = lastLevel;
    }

    private void Pop(out Vector2 position)
    {
        position = at[head];
        head = (head + 1) % Capacity;
        count--;
    }
}
