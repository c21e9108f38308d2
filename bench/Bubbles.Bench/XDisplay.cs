using System.Runtime.InteropServices;

namespace Bubbles.Bench;

/// <summary>
/// The bench's own connection to the X server: finds a window by its title, sends the pointer
/// and the left button through XTEST (as xdotool does, so the program gets real device events)
/// and reads pixels back from the server with XGetImage.
/// </summary>
internal sealed partial class XDisplay : IDisposable
{
    private IntPtr display;
    private readonly IntPtr root;

    public XDisplay()
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("bench: cannot open the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        root = XDefaultRootWindow(display);
        unsafe { XSetErrorHandler(&OnError); }
    }

    /// <summary>An X error of a request since the last check, such as a read of a window that has gone.</summary>
    private static volatile bool failed;

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        failed = true;
        return 0;
    }

    /// <summary>The first window under the root whose title is <paramref name="title"/>, or 0.</summary>
    public IntPtr FindWindow(string title) => Find(root, title);

    private IntPtr Find(IntPtr w, string title)
    {
        if (XFetchName(display, w, out var name) != 0 && name != IntPtr.Zero)
        {
            string? n = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (n == title) return w;
        }
        if (XQueryTree(display, w, out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = Find(Marshal.ReadIntPtr(children, i * IntPtr.Size), title);
                if (found != IntPtr.Zero) return found;
            }
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
        return IntPtr.Zero;
    }

    /// <summary>Waits up to <paramref name="seconds"/> for a window with this title to be mapped.</summary>
    public IntPtr WaitForWindow(string title, double seconds, System.Diagnostics.Process owner)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (owner.HasExited) throw new InvalidOperationException("bench: " + owner.StartInfo.FileName + " ended (" + owner.ExitCode + ") before its window came up");
            var w = FindWindow(title);
            if (w != IntPtr.Zero && XGetWindowAttributes(display, w, out var a) != 0 && a.map_state == 2) return w;
            Thread.Sleep(20);
        }
        throw new InvalidOperationException("bench: no window titled \"" + title + "\" came up in " + seconds + " s");
    }

    /// <summary>A window point on the screen (the root window).</summary>
    public (int x, int y) ToScreen(IntPtr window, int x, int y)
    {
        XTranslateCoordinates(display, window, root, x, y, out int sx, out int sy, out _);
        return (sx, sy);
    }

    public void MovePointer(int screenX, int screenY)
    {
        XTestFakeMotionEvent(display, -1, screenX, screenY, 0);
        XSync(display, 0);
    }

    /// <summary>The left button goes down or up; the request leaves at once.</summary>
    public void Button(bool down)
    {
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        XFlush(display);
    }

    /// <summary>A key pressed and let go 40 ms later, by its X keysym (0xff1b Escape, 0xff0d Return, 0xffc8 F11).</summary>
    public void Key(ulong keysym)
    {
        uint code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, 1, 0);
        XFlush(display);
        Thread.Sleep(40);
        XTestFakeKeyEvent(display, code, 0, 0);
        XSync(display, 0);
    }

    /// <summary>A window's size in pixels.</summary>
    public (int width, int height) Size(IntPtr window)
    {
        XGetWindowAttributes(display, window, out var a);
        return (a.width, a.height);
    }

    /// <summary>The pixels of a small window rectangle as 0xRRGGBB, row by row, into <paramref name="into"/>.</summary>
    /// <returns>False when the window could not be read (it has gone).</returns>
    public bool Read(IntPtr window, int x, int y, int w, int h, Span<uint> into)
    {
        failed = false;
        var image = XGetImage(display, window, x, y, (uint)w, (uint)h, ~0UL, 2 /* ZPixmap */);
        if (image == IntPtr.Zero || failed) return false;
        try
        {
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                    into[j * w + i] = (uint)XGetPixel(image, i, j) & 0xFFFFFF;
        }
        finally
        {
            XDestroyImage(image);
        }
        return true;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual, root;
        public int c_class, bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel;
        public int save_under;
        public IntPtr colormap;
        public int map_installed, map_state;
        public long all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XFetchName(IntPtr display, IntPtr w, out IntPtr name);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11)] private static partial int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [LibraryImport(X11)] private static partial int XGetWindowAttributes(IntPtr display, IntPtr w, out WindowAttributes attributes);
    [LibraryImport(X11)] private static partial int XTranslateCoordinates(IntPtr display, IntPtr src, IntPtr dest, int x, int y, out int destX, out int destY, out IntPtr child);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XGetImage(IntPtr display, IntPtr d, int x, int y, uint width, uint height, ulong planeMask, int format);
    [LibraryImport(X11)] private static partial ulong XGetPixel(IntPtr image, int x, int y);
    [LibraryImport(X11)] private static partial int XDestroyImage(IntPtr image);
    [LibraryImport(X11)] private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [LibraryImport(Xtst)] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
