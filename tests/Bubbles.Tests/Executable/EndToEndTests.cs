using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Bubbles.Scenes;
using Bubbles.Scenes.Pictures;
using Xunit;
using Xunit.Abstractions;

namespace Bubbles.Tests.Executable;

/// <summary>
/// The whole game as a new player meets it: the real executable in a virtual X server, real
/// clicks through XTEST, and a look at the screen (the F12 picture of the window) before each
/// move. Every step's screenshot is kept in BUBBLES_E2E_SHOTS, else e2e-shots beside the tests.
/// </summary>
public sealed class EndToEndTests : TempFolders
{
    private readonly ITestOutputHelper output;
    private readonly string work;
    private readonly string shots;

    public EndToEndTests(ITestOutputHelper output)
    {
        this.output = output;
        shots = Environment.GetEnvironmentVariable("BUBBLES_E2E_SHOTS") is { Length: > 0 } s
            ? s : Path.Combine(AppContext.BaseDirectory, "e2e-shots");
        if (Directory.Exists(shots)) foreach (var f in Directory.GetFiles(shots, "*.png")) File.Delete(f);
        Directory.CreateDirectory(shots);
        work = Temp();
    }

    [XvfbClicksFact]
    public void Every_mode_played_to_a_loss_a_life_spent_lost_again_and_given_up_shows_on_the_scores_page()
    {
        var b = Buttons.Find();
        var data = Path.Combine(work, "data");
        var rec = Path.Combine(work, "run.rec");
        using var x = new XSession(shots, Path.Combine(work, "state"), output);
        x.StartGame("--seed", "11", "--data-dir", data, "--record", rec);

        x.WaitFor("home", s => s.Shows(b.Play, Art.ButtonGreen));
        for (int mode = 1; mode <= 6; mode++)
        {
            string m = "mode" + mode;
            x.Tap(b.Play);
            x.WaitFor(m + "-0-modes", s => s.Shows(b.Mode[mode - 1], ModeColour(mode)));
            x.Tap(b.Mode[mode - 1]);
            x.WaitFor(m + "-1-info", s => s.Shows(b.InfoClose, Art.ButtonGreen));
            x.Tap(b.InfoClose);
            LoseAStage(x, b, mode, m + "-2-lost");
            x.Tap(b.Life);
            x.WaitFor(m + "-3-life-spent", s => !s.Shows(b.GiveUp, Art.ButtonRed));
            LoseAStage(x, b, mode, m + "-4-lost-again");
            x.Tap(b.GiveUp);
            x.WaitFor(m + "-5-menu", s => s.Shows(b.Play, Art.ButtonGreen));
        }
        x.Tap(b.Scores);
        x.WaitFor("scores", s => s.Shows(b.Back, Art.ButtonRed) && !s.Shows(b.Play, Art.ButtonGreen));
        // Ends the run as closing the window would, on the scores page, so the recording ends there.
        var (code, stderr) = x.Stop();

        Assert.True(code == 0, "exit " + code + ": " + stderr);
        Assert.DoesNotContain("error:", stderr);
        var stored = PrefsStore.Open(data);
        var end = Recordings.EndStateOf(rec);
        output.WriteLine("ended on: " + end.Replace('\n', '|'));
        for (int mode = 1; mode <= 6; mode++)
        {
            int best = stored.GetInt(Soak.Soak.ScoreKeys[mode - 1]);
            Assert.True(best >= 1, ModeTable.All[mode - 1].Title + " stored no stage");
            // The scores page lists each mode's name and, beside it, the stage reached.
            Assert.Contains("label " + ModeTable.All[mode - 1].Title + "\nlabel " + best.ToString(CultureInfo.InvariantCulture) + "\n", end);
        }
        // The same clicks, replayed without a window, come to the same end.
        var replay = GameProcess.Run(new[] { "--headless", "--replay", rec });
        Assert.True(replay.ExitCode == 0, "replay: exit " + replay.ExitCode + ": " + string.Join(" | ", replay.StderrLines));
    }

    private static Color ModeColour(int mode) => (mode % 3) switch { 1 => Art.ButtonGreen, 2 => Art.ButtonBlue, _ => Art.ButtonPurple };

