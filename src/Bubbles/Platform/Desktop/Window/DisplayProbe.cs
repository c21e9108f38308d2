using System.Runtime.InteropServices;
using Bubbles.Platform.Logging;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>Asks the display before a window opens.</summary>
internal static class DisplayProbe
{
    /// <summary>Starts asking Windows' OpenGL, on a thread of its own; the window waits for its answer before it opens.</summary>
    public static void Begin() => WglProbe.Begin();

    /// <summary>
    /// Why no window can be opened here, or null when one can. Opening a window without a
    /// display, or on an X server that does not answer, crashes natively, so it is asked first.
    /// </summary>
    public static string? Problem()
    {
        // Windows and macOS always have their window system; only an X11 one can be missing or
        // silent. Windows' OpenGL can be too old.
        // Windows' OpenGL is answered as the window opens (RaylibHost), the start going on meanwhile.
        if (OperatingSystem.IsWindows()) return null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland)
                ? "no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                // The raylib that Raylib-cs ships for Linux opens windows through X11 only; on
                // a Wayland session without Xwayland it would crash natively.
                : "no X display to open a window on: WAYLAND_DISPLAY is set but DISPLAY is not, and this build draws through X11 (start Xwayland or set DISPLAY)";
        return XServerProblem(x);
    }

    /// <summary>A server on this machine answers in milliseconds, one across the world in well under a second.</summary>
    internal static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(5);

    private enum Answer { Yes, NoConnection, NoGlx }

    private static string? XServerProblem(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close) ||
                !NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query))
                return null;
            NativeLibrary.TryGetExport(lib, "XDefaultScreen", out defaultScreenFn);
            NativeLibrary.TryGetExport(lib, "XDisplayWidth", out screenWidthFn);
            NativeLibrary.TryGetExport(lib, "XDisplayHeight", out screenHeightFn);
            // Xlib has no time limit: a server that takes the connection and never answers would
            // hold the start for good, so it is asked on a thread of its own.
            var name = Marshal.StringToCoTaskMemUTF8(display);
            var answer = Answer.NoConnection;
            var d = IntPtr.Zero;
            var asking = new Thread(() => answer = Ask(open, query, close, name, out d)) { IsBackground = true, Name = "display probe" };
            asking.Start();
            if (!asking.Join(AnswerWithin))
            {
                // Still inside the library, with the name: both stay until the process ends.
                lib = IntPtr.Zero;
                return "the X display " + Log.Quote(display) + " does not answer (no reply within " +
                       ((int)AnswerWithin.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds)";
            }
            Marshal.FreeCoTaskMem(name);
            if (answer == Answer.NoConnection) return "cannot connect to the X display " + Log.Quote(display);
            if (answer == Answer.NoGlx) return "the X display " + Log.Quote(display) + " cannot draw with OpenGL (it has no GLX extension)";
            // Held until the window's own connection is up: an X server left without
            // clients resets itself, and the window would wait for that.
            probeDisplay = d;
            probeClose = close;
            probeLib = lib;
            lib = IntPtr.Zero;
            return null;
        }
        finally
        {
            if (lib != IntPtr.Zero) NativeLibrary.Free(lib);
        }
    }

    /// <summary>Connects and asks for GLX; the open connection comes back only when both worked.</summary>
    private static unsafe Answer Ask(IntPtr open, IntPtr query, IntPtr close, IntPtr name, out IntPtr display)
    {
        display = IntPtr.Zero;
        var d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
        if (d == IntPtr.Zero) return Answer.NoConnection;
        // Without GLX no OpenGL window can open, and raylib crashes natively trying.
        int opcode, eventBase, errorBase;
        fixed (byte* glx = "GLX\0"u8)
            if (((delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query)(d, glx, &opcode, &eventBase, &errorBase) == 0)
            {
                ((delegate* unmanaged<IntPtr, int>)close)(d);
                return Answer.NoGlx;
            }
        // The whole X screen, every monitor together: no window should be asked to be larger.
        if (screenWidthFn != IntPtr.Zero && screenHeightFn != IntPtr.Zero && defaultScreenFn != IntPtr.Zero)
        {
            int screen = ((delegate* unmanaged<IntPtr, int>)defaultScreenFn)(d);
            screenWidth = ((delegate* unmanaged<IntPtr, int, int>)screenWidthFn)(d, screen);
            screenHeight = ((delegate* unmanaged<IntPtr, int, int>)screenHeightFn)(d, screen);
        }
        display = d;
        return Answer.Yes;
    }

    private static IntPtr defaultScreenFn, screenWidthFn, screenHeightFn;
    private static int screenWidth, screenHeight;

    /// <summary>The X screen's size in pixels as the probe found it; zeros when it is not known.</summary>
    public static (int Width, int Height) ScreenSize => (screenWidth, screenHeight);

    private static IntPtr probeDisplay, probeClose, probeLib;

    /// <summary>Lets go of the connection <see cref="Problem"/> opened.</summary>
    public static unsafe void Close()
    {
        IntPtr d = probeDisplay, close = probeClose, lib = probeLib;
        probeDisplay = probeClose = probeLib = IntPtr.Zero;
        if (d == IntPtr.Zero) return;
        ((delegate* unmanaged<IntPtr, int>)close)(d);
        NativeLibrary.Free(lib);
    }
}
