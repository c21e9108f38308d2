using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop;

/// <summary>What a windowed run was asked to do.</summary>
public sealed class RunSettings
{
    /// <summary>Quit after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames;
    /// <summary>PNG of the last frame, written to exactly this path.</summary>
    public string? ScreenshotPath;
    /// <summary>Every label drawn, with its box and the measured size of its text, written here at the end.</summary>
    public string? TextReportPath;
}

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

    /// <summary>
    /// Why no window can be opened here, or null when one can. Opening a window without a
    /// display, or on an X server that does not answer, crashes natively, so it is asked first.
    /// </summary>
    public static string? DisplayProblem()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland)
                ? "no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                // The raylib that Raylib-cs ships for Linux opens windows through X11 only; on
                // a Wayland session without Xwayland it would crash natively.
                : "no X display to open a window on: WAYLAND_DISPLAY is set but DISPLAY is not, and this build draws through X11 (start Xwayland or set DISPLAY)";
        return XServerAnswers(x) ? null : "cannot connect to the X display " + Log.Quote(x);
    }

    private static bool XServerAnswers(string display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
                !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return true;
            unsafe
            {
                var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
                fixed (byte* p = name)
                {
                    var d = ((delegate* unmanaged<byte*, IntPtr>)open)(p);
                    if (d == IntPtr.Zero) return false;
                    // Held until the window's own connection is up: an X server left without
                    // clients resets itself, and the window would wait for that.
                    probeDisplay = d;
                    probeClose = (IntPtr)close;
                    probeLib = lib;
                    lib = IntPtr.Zero;
                }
            }
            return true;
        }
        finally
        {
            if (lib != IntPtr.Zero) System.Runtime.InteropServices.NativeLibrary.Free(lib);
        }
    }

    // Fields, not a tuple: a tuple of these is code the runtime compiles at start.
    private static IntPtr probeDisplay, probeClose, probeLib;

    /// <summary>Lets go of the connection <see cref="DisplayProblem"/> opened.</summary>
    private static unsafe void CloseProbe()
    {
        IntPtr d = probeDisplay, close = probeClose, lib = probeLib;
        probeDisplay = probeClose = probeLib = IntPtr.Zero;
        if (d == IntPtr.Zero) return;
        ((delegate* unmanaged<IntPtr, int>)close)(d);
        System.Runtime.InteropServices.NativeLibrary.Free(lib);
    }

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
        CloseProbe();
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

/// <summary>
/// The labels of a run as they were drawn, one tab-separated line each: scene, label, box width
/// and height, size asked for, size drawn, text width and height, the text (escaped). A script
/// or a test can see from it that every text fits its box.
/// </summary>
internal sealed class TextReport
{
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly List<string> lines = new();

    public void Add(Text t, Rectangle box, int asked, int drawn, float w, float h)
    {
        static string F(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        var line = string.Join('\t', SceneManager.ActiveSceneName, t.name, F(box.Width), F(box.Height),
            asked.ToString(System.Globalization.CultureInfo.InvariantCulture), drawn.ToString(System.Globalization.CultureInfo.InvariantCulture),
            F(w), F(h), t.text.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\t", "\\t"));
        if (seen.Add(line)) lines.Add(line);
    }

    public int Write(string path)
    {
        try
        {
            File.WriteAllLines(path, lines);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Stderr("bubbles: cannot write the text report " + path + ": " + e.Message);
            return 1;
        }
    }
}

/// <summary>The game's 9:16 rectangle inside the window, in window pixels (top-left origin).</summary>
internal readonly struct Viewport
{
    public readonly int X, Y, Width, Height;

    public Viewport(int x, int y, int w, int h) { X = x; Y = y; Width = w; Height = h; }

    public static Viewport Fit(int windowW, int windowH)
    {
        int w, h;
        if (windowW * 16L <= windowH * 9L) { w = windowW; h = Math.Min(windowH, (int)Math.Round(w * 16.0 / 9)); }
        else { h = windowH; w = Math.Min(windowW, (int)Math.Round(h * 9.0 / 16)); }
        return new Viewport((windowW - w) / 2, (windowH - h) / 2, w, h);
    }

    public void Apply()
    {
        Camera.ViewportWidth = Width;
        Camera.ViewportHeight = Height;
    }

    /// <summary>Window pixels (top-left origin) to viewport pixels (bottom-left origin).</summary>
    public Vector2 ToViewport(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    /// <summary>Viewport pixels (bottom-left origin) to window pixels.</summary>
    public Vector2 ToWindow(float sx, float sy) => new(X + sx, Y + Height - sy);

    /// <summary>Window pixels per canvas reference unit.</summary>
    public float CanvasScale => Height / Canvas.Height;

    public Vector2 CanvasToWindow(Vector2 c) => new(X + c.X * CanvasScale, Y + c.Y * CanvasScale);
}

/// <summary>Real touch points with their phases, from frame to frame.</summary>
internal sealed class TouchSampler
{
    private const int Max = 10;
    private readonly Touch[] now = new Touch[Max * 2];
    private readonly int[] prevIds = new int[Max];
    private readonly Vector2[] prevPos = new Vector2[Max];
    private int prevCount, count;
    private int primaryId = -1;

    public ReadOnlySpan<Touch> Current => new(now, 0, count);

    /// <summary>False when no finger is down and none lifted this frame: the mouse is the pointer.</summary>
    public bool Sample(in Viewport view, out Vector2 primary, out bool down, out bool held, out bool up)
    {
        int n = Math.Min(Raylib.GetTouchPointCount(), Max);
        count = 0;
        primary = default;
        down = held = up = false;
        if (n == 0 && prevCount == 0) return false;

        Span<int> ids = stackalloc int[Max];
        Span<Vector2> pos = stackalloc Vector2[Max];
        for (int i = 0; i < n; i++)
        {
            ids[i] = Raylib.GetTouchPointId(i);
            pos[i] = view.ToViewport(Raylib.GetTouchPosition(i));
            int before = IndexOf(prevIds, prevCount, ids[i]);
            var phase = before < 0 ? TouchPhase.Began
                : prevPos[before] != pos[i] ? TouchPhase.Moved : TouchPhase.Stationary;
            now[count++] = new Touch { fingerId = ids[i], position = pos[i], phase = phase };
        }
        for (int j = 0; j < prevCount; j++)
            if (IndexOf(ids, n, prevIds[j]) < 0)
                now[count++] = new Touch { fingerId = prevIds[j], position = prevPos[j], phase = TouchPhase.Ended };

        if (primaryId < 0 && n > 0) primaryId = ids[0];
        for (int i = 0; i < count; i++)
        {
            if (now[i].fingerId != primaryId) continue;
            primary = now[i].position;
            down = now[i].phase == TouchPhase.Began;
            up = now[i].phase == TouchPhase.Ended;
            held = !up;
            if (up) primaryId = -1;
            break;
        }

        for (int i = 0; i < n; i++) { prevIds[i] = ids[i]; prevPos[i] = pos[i]; }
        prevCount = n;
        return true;
    }

    private static int IndexOf(ReadOnlySpan<int> ids, int n, int id)
    {
        for (int i = 0; i < n; i++) if (ids[i] == id) return i;
        return -1;
    }
}