    /// <summary>
    /// Plays badly until the game-over menu is up: Pick and Raining lose by being left alone;
    /// Collect is tapped in a corner, far from most bubbles; Avoid in the middle, among them; the
    /// moving modes are tapped and let go, which ends the stage there and then.
    /// </summary>
    private static void LoseAStage(XSession x, Buttons b, int mode, string step)
    {
        var tapAt = mode switch { 1 or 4 => new Vector2(150, 1500), 2 or 5 => new Vector2(540, 900), _ => (Vector2?)null };
        x.WaitFor(step, s =>
        {
            if (s.Shows(b.GiveUp, Art.ButtonRed)) return true;
            if (tapAt is Vector2 p) x.Tap(p);
            return false;
        }, seconds: 90);
    }

    /// <summary>Where the buttons a player presses lie on the 1080x1920 canvas, read from the scenes themselves.</summary>
    internal sealed record Buttons(Vector2 Play, Vector2 Scores, Vector2 Back, Vector2[] Mode, Vector2 InfoClose, Vector2 Life, Vector2 GiveUp, Vector2 Exit)
    {
        public static Buttons Find()
        {
            SceneCatalog.RegisterAll();
            new HeadlessHost();
            World.Current.LoadSceneNow(MainMenuScene.Name);
            var menu = All();
            World.Current.LoadSceneNow("Game_1");
            var game = All();
            return new Buttons(menu["play_btn"], menu["scores_btn"], menu["back_btn"],
                Enumerable.Range(1, 6).Select(i => menu["mode" + i + "_btn"]).ToArray(),
                game["infoClose_btn"], game["lifeButton"], game["giveUp_btn"], menu["exit_btn"]);
        }

        private static Dictionary<string, Vector2> All()
        {
            var list = new List<Button>();
            World.Current.CollectAll(list);
            var d = new Dictionary<string, Vector2>();
            foreach (var button in list)
                // A button well to the side of its caption, where only its own colour is.
                d.TryAdd(button.name, button.CanvasCenter + new Vector2(button.size.X * 0.38f, 0));
            return d;
        }
    }
}

/// <summary>A screenshot of the game's window, read at canvas points.</summary>
public sealed class Look
{
    private readonly Png png;
    public Look(Png png) => this.png = png;

    /// <summary>Whether the pixels around a canvas point are (nearly) this colour, as an undimmed button is.</summary>
    public bool Shows(Vector2 canvas, Color colour)
    {
        float scale = png.Width / Canvas.Width;
        int cx = (int)(canvas.X * scale), cy = (int)(canvas.Y * scale);
        int near = png.CountNear(cx, cy, 4, c =>
            Math.Abs(c.r - colour.r) < 40 && Math.Abs(c.g - colour.g) < 40 && Math.Abs(c.b - colour.b) < 40);
        return near > 30;
    }
}

/// <summary>A virtual X server with the game in it, driven as a player drives it.</summary>
public sealed partial class XSession : IDisposable
{
    private readonly string shots, stateFolder, pictures;
    private readonly ITestOutputHelper output;
    private readonly Process xvfb;
    private readonly string display;
    private Process? game;
    private readonly System.Text.StringBuilder stderr = new();
    private int ox, oy, viewHeight;
    private int shotCount;

    public XSession(string shots, string stateFolder, ITestOutputHelper output)
    {
        this.shots = shots;
        this.stateFolder = stateFolder;
        pictures = Path.Combine(Path.GetDirectoryName(stateFolder)!, "pictures");
        Directory.CreateDirectory(pictures);
        shotFolder = shots;
        this.output = output;
        for (int attempt = 0; ; attempt++)
        {
            int n = Random.Shared.Next(100, 30000);
            if (File.Exists("/tmp/.X11-unix/X" + n)) continue;
            display = ":" + n.ToString(CultureInfo.InvariantCulture);
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", display + " -screen 0 1280x1024x24 -nolisten tcp")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            var sw = Stopwatch.StartNew();
            while (!File.Exists("/tmp/.X11-unix/X" + n) && !xvfb.HasExited && sw.ElapsedMilliseconds < 10_000) Thread.Sleep(50);
            if (!xvfb.HasExited && File.Exists("/tmp/.X11-unix/X" + n)) return;
            if (attempt == 3) throw new Xunit.Sdk.XunitException("no virtual X server would start");
        }
    }

