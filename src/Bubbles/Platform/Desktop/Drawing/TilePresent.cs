using System.Runtime.InteropServices;
using Bubbles.Platform.Desktop.InputSampling;
using Bubbles.Platform.Logging;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// A frame drawn in part is shown by sending only its changed parts to the window (GLX's
/// MESA_copy_sub_buffer), not by a swap: a swap of Mesa's software renderer sends the whole
/// back buffer to the X server every frame, and the back buffer, never swapped, keeps the last
/// frame for the next. Only where the renderer draws in memory (llvmpipe and softpipe, directly)
/// and GLFW says when the window's picture was lost (an expose: the next frame is then shown
/// whole); anywhere else, and for every frame drawn whole, the swap as before.
/// BUBBLES_PRESENT_WHOLE=1 keeps the swap for every frame.
/// </summary>
internal sealed unsafe class TilePresent
{
    private readonly delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> copySubBuffer;
    private readonly IntPtr display;
    private static volatile bool lost;
    private static delegate* unmanaged<IntPtr, void> chained;

    private TilePresent(IntPtr display, IntPtr copy)
    {
        this.display = display;
        copySubBuffer = (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)copy;
    }

    /// <summary>With the window open and its context current; null where only a swap will do.</summary>
    public static TilePresent? Find()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("BUBBLES_PRESENT_WHOLE") == "1") return null;
        if (Environment.GetEnvironmentVariable("BUBBLES_DRAW_WHOLE") == "1") return null;
        try
        {
            Glx.Load();
            var display = Glx.glXGetCurrentDisplay();
            if (display == IntPtr.Zero || Glx.glXGetCurrentDrawable() == 0 || !BufferAge.SoftwareDirect(display)) return null;
            var list = Marshal.PtrToStringAnsi(Glx.glXQueryExtensionsString(display, Glx.XDefaultScreen(display))) ?? "";
            if (!(" " + list + " ").Contains(" GLX_MESA_copy_sub_buffer ", StringComparison.Ordinal)) return null;
            var copy = Glx.Gl("glXCopySubBufferMESA\0"u8);
            if (copy == IntPtr.Zero || !WatchForLoss()) return null;
            Log.Info("showing only what changes");
            return new TilePresent(display, copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool watching;

    /// <summary>
    /// From here on GLFW's refresh callback says when the window lost its picture (see
    /// <see cref="TakeLost"/>); false where it cannot be hooked. Once, with the window open.
    /// </summary>
    public static bool WatchForLoss()
    {
        if (watching) return true;
        GlfwInside.Find();
        var set = GlfwInside.SetWindowRefreshCallback;
        var window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (set == null || window == IntPtr.Zero) return false;
        chained = set(window, &OnRefresh);
        return watching = true;
    }

    [UnmanagedCallersOnly]
    private static void OnRefresh(IntPtr window)
    {
        lost = true;
        if (chained != null) chained(window);
    }

    /// <summary>The window's picture is gone (it was not seen): the next frame is shown whole.</summary>
    public static void Lose() => lost = true;

    /// <summary>Whether the window lost its picture since this was last asked: the next frame must be shown whole.</summary>
    public static bool TakeLost()
    {
        if (!lost) return false;
        lost = false;
        return true;
    }

    private int swappedW, swappedH;

    /// <summary>
    /// Whether the frame may be shown in part: only at the size the drawable had at the last swap.
    /// The driver takes the drawable's size only from a swap, so a window that changed size is
    /// swapped first, and the buffer the driver then makes is drawn whole.
    /// </summary>
    public bool Fits(BufferAge age) => age.DrawableWidth == swappedW && age.DrawableHeight == swappedH;

    /// <summary>After a swap.</summary>
    public void Swapped(BufferAge age)
    {
        if (age.DrawableWidth == swappedW && age.DrawableHeight == swappedH) return;
        if (swappedW != 0 || swappedH != 0) age.Renewed();
        swappedW = age.DrawableWidth;
        swappedH = age.DrawableHeight;
    }

    /// <summary>Sends these parts of the back buffer (window pixels, top down) to the window; none, when nothing changed.</summary>
    public void Show(IReadOnlyList<PixelRect> parts, int height)
    {
        var drawable = Glx.glXGetCurrentDrawable();
        if (drawable == 0) return;
        for (int i = 0; i < parts.Count; i++)
        {
            var r = parts[i];
            // GL counts rows from the bottom.
            copySubBuffer(display, drawable, r.X, height - r.Y - r.Height, r.Width, r.Height);
        }
    }
}
