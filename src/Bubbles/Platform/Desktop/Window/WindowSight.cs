using Bubbles.Platform.Desktop.InputSampling;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// Whether anyone can see the window: not minimised (raylib's flag, from GLFW's iconify
/// callback) and, where GLFW can be reached, mapped and viewable (GLFW_VISIBLE, which asks the X
/// server: so it is asked a few times a second while the window is seen, and at every wake while
/// it is not). A window nobody sees is not drawn.
/// </summary>
internal sealed unsafe class WindowSight
{
    private const int GlfwVisible = 0x00020004;

    /// <summary>Frames between two questions to the X server while the window is seen.</summary>
    private const int AskEvery = 15;

    private readonly IntPtr window;
    private int untilAsked;
    private bool seen = true;

    public WindowSight()
    {
        GlfwInside.Find();
        window = (IntPtr)GetWindowHandle();
    }

    /// <summary>Whether the window can be seen now; call once a frame.</summary>
    public bool Seen()
    {
        if (IsWindowMinimized()) return seen = false;
        if (seen && --untilAsked > 0) return true;
        untilAsked = AskEvery;
        var visible = GlfwInside.GetWindowAttrib;
        seen = visible == null || window == IntPtr.Zero || visible(window, GlfwVisible) != 0;
        return seen;
    }
}