    public void StartGame(params string[] args) =>
        Start(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet", new[] { GameProcess.Dll }.Concat(args), picturesFolder: pictures);

    /// <summary>Where F12's pictures appear; raylib's own key, where it is still on, writes into the working folder.</summary>
    private string shotFolder, shotPattern = "screenshot*.png";
    private bool raylibKeyOff;

    /// <summary>
    /// The game as another command starts it (the Windows build under Wine), with these variables
    /// besides; F12's pictures appear in <paramref name="picturesFolder"/> (the system's pictures folder).
    /// </summary>
    public void Start(string file, IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null, string? picturesFolder = null)
    {
        if (picturesFolder != null) (shotFolder, shotPattern, raylibKeyOff) = (picturesFolder, "Bubbles *.png", true);
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            WorkingDirectory = shots,   // nothing may be written here
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["XDG_STATE_HOME"] = stateFolder;   // the log file, away from the player's
        psi.Environment["XDG_PICTURES_DIR"] = pictures;    // where F12 keeps its pictures
        env?.Invoke(psi.Environment);
        game = Process.Start(psi)!;
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();

        window = Tool("search", "--sync", "--name", "^Bubbles$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(window), "no Bubbles window appeared");
        Place();
    }

    private string? window;

    /// <summary>
    /// Where the window's viewport lies now: read before each press, as a window may still move
    /// after it appears (Wine's does, to where the game places it).
    /// </summary>
    private void Place()
    {
        var geo = Tool("getwindowgeometry", "--shell", window!).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        int width = geo["WIDTH"], height = geo["HEIGHT"];
        // The game's 9:16 viewport, letterboxed in the window as the host fits it.
        int vw, vh;
        if (width * 16 <= height * 9) { vw = width; vh = width * 16 / 9; } else { vh = height; vw = height * 9 / 16; }
        ox = geo["X"] + (width - vw) / 2;
        oy = geo["Y"] + (height - vh) / 2;
        viewHeight = vh;
    }

    /// <summary>A press and a release microseconds apart, which fall between two frames, at a point of the canvas.</summary>
    public void Click(Vector2 canvas)
    {
        MoveTo(canvas);
        Tool("click", "1");
        Thread.Sleep(120);
    }

    private void MoveTo(Vector2 canvas)
    {
        Place();
        int x = ox + (int)(canvas.X * viewHeight / Canvas.Height), y = oy + (int)(canvas.Y * viewHeight / Canvas.Height);
        Tool("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A press and a release a few frames apart, at a point of the canvas.</summary>
    public void Tap(Vector2 canvas)
    {
        MoveTo(canvas);
        Tool("mousedown", "1");
        Thread.Sleep(120);
        Tool("mouseup", "1");
        Thread.Sleep(120);
    }

    /// <summary>Keys pressed and let go in turn, as xdotool names them (Return, Down, space).</summary>
    public void Keys(params string[] keys)
    {
        Tool(new[] { "key", "--delay", "120" }.Concat(keys).ToArray());
        Thread.Sleep(150);
    }

    /// <summary>Keys held down together until <see cref="KeysUp"/>.</summary>
    public void KeysDown(params string[] keys)
    {
        foreach (var k in keys) Tool("keydown", k);
    }

    /// <summary>
    /// Keys held for so long, in one run of xdotool (keydown Right sleep 0.05 keyup Right): no
    /// process started between the press and the release to lengthen the hold.
    /// </summary>
    public void KeysFor(params string[] chain) => Tool(chain);

    public void KeysUp(params string[] keys)
    {
        foreach (var k in keys) Tool("keyup", k);
    }

    /// <summary>One look at the screen, kept nowhere.</summary>
    public Png Peek()
    {
        var (path, png) = Shot();
        File.Delete(path);
        return png;
    }

    /// <summary>
    /// The viewport as the X server shows it now, read straight from the virtual screen: tens of
    /// looks a second, where F12's picture takes a frame or more and a file.
    /// </summary>
    public Png Glance()
    {
        if (xdisplay == IntPtr.Zero)
        {
            xdisplay = XOpenDisplay(display);
            Assert.True(xdisplay != IntPtr.Zero, "the virtual screen cannot be opened");
        }
        int vw = viewHeight * 9 / 16, vh = viewHeight;
        var image = XGetImage(xdisplay, XDefaultRootWindow(xdisplay), ox, oy, (uint)vw, (uint)vh, ~0UL, 2 /* ZPixmap */);
        Assert.True(image != IntPtr.Zero, "the virtual screen could not be read");
        try
        {
            var rgba = Bubbles.Platform.Desktop.Drawing.WindowPixels.Rgba(image, vw, vh);
            Assert.True(rgba != null, "the virtual screen is not 32 bits a pixel");
            return Png.Of(vw, vh, rgba);
        }
        finally { XDestroyImage(image); }
    }

    private IntPtr xdisplay;
    private const string X11 = "libX11.so.6";
    [System.Runtime.InteropServices.LibraryImport(X11, StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
    [System.Runtime.InteropServices.LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [System.Runtime.InteropServices.LibraryImport(X11)]
    private static partial IntPtr XGetImage(IntPtr display, nuint d, int x, int y, uint width, uint height, ulong planeMask, int format);
    [System.Runtime.InteropServices.LibraryImport(X11)] private static partial int XDestroyImage(IntPtr image);
    [System.Runtime.InteropServices.LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Looks at the screen until the condition holds; the last look is kept as the step's screenshot.</summary>
    public Look WaitFor(string step, Func<Look, bool> done, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var (path, png) = Shot();
            var screen = new Look(png);
            if (done(screen))
            {
                if (raylibKeyOff) Assert.Empty(Directory.GetFiles(shots, "screenshot*"));
                File.Move(path, Path.Combine(shots, (++shotCount).ToString("00", CultureInfo.InvariantCulture) + "-" + step + ".png"), overwrite: true);
                output.WriteLine(step + " after " + sw.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");
                return screen;
            }
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                File.Move(path, Path.Combine(shots, "failed-" + step + ".png"), overwrite: true);
                throw new Xunit.Sdk.XunitException("the screen never showed " + step + " (kept as failed-" + step + ".png in " + shots + "); game said: " + stderr);
            }
            File.Delete(path);
            Assert.False(game!.HasExited, "the game ended early: " + stderr);
            Thread.Sleep(300);
        }
    }

    /// <summary>
    /// The game's screenshot key, held until the picture is in the pictures folder: the frame loop samples the
    /// key once a frame, and on a busy machine a frame can outlast any fixed hold.
    /// </summary>
    private (string, Png) Shot()
    {
        var before = new HashSet<string>(Directory.GetFiles(shotFolder, shotPattern));
        Tool("keydown", "F12");
        try
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 20_000)
            {
                foreach (var f in Directory.GetFiles(shotFolder, shotPattern))
                {
                    if (before.Contains(f)) continue;
                    try { return (f, Png.Read(File.ReadAllBytes(f))); }
                    catch (Exception)
                    {
                        // Still being written: looked at again in a moment.
                    }
                }
                Thread.Sleep(50);
            }
        }
        finally { Tool("keyup", "F12"); }
        throw new Xunit.Sdk.XunitException("F12 wrote no screenshot; game said: " + stderr);
    }

    /// <summary>Waits for the game to end by itself (after a press of its Exit button, say).</summary>
    public (int code, string stderr) Ended(int seconds = 60)
    {
        if (!game!.WaitForExit(seconds * 1000)) { game.Kill(entireProcessTree: true); Assert.Fail("the game did not end within " + seconds + " s"); }
        game.WaitForExit();
        lock (stderr) return (game.ExitCode, stderr.ToString());
    }

    public (int code, string stderr) Stop()
    {
        Tool("mousemove", "0", "0");   // nothing under the pointer
        Process.Start("kill", new[] { "-TERM", game!.Id.ToString(CultureInfo.InvariantCulture) })!.WaitForExit();
        if (!game.WaitForExit(30_000)) { game.Kill(); Assert.Fail("the game did not stop on SIGTERM"); }
        game.WaitForExit();
        lock (stderr) return (game.ExitCode, stderr.ToString());
    }

    private string Tool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); Assert.Fail("xdotool " + string.Join(' ', args) + " hung"); }
        return text;
    }

    public void Dispose()
    {
        if (xdisplay != IntPtr.Zero) XCloseDisplay(xdisplay);
        xdisplay = IntPtr.Zero;
        if (game is { HasExited: false }) game.Kill(entireProcessTree: true);
        game?.Dispose();
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.Dispose();
    }
}
