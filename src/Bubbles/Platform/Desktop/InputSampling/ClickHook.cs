using System.Runtime.InteropServices;

namespace Bubbles.Platform.Desktop.InputSampling;

/// <summary>
/// Puts a <see cref="ClickLog"/> between the window system and raylib. raylib's own mouse-button
/// callback overwrites the button's state with each event, and the frame only compares that state
/// with the last frame's: a press and its release between two frames (a touchpad tap, a quick click
/// on a slow frame) are lost. So the GLFW mouse-button callback that raylib installed is wrapped by
/// one that logs the left button, then hands every event on unchanged; the key callback is wrapped
/// too, so that a press or a release of either ends the frame pacer's wait. The setters are found
/// by <see cref="GlfwInside"/>. On Windows, whose raylib has no symbol table to find them in, the
/// window's procedure is wrapped instead (subclassed, as Windows provides for): it logs the left
/// button's messages and hands every message on to GLFW's. Anywhere else (macOS), or where neither
/// can be had, the host samples the button once a frame as before.
/// </summary>
internal static unsafe class ClickHook
{
    public static readonly ClickLog Clicks = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> raylibButtons;
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> raylibKeys;

    /// <summary>
    /// A button or a key went down or up since <see cref="TakeArrived"/> last asked: the frame pacer
    /// starts the next frame at once rather than at its time.
    /// </summary>
    private static bool arrived;

    /// <summary>Looks for the setters in raylib's library, once, on any thread (see <see cref="GlfwInside"/>).</summary>
    public static void Find() => GlfwInside.Find();

    /// <summary>Installs the hooks on the open window; true when clicks are logged from now on.</summary>
    public static bool Install()
    {
        if (raylibButtons != null || glfwProc != IntPtr.Zero) return true;
        if (OperatingSystem.IsWindows()) return InstallOnWindows();
        Find();
        var setter = GlfwInside.SetMouseButtonCallback;
        if (setter == null) return false;
        var window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        var previous = setter(window, &OnButton);
        if (previous == null)
        {
            setter(window, null);   // not raylib's window after all: leave it as it was
            return false;
        }
        raylibButtons = previous;
        var keys = GlfwInside.SetKeyCallback;
        if (keys != null)
        {
            var previousKeys = keys(window, &OnKey);
            if (previousKeys == null) keys(window, null);
            else raylibKeys = previousKeys;
        }
        return true;
    }

    private static IntPtr glfwProc;
    private const int WndProcIndex = -4;   // GWLP_WNDPROC
    private const uint LeftButtonDown = 0x0201, LeftButtonUp = 0x0202;

    private static bool InstallOnWindows()
    {
        try
        {
            var window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();   // the HWND on Windows
            if (window == IntPtr.Zero) return false;
            delegate* unmanaged<IntPtr, uint, nuint, nint, nint> proc = &OnWindowMessage;
            glfwProc = SetWindowLongPtrW(window, WndProcIndex, (IntPtr)proc);
            return glfwProc != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static nint OnWindowMessage(IntPtr window, uint message, nuint wParam, nint lParam)
    {
        // The position is raylib's, kept up by the move messages that come before a button's.
        if (message is LeftButtonDown or LeftButtonUp) Clicks.Add(message == LeftButtonDown, Raylib_cs.Raylib.GetMousePosition());
        return CallWindowProcW(glfwProc, window, message, wParam, lParam);
    }

    [DllImport("user32.dll")]
    private static extern IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);

    [DllImport("user32.dll")]
    private static extern nint CallWindowProcW(IntPtr previous, IntPtr window, uint message, nuint wParam, nint lParam);

    /// <summary>True once after a button or a key went down or up (a held key's repeats count).</summary>
    public static bool TakeArrived()
    {
        bool a = arrived;
        arrived = false;
        return a;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW_PRESS is 1, GLFW_RELEASE 0; the position is raylib's, kept up by the cursor callback.
        if (button == 0 && (action == 0 || action == 1)) Clicks.Add(action == 1, Raylib_cs.Raylib.GetMousePosition());
        arrived = true;
        raylibButtons(window, button, action, mods);
    }

    private const int GlfwKeyF12 = 301, GlfwPress = 1;
    private static bool screenshotKey;

    /// <summary>
    /// True once after F12 went down, where the key hook is on. raylib takes its F12 screenshot
    /// only for a key its own poll saw go down, and keys that come while the frame pacer waits
    /// reach raylib outside that poll; so the hook keeps F12 from raylib and the host writes the
    /// screenshot itself. Without the hook raylib paces the frames and keeps its key.
    /// </summary>
    public static bool TakeScreenshotKey()
    {
        bool k = screenshotKey;
        screenshotKey = false;
        return k;
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        arrived = true;
        if (key == GlfwKeyF12)
        {
            if (action == GlfwPress) screenshotKey = true;
            return;
        }
        raylibKeys(window, key, scancode, action, mods);
    }
}
