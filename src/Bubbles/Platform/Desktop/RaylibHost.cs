using System.Runtime.InteropServices;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Desktop.Audio;
using Bubbles.Platform.Desktop.Drawing;
using Bubbles.Platform.Desktop.InputSampling;
using Bubbles.Platform.Desktop.Pacing;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop;

/// <summary>
/// The desktop window's life: it opens, runs frames (input sampled, the frame, the sound's loops,
/// the drawing) and closes. The game is a 9:16 portrait viewport letterboxed in a resizable window;
/// the world rectangle depends only on the viewport's aspect, so resizing the window scales the
/// game without moving anything in it. Its parts live in the folders beside it.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const string Title = "Bubbles";

    private readonly RaylibAudio audio = new();
    private readonly GarbageLimit garbage = new();
    private readonly FramePainter painter;
    private readonly WindowPlacement placement = new();
    private readonly InputSampler input;
    private readonly ScreenshotKey screenshotKey;
    private Viewport view;
    private Task<IReadOnlyList<Picture>>? laterIcons;

    /// <param name="icons">The window icon at a few sizes (the desktop picks the one it needs).</param>
    public RaylibHost(Func<IReadOnlyList<Picture>>? icons = null) : this(StartUp.Now(icons))
    {
    }

    /// <param name="start">What was done while the window opened, asked for once it is open.</param>
    /// <param name="vsync">False: swaps do not wait for the display (an uncapped run).</param>
    internal RaylibHost(StartUp start, bool vsync = true)
    {
        // raylib's own chatter goes to stdout; our log says what matters once.
        SetTraceLogLevel(TraceLogLevel.Error);
        // No multisampling: on a software renderer it multiplies the cost of every pixel, and every
        // edge comes soft from the textures.
        SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
        var (width, height) = WindowPlacement.OpeningSize(start.Remembered);
        // raylib crashes natively on a Windows OpenGL below 3.3: asked before, on its own thread.
        if (WglProbe.Problem() is string oldOpenGl) throw new WindowUnavailable(oldOpenGl);
        InitWindow(width, height, Title);
        DisplayProbe.Close();
        // No frame could be drawn: say so in one line rather than crash in the first draw.
        if (!IsWindowReady())
            throw new WindowUnavailable("no window could be opened: the graphics driver offers no usable OpenGL 3.3 (update the graphics driver)");
        placement.Place(start.Remembered);
        SetExitKey(KeyboardKey.Null);   // Escape belongs to the game, not to the window
        screenshotKey = ScreenshotKey.Take(GameFolders.Here().Logs);
        view = Viewport.Fit(GetScreenWidth(), GetScreenHeight());
        view.Apply();
        laterIcons = start.Icons;
        AudioSource.Output = audio;
        Clipboard.Service = new RaylibClipboard();
        painter = new FramePainter(start.Labels);
        input = new InputSampler();
        tilePresent = TilePresent.Find();
        // A frame that changed nothing is not swapped where a lost picture would be told.
        keepUnchanged = Environment.GetEnvironmentVariable("BUBBLES_PRESENT_WHOLE") != "1" && TilePresent.WatchForLoss();
        sight = new WindowSight();
    }

    private readonly TilePresent? tilePresent;
    private readonly bool keepUnchanged;

    /// <summary>The window as it stands, to be remembered for the next run (call before Dispose).</summary>
    public WindowSettings Window => placement.Current;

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
        var pacer = new FramePacer(capped: !settings.NoFrameCap);
        using var frameLog = FrameLog.FromEnvironment();
        var cost = settings.NoFrameCap ? new FrameCost() : null;
        while (!WindowShouldClose() && !World.Current.QuitRequested && !stopAsked)
        {
            if (!Sight(frameLog))
            {
                Unseen();
                if (settings.Frames is int u && ++frames >= u) break;
                continue;
            }
            frameLog?.Started();
            UpdateViewport();
            input.Sample(view, seen: true);
            FrameMarks.Mark(FramePart.Sampled);
            if (Input.GetKeyDown(Key.F11)) placement.ToggleFullscreen();
            GameLoop.RunFrame(clock.FrameTime);
            ShowCursor();
            audio.UpdateLoops(World.Current);
            FrameMarks.Mark(FramePart.Stepped);

            BeginDrawing();
            // F12's picture is of this frame, drawn without the note an earlier picture put up.
            bool picture = ClickHook.TakeScreenshotKey();
            // Told only by the polls, between frames.
            bool lost = TilePresent.TakeLost();
            // F12's picture is read from the back buffer, which such a frame leaves as it was.
            painter.MayLeaveUnchanged = keepUnchanged && !lost && !pacer.RaylibWaits && !picture;
            painter.Draw(World.Current, view, notes: !picture);
            if (picture) screenshotKey.Write();
            FrameMarks.Mark(FramePart.Drawn);
            Present(pacer, lost);
            clock.Shown();
            frameLog?.Presented();
            cost?.Shown();
            if (screenshotKey.AfterFrame()) ScreenNote.PictureKept?.Show();
            if (laterIcons is { IsCompleted: true } drawn)
            {
                laterIcons = null;
                if (drawn.IsCompletedSuccessfully) { if (drawn.Result.Count > 0) WindowIcons.Set(drawn.Result); }
                else Log.Warning("the window icon could not be drawn: " + drawn.Exception?.InnerException?.Message);
            }

            frames++;
            if (settings.Frames is int n && frames >= n) break;
            // Nothing is heard before the first frame is on screen: the device's search waits for it.
            if (frames == 1) audio.OpenSoon();
            garbage.AfterFrame();
            pacer.Wait();
        }
        screenshotKey.AtExit();
        if (cost != null && settings.SayFrameCost) Log.Stdout("bubbles: " + cost.Report());
        world = World.Current;
        int code = 0;
        painter.MayLeaveUnchanged = false;
        if (settings.ScreenshotPath != null) code = Screenshot.Write(() => painter.Draw(world, view), settings.ScreenshotPath);
        if (report != null && code == 0) code = report.Write(settings.TextReportPath!);
        world.RunQuitHooks();
        return code != 0 ? code : world.QuitCode;
    }

    private readonly FrameClock clock = new();
    private readonly WindowSight sight;
    private bool seen = true;

    /// <summary>Whether the window is seen this frame; a change is said once, and a window seen again is shown whole.</summary>
    private bool Sight(FrameLog? frameLog)
    {
        bool now = sight.Seen();
        if (now == seen) return now;
        seen = now;
        if (!now)
        {
            Log.Info("the window cannot be seen: nothing is drawn until it can");
            // Readers of the log see every frame drawn before the window went.
            frameLog?.Flush();
        }
        else
        {
            Log.Info("the window is seen again");
            TilePresent.Lose();
        }
        return now;
    }

    /// <summary>
    /// A frame while nobody can see the window: the game's rules run as for a window without the
    /// focus (a game in play pauses), nothing is drawn, and the next frame comes after a quarter
    /// of a second or the window's next event, whichever is first.
    /// </summary>
    private unsafe void Unseen()
    {
        input.Sample(view, seen: false);
        GameLoop.RunFrame(clock.FrameTime);
        audio.UpdateLoops(World.Current);
        clock.Shown();
        PollInputEvents();
        if (GlfwInside.WaitEventsTimeout != null) GlfwInside.WaitEventsTimeout(UnseenWait);
        else Thread.Sleep(TimeSpan.FromSeconds(UnseenWait));
    }

    private const double UnseenWait = 0.25;

    /// <summary>
    /// raylib's end of a frame (the swap, its timing, the input's poll), or, for a frame drawn in
    /// part, the same with only the changed parts sent to the window (see <see cref="TilePresent"/>),
    /// or for a frame that changed nothing in the canvas only the poll, where raylib does not wait
    /// out the frame itself.
    /// </summary>
    private void Present(FramePacer pacer, bool lost)
    {
        if (painter.Unchanged)
        {
            painter.Check?.CompareShown(painter.Age);
            PollInputEvents();
            return;
        }
        if (tilePresent == null || !painter.DrawnInPart || pacer.RaylibWaits || lost || !tilePresent.Fits(painter.Age))
        {
            EndDrawing();
            tilePresent?.Swapped(painter.Age);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        tilePresent.Show(painter.Changed, GetRenderHeight());
        painter.Check?.CompareShown(painter.Age);
        PollInputEvents();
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

/// <summary>The window could not be opened: the message is the one line a player is shown.</summary>
public sealed class WindowUnavailable(string message) : Exception(message);
