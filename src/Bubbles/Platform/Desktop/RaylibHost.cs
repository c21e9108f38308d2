using System.Runtime.InteropServices;
using Bubbles.Platform.Desktop.Audio;
using Bubbles.Platform.Desktop.Drawing;
using Bubbles.Platform.Desktop.InputSampling;
using Bubbles.Platform.Desktop.Labels;
using Bubbles.Platform.Desktop.Window;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop;

/// <summary>
/// What a host needs and the window does not, started on workers while the window opens: the
/// sound device, which opens (or fails to) in a good part of a start, and the window icon at a
/// few sizes, set after the first frame it is ready by, as no frame needs it.
/// </summary>
/// <param name="Labels">The first scene's labels, painted while the window opens, if they were.</param>
internal sealed record HostAhead(Task<RaylibAudio> Sound, Task<IReadOnlyList<Picture>>? Icons, TextPainter.Ahead? Labels = null);

/// <summary>
/// The desktop window: a 9:16 portrait viewport letterboxed in a resizable window, the mouse's
/// presses and releases as they came (see <see cref="ClickLog"/>) and real touch points, where the
/// system has them, sampled once a frame, the frame loop,
/// then the drawing. The world rectangle depends only on the viewport's aspect, so resizing
/// the window scales the game without moving anything in it.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const string Title = "Bubbles";

    private readonly RaylibAudio audio;
    private readonly RaylibPainter painter;
    private readonly TouchSampler touches = new();
    private Viewport view;
    private Task<IReadOnlyList<Picture>>? laterIcons;
    private readonly Key[] keys = new Key[32];

    public const int MinWidth = 180, MinHeight = 320;

    /// <param name="icons">The window icon at a few sizes (the desktop picks the one it needs), drawn
    /// on a worker thread and set after the first frame it is ready by, as no frame needs it.</param>
    /// <param name="remembered">The window as the last run left it, if it was remembered.</param>
    public RaylibHost(Func<IReadOnlyList<Picture>>? icons = null, WindowSettings? remembered = null)
        : this(remembered, Started(StartAhead(icons)))
    {
    }

    private static Func<HostAhead> Started(HostAhead h) => () => h;

    /// <summary>
    /// Starts what the host needs and the window does not, from any thread: the sound device and
    /// the icons on workers; the click hook's setter is looked up and the panels' corners painted here.
    /// </summary>
    internal static HostAhead StartAhead(Func<IReadOnlyList<Picture>>? icons)
    {
        var sound = Task.Run(() => new RaylibAudio());
        var drawn = icons == null ? null : Task.Run(icons);
        ClickHook.Find();
        Looks.PaintAhead();
        return new HostAhead(sound, drawn);
    }

    /// <summary>The size the window is asked to open at.</summary>
    private static (int width, int height) OpeningSize(WindowSettings? remembered) =>
        remembered == null ? (DefaultWidth, DefaultHeight) : (Math.Max(MinWidth, remembered.Width), Math.Max(MinHeight, remembered.Height));

    /// <summary>
    /// The view the window most likely opens with, for work done before it is open (a scaled
    /// desktop, or a remembered size the screen has no room for, changes it: that work is then
    /// done again for the real view).
    /// </summary>
    internal static Viewport LikelyView(WindowSettings? remembered)
    {
        var (w, h) = OpeningSize(remembered);
        return Viewport.Fit(w, h);
    }

    /// <param name="ahead">The sound device and the icons, started on workers before the window
    /// opens and asked for once it is open.</param>
    internal RaylibHost(WindowSettings? remembered, Func<HostAhead> ahead)
    {
        // raylib's own chatter goes to stdout; our log says what matters once.
        SetTraceLogLevel(TraceLogLevel.Error);
        // No multisampling: on a software renderer it multiplies the cost of every pixel, and every
        // edge comes soft from the textures.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (width, height) = OpeningSize(remembered);
        InitWindow(width, height, Title);
        DisplayProbe.Close();
        SetWindowMinSize(MinWidth, MinHeight);
        if (remembered != null) Restore(remembered);
        else FitFirstWindowToScale();
        SetTargetFPS(60);
        SetExitKey(KeyboardKey.Null);   // Escape belongs to the game, not to the window
        view = Viewport.Fit(GetScreenWidth(), GetScreenHeight());
        view.Apply();
        var started = ahead();
        laterIcons = started.Icons;
        audio = started.Sound.GetAwaiter().GetResult();
        AudioSource.Output = audio;
        painter = new RaylibPainter(started.Labels);
        clicksLogged = ClickHook.Install();
    }

    /// <summary>Every press and release reaches the frames, however short the click (see <see cref="ClickLog"/>).</summary>
    private readonly bool clicksLogged;

    /// <summary>The place and size to go back to from full screen.</summary>
    private (int x, int y, int w, int h) windowed;

    /// <summary>The window as it stands, to be remembered for the next run (call before Dispose).</summary>
    public WindowSettings Window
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

    /// <summary>
    /// The remembered size, no larger than the screen; the remembered place only where the
    /// window can still be seen and grabbed; then full screen if it was.
    /// </summary>
    private void Restore(WindowSettings r)
    {
        var screens = new List<ScreenRect>();
        for (int i = 0; i < GetMonitorCount(); i++)
        {
            var at = GetMonitorPosition(i);
            screens.Add(new ScreenRect((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        int monitor = GetCurrentMonitor();
        if (monitor >= 0 && monitor < screens.Count)
        {
            int w = Math.Clamp(r.Width, MinWidth, Math.Max(MinWidth, screens[monitor].Width));
            int h = Math.Clamp(r.Height, MinHeight, Math.Max(MinHeight, screens[monitor].Height));
            if (w != GetScreenWidth() || h != GetScreenHeight()) SetWindowSize(w, h);
        }
        if (WindowSettings.Reachable(r.X, r.Y, GetScreenWidth(), screens)) SetWindowPosition(r.X, r.Y);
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
    private void ToggleFullscreen()
    {
        if (!IsWindowState(ConfigFlags.BorderlessWindowMode)) windowed = WindowedNow();
        ToggleBorderlessWindowed();
    }

    private static unsafe void SetIcons(IReadOnlyList<Picture> icons)
    {
        var handles = new System.Runtime.InteropServices.GCHandle[icons.Count];
        var images = new Raylib_cs.Image[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].width, Height = icons[i].height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // Copied by the window system during the call.
            fixed (Raylib_cs.Image* p = images) SetWindowIcons(p, images.Length);
        }
        finally
        {
            for (int i = 0; i < handles.Length; i++) if (handles[i].IsAllocated) handles[i].Free();
        }
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame budget is spent.</summary>
    public int Run(RunSettings settings)
    {
        var world = World.Current;
        long frames = 0;
        // A polite kill (SIGTERM, Ctrl+C) ends the run as closing the window does: the last frame's
        // screenshot is written and the quit hooks run. Scripts use it to catch a given moment.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskStop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskStop);
        var report = settings.TextReportPath == null ? null : new TextReport();
        if (report != null) painter.TextReport = report.Add;
        while (!WindowShouldClose() && !World.Current.QuitRequested && !stopAsked)
        {
            UpdateViewport();
            SampleInput();
            if (Input.GetKeyDown(Key.F11)) ToggleFullscreen();
            GameLoop.RunFrame(GetFrameTime());
            ShowCursor();
            audio.UpdateLoops(World.Current);

            BeginDrawing();
            painter.Draw(World.Current, view);
            EndDrawing();
            if (laterIcons is { IsCompleted: true } drawn)
            {
                laterIcons = null;
                if (drawn.IsCompletedSuccessfully) { if (drawn.Result.Count > 0) SetIcons(drawn.Result); }
                else Log.Warning("the window icon could not be drawn: " + drawn.Exception?.InnerException?.Message);
            }

            frames++;
            if (settings.Frames is int n && frames >= n) break;
        }
        world = World.Current;
        int code = 0;
        if (settings.ScreenshotPath != null) code = WriteScreenshot(world, settings.ScreenshotPath);
        if (report != null && code == 0) code = report.Write(settings.TextReportPath!);
        world.RunQuitHooks();
        return code != 0 ? code : world.QuitCode;
    }

    private bool handShown;

    /// <summary>A hand over a button that takes a press, the usual arrow elsewhere; told only on a change.</summary>
    private void ShowCursor()
    {
        bool hand = UiInput.OverPressable;
        if (hand == handShown) return;
        handShown = hand;
        SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    private static volatile bool stopAsked;

    private static void AskStop(PosixSignalContext c)
    {
        c.Cancel = true;
        stopAsked = true;
    }

    private void UpdateViewport()
    {
        var next = Viewport.Fit(GetScreenWidth(), GetScreenHeight());
        if (next.Width < 1 || next.Height < 1) return;   // minimised: keep the last size
        view = next;
        view.Apply();
    }

    private void SampleInput()
    {
        SampleKeys();
        Input.SetFocus(IsWindowFocused());
        SamplePointer();
    }

    /// <summary>
    /// From raylib's key queue, which keeps a key that went down and up between two frames
    /// (a fast tap, a script); asking whether a key is down now would miss it.
    /// </summary>
    private void SampleKeys()
    {
        int n = 0;
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            if (n < keys.Length) keys[n++] = (Key)k;
        Input.SetKeys(new ReadOnlySpan<Key>(keys, 0, n));
    }

    private void SamplePointer()
    {
        if (touches.Sample(view, out var primary, out bool pDown, out bool pHeld, out bool pUp))
        {
            // A finger also moves and presses the mouse, as on phones.
            if (clicksLogged) ClickHook.Clicks.Clear();
            Input.SetTouches(touches.Current);
            Input.SetMouse(primary, pDown, pHeld, pUp);
            return;
        }
        Input.SetTouches(ReadOnlySpan<Touch>.Empty);
        if (clicksLogged)
        {
            var log = ClickHook.Clicks;
            bool any = log.Take(out bool down, out bool up, out var at);
            Input.SetMouse(view.ToViewport(any ? at : GetMousePosition()), down, log.Held, up);
            return;
        }
        var m = view.ToViewport(GetMousePosition());
        Input.SetMouse(m,
            IsMouseButtonPressed(MouseButton.Left),
            IsMouseButtonDown(MouseButton.Left),
            IsMouseButtonReleased(MouseButton.Left));
    }

    /// <summary>
    /// Draws the final frame once more and reads it back before the buffers swap (after a swap
    /// the back buffer's content is undefined). Encoded here and written with .NET so the file
    /// lands at exactly the given path whatever its extension.
    /// </summary>
    private unsafe int WriteScreenshot(World world, string path)
    {
        BeginDrawing();
        painter.Draw(world, view);
        // The framebuffer's own pixels: on a scaled desktop LoadImageFromScreen would read a
        // rectangle scaled again, larger than the window.
        int fw = GetRenderWidth(), fh = GetRenderHeight();
        var image = new Raylib_cs.Image
        {
            Data = Rlgl.ReadScreenPixels(fw, fh), Width = fw, Height = fh, Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        EndDrawing();
        int size = 0;
        byte* png;
        fixed (byte* ext = ".png\0"u8) png = (byte*)ExportImageToMemory(image, (sbyte*)ext, &size);
        UnloadImage(image);
        if (png == null || size <= 0)
        {
            Log.Stderr("bubbles: could not encode the screenshot");
            return 1;
        }
        try
        {
            using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            f.Write(new ReadOnlySpan<byte>(png, size));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Stderr("bubbles: cannot write screenshot " + path + ": " + e.Message);
            return 1;
        }
        finally
        {
            MemFree(png);
        }
    }

    /// <summary>
    /// For a process about to end: as <see cref="Dispose"/>, but the textures are not unloaded one
    /// by one, as closing the window ends the GL context that holds them. The window itself is
    /// closed: left to the end of the process, its clean-up falls to the X server after the game
    /// has gone, where it delays whatever starts next.
    /// </summary>
    public void EndOfProcess()
    {
        painter.Check?.Dispose();
        CloseDeviceAndWindow();
    }

    public void Dispose()
    {
        painter.Dispose();
        CloseDeviceAndWindow();
    }

    private void CloseDeviceAndWindow()
    {
        AudioSource.Output = null;
        audio.Dispose();
        CloseWindow();
    }
}
