using System.Globalization;
using System.Runtime.InteropServices;
using Bubbles.Platform.Logging;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// Asks Windows' OpenGL which version the graphics driver offers, through a hidden window of its
/// own, before the game's window opens: raylib needs OpenGL 3.3 and crashes natively where it
/// cannot have it (a PC with no graphics driver installed gets Windows' own OpenGL 1.1). The
/// plain context asked for here reports the highest version the driver has. The probe costs a
/// window and a context of its own (under Wine, where the first also loads the X11 driver and
/// GLX, some 95 ms, about 25 of them the window's), so it runs on a thread of its own from the
/// start of the process while the main thread goes on, and is waited for just before the game's
/// window opens. Its window is a message-only one, which Wine makes no X window for; where that
/// gets no answer of 3.3 or later it asks again through a plain hidden window, so that a driver
/// that does not serve such windows is never taken for an old one.
/// </summary>
internal static unsafe partial class WglProbe
{
    private static Thread? asking;
    private static string? found;

    /// <summary>Starts the probe on its own thread (on Windows only; once).</summary>
    public static void Begin()
    {
        if (!OperatingSystem.IsWindows() || asking != null) return;
        // The window is the thread's own: it is made and destroyed there.
        asking = new Thread(() => found = Ask()) { IsBackground = true, Name = "OpenGL probe" };
        asking.Start();
    }

    /// <summary>What the probe <see cref="Begin"/> started found, waited for; asked here and now if none was started (null off Windows).</summary>
    public static string? Problem()
    {
        if (asking == null) return Ask();
        if (asking.IsAlive) LoadWindowLibraries();
        asking.Join();
        return found;
    }

    /// <summary>
    /// Loads, while the probe runs, the system libraries raylib's window loads as it opens (GLFW's
    /// joystick and window code): the window's opening, which comes after the probe, need not.
    /// </summary>
    private static void LoadWindowLibraries()
    {
        foreach (var name in new[] { "comctl32.dll", "hid.dll", "setupapi.dll", "dinput8.dll", "xinput1_4.dll", "dwmapi.dll" })
            NativeLibrary.TryLoad(name, out _);
    }

    private const uint WsPopup = 0x80000000;
    private const uint PfdDrawToWindow = 0x4, PfdSupportOpenGL = 0x20, PfdDoubleBuffer = 0x1;
    private const uint GlVersion = 0x1F02, GlRenderer = 0x1F01;

    [StructLayout(LayoutKind.Sequential)]
    private struct PixelFormat
    {
        public ushort Size, Version;
        public uint Flags;
        public byte PixelType, ColorBits, RedBits, RedShift, GreenBits, GreenShift, BlueBits, BlueShift,
            AlphaBits, AlphaShift, AccumBits, AccumRedBits, AccumGreenBits, AccumBlueBits, AccumAlphaBits,
            DepthBits, StencilBits, AuxBuffers, LayerType, Reserved;
        public uint LayerMask, VisibleMask, DamageMask;
    }

    /// <summary>Why no window the game can draw in can open here, or null when one can (or when it cannot be told).</summary>
    private static string? Ask()
    {
        if (!OperatingSystem.IsWindows()) return null;
        if (Ask(MessageOnly, out bool enough) == null && enough) return null;
        return Ask(IntPtr.Zero, out _);
    }

    private static readonly IntPtr MessageOnly = new(-3);

    /// <summary>The driver asked through a window with this parent; enough when it said 3.3 or later.</summary>
    private static string? Ask(IntPtr parent, out bool enough)
    {
        enough = false;
        IntPtr window = IntPtr.Zero, dc = IntPtr.Zero, context = IntPtr.Zero;
        try
        {
            // A class Windows has already: nothing to register.
            window = CreateWindowExW(0, "STATIC", "", WsPopup, 0, 0, 1, 1, parent, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            if (window == IntPtr.Zero) return null;
            dc = GetDC(window);
            var pfd = new PixelFormat
            {
                Size = (ushort)sizeof(PixelFormat), Version = 1,
                Flags = PfdDrawToWindow | PfdSupportOpenGL | PfdDoubleBuffer, ColorBits = 32, DepthBits = 24,
            };
            int format = ChoosePixelFormat(dc, &pfd);
            if (format == 0 || !SetPixelFormat(dc, format, &pfd))
                return "no window could be opened: the graphics driver offers no OpenGL (install the graphics card maker's driver)";
            context = wglCreateContext(dc);
            if (context == IntPtr.Zero || !wglMakeCurrent(dc, context)) return null;
            var version = Marshal.PtrToStringAnsi(glGetString(GlVersion));
            var renderer = Marshal.PtrToStringAnsi(glGetString(GlRenderer));
            if (version == null) return null;
            enough = Enough(version, out var found);
            if (enough) return null;
            return "no window could be opened: the graphics driver offers OpenGL " + found + " (" + Log.Quote(renderer ?? "?") +
                   ") and the game needs 3.3 (install the graphics card maker's driver)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;   // the window itself will say what is wrong
        }
        finally
        {
            if (context != IntPtr.Zero) { wglMakeCurrent(IntPtr.Zero, IntPtr.Zero); wglDeleteContext(context); }
            if (dc != IntPtr.Zero) ReleaseDC(window, dc);
            if (window != IntPtr.Zero) DestroyWindow(window);
        }
    }

    /// <summary>Whether a GL_VERSION text ("4.6.0 NVIDIA 551.23", "1.1.0") is 3.3 or later; found is its major.minor.</summary>
    internal static bool Enough(string version, out string found)
    {
        int dot = version.IndexOf('.');
        int end = dot < 0 ? -1 : version.IndexOfAny(new[] { '.', ' ' }, dot + 1);
        found = dot < 0 ? version : end < 0 ? version : version[..end];
        if (dot < 0 || !int.TryParse(version.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out int major) ||
            !int.TryParse(version.AsSpan(dot + 1, (end < 0 ? version.Length : end) - dot - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int minor))
            return true;   // a text this does not read is no reason to refuse
        return major > 3 || major == 3 && minor >= 3;
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr CreateWindowExW(uint exStyle, string className, string name, uint style, int x, int y, int w, int h,
        IntPtr parent, IntPtr menu, IntPtr instance, IntPtr param);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool DestroyWindow(IntPtr window);

    [LibraryImport("user32.dll")]
    private static partial IntPtr GetDC(IntPtr window);

    [LibraryImport("user32.dll")]
    private static partial int ReleaseDC(IntPtr window, IntPtr dc);

    [LibraryImport("gdi32.dll")]
    private static partial int ChoosePixelFormat(IntPtr dc, PixelFormat* pfd);

    [LibraryImport("gdi32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetPixelFormat(IntPtr dc, int format, PixelFormat* pfd);

    [LibraryImport("opengl32.dll")]
    private static partial IntPtr wglCreateContext(IntPtr dc);

    [LibraryImport("opengl32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool wglMakeCurrent(IntPtr dc, IntPtr context);

    [LibraryImport("opengl32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool wglDeleteContext(IntPtr context);

    [LibraryImport("opengl32.dll")]
    private static partial IntPtr glGetString(uint name);
}
