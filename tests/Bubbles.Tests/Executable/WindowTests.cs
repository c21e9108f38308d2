using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Space;
using Xunit;

namespace Bubbles.Tests.Executable;

/// <summary>
/// Runs only where a virtual X server can be started. In CI (CI=true) it always runs, so a
/// missing xvfb-run fails the build instead of passing silently.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        Skip = NeedsTools.WhyNot(NeedsTools.Xvfb);
    }
}

/// <summary>A theory that runs only where a virtual X server can be started; in CI (CI=true) always.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        Skip = NeedsTools.WhyNot(NeedsTools.Xvfb);
    }
}

/// <summary>The built game, run as a player runs it.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string[] StderrLines);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Bubbles.dll");

    /// <summary>$XDG_STATE_HOME of the game runs of this test process, unless a test sets its own.</summary>
    public static readonly string StateHome = Path.Combine(Path.GetTempPath(), "bubbles-test-state-" + Environment.ProcessId);

    public static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    private static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>Runs the game directly (no display unless the caller's environment has one).</summary>
    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null) =>
        Start(Dotnet, new[] { Dll }.Concat(args), env);

    private const string GameFunction = "game() { \"$BUBBLES_DOTNET\" \"$BUBBLES_DLL\" \"$@\"; }\n";

    /// <summary>Runs a shell script (no display unless the caller's environment has one); the command `game` runs the game.</summary>
    public static Result InShell(string script, Action<IDictionary<string, string?>>? env = null) =>
        Start("sh", new[] { "-c", GameFunction + script }, e =>
        {
            e["BUBBLES_DOTNET"] = Dotnet;
            e["BUBBLES_DLL"] = Dll;
            env?.Invoke(e);
        });

    /// <summary>Runs a shell script inside a fresh virtual X server; the command `game` runs the game.</summary>
    public static Result UnderXvfb(string script, Action<IDictionary<string, string?>>? env = null, string screen = "1280x1024x24")
    {
        Assert.True(OnPath("xvfb-run"), "xvfb-run is not installed");
        var withGame = GameFunction + script;
        // xvfb-run -a probes upwards from -n; a random start keeps parallel runs off one display.
        for (int attempt = 1; ; attempt++)
        {
            var display = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var r = Start("xvfb-run", new[] { "-a", "-n", display, "-s", "-screen 0 " + screen, "sh", "-c", withGame }, e =>
            {
                e["BUBBLES_DOTNET"] = Dotnet;
                e["BUBBLES_DLL"] = Dll;
                env?.Invoke(e);
            });
            // xvfb-run's own trouble (its server would not start, or its temporary folder would not
            // go) replaces the game's exit code with its own; that run says nothing about the game.
            // Under load its clean-up fails often enough (one run in six, idle, here) that three tries were not enough.
            bool xvfbFailed = r.ExitCode is >= 3 and <= 6 && Array.Exists(r.StderrLines, l => l.StartsWith("xvfb-run: error:", StringComparison.Ordinal));
            if (!xvfbFailed || attempt == 6) return r;
        }
    }

    /// <summary>Runs a shell script outside any X server; the arguments are its $0, $1 …</summary>
    public static Result Shell(string script, Action<IDictionary<string, string?>>? env = null, params string[] args) =>
        Start("sh", new[] { "-c", script }.Concat(args), env);

    private static Result Start(string file, IEnumerable<string> args, Action<IDictionary<string, string?>>? env)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The game's log file goes to a folder of this test run, never to the real home.
        psi.Environment["XDG_STATE_HOME"] = StateHome;
        env?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish within two minutes");
        }
        p.WaitForExit();
        var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return new Result(p.ExitCode, stdout.Result, lines);
    }
}

public class WindowTests : TempFolders
{
    [XvfbFact]
    public void The_game_runs_sixty_frames_and_writes_a_screenshot_of_what_it_drew()
    {
        var shots = Temp();
        var data = Temp();
        var png = Path.Combine(shots, "frame.png");

        var r = GameProcess.UnderXvfb("game --frames 60 --screenshot \"" + png + "\" --data-dir \"" + data + "\"");

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        Assert.Equal(new[] { png }, Directory.GetFiles(shots));   // exactly the file asked for, nothing beside it
        AssertTheMenuWasDrawn(png);
    }

    /// <summary>The first frame a player sees: the menu in a default-sized window.</summary>
    internal static void AssertTheMenuWasDrawn(string png)
    {
        var img = Png.Read(File.ReadAllBytes(png));
        Assert.Equal((540, 960), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 50, "the frame is (nearly) one flat colour");
        // The menu opens: white captions and the yellow title stand out from the blue background.
        Assert.True(img.Count(c => c.r > 200 && c.g > 200 && c.b > 200) > 500, "no white text or highlights drawn");
        Assert.True(img.Count(c => c.r > 200 && c.g > 150 && c.b < 110) > 2000, "the yellow title is missing");
    }

    [XvfbFact]
    public void A_warning_with_stderr_full_loses_only_the_line()
    {
        var data = Temp();
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"ScoreCollect\": 3, \"ScoreAvoid\": \"x\"}");

