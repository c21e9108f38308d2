using System.Globalization;
using System.Text;
using System.Xml.Linq;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Storage;
using Bubbles.Scenes.Pictures;
using Bubbles.Tests.Executable;
using Xunit;
using Xunit.Abstractions;

namespace Bubbles.Tests.Install;

/// <summary>
/// Runs when BUBBLES_WINDOWS_BUILD names the folder of a Windows release build
/// (dotnet publish src/Bubbles -c Release -r win-x64 -o DIR) and Wine can run it; .ci/run
/// publishes one and sets it. In CI (CI=true) a missing wine fails instead of skipping.
/// </summary>
public sealed class WindowsBuildFactAttribute : FactAttribute
{
    public static string? Folder => Environment.GetEnvironmentVariable("BUBBLES_WINDOWS_BUILD") is { Length: > 0 } d ? Path.GetFullPath(d) : null;

    public WindowsBuildFactAttribute()
    {
        if (Folder == null)
            Skip = "no Windows build: set BUBBLES_WINDOWS_BUILD to the folder of dotnet publish src/Bubbles -c Release -r win-x64";
        else Skip = NeedsTools.WhyNot(("wine", "wine64"), NeedsTools.Xvfb);
    }
}

/// <summary>
/// The Windows build under Wine, run as on Windows: Wine's own display driver needs DISPLAY, so
/// cmd clears it for the game, which then meets an environment with no DISPLAY as on every
/// Windows machine. The test process shares one Wine prefix (its creation is most of Wine's first
/// start; <see cref="WinePrefixes"/> makes it); each test keeps its files apart under its own temp folders.
/// </summary>
public sealed partial class WindowsBuildTests : TempFolders, IClassFixture<WindowsBuildTests.WinePrefix>
{
    private static readonly string Prefix = Path.Combine(Path.GetTempPath(), "bubbles-wine-" + Environment.ProcessId);
    private readonly ITestOutputHelper output;

    public WindowsBuildTests(ITestOutputHelper output, WinePrefix prefix)
    {
        this.output = output;
        output.WriteLine(prefix.Made);
    }

    /// <summary>The Wine prefix, made once before the first test and removed after the last.</summary>
    public sealed class WinePrefix : IDisposable
    {
        public string Made { get; } = "";

        public WinePrefix()
        {
            if (WindowsBuildFactAttribute.Folder == null) return;
            Made = WinePrefixes.Make(Prefix);
            // The Linux build's face, installed as a Windows player would, so that the two draw alike.
            File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", Path.Combine(Prefix, "drive_c", "windows", "Fonts", "DejaVuSans-Bold.ttf"), overwrite: true);
            // Wine links the profile's Pictures to the Linux home's; F12's pictures stay in the prefix.
            var pictures = new DirectoryInfo(Pictures);
            if (pictures.LinkTarget != null) pictures.Delete();
            Directory.CreateDirectory(Pictures);
        }

        public void Dispose() => WinePrefixes.Remove(Prefix);
    }

    private static string Exe => Windows(Path.Combine(WindowsBuildFactAttribute.Folder!, "Bubbles.exe"));

    /// <summary>A Linux path as the Windows build names it: through Wine's Z: drive.</summary>
    private static string Windows(string path) => "Z:" + path.Replace('/', '\\');

    private static void WineEnvironment(IDictionary<string, string?> e) => WinePrefixes.Environment(e, Prefix);

    /// <summary>The Windows build (or another Windows program) with these arguments (no spaces in them), in a fresh virtual X server.</summary>
    private static GameProcess.Result Wine(string args, Action<IDictionary<string, string?>>? env = null, string? exe = null) =>
        GameProcess.UnderXvfb("wine cmd /c \"set DISPLAY=&& " + (exe ?? Exe) + " " + args + "\"; code=$?; wineserver -w; exit $code", e =>
        {
            WineEnvironment(e);
            env?.Invoke(e);
        });

    /// <summary>The Windows user's profile folder in the prefix (%USERPROFILE%), as a Linux path.</summary>
    private static string Profile =>
        Directory.GetDirectories(Path.Combine(Prefix, "drive_c", "users")).Single(d => Path.GetFileName(d) != "Public");

    /// <summary>The profile's pictures folder, where F12 keeps its pictures.</summary>
    private static string Pictures => Path.Combine(Profile, "Pictures");

    /// <summary>The game's folder in the profile's AppData\Roaming (%APPDATA%) or AppData\Local (%LOCALAPPDATA%).</summary>
    private static string WindowsFolder(string under) => Path.Combine(Profile, "AppData", under, "Bubbles");

