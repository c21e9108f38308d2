using Bubbles.Scenes.Pictures;
using Bubbles.Tests.Executable;
using Xunit;

namespace Bubbles.Tests.Install;

/// <summary>
/// Runs when BUBBLES_NATIVE_BUILD names the folder of a Linux release build
/// (dotnet publish src/Bubbles -c Release -r linux-x64 -o DIR); .ci/run publishes one and sets it.
/// </summary>
public sealed class NativeBuildFactAttribute : FactAttribute
{
    public static string? Folder => Environment.GetEnvironmentVariable("BUBBLES_NATIVE_BUILD") is { Length: > 0 } d ? Path.GetFullPath(d) : null;

    public NativeBuildFactAttribute()
    {
        if (Folder == null)
            Skip = "no native build: set BUBBLES_NATIVE_BUILD to the folder of dotnet publish src/Bubbles -c Release -r linux-x64";
        else Skip = NeedsTools.WhyNot(NeedsTools.Xvfb);
    }
}

public sealed class NativeBuildTests : TempFolders
{
    private readonly string root;

    public NativeBuildTests() => root = Temp();

    private static string Build => NativeBuildFactAttribute.Folder!;

    [NativeBuildFact]
    public void The_build_holds_the_native_game_Raylib_and_its_install_files_and_nothing_else()
    {
        var files = Directory.GetFiles(Build, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Build, f)).Order().ToArray();
        var want = new[] { "Bubbles", Repo.AppId + ".desktop", Repo.AppId + ".metainfo.xml", "install.sh", "libraylib.so", "uninstall.sh", "LICENSE", "THIRD-PARTY-NOTICES" }
            .Concat(GameIcon.FileSizes.Select(s => "icons/hicolor/" + s + "x" + s + "/apps/" + Repo.AppId + ".png"))
            .Order().ToArray();
        Assert.Equal(want, files);   // no .dll, .json or .dbg beside it: it needs no .NET on the player's machine
        var head = File.ReadAllBytes(Path.Combine(Build, "Bubbles"))[..4];
        Assert.Equal(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F' }, head);
    }

    [NativeBuildFact]
    public void The_installed_native_game_starts_from_any_folder_and_draws_the_menu()
    {
        var home = Path.Combine(root, "home");
        var elsewhere = Path.Combine(root, "elsewhere");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(elsewhere);
        Directory.CreateDirectory(data);
        // Saved scores are read through the same generated code as in the portable build.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\n  \"ScoreCollect\": 4\n}");
        var png = Path.Combine(elsewhere, "frame.png");

        var r = GameProcess.UnderXvfb(
            "\"$BUILD/install.sh\" >/dev/null && cd \"$ELSEWHERE\" && \"$HOME/.local/bin/bubbles\" --frames 60 --screenshot frame.png --data-dir \"$DATA\"",
            e => { e["HOME"] = home; e.Remove("XDG_DATA_HOME"); e["BUILD"] = Build; e["ELSEWHERE"] = elsewhere; e["DATA"] = data; });

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        WindowTests.AssertTheMenuWasDrawn(png);
        // Read, not set aside (the window's own settings file and the store's lock may sit beside it).
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.DoesNotContain(Directory.GetFiles(data), f => Path.GetFileName(f).StartsWith("prefs.json.corrupt", StringComparison.Ordinal));
    }
}
