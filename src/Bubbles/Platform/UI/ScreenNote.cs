using Bubbles.Platform.Core;

namespace Bubbles.Platform.UI;

/// <summary>
/// A short note over everything for about a second, such as F12's "Picture saved". The game makes
/// its look (<see cref="Root"/>: widgets under one object, placed in canvas units); the window host
/// shows it and draws it over every page, panel and pointer. It is no object of the world, so no
/// recording, replay or button sees it, and the host leaves it out of the frame a picture of the
/// window is taken of.
/// </summary>
public sealed class ScreenNote(GameObject root)
{
    public const int Milliseconds = 1200;

    /// <summary>What F12 shows once its picture is kept; null: nothing.</summary>
    public static ScreenNote? PictureKept;

    public GameObject Root { get; } = root;

    private long until = long.MinValue;

    public void Show() => until = Environment.TickCount64 + Milliseconds;

    /// <summary>Whether it is up now.</summary>
    public bool Up => Environment.TickCount64 < until;
}
