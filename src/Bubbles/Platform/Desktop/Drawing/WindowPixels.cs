using System.Runtime.InteropServices;
using Bubbles.Platform.Desktop.InputSampling;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// What the window shows, read back from the X server (XGetImage), for the paint check: GL's
/// front buffer of Mesa's software renderer is a copy of its own, not what was sent.
/// </summary>
internal static unsafe partial class WindowPixels
{
    private const string X11 = "libX11.so.6";
    private static volatile bool failed;

    /// <summary>
    /// The top-left w × h pixels as RGBA rows, top down; null where they cannot be read, or where
    /// the window is no longer <paramref name="windowW"/> × <paramref name="windowH"/> (it changed
    /// size while the frame was drawn: that frame is not what it shows, and the next is swapped).
    /// </summary>
    public static byte[]? Read(int w, int h, int windowW, int windowH)
    {
        var get = GlfwInside.GetX11Window;
        var display = Glx.glXGetCurrentDisplay();
        if (get == null || display == IntPtr.Zero || w < 1 || h < 1) return null;
        var window = get((IntPtr)Raylib_cs.Raylib.GetWindowHandle());
        if (window == 0) return null;
        // A window partly off the screen cannot be read: an X error, which must not end the game.
        XSync(display, 0);
        failed = false;
        var old = XSetErrorHandler(&OnError);
        IntPtr image = IntPtr.Zero;
        try
        {
            if (XGetGeometry(display, window, out _, out _, out _, out uint gw, out uint gh, out _, out _) == 0 ||
                gw != windowW || gh != windowH)
                return null;
            image = XGetImage(display, window, 0, 0, (uint)w, (uint)h, ~0UL, 2 /* ZPixmap */);
            XSync(display, 0);
        }
        finally { XSetErrorHandler(old); }
        if (image == IntPtr.Zero) return null;
        try
        {
            return failed ? null : Rgba(image, w, h);
        }
        finally { XDestroyImage(image); }
    }

    /// <summary>
    /// An XImage of ZPixmap's 32-bit pixels, blue first in memory, as RGBA rows; null for any
    /// other depth. Also how the tests read the virtual screen.
    /// </summary>
    internal static byte[]? Rgba(IntPtr image, int w, int h)
    {
        // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48.
        var data = (byte*)Marshal.ReadIntPtr(image, 16);
        int stride = Marshal.ReadInt32(image, 44), bits = Marshal.ReadInt32(image, 48);
        if (data == null || bits != 32) return null;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            var row = data + (long)y * stride;
            for (int x = 0; x < w; x++)
            {
                // The fourth byte is no alpha.
                int o = (y * w + x) * 4;
                rgba[o] = row[x * 4 + 2];
                rgba[o + 1] = row[x * 4 + 1];
                rgba[o + 2] = row[x * 4];
                rgba[o + 3] = 255;
            }
        }
        return rgba;
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        failed = true;
        return 0;
    }

    [LibraryImport(X11)] private static partial IntPtr XGetImage(IntPtr display, nuint d, int x, int y, uint width, uint height, ulong planeMask, int format);
    [LibraryImport(X11)] private static partial int XDestroyImage(IntPtr image);
    [LibraryImport(X11)]
    private static partial int XGetGeometry(IntPtr display, nuint d, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
}
