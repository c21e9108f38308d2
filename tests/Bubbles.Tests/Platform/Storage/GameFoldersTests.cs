/*
 * Checks where each system's scores and log are kept, what the help says about it, and what the
 * game does when no home folder can be found. The folder rules are tested through lookups passed
 * in as functions, so the rows for all three systems run on any machine. The last test starts the
 * real game as a user id without an account, in a folder it could write to. NoAccountFactAttribute
 * decides whether that test can run here, and lends it the dotnet host's path and the check for
 * closed folders.
 */
using Bubbles.Platform.Storage;
using Bubbles.Tests.Executable;
using Xunit;

namespace Bubbles.Tests.Platform.Storage;

/// <summary>Runs where this test process may start the game as a user the system has no account for.</summary>
public sealed class NoAccountFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip text makes xUnit report the test as skipped with that reason; left null, the test
    /// runs. The host's folders are looked at only once Linux, root and setpriv are all certain, so
    /// the message names the first thing that is wanting.
    /// </summary>
    public NoAccountFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !GameProcess.OnPath("setpriv"))
            Skip = "needs Linux, root and setpriv to start the game as a user without an account";
        else if (!OperatingSystem.IsWindows() && Unreachable(Host) is string folder)
            Skip = "the user without an account cannot reach the dotnet host " + Host + " (" + folder + " is closed to others)";
    }

    /// <summary>
    /// The dotnet command sets DOTNET_HOST_PATH for the processes it starts, so the game is
    /// normally run by the same host as the tests.
    /// </summary>
    public static string Host => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "/usr/bin/dotnet";

    /// <summary>The first folder on the way to the file that others may not pass through, or null.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static string? Unreachable(string file)
    {
        // On Unix a file can be reached only if each folder above it has the execute bit for the
        // user. When the file is a link, both the link's own folders and those of its final target
        // must pass, so both paths are walked up to the root. The file itself need not exist: then
        // only the folders of the given path are checked. For /root/tool/dotnet with /root at 0700
        // and the tool folder at 0755, the result is /root.
        var full = Path.GetFullPath(file);
        var real = File.Exists(full) ? new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full : full;
        foreach (var path in new[] { full, real })
            for (var d = Path.GetDirectoryName(path); d != null; d = Path.GetDirectoryName(d))
                if ((File.GetUnixFileMode(d) & UnixFileMode.OtherExecute) == 0) return d;
        return null;
    }
}

public class GameFoldersTests : TempFolders
{
    /// <summary>
    /// Attribute arguments must be constants, which nameof gives; the test parses the names back
    /// into HostSystem, so a renamed member cannot leave a stale string here.
    /// </summary>
    private const string W = nameof(HostSystem.Windows), M = nameof(HostSystem.MacOS), L = nameof(HostSystem.Linux);

    /// <param name="env">NAME=value pairs, split by '|'.</param>
    /// <param name="account">The home the account database gives, or null.</param>
    [Theory]
    [InlineData(W, @"APPDATA=C:\Users\ann\AppData\Roaming|LOCALAPPDATA=C:\Users\ann\AppData\Local|USERPROFILE=C:\Users\ann", null,
        @"C:\Users\ann\AppData\Roaming\Bubbles", @"C:\Users\ann\AppData\Local\Bubbles\Logs")]
    [InlineData(W, @"USERPROFILE=D:\Profiles\ann\", null,                                   // the variables of the AppData folders unset
        @"D:\Profiles\ann\AppData\Roaming\Bubbles", @"D:\Profiles\ann\AppData\Local\Bubbles\Logs")]
    [InlineData(W, @"APPDATA=Roaming|LOCALAPPDATA=\\server\home\ann\Local\|USERPROFILE=C:\Users\ann", null,   // a relative value is ignored
        @"C:\Users\ann\AppData\Roaming\Bubbles", @"\\server\home\ann\Local\Bubbles\Logs")]
    [InlineData(W, "HOME=/home/ann|XDG_DATA_HOME=/data", "/home/ann", null, null)]            // a Unix shell's variables mean nothing there
    [InlineData(M, "HOME=/Users/ann|XDG_DATA_HOME=/data|XDG_STATE_HOME=/state", null,
        "/Users/ann/Library/Application Support/Bubbles", "/Users/ann/Library/Logs/Bubbles")]
    [InlineData(M, "HOME=Users/ann", "/Users/ann", "/Users/ann/Library/Application Support/Bubbles", "/Users/ann/Library/Logs/Bubbles")]
    [InlineData(M, "", null, null, null)]
    [InlineData(L, "HOME=/home/ann", "/elsewhere", "/home/ann/.local/share/bubbles", "/home/ann/.local/state/bubbles")]
    [InlineData(L, "HOME=/home/ann/|XDG_DATA_HOME=/data/|XDG_STATE_HOME=/state", null, "/data/bubbles", "/state/bubbles")]
    [InlineData(L, "HOME=/home/ann|XDG_DATA_HOME=data|XDG_STATE_HOME=~/state", null,          // relative values are to be ignored
        "/home/ann/.local/share/bubbles", "/home/ann/.local/state/bubbles")]
    [InlineData(L, "HOME=.", "/home/ann", "/home/ann/.local/share/bubbles", "/home/ann/.local/state/bubbles")]
    [InlineData(L, "HOME=/", null, "/.local/share/bubbles", "/.local/state/bubbles")]
    [InlineData(L, "", null, null, null)]                                                      // never the folder it was started in
    [InlineData(L, "XDG_STATE_HOME=/state", null, null, "/state/bubbles")]
    public void Each_system_keeps_scores_and_the_log_in_its_own_place(string system, string env, string? account, string? data, string? logs)
    {
        // Each pair is cut at its first '=' only, so a value may hold more of them. Empty pieces
        // are dropped because an empty env would otherwise yield one piece without a value, and
        // p[1] would throw.
        var vars = env.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

        // An unset variable is looked up as null, as in a real environment. The account's home is
        // a fallback: with HOME=/home/ann the answer /elsewhere is not used, while the relative
        // HOME=. gives way to it.
        var f = GameFolders.For(Enum.Parse<HostSystem>(system), n => vars.GetValueOrDefault(n), () => account);

        Assert.Equal((data, logs), (f.Data, f.Logs));
        // Missing must be set as soon as one of the two folders is unknown. With only
        // XDG_STATE_HOME=/state the log has its place, yet the scores have none.
        Assert.Equal(data == null || logs == null, f.Missing != null);
    }

