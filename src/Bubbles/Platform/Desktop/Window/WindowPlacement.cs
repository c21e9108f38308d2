using Bubbles.Platform.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// Where the window is and how large: its first size, the size and place the last run left, full
/// screen and back, and the settings to remember for the next run.
/// </summary>
internal sealed class WindowPlacement
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>The place and size to go back to from full screen.</summary>
    private (int x, int y, int w, int h) windowed;

    /// <summary>Larger than any screen: a window is never asked for more (65535 pixels crashed the window system).</summary>
    public const int MaxOpening = 8192;

    /// <summary>
    /// The size the window is asked to open at: the remembered one, within the X screen when the
    /// display probe knows it. It is fitted to the monitor once the window is open.
    /// </summary>
    public static (int width, int height) OpeningSize(WindowSettings? remembered)
    {
        if (remembered == null) return (DefaultWidth, DefaultHeight);
        var (sw, sh) = DisplayProbe.ScreenSize;
        int maxW = sw > 0 ? Math.Min(sw, MaxOpening) : MaxOpening, maxH = sh > 0 ? Math.Min(sh, MaxOpening) : MaxOpening;
        return (Math.Clamp(remembered.Width, MinWidth, Math.Max(MinWidth, maxW)), Math.Clamp(remembered.Height, MinHeight, Math.Max(MinHeight, maxH)));
    }

    /// <summary>
    /// The view the window most likely opens with, for work done before it is open (a scaled
    /// desktop, or a remembered size the screen has no room for, changes it: that work is then
    /// done again for the real view).
    /// </summary>
    public static Viewport LikelyView(WindowSettings? remembered)
    {
        var (w, h) = OpeningSize(remembered);
        return Viewport.Fit(w, h);
    }

    /// <summary>On the window just opened: the remembered place and size, or the first size scaled to the desktop.</summary>
    public void Place(WindowSettings? remembered)
    {
        SetWindowMinSize(MinWidth, MinHeight);
        if (remembered != null) Restore(remembered);
        else FitFirstWindowToScale();
    }

    /// <summary>The window as it stands, to be remembered for the next run (ask before it closes).</summary>
    public WindowSettings Current
    {
        get
        {
            bool full = IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (!full) windowed = WindowedNow();
            return new WindowSettings { X = windowed.x, Y = windowed.y, Width = windowed.w, Height = windowed.h, Fullscreen = full };
        }
    }

    private static (int x, int y, int w, int h) WindowedNow()
    {
        var p = GetWindowPosition();
        return ((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>The remembered size and place fitted to the screens together; then full screen if it was.</summary>
    private void Restore(WindowSettings r)
    {
        var screens = new List<ScreenRect>();
        for (int i = 0; i < GetMonitorCount(); i++)
        {
            var at = GetMonitorPosition(i);
            screens.Add(new ScreenRect((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        var fit = r.Fit(screens, GetCurrentMonitor(), MinWidth, MinHeight);
        if (fit.Width != GetScreenWidth() || fit.Height != GetScreenHeight()) SetWindowSize(fit.Width, fit.Height);
        if (fit.X is int x && fit.Y is int y) SetWindowPosition(x, y);
        if (r.Fullscreen) ToggleFullscreen();
    }

    /// <summary>
    /// A first window on a screen scaled by the desktop (2x and the like) opens that much larger,
    /// within the screen. The window's pixels are the screen's own: labels are rendered and fonts
    /// loaded at the sizes they show at, so text and shapes stay sharp, and the mouse reports the
    /// same pixels the game draws in. (raylib's own high-DPI mode draws at the unscaled size and
    /// stretches it, and its mouse scaling differs between platforms and after a resize.)
    /// </summary>
    private static void FitFirstWindowToScale()
    {
        var dpi = GetWindowScaleDPI();
        float k = MathF.Max(dpi.X, dpi.Y);
        if (!(k > 1.05f) || k > 8f) return;
        Log.Info("desktop scale " + k.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        int monitor = GetCurrentMonitor();
        var at = GetMonitorPosition(monitor);
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        float w = DefaultWidth * k, h = DefaultHeight * k;
        // Never taller than nine tenths of the screen, and still 9:16.
        if (mh > 0 && h > mh * 0.9f) { w *= mh * 0.9f / h; h = mh * 0.9f; }
        int iw = Math.Max(MinWidth, (int)MathF.Round(w)), ih = Math.Max(MinHeight, (int)MathF.Round(h));
        SetWindowSize(iw, ih);
        if (mw > 0 && mh > 0) SetWindowPosition((int)at.X + (mw - iw) / 2, (int)at.Y + (mh - ih) / 2);
    }

    /// <summary>F11: full screen as a borderless window over the whole screen, and back.</summary>
    public void ToggleFullscreen()
    {
        if (!IsWindowState(ConfigFlags.BorderlessWindowMode)) windowed = WindowedNow();
        ToggleBorderlessWindowed();
    }
}
