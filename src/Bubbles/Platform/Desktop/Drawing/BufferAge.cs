using System.Runtime.InteropServices;
using Bubbles.Platform.Logging;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// How many frames old the window's back buffer is when a frame begins: 1 means it still
/// holds the last frame, so only what changed since needs drawing; 0 means unknown, so
/// everything is drawn. Known where the system says so: GLX's buffer-age query, a
/// framebuffer that swaps by copying, or Mesa's software renderer drawing directly, which
/// presents by copying the back buffer to the window and leaves it as it was. The last two are
/// taken from the configuration, not told by the driver: they are checked on the first frames
/// (see <see cref="KeptFrameCheck"/>), and a frame whose drawable has just changed size, before
/// the window has caught up with it, is drawn whole (its buffer is new).
/// </summary>
internal sealed unsafe class BufferAge
{
    private enum Source { None, Query, Copies }

    private const int BackBufferAgeExt = 0x20F4, FbConfigId = 0x8013, SwapMethod = 0x8060, SwapCopy = 0x8062;
    private const int GlxWidth = 0x801D, GlxHeight = 0x801E;
    private const uint Renderer = 0x1F01;
    private readonly IntPtr display;
    private Source source;
    private readonly KeptFrameCheck check = new();
    private int drawableW, drawableH;

    private bool renewed;

    /// <summary>The drawable's size as this frame began (where the age comes from the configuration).</summary>
    public int DrawableWidth => drawableW;
    public int DrawableHeight => drawableH;

    /// <summary>
    /// The driver makes a new back buffer for the next frame (it was swapped at a new size, after
    /// frames shown without a swap, which the driver takes no size from): it is drawn whole.
    /// </summary>
    public void Renewed() => renewed = true;

    /// <summary>Whether the age is ever known: otherwise the back buffer is never drawn in part.</summary>
    public bool Known => source != Source.None;

    /// <summary>Asked with the window's GL context current.</summary>
    public BufferAge()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            Glx.Load();
            // Known even when every frame is drawn whole: the paint check reads within the drawable.
            display = Glx.glXGetCurrentDisplay();
            var drawable = Glx.glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == 0) return;
            if (Environment.GetEnvironmentVariable("BUBBLES_DRAW_WHOLE") == "1") return;
            var list = Marshal.PtrToStringAnsi(Glx.glXQueryExtensionsString(display, Glx.XDefaultScreen(display))) ?? "";
            // Asking without the extension would raise an X error.
            if ((" " + list.Replace(',', ' ') + " ").Contains(" GLX_EXT_buffer_age ", StringComparison.Ordinal))
                source = Source.Query;
            else if (SwapsByCopy(drawable) || SoftwareDirect(display))
                source = Source.Copies;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            source = Source.None;
        }
        if (source == Source.Query) Log.Info("drawing only what changes");
    }

    private unsafe bool SwapsByCopy(nuint drawable)
    {
        uint id = 0;
        Glx.glXQueryDrawable(display, drawable, FbConfigId, &id);
        int* attribs = stackalloc int[] { FbConfigId, (int)id, 0 };
        int n = 0, method = 0;
        var configs = Glx.glXChooseFBConfig(display, Glx.XDefaultScreen(display), attribs, &n);
        if (configs == IntPtr.Zero) return false;
        try
        {
            return n > 0 && Glx.glXGetFBConfigAttrib(display, Marshal.ReadIntPtr(configs), SwapMethod, &method) == 0 && method == SwapCopy;
        }
        finally { Glx.XFree(configs); }
    }

    /// <summary>Mesa's software renderer drawing directly, in the process's own memory.</summary>
    internal static bool SoftwareDirect(IntPtr display)
    {
        var context = Glx.glXGetCurrentContext();
        if (context == IntPtr.Zero || Glx.glXIsDirect(display, context) == 0) return false;
        var name = Marshal.PtrToStringAnsi(Glx.glGetString(Renderer)) ?? "";
        return name.StartsWith("llvmpipe", StringComparison.Ordinal) || name.StartsWith("softpipe", StringComparison.Ordinal);
    }

    /// <summary>
    /// The age of the back buffer before this frame is drawn, for a window raylib takes to be
    /// <paramref name="width"/> by <paramref name="height"/>.
    /// </summary>
    public unsafe int Now(ICornerPixel corner, int width, int height)
    {
        switch (source)
        {
            case Source.Query:
                var drawable = Glx.glXGetCurrentDrawable();
                if (drawable == 0) return 0;
                uint age = 0;
                Glx.glXQueryDrawable(display, drawable, BackBufferAgeExt, &age);
                return age > int.MaxValue ? 0 : (int)age;
            case Source.Copies:
                int lastW = drawableW, lastH = drawableH;
                bool renew = renewed;
                renewed = false;
                if (!DrawableSize(out drawableW, out drawableH) || drawableW != lastW || drawableH != lastH ||
                    drawableW != width || drawableH != height || renew)
                    return 0;
                bool? before = check.Kept;
                bool kept = check.Begin(corner);
                if (before == null && check.Kept is bool found)
                {
                    if (!found) source = Source.None;
                    Log.Info(found ? "drawing only what changes" : "the back buffer does not keep the last frame");
                }
                return kept ? 1 : 0;
            default:
                return 0;
        }
    }

    /// <summary>After the frame is drawn, before it is shown: the check's mark, while it checks.</summary>
    public void End(ICornerPixel corner)
    {
        if (source == Source.Copies) check.End(corner);
    }

    /// <summary>
    /// The largest part of the back buffer that can be read now: raylib's size, within the
    /// drawable's where it is known (just after a resize raylib's is the old one, and reading
    /// beyond the driver's buffer crashes in the driver).
    /// </summary>
    public void Readable(ref int width, ref int height)
    {
        if (!DrawableSize(out int w, out int h)) return;
        width = Math.Min(width, w);
        height = Math.Min(height, h);
    }

    /// <summary>Whether the driver's drawable is this size now (false where that cannot be asked).</summary>
    public bool DrawableIs(int width, int height) => DrawableSize(out int w, out int h) && w == width && h == height;

    private unsafe bool DrawableSize(out int width, out int height)
    {
        width = height = 0;
        if (display == IntPtr.Zero) return false;
        var drawable = Glx.glXGetCurrentDrawable();
        if (drawable == 0) return false;
        uint w = 0, h = 0;
        Glx.glXQueryDrawable(display, drawable, GlxWidth, &w);
        Glx.glXQueryDrawable(display, drawable, GlxHeight, &h);
        width = (int)Math.Min(w, int.MaxValue);
        height = (int)Math.Min(h, int.MaxValue);
        return w > 0 && h > 0;
    }
}