    /// <summary>
    /// The usage text is asked for by system, so each one's wording can be checked wherever the
    /// tests run.
    /// </summary>
    [Fact]
    public void Each_systems_help_names_its_own_folders()
    {
        Assert.Contains(@"%APPDATA%\Bubbles", CommandLine.UsageFor(HostSystem.Windows));
        Assert.Contains(@"%LOCALAPPDATA%\Bubbles\Logs", CommandLine.UsageFor(HostSystem.Windows));
        Assert.Contains("~/Library/Application Support/Bubbles", CommandLine.UsageFor(HostSystem.MacOS));
        Assert.Contains("~/.local/share/bubbles", CommandLine.UsageFor(HostSystem.Linux));
        Assert.DoesNotContain("XDG", CommandLine.UsageFor(HostSystem.Windows));
    }

    [NoAccountFact]
    public void With_no_home_at_all_the_game_plays_with_scores_in_memory_and_writes_nothing_where_it_was_started()
    {
        var here = Temp();
        // 0x1FF is 0777. In a closed folder the empty listing at the end would prove only that the
        // system refused the write.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(here, (UnixFileMode)0x1FF);   // the user without an account may write here, and must not

        // The build may sit where only root can go (a clone in /root): that account runs a copy.
        var game = OperatingSystem.IsWindows() ? GameProcess.Dll : CopyOfTheGameOthersCanRead();

        // The shell gets the start folder as $0, the host as $1 and the game as $2, which keeps
        // spaces in paths harmless. env -i clears HOME and the XDG variables, and user id 54321
        // has no entry in the account database, so both sources of a home are gone. Clearing the
        // groups takes away root's group rights. As exec replaces the shell, the exit code is the
        // game's own.
        var r = GameProcess.Shell(
            "cd \"$0\" && exec env -i PATH=/usr/bin:/bin setpriv --reuid=54321 --regid=54321 --clear-groups \"$1\" \"$2\" --headless --frames 30",
            null, here, NoAccountFactAttribute.Host, game);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        // Exactly one line may reach stderr: a second warning, for scores and log separately,
        // would fail here.
        var line = Assert.Single(r.StderrLines);
        Assert.Contains("no home folder", line);
        Assert.Contains("best scores are kept for this run only and no log file is written", line);
        Assert.Empty(Directory.GetFileSystemEntries(here));
    }

    /// <summary>The headless game's files, copied into a folder on a path every account may read; its Bubbles.dll.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string CopyOfTheGameOthersCanRead()
    {
        var from = Path.GetDirectoryName(GameProcess.Dll)!;
        var to = Temp();
        // The file x need not exist; naming it makes the walk start at the copy's own folder.
        // Checking now gives a clear reason, where the game would only fail to start.
        Assert.True(NoAccountFactAttribute.Unreachable(Path.Combine(to, "x")) == null,
            "the temporary folder " + to + " is closed to others: set TMPDIR to a folder others may pass through");
        foreach (var name in new[] { "Bubbles.dll", "Bubbles.deps.json", "Bubbles.runtimeconfig.json", "Raylib-cs.dll" })
            File.Copy(Path.Combine(from, name), Path.Combine(to, name));
        // The native libraries are found by their place under runtimes, so the tree is rebuilt
        // with the same relative paths.
        foreach (var f in Directory.GetFiles(Path.Combine(from, "runtimes"), "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(f, copy);
        }
        const UnixFileMode folder = (UnixFileMode)0x1ED, file = (UnixFileMode)0x1A4;   // 0755, 0644
        // Copies may carry over modes that shut others out. Folders need the execute bit to be
        // entered, files only the read bit. GetDirectories leaves out the top folder, so it is
        // appended.
        foreach (var d in Directory.GetDirectories(to, "*", SearchOption.AllDirectories).Append(to)) File.SetUnixFileMode(d, folder);
        foreach (var f in Directory.GetFiles(to, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(f, file);
        return Path.Combine(to, "Bubbles.dll");
    }
}