    [WindowsBuildFact]
    public void It_starts_with_no_display_in_its_environment_and_draws_the_menu_as_the_Linux_build_does()
    {
        var shots = Temp();
        string linux = Path.Combine(shots, "linux.png"), windows = Path.Combine(shots, "windows.png");

        // A live run's frames follow the clock, so two runs never draw the same frame; a recording's
        // time steps do not, so both builds replay the same menu frames and can be compared.
        var rec = Path.Combine(shots, "menu.rec");
        var made = GameProcess.UnderXvfb("game --frames 3 --seed 5 --record \"" + rec + "\" --data-dir \"" + Temp() + "\"");
        Assert.True(made.ExitCode == 0, "recording: exit " + made.ExitCode + ": " + string.Join(" | ", made.StderrLines));
        var l = GameProcess.UnderXvfb("game --replay \"" + rec + "\" --screenshot \"" + linux + "\"");
        // The Linux build picks llvmpipe's shading path for itself; the Windows build cannot (Wine's
        // host Mesa reads the environment Wine was started with), so it is handed the same one here.
        var w = Wine("--replay " + Windows(rec) + " --screenshot " + Windows(windows),
            e => e[ShadingPath.Variable] = ShadingPath.Value);

        Assert.True(l.ExitCode == 0, "Linux: exit " + l.ExitCode + ": " + string.Join(" | ", l.StderrLines));
        Assert.True(w.ExitCode == 0, "Windows: exit " + w.ExitCode + ": " + string.Join(" | ", w.StderrLines));
        WindowTests.AssertTheMenuWasDrawn(windows);
        Png a = Png.Read(File.ReadAllBytes(linux)), b = Png.Read(File.ReadAllBytes(windows));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        // Both draw through Mesa here; a little room for the two GL stacks rounding edges differently.
        int worst = 0, off = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a.Rgba[i + c] - b.Rgba[i + c]));
            worst = Math.Max(worst, d);
            if (d > 0) off++;
        }
        output.WriteLine(off + " pixels differ, by at most " + worst + " of 255");
        Assert.True(worst <= 4, "a pixel differs from the Linux build's frame by " + worst + " of 255");
        // The log where Windows keeps a program's logs; nothing in the Unix places.
        Assert.True(File.Exists(Path.Combine(WindowsFolder("Local"), "Logs", "bubbles.log")), "no log in %LOCALAPPDATA%\\Bubbles\\Logs");
        Assert.False(Directory.Exists(Path.Combine(Profile, ".local")), "the Windows build wrote a Unix .local folder");
    }

    [WindowsBuildFact]
    public void It_says_its_version_and_refuses_a_wrong_argument_with_exit_two_as_on_Linux()
    {
        var version = Wine("--version");
        var wrong = Wine("--bogus");

        Assert.Equal(0, version.ExitCode);
        Assert.Equal("Bubbles " + GameBuild.Version, version.Stdout.TrimEnd('\r', '\n'));
        Assert.Equal(2, wrong.ExitCode);
        Assert.Equal("bubbles: unknown option \"--bogus\" (try --help)", Assert.Single(wrong.StderrLines).TrimEnd('\r'));
    }

    [WindowsBuildFact]
    public void A_graphics_driver_with_an_OpenGL_older_than_three_point_three_is_named_in_one_line_and_exits_one()
    {
        // Mesa, under Wine's OpenGL, then reports 2.1, as an old driver would; raylib would crash on it.
        var r = Wine("--frames 5", e => e["MESA_GL_VERSION_OVERRIDE"] = "2.1");

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.StderrLines, l => l.StartsWith("bubbles:", StringComparison.Ordinal));
        Assert.Contains("the graphics driver offers OpenGL 2.1", line);
        Assert.Contains("the game needs 3.3", line);
    }

    [WindowsBuildFact]
    public void A_recording_asked_for_on_a_driver_the_game_refuses_leaves_no_file_behind()
    {
        // The refusal comes as the window opens, after the recording's file was made.
        var folder = Directory.CreateTempSubdirectory("bubbles-refused-record").FullName;
        try
        {
            var r = Wine("--frames 5 --record " + Windows(Path.Combine(folder, "run.bubbles")), e => e["MESA_GL_VERSION_OVERRIDE"] = "2.1");

            Assert.Equal(1, r.ExitCode);
            Assert.Contains(r.StderrLines, l => l.Contains("the game needs 3.3", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Started as Explorer starts it (through the shell, with no stderr to write to), a start that
    /// cannot go on waits in a message box titled Bubbles until the player presses OK.
    /// </summary>
    [WindowsBuildFact]
    public void Started_from_Explorer_a_wrong_argument_is_shown_in_a_message_box()
    {
        var r = GameProcess.UnderXvfb(
            "wine start /wait /unix \"$EXE\" --bogus </dev/null >/dev/null 2>&1 & pid=$!\n" +
            "w=$(timeout 60 xdotool search --sync --name '^Bubbles$' | head -1)\n" +
            "[ -n \"$w\" ] || { kill $pid; exit 90; }\n" +
            "eval $(xdotool getwindowgeometry --shell \"$w\"); echo \"box $WIDTH $HEIGHT\"\n" +
            "sleep 0.5; kill -0 $pid && echo waiting\n" +
            "xdotool key Return; wait $pid", e =>
            {
                WineEnvironment(e);
                e["EXE"] = Path.Combine(WindowsBuildFactAttribute.Folder!, "Bubbles.exe");
            });

        Assert.True(r.ExitCode == 2, "exit " + r.ExitCode + ": " + r.Stdout + string.Join(" | ", r.StderrLines));
        Assert.Contains("waiting", r.Stdout);   // the box held the start until OK
        var size = r.Stdout.Split('\n').Single(l => l.StartsWith("box ", StringComparison.Ordinal)).Split(' ');
        Assert.True(int.Parse(size[1], CultureInfo.InvariantCulture) < 540, "the window that appeared is not a message box: " + r.Stdout);
    }

    [WindowsBuildFact]
    public void The_exe_carries_the_icon_and_the_version()
    {
        var exe = File.ReadAllBytes(Path.Combine(WindowsBuildFactAttribute.Folder!, "Bubbles.exe"));
        var ico = File.ReadAllBytes(Path.Combine(Repo.Root, "packaging", "windows", "bubbles.ico"));

        // Each image of the icon file is a resource of its own, byte for byte.
        int count = BitConverter.ToUInt16(ico, 4);
        for (int i = 0; i < count; i++)
        {
            int length = BitConverter.ToInt32(ico, 6 + 16 * i + 8), offset = BitConverter.ToInt32(ico, 6 + 16 * i + 12);
            Assert.True(exe.AsSpan().IndexOf(ico.AsSpan(offset, length)) >= 0, "icon image " + i + " is not in Bubbles.exe");
        }
        // A version resource's key, padded to four bytes, then its value (the runtime's own come first).
        var key = System.Text.Encoding.Unicode.GetBytes("FileVersion\0");
        var value = System.Text.Encoding.Unicode.GetBytes(GameBuild.Version + ".0\0");
        bool found = false;
        for (int at = 0, i; !found && (i = exe.AsSpan(at).IndexOf(key)) >= 0; at += i + key.Length)
            found = exe.AsSpan(at + i + key.Length, 4 + value.Length).IndexOf(value) >= 0;
        Assert.True(found, "Bubbles.exe has no FileVersion " + GameBuild.Version + ".0");
    }

    [WindowsBuildFact]
    public void The_exe_carries_its_own_manifest_and_version_fields()
    {
        var exe = File.ReadAllBytes(Path.Combine(WindowsBuildFactAttribute.Folder!, "Bubbles.exe"));

        var manifest = XDocument.Parse(Encoding.UTF8.GetString(PeResources.Find(exe, 24) ?? throw new InvalidDataException("Bubbles.exe has no manifest")));
        XNamespace v1 = "urn:schemas-microsoft-com:asm.v1", v3 = "urn:schemas-microsoft-com:asm.v3",
            compatibility = "urn:schemas-microsoft-com:compatibility.v1", settings = "http://schemas.microsoft.com/SMI/2016/WindowsSettings";
        var identity = manifest.Root!.Element(v1 + "assemblyIdentity")!;
        Assert.Equal(Repo.AppId, (string?)identity.Attribute("name"));
        Assert.Equal(GameBuild.Version + ".0", (string?)identity.Attribute("version"));
        Assert.Equal("asInvoker", (string?)manifest.Descendants(v3 + "requestedExecutionLevel").Single().Attribute("level"));
        Assert.Contains(manifest.Descendants(compatibility + "supportedOS"), e => (string?)e.Attribute("Id") == "{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}");   // Windows 10 and 11
        Assert.Equal("PerMonitorV2", manifest.Descendants(settings + "dpiAwareness").Single().Value);
        Assert.Equal("true", manifest.Descendants(settings + "longPathAware").Single().Value);

        var fields = PeResources.VersionStrings(PeResources.Find(exe, 16) ?? throw new InvalidDataException("Bubbles.exe has no version resource"));
        Assert.Equal("Bubbles.exe", fields["OriginalFilename"]);
        Assert.Equal("Bubbles.exe", fields["InternalName"]);
        Assert.Equal("Bubbles", fields["ProductName"]);
        Assert.Equal("Bubbles", fields["FileDescription"]);
        Assert.Equal(GameBuild.Version + ".0", fields["FileVersion"]);
        // The copyright and its holder as LICENSE has them.
        var copyright = File.ReadLines(Path.Combine(Repo.Root, "LICENSE")).First(l => l.StartsWith("Copyright", StringComparison.Ordinal));
        Assert.Equal(copyright, fields["LegalCopyright"]);
        Assert.EndsWith(fields["CompanyName"].ToLowerInvariant(), copyright.ToLowerInvariant());
    }

    [WindowsBuildFact]
    public void A_recording_made_on_Linux_replays_on_it_to_the_same_end()
    {
        var rec = Path.Combine(Temp(), "raining.rec");
        Soak.Soak.RecordGame("Game_6", 77, 1500, rec);

        var r = Wine("--headless --replay " + Windows(rec));

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stdout + string.Join(" | ", r.StderrLines));
        Assert.Contains("ended as recorded", r.Stdout);
    }

    /// <summary>A press and its release inside one frame, as a touchpad's tap sends them, still press the button.</summary>
    [WindowsBuildFact]
    public void A_quick_click_on_exit_closes_the_game()
    {
        var b = EndToEndTests.Buttons.Find();
        var work = Temp();
        Directory.CreateDirectory(Path.Combine(work, "shots"));
        using var x = new XSession(Path.Combine(work, "shots"), Path.Combine(work, "state"), output);
        x.Start("wine", new[] { "cmd", "/c", "set DISPLAY=&& " + Exe }, WineEnvironment, Pictures);
        x.WaitFor("home", s => s.Shows(b.Play, Art.ButtonGreen), seconds: 120);

        x.Click(b.Exit);

        var (code, stderr) = x.Ended(seconds: 20);
        Assert.True(code == 0, "exit " + code + ": " + stderr);
    }

    [WindowsBuildFact]
    public void A_score_won_in_one_run_is_in_app_data_for_the_next()
    {
        var b = EndToEndTests.Buttons.Find();
        var work = Temp();
        Directory.CreateDirectory(Path.Combine(work, "shots"));
        var data = WindowsFolder("Roaming");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        using (var x = new XSession(Path.Combine(work, "shots"), Path.Combine(work, "state"), output))
        {
            x.Start("wine", new[] { "cmd", "/c", "set DISPLAY=&& " + Exe + " --seed 11" }, WineEnvironment, Pictures);
            x.WaitFor("home", s => s.Shows(b.Play, Art.ButtonGreen), seconds: 120);
            x.Tap(b.Play);
            x.WaitFor("modes", s => s.Shows(b.Mode[2], Art.ButtonPurple));
            x.Tap(b.Mode[2]);   // Pick: lost by being left alone
            x.WaitFor("info", s => s.Shows(b.InfoClose, Art.ButtonGreen));
            x.Tap(b.InfoClose);
            x.WaitFor("lost", s => s.Shows(b.GiveUp, Art.ButtonRed), seconds: 120);
            x.Tap(b.GiveUp);
            x.WaitFor("menu", s => s.Shows(b.Play, Art.ButtonGreen));
            x.Tap(b.Exit);
            var (code, stderr) = x.Ended();
            Assert.True(code == 0, "exit " + code + ": " + stderr);
        }
        var stored = PrefsStore.Open(data).GetInt(Soak.Soak.ScoreKeys[2]);
        Assert.True(stored >= 1, "no stage stored in %APPDATA%\\Bubbles");

        // The next run reads it back: a recording's header carries the scores the run started with.
        var rec = Path.Combine(work, "next.rec");
        var next = Wine("--headless --frames 1 --record " + Windows(rec));

        Assert.True(next.ExitCode == 0, "exit " + next.ExitCode + ": " + string.Join(" | ", next.StderrLines));
        Assert.Contains(Soak.Soak.ScoreKeys[2] + "=" + stored.ToString(CultureInfo.InvariantCulture), File.ReadAllText(rec));
    }
}