        var r = GameProcess.UnderXvfb("game --frames 5 --data-dir \"" + data + "\" 2>/dev/full");

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode);
        Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));   // the warning's cause was handled
    }

    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(":987", null, "cannot connect to the X display \":987\"")]   // set, but no server answers
    [InlineData(null, "wayland-0", "WAYLAND_DISPLAY is set but DISPLAY is not")]   // raylib here opens X11 only
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_one(string? display, string? wayland, string said)
    {
        var r = GameProcess.Run(new[] { "--frames", "1" }, e =>
        {
            e.Remove("DISPLAY");
            e.Remove("WAYLAND_DISPLAY");
            if (display != null) e["DISPLAY"] = display;
            if (wayland != null) e["WAYLAND_DISPLAY"] = wayland;
        });

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.StderrLines);
        Assert.Contains(said, line);
    }

    [XvfbFact]
    public void An_X_server_that_cannot_draw_with_OpenGL_is_named_in_one_line_and_exits_one()
    {
        var data = Temp();

        var r = GameProcess.UnderXvfb("game --frames 5 --data-dir \"" + data + "\"", screen: "540x960x24 -extension GLX");

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.StderrLines, l => !l.StartsWith("warning:", StringComparison.Ordinal));
        Assert.Contains("cannot draw with OpenGL", line);
    }

    [Theory]
    [InlineData(540, 960)]     // the default window: the viewport is all of it
    [InlineData(1280, 1024)]   // wide: bars left and right
    [InlineData(400, 1200)]    // tall: bars above and below
    [InlineData(1081, 1921)]
    public void The_viewport_is_a_centred_portrait_whose_world_rectangle_never_changes(int windowW, int windowH)
    {
        new HeadlessHost();
        var cam = new GameObject("Main Camera");
        cam.transform.localPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        World.Current.Add(cam);
        var wantMin = camera.ScreenToWorldPoint(new Vector3(0, 0, 10));

        var v = Viewport.Fit(windowW, windowH);
        v.Apply();

        Assert.InRange(v.Width / (float)v.Height, 9f / 16 - 0.01f, 9f / 16 + 0.01f);
        Assert.True(v.Width == windowW || v.Height == windowH, "the viewport must fill one side of the window");
        Assert.InRange(v.X * 2 - (windowW - v.Width), -1, 1);
        Assert.InRange(v.Y * 2 - (windowH - v.Height), -1, 1);
        // The window's pixel at the viewport's bottom-left corner is screen (0, 0); y grows upwards.
        Assert.Equal(new Vector2(0, 0), v.ToViewport(new Vector2(v.X, v.Y + v.Height)));
        Assert.Equal(new Vector2(v.Width, v.Height), v.ToViewport(new Vector2(v.X + v.Width, v.Y)));
        var min = camera.ScreenToWorldPoint(new Vector3(0, 0, 10));
        var max = camera.ScreenToWorldPoint(new Vector3(camera.pixelWidth, camera.pixelHeight, 10));
        Assert.Equal(wantMin.X, min.X, 0.02f);
        Assert.Equal(wantMin.Y, min.Y, 0.02f);
        Assert.Equal(-wantMin.X, max.X, 0.02f);
        Assert.Equal(-wantMin.Y, max.Y, 0.02f);
    }
}

/// <summary>Just enough PNG to read back the game's own screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    private byte[] rgba = Array.Empty<byte>();
    public byte[] Rgba => rgba;

    /// <summary>Pixels read some other way than from a file: RGBA rows, top down.</summary>
    public static Png Of(int w, int h, byte[] rgba) => new() { Width = w, Height = h, rgba = rgba };

    public static Png Read(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG");
        int pos = 8, w = 0, h = 0, colourType = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = BigEndian(file, pos);
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var body = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BigEndian(file, pos + 8);
                h = BigEndian(file, pos + 12);
                Assert.Equal(8, body[8]);       // bit depth
                colourType = body[9];
                Assert.True(colourType is 2 or 6, "colour type " + colourType);
                Assert.Equal(0, body[12]);      // no interlace
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        int bpp = colourType == 6 ? 4 : 3, stride = w * bpp;
        var raw = new MemoryStream();
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var data = raw.ToArray();
        Assert.Equal(h * (stride + 1), data.Length);

        var px = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            int filter = data[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int cur = data[y * (stride + 1) + 1 + x];
                int a = x >= bpp ? px[y * stride + x - bpp] : 0;
                int b = y > 0 ? px[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? px[(y - 1) * stride + x - bpp] : 0;
                px[y * stride + x] = (byte)(filter switch
                {
                    0 => cur,
                    1 => cur + a,
                    2 => cur + b,
                    3 => cur + (a + b) / 2,
                    4 => cur + Paeth(a, b, c),
                    _ => throw new InvalidDataException("PNG filter " + filter),
                });
            }
        }
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = px[i * bpp];
            rgba[i * 4 + 1] = px[i * bpp + 1];
            rgba[i * 4 + 2] = px[i * bpp + 2];
            rgba[i * 4 + 3] = bpp == 4 ? px[i * bpp + 3] : (byte)255;
        }
        return new Png { Width = w, Height = h, rgba = rgba };
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return seen.Count;
    }

    public int Count(Func<(byte r, byte g, byte b), bool> match)
    {
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4)
            if (match((rgba[i], rgba[i + 1], rgba[i + 2]))) n++;
        return n;
    }

    /// <summary>The matching pixels within a radius of a pixel.</summary>
    public int CountNear(int cx, int cy, int radius, Func<(byte r, byte g, byte b), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, cy - radius); y < Math.Min(Height, cy + radius + 1); y++)
            for (int x = Math.Max(0, cx - radius); x < Math.Min(Width, cx + radius + 1); x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > radius * radius) continue;
                int i = (y * Width + x) * 4;
                if (match((rgba[i], rgba[i + 1], rgba[i + 2]))) n++;
            }
        return n;
    }
}
