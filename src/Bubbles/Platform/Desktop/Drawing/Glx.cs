using System.Runtime.InteropServices;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// GLX from libGLX.so.0, where the GL library is split by vendor (GLFW has loaded it by
/// then), else from libGL.so.1; GL's own glGetString through GLX's lookup. Loading
/// libGL.so.1 beside the split one cost half a megabyte at start.
/// </summary>
internal static unsafe class Glx
{
    private const string X11 = "libX11.so.6";
    public static delegate* unmanaged<IntPtr> glXGetCurrentDisplay;
    public static delegate* unmanaged<nuint> glXGetCurrentDrawable;
    public static delegate* unmanaged<IntPtr> glXGetCurrentContext;
    public static delegate* unmanaged<IntPtr, IntPtr, int> glXIsDirect;
    public static delegate* unmanaged<IntPtr, int, IntPtr> glXQueryExtensionsString;
    public static delegate* unmanaged<IntPtr, nuint, int, uint*, void> glXQueryDrawable;
    public static delegate* unmanaged<IntPtr, int, int*, int*, IntPtr> glXChooseFBConfig;
    public static delegate* unmanaged<IntPtr, IntPtr, int, int*, int> glXGetFBConfigAttrib;
    public static delegate* unmanaged<uint, IntPtr> glGetString;
    [DllImport(X11)] public static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] public static extern int XFree(IntPtr data);

    /// <summary>Every function found, or a <see cref="DllNotFoundException"/> or <see cref="EntryPointNotFoundException"/>.</summary>
    public static void Load()
    {
        if (glGetString != null) return;
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var lib) && !NativeLibrary.TryLoad("libGL.so.1", out lib))
            throw new DllNotFoundException("no GLX library");
        glXGetCurrentDisplay = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(lib, "glXGetCurrentDisplay");
        glXGetCurrentDrawable = (delegate* unmanaged<nuint>)NativeLibrary.GetExport(lib, "glXGetCurrentDrawable");
        glXGetCurrentContext = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(lib, "glXGetCurrentContext");
        glXIsDirect = (delegate* unmanaged<IntPtr, IntPtr, int>)NativeLibrary.GetExport(lib, "glXIsDirect");
        glXQueryExtensionsString = (delegate* unmanaged<IntPtr, int, IntPtr>)NativeLibrary.GetExport(lib, "glXQueryExtensionsString");
        glXQueryDrawable = (delegate* unmanaged<IntPtr, nuint, int, uint*, void>)NativeLibrary.GetExport(lib, "glXQueryDrawable");
        glXChooseFBConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr>)NativeLibrary.GetExport(lib, "glXChooseFBConfig");
        glXGetFBConfigAttrib = (delegate* unmanaged<IntPtr, IntPtr, int, int*, int>)NativeLibrary.GetExport(lib, "glXGetFBConfigAttrib");
        lookUp = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(lib, "glXGetProcAddressARB");
        var getString = Gl("glGetString\0"u8);
        if (getString == IntPtr.Zero) throw new EntryPointNotFoundException("glGetString");
        glGetString = (delegate* unmanaged<uint, IntPtr>)getString;
    }

    private static delegate* unmanaged<byte*, IntPtr> lookUp;

    /// <summary>A GL function by its name (ending in a zero byte), or zero; after <see cref="Load"/>.</summary>
    public static IntPtr Gl(ReadOnlySpan<byte> name)
    {
        fixed (byte* n = name) return lookUp(n);
    }
}
